/*
 * Opens the settings in a running level and follows each choice to its effect: the pennant's
 * colour, the audio mixer, the window and camera layouts. StartLevel fixes a portrait screen and
 * waits out the loading screen; after that Press finds an object by name and clicks the centre of
 * its screen rectangle, so a button has to be shown and reachable. The last test uses no
 * TestWorld: it runs the desktop runner and reads the log it leaves behind.
 */
using System.Numerics;
using Fellwright.App;
using Fellwright.Content;
using Fellwright.Content.Settings;
using Fellwright.Desktop;
using Fellwright.Engine;
using Fellwright.Platform;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's settings as a player meets them: the HUD button, the panel, the layouts and leaving.</summary>
public class SettingsContentTests
{
    private static void StartLevel(TestWorld world)
    {
        // Set before the game starts, so the level begins in the portrait layout that the resizing
        // test expects first.
        Screen.SetSize(540, 960);
        world.StartGame();
        world.StepSeconds(1.5); // the loading screen fades out and stops taking taps
    }

    /// <summary>An object of the UI by name, shown or hidden (every UI object here carries a graphic or has one below it).</summary>
    private static SceneObject Named(string name)
    {
        foreach (var graphic in EngineObject.FindObjectsByType<Graphic>(includeInactive: true))
        {
            // Climbs from the graphic itself to the root, so a container without a graphic is
            // found through a child. With duplicate names the first one met is returned.
            for (var t = graphic.Transform; t is not null; t = t.Parent)
                if (t.SceneObject.Name == name) return t.SceneObject;
        }
        throw new InvalidOperationException("no " + name);
    }

    /// <summary>
    /// Hidden objects are found too, so a button that exists but is not visible fails with "is not
    /// shown", while a wrong name throws from Named.
    /// </summary>
    private static void Press(TestWorld world, string name)
    {
        var obj = Named(name);
        Assert.True(obj.ActiveInHierarchy, name + " is not shown");
        world.Click(RectTransformUtility.ScreenRect(obj.RectTransform!).Center);
        world.Step();
    }

    /// <summary>
    /// Looked up again on each read, so it follows the current scene. The component can be found
    /// while the _panel it controls is hidden, which lets a test check the closed state.
    /// </summary>
    private static SceneObject Panel => EngineObject.FindFirstObjectByType<UI_SettingsPanel>()!._panel!;

    [Fact]
    public void TheHudButtonOpensThePanelWhoseTextsAllHaveGlyphsAndCloseHidesIt()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        StartLevel(world);
        Assert.False(Panel.ActiveSelf);
        Press(world, "Settings Button");
        Assert.True(Panel.ActiveSelf);
        // Each character is checked against the font of its own label; whitespace is skipped
        // because it draws nothing.
        foreach (var label in Panel.GetComponentsInChildren<TextLabel>())
            foreach (char c in label.Text.Where(c => !char.IsWhiteSpace(c)))
                Assert.True(label.Font.HasCharacter(c), "no glyph for " + c + " in " + label.Text);
        Press(world, "Rate Us");
        Assert.True(EngineObject.FindFirstObjectByType<UI_RateGamePanel>()!._panel!.ActiveSelf);
        Press(world, "Later");
        Press(world, "Close");
        Assert.False(Panel.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ThePennantSliderPaintsTheTractorsPennantAndItsOwnFillInBothLevels(int level)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        StartLevel(world);
        if (level == 2) SceneUi.EnterSecondLevel(world);
        var tractor = EngineObject.FindFirstObjectByType<Fellwright.Forest.Staff_Car>()!;
        var pennant = tractor.Transform.Find("Tractor Pennant")!.Find("Pennant")!.SceneObject.GetComponent<Renderer>()!;
        // A separate paint object that supplies the expected colours; the tractor's pennant must
        // start at its start colour.
        var paint = SettingsContent.CreatePaint();
        Assert.Equal(paint.StartColor, pennant.Material.Color);

        Press(world, "Settings Button");
        var item = EngineObject.FindObjectsByType<UI_SettingsSliderColorItem>().Single(i => i.SettingsKey == SettingsContent.PaintKey);
        var track = RectTransformUtility.ScreenRect(item.SceneObject.RectTransform!);
        // Clicks 2 pixels inside the track's right end. On a track 400 wide that is 398 / 400 =
        // 0.995, within the range accepted below.
        world.Click(new Vector2(track.X + track.Width - 2f, track.Center.Y));
        // The setting is stored as text, so it is parsed with the invariant culture; a machine
        // that writes decimals with a comma reads the same number. The expected colours are then
        // computed from this stored value.
        float chosen = float.Parse(SettingsDatabase.Get(SettingsContent.PaintKey), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(chosen, 0.95f, 1f);
        Assert.Equal(paint.LerpedColor(chosen), pennant.Material.Color);
        Assert.Equal(paint.LerpedColor(chosen), item._coloredImages[0].Color);
        Assert.NotEqual(paint.StartColor, pennant.Material.Color);
    }

    [Fact]
    public void MutingSoundSetsTheMixerToMinus80AndSurvivesARestart()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                StartLevel(world);
                var mixer = AudioManager.Instance!._audioMixer!;
                Assert.True(mixer.GetFloat("SFX", out float db) && db == 0f);
                Press(world, "Settings Button");
                var sound = EngineObject.FindObjectsByType<UI_SettingsToggleItem>().Single(t => t.SettingsKey == SettingsContent.SoundKey);
                world.Click(RectTransformUtility.ScreenRect(sound.SceneObject.RectTransform!).Center);
                Assert.True(mixer.GetFloat("SFX", out db));
                Assert.Equal(-80f, db);
                // The music channel must stay at 0 dB, so the toggle mutes the sound effects
                // alone.
                Assert.True(mixer.GetFloat("BGM", out db) && db == 0f);
                // No forced save comes before this, so the setting has to reach the disk through
                // the toggle or the normal quit.
                world.Host.Quit();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                StartLevel(world);
                Assert.Equal("False", SettingsDatabase.Get(SettingsContent.SoundKey));
                // Nothing is clicked in this world: the mixer must have been set from the stored
                // setting during the start.
                Assert.True(AudioManager.Instance!._audioMixer!.GetFloat("SFX", out float db));
                Assert.Equal(-80f, db);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void ResizingBetweenPortraitAndLandscapeSwitchesTheLayouts()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        StartLevel(world);
        Press(world, "Settings Button");
        // Fetched once and kept across the resize, so the same window must change its size in
        // place.
        var window = Panel.Transform.Find("Window")!.SceneObject;
        var follow = EngineObject.FindObjectsByType<VirtualCamera>().Single(c => c.Follow is not null);
        Assert.Equal(new Vector2(940f, 1700f), window.RectTransform!.SizeDelta);
        Assert.Equal(new Vector3(0f, 17f, -15f), follow.Body.FollowOffset);
        Assert.True(Named("Close").ActiveSelf);

        Screen.SetSize(960, 540);
        world.Step();
        Assert.Equal(new Vector2(1800f, 900f), window.RectTransform.SizeDelta);
        Assert.Equal(new Vector3(0f, 12f, -12f), follow.Body.FollowOffset);
        // Each orientation has its own close button: "Close" in portrait and "Close Corner" in
        // landscape, which is why the next press uses the other name.
        Assert.False(Named("Close").ActiveSelf);
        Press(world, "Close Corner");
        Assert.False(Panel.ActiveSelf);

        Screen.SetSize(540, 960);
        world.Step();
        // The camera must switch back as well, even though the settings panel is closed by now.
        Assert.Equal(new Vector3(0f, 17f, -15f), follow.Body.FollowOffset);
    }

    [Fact]
    public void LeavingTheGameSchedulesTheOfflineRewardNotifications()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            // A development build: a release build keeps only errors in player.log.
            Assert.Equal(0, DesktopRunner.Run(new DesktopOptions { Headless = true, Frames = 200, DataPath = data, Development = true }));
            var log = File.ReadAllLines(Path.Combine(data, "player.log"));
            var offline = log.Where(l => l.Contains("[Notifications] scheduled", StringComparison.Ordinal) && l.Contains("intent 离线奖励", StringComparison.Ordinal)).ToList();
            // Exactly two log lines may carry the offline reward, and the amounts below also fix
            // their order: 37 first, then 75.
            Assert.Equal(2, offline.Count);
            Assert.Contains("37 金币", offline[0], StringComparison.Ordinal);
            Assert.Contains("75 金币", offline[1], StringComparison.Ordinal);
            // The total is 4, so two more notifications are scheduled besides the two offline
            // rewards.
            Assert.Contains(log, l => l.Contains("[Notifications] 4 scheduled:", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
