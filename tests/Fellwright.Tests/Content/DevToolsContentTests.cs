/*
 * Drives the development tools as a tester would: a test builds a TestWorld with development
 * switched on or off, starts the game, taps buttons or calls the tools directly, and reads the
 * resulting state. Kept and Tap find panels by name among the keep-alive objects, so the lookup
 * does not depend on which level is loaded. A restart is either a second TestWorld on the same
 * data path or a reload inside one world, after which managers and panels are looked up again.
 * StartGame has to run before the first tap.
 */
using Fellwright.Ads;
using Fellwright.Content;
using Fellwright.Content.DevTools;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using Norvane.Pravine.Ads;
using Norvane.Util;
using Norvane.Util.Cheat;
using TaviGames.Development.AsanaIntegration;
using TaviGames.Development.Debugging;

namespace Fellwright.Tests.Content;

/// <summary>The development tools as a tester meets them in a --dev build, and their absence from a release build.</summary>
public class DevToolsContentTests
{
    /// <summary>
    /// Walks the keep-alive roots depth first, a parent before its children, and returns the first
    /// object with that name, hidden ones included. A missing name makes First throw, so a renamed
    /// button fails at the lookup; with duplicate names the earliest in the walk wins.
    /// </summary>
    internal static SceneObject Kept(string name)
    {
        static IEnumerable<SceneObject> All(SceneObject o) => new[] { o }.Concat(o.Transform.Children.SelectMany(c => All(c.SceneObject)));
        return SceneManager.GetKeepAliveRootObjects().SelectMany(All).First(o => o.Name == name);
    }

    private static void Tap(TestWorld world, string name) => SceneUi.Tap(world, Kept(name));

    /// <summary>
    /// Both builds run the same checks with an expected count of 1 or 0. Passing true counts
    /// inactive objects as well, so a closed panel in a release build would still be caught.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tools_exist_in_a_development_build_and_nothing_of_them_in_a_release_build(bool development)
    {
        using var world = new TestWorld(ContentRoot.BuildList, development);
        world.StartGame();
        world.Step(5);
        int expected = development ? 1 : 0;
        Assert.Equal(expected, EngineObject.FindObjectsByType<DevToolsRoot>().Count);
        Assert.Equal(expected, EngineObject.FindObjectsByType<Debug_UI_Menu>(true).Count);
        Assert.Equal(expected, EngineObject.FindObjectsByType<ErrorDebugger>(true).Count);
        Assert.Equal(expected, EngineObject.FindObjectsByType<AsanaManager>(true).Count);
        Assert.Equal(expected, EngineObject.FindObjectsByType<UI_AsanaTaskPanel>(true).Count);
        Assert.Equal(expected, EngineObject.FindObjectsByType<CheatView>(true).Count);
        Assert.Equal(development, CheatManager<DevCheatGroup>.Exists);
        // The reporter's settings (with their token) are not even registered in a release build.
        Assert.Equal(development, Resources.Load<AsanaSettingsSO>(AsanaSettingsSO.ResourcePath) is not null);
    }

    [Fact]
    public void The_debug_menu_edits_resources_and_the_time_scale_and_switches_levels()
    {
        using var world = new TestWorld(ContentRoot.BuildList, development: true);
        world.StartGame();
        Tap(world, "BTN_Dev");
        // This button is tapped after BTN_Dev, and opening the menu hides the DevStrip again, as
        // checked below.
        Tap(world, "BTN_DebugMenu");
        var menu = EngineObject.FindFirstObjectByType<Debug_UI_Menu>(true)!;
        Assert.True(menu.IsOpen);
        Assert.False(Kept("DevStrip").ActiveSelf);
        // First start: every resource proposes the default amount, stored at once.
        Assert.Equal(new[] { "money", "gem" }.Length, menu.Rows.Count);
        Assert.All(menu.Rows, r => Assert.Equal("100", r.AmountInput!.Text));
        // No Add button has been tapped yet, so finding the key here shows that the defaults are
        // stored on opening.
        Assert.Contains("\"ResourcesAddAmounts\"", PlayerPrefs.GetString(Debug_UI_Menu.PLAYER_PREFS_KEY));

        var money = ForestManager.Instance!.Resources.First(e => e.Type == ResourceType.Money).Resource!;
        int before = money.Amount;
        var row = menu.Rows.First(r => r.Resource == money);
        row.AmountInput!.Text = "250";
        // BTN_Add is looked up among this row's own children, because Kept would return the first
        // button of that name in the walk, whichever row it belongs to.
        SceneUi.Tap(world, row.SceneObject.Transform.Children.Select(c => c.SceneObject).First(o => o.Name == "BTN_Add"));
        Assert.Equal(before + 250, money.Amount);
        Assert.Contains("\"250\"", PlayerPrefs.GetString(Debug_UI_Menu.PLAYER_PREFS_KEY));

        // Setting the text takes effect at once, without a step: 2.5 gives scale 2.5, the plus
        // button adds 1 and writes 3.5 back into the field, and -1 is refused, leaving the scale
        // at 3.5.
        var field = menu._timeScaleInputField!;
        field.Text = "2.5";
        Assert.Equal(2.5f, Time.TimeScale);
        Tap(world, "BTN_TimeScalePlus");
        Assert.Equal("3.5", field.Text);
        Assert.Equal(3.5f, Time.TimeScale);
        field.Text = "-1";
        Assert.Equal(3.5f, Time.TimeScale);
        // Back to normal speed, so the level change below is not waited for at 3.5 times the pace.
        field.Text = "1";

        var levelTwo = EngineObject.FindObjectsByType<Debug_UI_LevelButton>().First(b => b.LevelIndex == 2);
        SceneUi.Tap(world, levelTwo.SceneObject);
        // Waits for both the scene name and its ForestManager, because the checks below
        // dereference the manager. The two further steps give the open menu time to rebuild its
        // rows.
        world.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_2" && ForestManager.Instance is not null, 1200);
        world.Step(2);
        // The open panel follows the new level: its own resources, not level 1's.
        Assert.Equal(ForestManager.Instance!.ResourceSystem!.Resources.Count, menu.Rows.Count);
        // An equal count could also come from stale rows if both levels had the same number of
        // resources, so the membership of the rows is checked too.
        Assert.All(menu.Rows, r => Assert.Contains(r.Resource, ForestManager.Instance.ResourceSystem.Resources));
        Assert.Contains(EngineObject.FindObjectsByType<Debug_UI_LevelButton>(), b => b.SceneName == "KitGallery");
    }

    /// <summary>
    /// Two worlds run one after the other on the same data path. The first is disposed before the
    /// second is built, so the second starts from what the first one saved.
    /// </summary>
    [Fact]
    public void A_cheat_switch_survives_a_restart_and_a_live_label_never_rewrites_the_state_file()
    {
        string data = TestWorld.NewDataPath();
        string file = "";
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, development: true, dataPath: data))
            {
                world.StartGame();
                Tap(world, "BTN_Dev");
                Tap(world, "BTN_Cheats");
                var cheats = CheatManager<DevCheatGroup>.Instance;
                Assert.True(cheats.IsShown);
                // The Game tab: its switches show.
                SceneUi.Tap(world, cheats.View!.GroupButtons[1].SceneObject);
                var meter = EngineObject.FindObjectsByType<CheatItemCheckBox>().Single(c => c.ItemName == DevCheats.FrameMeter);
                Assert.False(meter.IsOn);
                Assert.Contains(EngineObject.FindObjectsByType<CheatItemSlider>(), c => c.ItemName == "Time scale");
                Assert.Contains(EngineObject.FindObjectsByType<CheatItemButton>(), c => c.ItemName == "Money +1000");
                SceneUi.Tap(world, meter._buttonExecute!.SceneObject);
                Assert.True(meter.IsOn);
                Assert.True(FrameHelper.IsRunning);
                // The baseline is taken after the tap, because the switch just changed is part of
                // the saved state.
                file = FileSaveUtilPath();
                var written = File.GetLastWriteTimeUtc(file);
                string content = File.ReadAllText(file);
                // The "Time" label refreshes five times a second; its status never changes.
                world.StepSeconds(2);
                // Two seconds cover about ten label refreshes. The write time is compared as well
                // as the content, since a rewrite with identical text would leave the content
                // equal.
                Assert.Equal(written, File.GetLastWriteTimeUtc(file));
                Assert.Equal(content, File.ReadAllText(file));
            }
            using (var again = new TestWorld(ContentRoot.BuildList, development: true, dataPath: data))
            {
                again.StartGame();
                again.Step(2);
                // Checked before the panel is shown: the saved switch takes effect at start, not
                // when its checkbox is first displayed.
                Assert.True(FrameHelper.IsRunning);
                var cheats = CheatManager<DevCheatGroup>.Instance;
                cheats.Show();
                again.Step();
                // The tab chosen before the restart is the one shown.
                Assert.True(cheats.View!.GroupButtons[1].IsSelected);
                Assert.True(EngineObject.FindObjectsByType<CheatItemCheckBox>().Single(c => c.ItemName == DevCheats.FrameMeter).IsOn);
            }
        }
        finally
        {
            // Deleting a missing folder throws, and an exception from this block would replace the
            // one that made the test fail.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }

        static string FileSaveUtilPath() => Norvane.Core.FileSaveUtil.GetFullPath(CheatManager<DevCheatGroup>.FILE_NAME, true);
    }

    /// <summary>
    /// The debug menu's switches are the game's own: they switch the interstitial pacer and the
    /// rewarded videos of the running level, and leave the development skips (the cheat menu's) alone.
    /// </summary>
    [Theory]
    [InlineData("TGL_Interstitials")]
    [InlineData("TGL_Rewarded")]
    public void The_debug_menus_ad_switches_switch_the_games_ad_managers_not_the_skips(string switchName)
    {
        using var world = new TestWorld(ContentRoot.BuildList, development: true);
        world.StartGame();
        var interstitials = FellwrightInterstitialsManager.Instance!;
        var rewardeds = FellwrightRewardedsManager.Instance!;
        bool rewarded = switchName == "TGL_Rewarded";
        // Flag reads the switch under test and Other the one that must stay on. Both read the
        // managers on each call, so they show the state after a tap, not a copy from before it.
        bool Flag() => rewarded ? rewardeds.RewardedVideosEnabled : interstitials.InterstitialsEnabled;
        bool Other() => rewarded ? interstitials.InterstitialsEnabled : rewardeds.RewardedVideosEnabled;
        // Closes the menu first, so that a second call goes through the whole opening again and
        // the returned toggle shows what the menu set on opening.
        Toggle Open()
        {
            EngineObject.FindFirstObjectByType<Debug_UI_Menu>(true)!.Close();
            Tap(world, "BTN_Dev");
            Tap(world, "BTN_DebugMenu");
            return Kept(switchName).GetComponent<Toggle>()!;
        }
        Assert.True(Flag());
        var toggle = Open();
        Assert.True(toggle.IsOn);

        SceneUi.Tap(world, toggle.SceneObject);
        Assert.False(toggle.IsOn);
        Assert.False(Flag());
        Assert.True(Other());
        Assert.False(AdsHelper.Interstitial.IsOnSkippedCheat);
        Assert.False(AdsHelper.RewardedVideo.IsOnSkippedCheat);
        // Opening again shows the switch as it is, without flipping it back.
        Assert.False(Open().IsOn);
        Assert.False(Flag());

        if (rewarded)
        {
            // Switched off, a reward comes at once, without an ad.
            bool granted = false;
            // No step follows the call, so the reward has to be granted inside it.
            rewardeds.ShowRewardedVideo("debug", () => granted = true, () => { });
            Assert.True(granted);
        }
        else
        {
            bool requested = false;
            interstitials._interstitialsActivateDelay = 0f;
            interstitials.InterstitialRequested += () => requested = true;
            world.Step(2);
            // With the delay at zero the pacer is active and off cooldown, which rules out pacing
            // as the reason for the missing request. The same call does raise the request once the
            // switch is back on.
            Assert.True(interstitials.IsActive && !interstitials.IsOnCooldown);
            FellwrightInterstitialsManager.ShowInterstitial();
            Assert.False(requested);
            SceneUi.Tap(world, Open().SceneObject);
            FellwrightInterstitialsManager.ShowInterstitial();
            Assert.True(requested);
        }

        // The interstitial branch has already switched its flag back on; a tap here would turn it
        // off again.
        if (rewarded) SceneUi.Tap(world, Open().SceneObject);
        Assert.True(Flag());
        Assert.False(AdsHelper.Interstitial.IsOnSkippedCheat || AdsHelper.RewardedVideo.IsOnSkippedCheat);
    }

    /// <summary>The ad skips are saved flags a data wipe clears: the cheat menu's switches show them as they are.</summary>
    [Fact]
    public void The_ad_skip_switches_show_the_flags_as_they_are_after_a_wipe()
    {
        using var world = new TestWorld(ContentRoot.BuildList, development: true);
        world.StartGame();
        var cheats = CheatManager<DevCheatGroup>.Instance;
        // Opens the panel on the Ads tab; it stays open until the next call closes it.
        CheatItemCheckBox Skip()
        {
            // Hiding first makes repeated calls take the same opening path. The checkbox is looked
            // up after its tab is chosen, because the search leaves out inactive objects.
            cheats.Hide();
            Tap(world, "BTN_Dev");
            Tap(world, "BTN_Cheats");
            SceneUi.Tap(world, cheats.View!.GroupButtons[2].SceneObject);
            return EngineObject.FindObjectsByType<CheatItemCheckBox>().Single(c => c.ItemName == DevCheats.SkipInterstitials);
        }
        var skip = Skip();
        Assert.False(skip.IsOn);
        SceneUi.Tap(world, skip._buttonExecute!.SceneObject);
        Assert.True(AdsHelper.Interstitial.IsOnSkippedCheat);
        Assert.True(Skip().IsOn);
        // The skip is the cheat menu's: the game's own switch stays on.
        Assert.True(FellwrightInterstitialsManager.Instance!.InterstitialsEnabled);

        // The wipe happens while the game runs, so reopening the panel must be enough to show the
        // cleared flag, without a restart.
        PlayerPrefs.DeleteAll();
        Assert.False(Skip().IsOn);
    }

    [Fact]
    public void The_error_box_shows_a_new_error_and_its_close_button_hides_it()
    {
        using var world = new TestWorld(ContentRoot.BuildList, development: true);
        world.ExpectErrors(DevCheats.TestErrorText);
        world.StartGame();
        var box = EngineObject.FindFirstObjectByType<ErrorDebugger>(true)!;
        Assert.False(box.IsShown);
        Log.Error(DevCheats.TestErrorText);
        world.Step();
        Assert.True(box.IsShown);
        // The box puts the message first, then a separator with a line break; what follows is left
        // unchecked.
        Assert.StartsWith(DevCheats.TestErrorText + " \n ", box.Text);
        SceneUi.Tap(world, box._closeButton!.SceneObject);
        Assert.False(box.IsShown);
        // Seen before: the text follows, the box stays closed.
        Log.Error(DevCheats.TestErrorText);
        world.Step();
        Assert.False(box.IsShown);
    }

    [Fact]
    public void Clear_data_restarts_a_fresh_game_with_the_default_add_amounts()
    {
        using var world = new TestWorld(ContentRoot.BuildList, development: true);
        world.StartGame();
        var money = ForestManager.Instance!.Resources.First(e => e.Type == ResourceType.Money).Resource!;
        int fresh = money.Amount;
        money.Amount = fresh + 4321;
        // Without this save the restart could show the fresh amount even if the wipe had cleared
        // nothing.
        SaveSystem.SaveManager.ForceSave();
        var menu = EngineObject.FindFirstObjectByType<Debug_UI_Menu>(true)!;
        menu.Open();
        menu.Rows[0].AmountInput!.Text = "77";
        menu.ClearApplicationData();
        // The old level already meets the condition below, so one step is taken first to let the
        // restart begin; otherwise the wait could end at once on the old scene.
        world.Step();
        world.StepUntil(() => Norvane.Core.Loader.IsDone && SceneManager.GetActiveScene().Name == "S_Level_1" && ForestManager.Instance is not null, 1200);
        world.Step(5);
        Assert.Equal(fresh, ForestManager.Instance!.Resources.First(e => e.Type == ResourceType.Money).Resource!.Amount);
        menu = EngineObject.FindFirstObjectByType<Debug_UI_Menu>(true)!;
        menu.Open();
        Assert.All(menu.Rows, r => Assert.Equal("100", r.AmountInput!.Text));
    }

    [Fact]
    public void Save_and_restart_runs_the_game_again_from_its_first_scene_with_one_set_of_tools()
    {
        using var world = new TestWorld(ContentRoot.BuildList, development: true);
        world.StartGame();
        var money = ForestManager.Instance!.Resources.First(e => e.Type == ResourceType.Money).Resource!;
        // There is no ForceSave here as in the wipe test: ReloadApplication itself has to store
        // the 4321 before it restarts.
        money.Amount = 4321;
        EngineObject.FindFirstObjectByType<Debug_UI_Menu>(true)!.ReloadApplication();
        world.Step();
        world.StepUntil(() => Norvane.Core.Loader.IsDone && SceneManager.GetActiveScene().Name == "S_Level_1" && ForestManager.Instance is not null, 1200);
        world.Step(5);
        // Objects kept alive between scenes could outlast the restart and stand beside a new set,
        // which would make these counts 2.
        Assert.Single(EngineObject.FindObjectsByType<DevToolsRoot>());
        Assert.Single(EngineObject.FindObjectsByType<Norvane.Core.App>());
        Assert.Equal(4321, ForestManager.Instance!.Resources.First(e => e.Type == ResourceType.Money).Resource!.Amount);
        var cheats = CheatManager<DevCheatGroup>.Instance;
        cheats.Show();
        Assert.True(cheats.IsShown);
    }
}
