/*
 * Checks the interface parts that follow the experience total: the bar with its texts and fill,
 * the controller that pops the bar in and out, and the feedback that floats up on a change. The
 * tests start a ProgressFixture, which supplies the managers, the experience resource and the
 * world, and then build the display inactive, wire it and activate it. Changes go through
 * XPManager.AddXp or straight into the resource amount, and texts, scales and events are read
 * after stepping the fixture's world. The fixture must be started first, since the displays read
 * its managers.
 */
using System.Numerics;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using TaviGames.InGameRewards;

namespace Fellwright.Tests.Game.Model;

public class ExperienceDisplayTests
{
    /// <summary>
    /// Wires the labels, the filler and the caller's settings before activation. It does not step
    /// the world, so callers do that before they read the first texts.
    /// </summary>
    private static UI_XPDisplay Bar(Action<UI_XPDisplay>? setUp = null)
    {
        var obj = new SceneObject("XP Bar", rect: true);
        obj.SetActive(false);
        var bar = obj.AddComponent<UI_XPDisplay>();
        bar._progressText = obj.CreateChild("Progress", rect: true).AddComponent<TextLabel>();
        bar._levelText = obj.CreateChild("Level", rect: true).AddComponent<TextLabel>();
        bar._progressFiller = obj.CreateChild("Fill", rect: true).AddComponent<Image>();
        setUp?.Invoke(bar);
        obj.SetActive(true);
        return bar;
    }

    /// <summary>
    /// The thresholds are 100 and 300: 50 is half of 100, and 120 is past the first, so it shows
    /// 120/300 = 0.4 at level 2. With the flag on, MAX appears when the map level is below the
    /// experience level, as with map level 1 and experience level 2; with the flag off the same
    /// state shows the numbers. At 700 the last level is reached and MAX shows despite map level 5.
    /// </summary>
    [Theory]
    [InlineData(50, true, 1, "50/100", 0.5f, "LVL1")]
    [InlineData(120, true, 2, "120/300", 0.4f, "LVL2")]
    [InlineData(120, false, 1, "120/300", 0.4f, "LVL2")]
    [InlineData(120, true, 1, "MAX", 1f, "LVL2")]
    [InlineData(700, true, 5, "MAX", 1f, "LVL3")]
    public void TheBarShowsTotalAndThresholdOrMax(int total, bool maxBelowMapLevel, int mapLevel, string progress, float fill, string level)
    {
        using var f = new ProgressFixture().Start();
        // Set before the bar exists, so the bar has to read the present state when it starts and
        // cannot rely on a change event.
        f.Xp.Amount = total;
        LevelManager.Instance!.ActiveLevel = mapLevel;
        var bar = Bar(b => b._showMaxIfCurrentLevelIsLessThanMax = maxBelowMapLevel);
        f.World.Step();
        Assert.Equal((progress, level), (bar._progressText!.Text, bar._levelText!.Text));
        Assert.Equal(fill, bar._progressFiller!.FillAmount, 5);
    }

    /// <summary>The first update punches nothing; a gain punches the progress text; a level change the level text; at the last level the progress no longer punches.</summary>
    [Fact]
    public void ChangesPunchTheirTextAndTheFirstUpdateNothing()
    {
        using var f = new ProgressFixture().Start();
        // Above the three experience levels, so the map-level rule cannot put MAX in place of the
        // numbers.
        LevelManager.Instance!.ActiveLevel = 5;
        var bar = Bar();
        var heard = new List<string>();
        // Captures the text at the moment of the event. Hearing 0/100 after a gain of 30 shows
        // that the event runs before the text is rewritten, so listeners still see the old value.
        bar._xpChangeEvent.AddListener(() => heard.Add("xp event, text " + bar._progressText!.Text));
        bar._levelChangeEvent.AddListener(() => heard.Add("level event"));
        f.World.Step(2);
        var progress = bar._progressText!.Transform;
        var level = bar._levelText!.Transform;
        Assert.Equal((Vector3.One, Vector3.One), (progress.LocalScale, level.LocalScale));

        XPManager.AddXp(30, false);
        f.World.Step();
        Assert.NotEqual(Vector3.One, progress.LocalScale);
        Assert.Equal(Vector3.One, level.LocalScale);
        Assert.Equal("xp event, text 0/100", heard[0]);
        Assert.Equal("30/100", bar._progressText.Text);

        // Lets the punch from the first gain end before the next change.
        f.World.StepSeconds(1);
        // 30 + 70 is exactly 100, so meeting a threshold is enough to raise the level.
        XPManager.AddXp(70, false);
        f.World.Step();
        Assert.NotEqual(Vector3.One, level.LocalScale);
        Assert.Equal(("100/300", "LVL2"), (bar._progressText.Text, bar._levelText!.Text));
        Assert.Contains("level event", heard);

        XPManager.AddXp(600, false);
        // The gain to 700 reaches the last level; the wait ends its animations, so a scale other
        // than one afterwards could only come from the gain of 5.
        f.World.StepSeconds(1);
        XPManager.AddXp(5, false);
        f.World.Step();
        Assert.Equal(("MAX", "LVL3"), (bar._progressText.Text, bar._levelText.Text));
        Assert.Equal(Vector3.One, progress.LocalScale);
    }

    [Fact]
    public void ADisabledBarMissesChangesUntilItIsInitialised()
    {
        using var f = new ProgressFixture().Start();
        LevelManager.Instance!.ActiveLevel = 5;
        var bar = Bar();
        f.World.Step();
        bar.SceneObject.SetActive(false);
        // The gain arrives while the bar is inactive. Activation alone does not refresh it, so the
        // text stays at 0/100 until InitializeVisuals reads the total again.
        XPManager.AddXp(40, false);
        bar.SceneObject.SetActive(true);
        Assert.Equal("0/100", bar._progressText!.Text);
        bar.InitializeVisuals();
        Assert.Equal("40/100", bar._progressText.Text);
    }

    /// <summary>
    /// Builds a controller that keeps its container up for 2 s and scales it over 0.2 s. The
    /// container's own state is set separately from showOnStart, so a test can start from either
    /// side.
    /// </summary>
    private static UI_XpDisplayVisibilityController Visibility(bool showOnStart, bool containerActive)
    {
        var obj = new SceneObject("XP Visibility", rect: true);
        obj.SetActive(false);
        var controller = obj.AddComponent<UI_XpDisplayVisibilityController>();
        controller._containerObject = obj.CreateChild("Container", rect: true);
        controller._containerObject.SetActive(containerActive);
        controller._visibilityDuration = 2f;
        controller._scaleDuration = 0.2f;
        controller._showOnStart = showOnStart;
        obj.SetActive(true);
        return controller;
    }

    [Fact]
    public void EveryChangeKeepsTheBarUpForTheVisibilityTimeWithoutPoppingInAgain()
    {
        using var f = new ProgressFixture().Start();
        var controller = Visibility(showOnStart: false, containerActive: false);
        var container = controller._containerObject!;
        f.World.Step();
        Assert.False(controller.IsShown());

        XPManager.AddXp(1, false);
        // Checked without a step: the change activates the container at once, at scale zero, from
        // which it grows.
        Assert.True(container.ActiveSelf);
        Assert.Equal(Vector3.Zero, container.Transform.LocalScale);
        f.World.StepSeconds(1.5);
        Assert.Equal(Vector3.One, container.Transform.LocalScale);
        // The container is fully shown here, so the second change must only extend the time; a new
        // pop-in would put the scale back near zero.
        XPManager.AddXp(1, false);
        f.World.Step();
        Assert.Equal(Vector3.One, container.Transform.LocalScale);

        // About 3.4 s after the first change but still under 2 s after the second, so the time
        // runs from the latest one. A further 0.15 s passes the limit.
        f.World.StepSeconds(1.9);
        Assert.True(controller.IsShown());
        f.World.StepSeconds(0.15);
        Assert.False(controller.IsShown());
        // IsShown turns false when hiding begins, while the container stays active until its
        // scale-out has finished.
        f.World.StepSeconds(0.3);
        Assert.False(container.ActiveSelf);
    }

    [Fact]
    public void HidingAHiddenBarStillAnimatesItOutAndAStartShowsIt()
    {
        using var f = new ProgressFixture().Start();
        var hidden = Visibility(showOnStart: false, containerActive: false);
        var shown = Visibility(showOnStart: true, containerActive: false);
        f.World.Step();
        Assert.True(shown.IsShown());
        Assert.True(shown._containerObject!.ActiveSelf);
        hidden.Show(false);
        // The container is switched on by hand so that the hide started on an already hidden bar
        // has something visible to scale. After 0.1 s it is partway, and after 0.3 s it is
        // inactive again.
        hidden._containerObject!.SetActive(true);
        f.World.StepSeconds(0.1);
        Assert.NotEqual(Vector3.One, hidden._containerObject.Transform.LocalScale);
        f.World.StepSeconds(0.2);
        Assert.False(hidden._containerObject.ActiveSelf);
    }

    /// <summary>Every change of the total, up or down, whether gain is on or not, sends five icons from the player and floats the feedback once.</summary>
    [Fact]
    public void EveryChangeOfTheTotalFloatsTheFeedbackAndSendsFiveIconsFromThePlayer()
    {
        using var f = new ProgressFixture().Start();
        // The feedback turns the player's world position into a screen point, so the scene needs a
        // main camera; the test later computes its expected point with the same one.
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<MainCamera>();
        cameraObject.Transform.Position = new Vector3(0f, 10f, -10f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        var player = new SceneObject("Player").AddComponent<Staff_Player>();
        player.Transform.Position = new Vector3(1f, 0f, 2f);
        Fellwright.Forest.ForestManager.Instance!._player = player;

        var obj = new SceneObject("XP Gain", rect: true);
        obj.SetActive(false);
        var feedback = obj.AddComponent<XPGainFeedback>();
        var particle = obj.CreateChild("Particle", rect: true);
        // An offset start makes the later check meaningful: the float has to return here and not
        // to zero.
        particle.Transform.LocalPosition = new Vector3(3f, 20f, 0f);
        feedback._xpParticle = particle.RectTransform;
        feedback._image = particle.AddComponent<Image>();
        feedback._text = particle.CreateChild("Text", rect: true).AddComponent<TextLabel>();
        feedback._xpResoruce = f.Xp;
        feedback._endY = 120f;
        feedback._duration = 0.5f;
        obj.SetActive(true);
        f.World.Step();
        Assert.False(particle.ActiveSelf);

        var events = new List<(Resource, int, Vector3)>();
        RewardEventsChannel.ResourceRewardReceived += e => events.Add((e.Resource, e.Amount, e.ScreenPosition));
        // Gain is switched off and the amount written directly, so the reaction must come from the
        // resource's change and not from AddXp.
        XPManager.CanIncreaseXP = false;
        f.Xp.Amount = 40;
        f.Xp.Amount = 10;
        var expected = camera.WorldToScreenPoint(player.Transform.Position);
        // The icon count is 5 for both the rise of 40 and the fall of 30, so it does not scale
        // with the change. Both events arrive without a step.
        Assert.Equal(new[] { (f.Xp, 5, expected), (f.Xp, 5, expected) }, events);
        Assert.True(particle.ActiveSelf);
        // Halfway through the 0.5 s float, height and opacity must be between their end values.
        f.World.StepSeconds(0.25);
        Assert.InRange(particle.Transform.LocalPosition.Y, 21f, 119f);
        Assert.InRange(feedback._image!.Color.A, 0.01f, 0.99f);
        // At 0.55 s the float is over, and position and text colour are back at their starting
        // values, ready for the next change.
        f.World.StepSeconds(0.3);
        Assert.False(particle.ActiveSelf);
        Assert.Equal(new Vector3(3f, 20f, 0f), particle.Transform.LocalPosition);
        Assert.Equal(Color.White, feedback._text!.Color);
    }
}
