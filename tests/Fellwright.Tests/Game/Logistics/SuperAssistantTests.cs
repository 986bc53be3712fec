/*
 * Tests the super assistant's offer from its first appearance to the end of its work, first on a
 * hand-built place and then in level 1. The fixture tests use short times and step just before and
 * after each limit. The level tests read their times from the active level's table, put the
 * walking player in the ring and wait for the offer, then take it through a rewarded video or let
 * it lapse. MonetizationDataCenter's play time is checked both as the gate for the first offer and
 * across a restart.
 */
using System.Numerics;
using Fellwright.App;
using Fellwright.Content;
using Fellwright.Content.Logistics;
using Fellwright.Engine;
using Fellwright.Logistics;
using TaviGames.Monetization;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Game.Logistics;

/// <summary>The super assistant's place and countdown badge on a small fixture, then in level 1.</summary>
public class SuperAssistantTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Place
    {
        public SuperAssistantPlace Component = null!;
        public SceneObject Holder = null!, Canvas = null!, Figure = null!, Visual = null!, Worker = null!;
    }

    /// <summary>
    /// Times are in seconds: the play time needed first, the gap between appearances, how long the
    /// figure waits and how long the hired assistant works. Everything the place switches starts
    /// inactive, so an active object in a test was turned on by the component, and the root is
    /// activated last, when the references are set.
    /// </summary>
    private static Place Build(float delay = 0f, float interval = 2f, float wait = 3f, float duration = 5f)
    {
        var root = new SceneObject("Place");
        root.SetActive(false);
        var p = new Place { Component = root.AddComponent<SuperAssistantPlace>() };
        p.Holder = root.CreateChild("Holder");
        p.Holder.SetActive(false);
        p.Canvas = root.CreateChild("Canvas");
        p.Canvas.SetActive(false);
        p.Figure = p.Holder.CreateChild("Figure");
        p.Figure.SetActive(false);
        p.Visual = p.Holder.CreateChild("Visual");
        p.Visual.SetActive(false);
        p.Worker = new SceneObject("Worker");
        p.Worker.SetActive(false);
        var start = p.Holder.CreateChild("Start");
        // The drop starts 5 above the landing point, so a height over 4 means the figure is still
        // near the top and 0 means it has landed.
        start.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
        var place = p.Component;
        place._parentObject = p.Holder;
        place._canvas = p.Canvas;
        place._superAssistantObject = p.Figure;
        place._triggerVisual = p.Visual;
        place._assistant = p.Worker.AddComponent<Staff_Assistant>();
        place._jumpStartPoint = start.Transform;
        place._jumpEndPoint = p.Holder.CreateChild("End").Transform;
        place._jumpDownDuration = 0.5f;
        place._initialPlayTimeDelay = delay;
        place._spawnInterval = interval;
        place._spawnedDuration = wait;
        place._assistantDuration = duration;
        root.SetActive(true);
        return p;
    }

    /// <summary>
    /// Smaller parts are cut off, not rounded: 90 s reads 1m. From an hour on the minutes are
    /// always given, even when 0, so 3700 s, which is 1 h 1 min 40 s, reads 1h 1m.
    /// </summary>
    [Theory]
    [InlineData(59f, "59s")]
    [InlineData(60f, "1m")]
    [InlineData(90f, "1m")]
    [InlineData(3600f, "1h 0m")]
    [InlineData(3700f, "1h 1m")]
    public void TheAssistantDurationReadsInItsLargestUnit(float seconds, string text) =>
        Assert.Equal(text, SuperAssistantPlace.FormatDuration(seconds));

    [Fact]
    public void AFigureDropsInAfterTheIntervalIsTakenUpWorksItsTimeAndTheIntervalStartsAgain()
    {
        var p = Build();
        var place = p.Component;
        _world.Step();
        Assert.True(p.Holder.ActiveSelf);
        place.ToggleCanvas(true);
        Assert.False(p.Canvas.ActiveSelf); // nothing on offer yet
        _world.StepSeconds(2.05);
        Assert.True(p.Figure.ActiveSelf);
        Assert.True(p.Visual.ActiveSelf);
        Assert.True(p.Figure.Transform.LocalPosition.Y > 4f); // the jump has just begun
        place.ToggleCanvas(true);
        Assert.True(p.Canvas.ActiveSelf); // on offer during the jump already
        // Longer than the 0.5 s jump, so the figure must be standing at the end point.
        _world.StepSeconds(0.6);
        Assert.Equal(0f, p.Figure.Transform.LocalPosition.Y, 3);

        place.ActivateSuperAssistant();
        Assert.True(place.IsActive);
        Assert.True(p.Worker.ActiveSelf);
        Assert.False(p.Figure.ActiveSelf);
        Assert.False(p.Canvas.ActiveSelf);
        place.ToggleCanvas(true);
        Assert.False(p.Canvas.ActiveSelf); // not while the assistant works
        // 4.9 s and then 5.1 s straddle the 5 s of work.
        _world.StepSeconds(4.9);
        Assert.True(p.Worker.ActiveSelf);
        _world.StepSeconds(0.2);
        Assert.False(p.Worker.ActiveSelf);
        Assert.False(place.IsActive);
        // The interval runs from the end of the work, about 0.1 s ago. This brings it to the edge
        // of 2 s, and the next 0.2 s takes it over.
        _world.StepSeconds(1.9);
        Assert.False(p.Figure.ActiveSelf);
        _world.StepSeconds(0.2);
        Assert.True(p.Figure.ActiveSelf); // the next appearance
    }

    [Fact]
    public void AnUntakenFigureLeavesWithItsOfferAndCannotBeTakenAfterwards()
    {
        var p = Build();
        var place = p.Component;
        _world.StepSeconds(2.1);
        place.ToggleCanvas(true);
        // The figure appeared at 2 s and is gone by 5.1 s, so its 3 s of waiting include the drop;
        // counted from the landing it would stay until 5.5 s.
        _world.StepSeconds(3);
        Assert.False(p.Figure.ActiveSelf);
        Assert.False(p.Canvas.ActiveSelf);
        // Hiring depends on a current offer, so a late call changes nothing and the worker stays
        // off.
        place.ActivateSuperAssistant();
        Assert.False(place.IsActive);
        Assert.False(p.Worker.ActiveSelf);
    }

    [Fact]
    public void NothingHappensBeforeThePlayerHasPlayedLongEnough()
    {
        // The interval of 0.5 s would pass several times in these 2 s, so only the unmet play time
        // can be holding the figure back.
        var p = Build(delay: 1000f, interval: 0.5f);
        _world.StepSeconds(2);
        Assert.False(p.Holder.ActiveSelf);
        Assert.False(p.Figure.ActiveSelf);
    }

    [Fact]
    public void TheBadgeCountsDownFromItsDurationAndHidesAtZeroReadyForTheNextRun()
    {
        // 125 s gives a countdown with both a minutes and a seconds part, 02:05.
        var p = Build(duration: 125f);
        var home = new SceneObject("Timer", rect: true);
        home.SetActive(false);
        var display = home.AddComponent<SuperAssistant_TimerDisplay>();
        display._superAssistantPlace = p.Component;
        var badge = home.CreateChild("Badge");
        badge.SetActive(false);
        display._timerDisplay = badge;
        display._timerText = badge.AddComponent<TextLabel>();
        display._timerFiller = badge.CreateChild("Fill").AddComponent<Image>();
        home.SetActive(true);
        _world.ExpectErrors("IDisplayableEffectService"); // no service in this fixture: the badge stays at home
        _world.Step();
        display.SetUpBoosterDisplay();
        Assert.Equal("02:05", display._timerText.Text);
        Assert.Equal(1f, display._timerFiller.FillAmount);
        // 125 − 65.5 leaves 59.5 s: the text cuts it to 59, while the filler shows the exact
        // share, 59.5 / 125 = 0.476.
        _world.StepSeconds(65.5);
        Assert.Equal("00:59", display._timerText.Text);
        Assert.InRange(display._timerFiller.FillAmount, 0.47f, 0.48f);
        // 125.5 s in total, just past the end; the badge must be hidden and back under its home so
        // that it can be set up again.
        _world.StepSeconds(60);
        Assert.False(badge.ActiveSelf);
        Assert.Same(home.Transform, badge.Transform.Parent);
        display.SetUpBoosterDisplay();
        Assert.Equal("02:05", display._timerText.Text);
    }

    /// <summary>
    /// 3700 s is one hour and 100 s, and 100 s reads 01:40.
    /// </summary>
    [Theory]
    [InlineData(125, "02:05")]
    [InlineData(3700, "01:40")] // the hours part is not shown
    [InlineData(0, "00:00")]
    public void TheCountdownReadsMinutesAndSeconds(int seconds, string text) =>
        Assert.Equal(text, SuperAssistant_TimerDisplay.FormatCountdown(seconds));
}

/// <summary>Level 1's super assistant: after a minute of play it drops in, the offer's ad hires it and its badge counts until the level is left.</summary>
public class SuperAssistantLevelTests
{
    [Fact]
    public void InLevelOneTheOfferedFigureIsTakenByTheRewardedVideoAndItsBadgeShowsAmongTheBoosters()
    {
        // This world runs the real build list, so the place, crew and badge are those of the level
        // and not hand-wired ones.
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Fellwright.Tests.Content.ForestPathTests.Start(world);
        var a = LevelContext.Active!.Crew!;
        var place = a.SuperPlace;
        // The player waits on the spot: the offer opens as the figure lands, with no step out and back in.
        level.Player.GetComponent<CharacterController>()!.Transform.Position = LevelTable.V(LevelContext.Active!.Table.Base.SuperAssistant);
        // The limit is in frames: 60 for each second of the needed play time and one interval,
        // with 5 s to spare.
        world.StepUntil(() => place.IsOffered, 60 * (int)(LevelContext.Active!.Table.Base.SuperAssistantTimes.PlayTimeDelay + LevelContext.Active!.Table.Base.SuperAssistantTimes.Interval + 5));
        Assert.True(MonetizationDataCenter.TotalPlayTime >= LevelContext.Active!.Table.Base.SuperAssistantTimes.PlayTimeDelay);
        world.Step(3);
        var offer = place._canvas!;
        Assert.True(offer.ActiveSelf);
        var button = offer.GetComponentInChildren<Fellwright.Ads.UI_RewardedAdButton>()!;
        // Raises the button's success event directly, so the result of a watched ad is tested
        // without playing one.
        button.OnAdSuccess.Invoke();
        Assert.True(place.IsActive);
        Assert.True(a.SuperAssistant.SceneObject.ActiveSelf);
        Assert.True(System.Numerics.Vector3.Distance(LevelTable.V(LevelContext.Active!.Table.Base.SuperAssistant), a.SuperAssistant.Transform.Position) < 0.1f); // starts where the figure stood
        var badge = a.SuperTimer._timerDisplay!;
        Assert.True(badge.ActiveSelf);
        Assert.Equal("Active Boosters", badge.Transform.Parent!.Name);
        Assert.False(offer.ActiveSelf);
        // Half the working time keeps the badge in mid-count when the level is left, the case in
        // which it could outlive its level.
        world.StepSeconds(LevelContext.Active!.Table.Base.SuperAssistantTimes.Duration / 2);
        Assert.True(badge.ActiveSelf);
        LevelManager.LoadLevel(1); // leaving the level takes the badge along, counting or not
        world.Step();
        Assert.False(badge.IsAlive());
    }

    /// <summary>Waits in the ring until the figure is on offer and its canvas open.</summary>
    private static SuperAssistantPlace WaitForOffer(TestWorld world, Fellwright.Content.Forest.Level1Forest.Level level)
    {
        var place = LevelContext.Active!.Crew!.SuperPlace;
        // Moves the walker's controller, whoever is being controlled, so the driving test can use
        // this method too.
        level.Player.GetComponent<CharacterController>()!.Transform.Position = LevelTable.V(LevelContext.Active!.Table.Base.SuperAssistant);
        world.StepUntil(() => place.IsOffered, 60 * (int)(LevelContext.Active!.Table.Base.SuperAssistantTimes.PlayTimeDelay + LevelContext.Active!.Table.Base.SuperAssistantTimes.Interval + 5));
        // The offer flag can be up before the canvas has reacted to the player in the ring, so a
        // few frames pass before the caller looks at it.
        world.Step(3);
        return place;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AVideoStillPlayingWhenTheOfferWouldRunOutKeepsItsFigureForTheReward(bool watchedToTheEnd)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Fellwright.Tests.Content.ForestPathTests.Start(world);
        world.ExpectErrors();
        var ads = new SceneObject("Ads").AddComponent<FakeAdsService>();
        // A deferred video stays open until Finish is called, so the test decides when it ends and
        // whether it counts as watched.
        ads.Defer = true;
        var place = WaitForOffer(world, level);
        var offer = place._canvas!;
        Assert.True(offer.ActiveSelf);

        // A tap of one frame on Watch Ad: the video starts and plays past the figure's waiting time.
        var watch = offer.GetComponentInChildren<Fellwright.Ads.UI_RewardedAdButton>()!.SceneObject;
        SceneUi.QuickTap(world, watch);
        Assert.True(ads.Playing);
        Assert.True(place.IsHeld);
        // Goes 5 s past the figure's waiting time; the offer survives because the place is held
        // while the video plays.
        world.StepSeconds(LevelContext.Active!.Table.Base.SuperAssistantTimes.Wait + 5);
        Assert.True(place.IsOffered);

        // The same flag drives both cases: true hires the assistant, false lets the overdue offer
        // go without one.
        ads.Finish(watchedToTheEnd);
        world.Step();
        Assert.Equal(watchedToTheEnd, place.IsActive);
        Assert.Equal(watchedToTheEnd, LevelContext.Active!.Crew!.SuperAssistant.SceneObject.ActiveSelf);
        // Unwatched, the offer is past its time and leaves at once.
        Assert.False(place.IsOffered);
        Assert.False(offer.ActiveSelf);
    }

    [Fact]
    public void TheSimulatedNetworksVideoClosedByThePlayerAfterTheOfferWouldHaveLeftStillBringsTheFigure()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Fellwright.Tests.Content.ForestPathTests.Start(world);
        // With AutoClose off the video waits for CloseShowing, and its length is set beyond the
        // figure's waiting time so that the offer would have lapsed meanwhile.
        Fellwright.Platform.Ads.AdMediationSdk.AutoClose = false;
        Fellwright.Platform.Ads.AdMediationSdk.Simulation.RewardedSeconds = LevelContext.Active!.Table.Base.SuperAssistantTimes.Wait + 5;
        var place = WaitForOffer(world, level);
        var watch = place._canvas!.GetComponentInChildren<Fellwright.Ads.UI_RewardedAdButton>()!.SceneObject;
        // The button may not be usable at once, and a tap before that would start no video; up to
        // 30 s are allowed.
        world.StepUntil(() => watch.GetComponent<Button>()!.IsInteractable(), 60 * 30);
        SceneUi.QuickTap(world, watch);
        world.StepUntil(() => Fellwright.Platform.Ads.AdMediationSdk.Showing is { Rewarded: true }, 60 * 120);
        Assert.True(place.IsOffered);
        Fellwright.Platform.Ads.AdMediationSdk.CloseShowing();
        // The reward may come some frames after the close, so the test waits up to 5 s for it.
        world.StepUntil(() => place.IsActive, 60 * 5);
        Assert.True(LevelContext.Active!.Crew!.SuperAssistant.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheRingLiesClearOfTheGatesJumpPointWhereTheWalkerLandsAndWaits()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        Fellwright.Tests.Content.ForestPathTests.Start(world);
        var place = LevelContext.Active!.Crew!.SuperPlace;
        var box = place.SceneObject.GetComponentsInChildren<BoxCollider>(includeInactive: true).Single(b => b.IsTrigger);
        // Adding the centre to the position gives the world centre for a box that is neither
        // turned nor scaled.
        var centre = box.Transform.Position + box.Center;
        // The walker's own reach: half its controller's width beside the ring's half side.
        var walker = LevelContext.Active!.Forest.Player.GetComponent<CharacterController>()!;
        float reach = box.Size.X / 2f + walker.Radius;
        var jump = LevelContext.Active!.Forest.PlayerJump;
        // The ring is square, so being out of reach along either X or Z is enough to stand clear.
        Assert.True(MathF.Abs(jump.X - centre.X) > reach || MathF.Abs(jump.Z - centre.Z) > reach,
            $"the ring at {centre} reaches the jump point {jump}");
        // A stricter demand on top: the straight distance must leave one more unit beyond the
        // reach.
        Assert.True(System.Numerics.Vector3.Distance(jump, centre) > reach + 1f);
    }

    [Theory]
    [InlineData(false, true)] // the walking player steps in: the offer opens
    [InlineData(true, false)] // the walker left in the ring while the player drives: it stays shut
    public void TheOfferOpensOnlyForTheWalkingPlayer(bool driving, bool opens)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Fellwright.Tests.Content.ForestPathTests.Start(world);
        if (driving)
        {
            level.Gate.SwitchPlayers(1);
            world.StepSeconds(0.5);
            Assert.True(level.Tractor.IsActive);
        }
        // The walker is put in the ring in both cases, so who is being controlled is the only
        // difference.
        var place = WaitForOffer(world, level);
        Assert.Equal(opens, place._canvas!.ActiveSelf);
    }

    [Fact]
    public void ThePlayTimeAndTheSessionCountCarryOverARestart()
    {
        // Both worlds use this one folder, which is how the second finds what the first saved.
        string data = TestWorld.NewDataPath();
        try
        {
            float played;
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                Fellwright.Tests.Content.ForestPathTests.Start(world);
                Assert.True(MonetizationDataCenter.IsFirstSession);
                played = MonetizationDataCenter.TotalPlayTime;
                Assert.True(played > 5f);
                // Forces the save now, so the second world has a stored play time to start from.
                SaveSystem.SaveManager.ForceSave();
                played = MonetizationDataCenter.TotalPlayTime;
                world.Host.Quit();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                Fellwright.Tests.Content.ForestPathTests.Start(world);
                Assert.Equal(2, MonetizationDataCenter.SessionNumber);
                // The second start adds its own play time to the stored total; counting again from
                // zero would not get past the first run's figure.
                Assert.True(MonetizationDataCenter.TotalPlayTime > played);
            }
        }
        finally
        {
            // Runs even when an assertion fails, and after the using blocks have disposed their
            // worlds.
            Directory.Delete(data, true);
        }
    }
}
