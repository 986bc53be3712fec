/*
 * Drives world pickups from a walker entering a zone to the reward being paid or the pickup going
 * away. Build wires two zones, a controller, one incremental pickup, the offer display and a fake
 * ad service into a Rig, and Walk moves the walker between them. A test usually enters a zone so
 * that the controller places the pickup, steps onto it to open the offer, then finishes, fails or
 * cancels the video and reads the controller's ActivationTimer for the wait that follows. The last
 * two tests go without the Rig: one spawns a random pickup directly, the other boots a forest hub
 * that hands the picker over.
 */
using System.Numerics;
using Fellwright.Ads;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Tests.Game.App;
using Fellwright.Tests.Game.Model;
using TaviGames.Monetization;
using TaviGames.Monetization.RewardedAds;

namespace Fellwright.Tests.Game.AdsGame;

/// <summary>World pickups: when they appear, open their offer, time out and hand out rewards.</summary>
public class RewardedPickupTests
{
    /// <summary>
    /// Settings, InBase and Rewards are set before the scene exists; the other fields are null
    /// until f.Start has run the scene delegate in Build.
    /// </summary>
    private sealed class Rig
    {
        public RewardedAdPickupController_ZoneBased Controller = null!;
        public RewardedAdPickupIncremental Pickup = null!;
        public RewardedAdPickupZone ZoneA = null!, ZoneB = null!;
        public CharacterController Walker = null!;
        public RewardedAdPickupPicker Picker = null!;
        public UI_RewardedAdOfferDisplay Display = null!;
        public UI_RV_DisableTimerBox Box = null!;
        public RewardedAdPickupControllerSettingsSO Settings = null!;
        public FakeAdsService Ads = null!;
        public BoolAsset InBase = null!;
        public RewardedAdResourceSO[] Rewards = Array.Empty<RewardedAdResourceSO>();
    }

    /// <summary>
    /// Both zones reach only 4 units from z = 0, so this point lies outside them and far from
    /// either pickup point.
    /// </summary>
    private static readonly Vector3 Away = new(0f, 0f, -40f);

    /// <summary>
    /// Returns after one step of a started world, with the walker outside both zones. Pass the
    /// settings already filled in, since the controller receives them as the scene is built.
    /// </summary>
    private static Rig Build(ProgressFixture f, RewardedAdPickupControllerSettingsSO settings, BoolAsset inBase, int rewards = 3)
    {
        var rig = new Rig { Settings = settings, InBase = inBase };
        rig.Rewards = Enumerable.Range(1, rewards).Select(i =>
        {
            var r = DataAsset.Create<RewardedAdResourceSO>("Reward " + i);
            r._label = "Reward " + i;
            r._text = "Coins +" + i;
            r._rvId = "Pickup;Reward" + i;
            // Reward i pays exactly i coins, so the money gained tells which reward was granted.
            r.Resources = new[] { new RewardedAdResourceSO.ResourceAndAmount { Resource = f.Money, HasCustomAmount = true, Amount = i } };
            return r;
        }).ToArray();
        // Records which pickup is out. It is an asset made outside the scene delegate, so a test
        // can also register a foreign pickup in it and make the controller see that one.
        var holder = DataAsset.Create<ActivePickupHolderSO>("Active Pickup");
        f.Build = _ =>
        {
            var services = new SceneObject("Ads");
            rig.Ads = services.AddComponent<FakeAdsService>();
            services.AddComponent<FellwrightRewardedsManager>();
            services.AddComponent<DelayedAction>();

            var walker = new SceneObject("Walker");
            walker.Transform.Position = Away;
            rig.Walker = walker.AddComponent<CharacterController>();
            rig.Picker = walker.AddComponent<RewardedAdPickupPicker>();

            var displayObj = new SceneObject("Offer Display", rect: true);
            // The display stays inactive while its button, panel and text template are wired, and
            // the panel is hidden before activation, so no offer is open at the start.
            displayObj.SetActive(false);
            var panel = displayObj.CreateChild("Panel", rect: true);
            var buttonObj = panel.CreateChild("Watch", rect: true);
            var rv = buttonObj.AddComponent<UI_RewardedAdButton>();
            rv._button = buttonObj.AddComponent<Button>();
            rig.Display = displayObj.AddComponent<UI_RewardedAdOfferDisplay>();
            rig.Display._panel = panel;
            rig.Display._rvButton = rv;
            var visual = SceneObject.CreateTemplate("Offer Text", rect: true).AddComponent<UI_RewardedAdOfferVisualObject>();
            visual._label = visual.SceneObject.CreateChild("Label", rect: true).AddComponent<TextLabel>();
            visual._texts = new TextLabel?[] { visual.SceneObject.CreateChild("Text", rect: true).AddComponent<TextLabel>() };
            rig.Display._defaultVisualObject2D = visual;
            rig.Display._visualObject2DParent = panel.CreateChild("Visual", rect: true).Transform;
            panel.SetActive(false);
            displayObj.SetActive(true);

            var root = new SceneObject("Pickups");
            // The zones are children of this object and the controller sits on it, so they all
            // become active together, after the controller has its pickup, settings, base flag and
            // timer box.
            root.SetActive(false);
            // The trigger is 8 by 8 on the ground, centred on the zone, and the pickup point lies
            // 2 units to the side, still inside it. Zone A therefore puts the pickup at (2, 0, 0)
            // and zone B at (22, 0, 0).
            RewardedAdPickupZone Zone(string name, float x)
            {
                var z = root.CreateChild(name);
                z.Transform.Position = new Vector3(x, 0f, 0f);
                var box = z.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(8f, 2f, 8f);
                var zone = z.AddComponent<RewardedAdPickupZone>();
                var point = z.CreateChild("Point");
                point.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
                zone._pickupPoint = point.Transform;
                return zone;
            }
            rig.ZoneA = Zone("Zone A", 0f);
            rig.ZoneB = Zone("Zone B", 20f);
            var pickupObj = new SceneObject("Pickup");
            var sphere = pickupObj.AddComponent<SphereCollider>();
            sphere.IsTrigger = true;
            sphere.Radius = 1f;
            rig.Pickup = pickupObj.AddComponent<RewardedAdPickupIncremental>();
            rig.Pickup._pickupId = "base";
            rig.Pickup._activePickupHolder = holder;
            rig.Pickup._rewardedAdInfoHolders = rig.Rewards;
            rig.Pickup._visualObjectParent = pickupObj.CreateChild("Visual").Transform;
            pickupObj.AddComponent<RewardedAdPickupDisplayChecker_PickerActive>()._pickup = rig.Pickup;
            var boxObj = new SceneObject("Timer Box", rect: true);
            rig.Box = boxObj.AddComponent<UI_RV_DisableTimerBox>();
            rig.Box._disableTimerBox = boxObj.CreateChild("Box", rect: true);
            rig.Box._background = rig.Box._disableTimerBox.AddComponent<Image>();
            rig.Box._disableTimerText = rig.Box._disableTimerBox.AddComponent<TextLabel>();
            rig.Controller = root.AddComponent<RewardedAdPickupController_ZoneBased>();
            rig.Controller._pickup = rig.Pickup;
            rig.Controller._settings = settings;
            rig.Controller._isInBase = inBase;
            rig.Controller._disableTimerBox = rig.Box;
            root.SetActive(true);
        };
        f.Start();
        f.World.Step();
        return rig;
    }

    /// <summary>
    /// The delays all differ, so a timer value shows which rule set it: near 40 after a reward was
    /// taken, near 15 after a cancel or timeout, and 12 for how long an untouched pickup stays.
    /// Tests that pass 0 for both parameters get a pickup as soon as a zone is entered.
    /// </summary>
    private static RewardedAdPickupControllerSettingsSO Settings(float playDelay = 20f, float initial = 5f)
    {
        var s = DataAsset.Create<RewardedAdPickupControllerSettingsSO>("Pickup Settings");
        s.PlayTimeActivationDelay = playDelay;
        s.InitialPlayTimeActivationDelay = initial;
        s.PickupZoneActivationDuration = 10f;
        s.DisableAfterActivatedDelay = 12f;
        s.AfterPickActivationDelay = 40f;
        s.AfterCancelActivationDelay = 15f;
        return s;
    }

    /// <summary>
    /// Sets the position outright, so nothing between the two places is touched. The three steps
    /// give the triggers time to report the exit and the entry and the controller time to react, so
    /// tests may read the state right after a walk.
    /// </summary>
    private static void Walk(Rig rig, ProgressFixture f, Vector3 to)
    {
        rig.Walker.Transform.Position = to;
        f.World.Step(3);
    }

    [Fact]
    public void AFreshPlayerWaitsThePlayDelayAndThePickupAppearsInTheZoneEnteredLastAndStaysThere()
    {
        using var f = new ProgressFixture();
        var inBase = DataAsset.Create<BoolAsset>("In Base");
        inBase.Value = true;
        // A fresh player waits both delays, 5 + 20 = 25 seconds. The short walks plus 24 seconds
        // stay below that, and one more second goes past it.
        var rig = Build(f, Settings(playDelay: 20f, initial: 5f), inBase);
        Walk(rig, f, new Vector3(0f, 0f, 0f));
        Walk(rig, f, Away);
        Walk(rig, f, new Vector3(20f, 0f, 0f));
        Walk(rig, f, Away);
        f.World.StepSeconds(24);
        Assert.False(rig.Pickup.IsActive);
        f.World.StepSeconds(1);
        Assert.True(rig.Pickup.IsActive);
        Assert.Same(rig.ZoneB, rig.Controller.ActiveZone);
        Assert.Equal(new Vector3(22f, 0f, 0f), rig.Pickup.Transform.Position);
        // The timer box stands at a fixed offset of (0, 0.35, -0.5) from the pickup.
        Assert.Equal(new Vector3(22f, 0.35f, -0.5f), rig.Box._disableTimerBox!.Transform.Position);
        // The 12 second stay began at some moment within the last second stepped, so either 12 or
        // 11 may show.
        Assert.Matches("^1[12]s$", rig.Box._disableTimerText!.Text);
        // Only one is out: entering another zone leaves it where it is.
        Walk(rig, f, new Vector3(0f, 0f, 0f));
        Walk(rig, f, Away);
        Assert.Same(rig.ZoneB, rig.Controller.ActiveZone);
    }

    [Fact]
    public void APickupNobodyTakesFlashesFromThreeSecondsLeftAndGoesAwayForTheCancelDelay()
    {
        using var f = new ProgressFixture();
        var inBase = DataAsset.Create<BoolAsset>("In Base");
        var rig = Build(f, Settings(playDelay: 0f, initial: 0f), inBase);
        Walk(rig, f, new Vector3(0f, 0f, 0f));
        Walk(rig, f, Away);
        Assert.True(rig.Pickup.IsActive);
        // Traced against the 12 second stay: after 7.5 seconds about 4.5 are left and nothing
        // flashes; 1.7 more leave about 2.8, under the three second mark; 2.7 more leave about
        // 0.1, shown as "0s" and so not rounded up; the last 0.3 ends it.
        f.World.StepSeconds(7.5);
        Assert.False(rig.Box.IsFlashing);
        f.World.StepSeconds(1.7);
        Assert.True(rig.Box.IsFlashing);
        f.World.StepSeconds(2.7);
        Assert.Equal("0s", rig.Box._disableTimerText!.Text);
        f.World.StepSeconds(0.3);
        Assert.False(rig.Pickup.IsActive);
        Assert.False(rig.Box._disableTimerBox!.ActiveSelf);
        // A timeout counts as a cancel: the wait starts from 15, less the few steps run since.
        Assert.InRange(rig.Controller.ActivationTimer, 14f, 15f);
    }

    [Fact]
    public void StandingOnThePickupOpensItsOfferAndAWatchedVideoGrantsTheNextRewardInOrderAcrossARestart()
    {
        using var f = new ProgressFixture();
        var inBase = DataAsset.Create<BoolAsset>("In Base");
        var settings = Settings(playDelay: 0f, initial: 0f);
        // Cut from 40 seconds so that the 1.5 seconds stepped at the end of each round are enough
        // for the next pickup to become due.
        settings.AfterPickActivationDelay = 1f;
        var rig = Build(f, settings, inBase);
        var paid = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // Each round needs this order: enter the zone so the controller places the pickup,
            // wait until it is out, and only then walk to its position, which is not settled
            // before.
            Walk(rig, f, new Vector3(0f, 0f, 0f));
            f.World.StepUntil(() => rig.Pickup.IsActive);
            Walk(rig, f, rig.Pickup.Transform.Position);
            // The offer does not have to open on first contact; these steps give the walker time
            // to stand on the pickup.
            f.World.Step(30);
            Assert.True(rig.Display.IsShown);
            Assert.Equal("Pickup;Reward" + Math.Min(i + 1, 3), rig.Display._rvButton!.CallerId);
            int before = f.Money.Amount;
            rig.Display._rvButton.ShowRewardedAd();
            // The fake service answers within the ShowRewardedAd call unless Defer is set, so the
            // money can be compared with no step in between.
            paid.Add(f.Money.Amount - before);
            Assert.False(rig.Display.IsShown);
            Assert.False(rig.Pickup.IsActive);
            Walk(rig, f, Away);
            f.World.StepSeconds(1.5);
        }
        Assert.Equal(new[] { 1, 2, 3 }, paid);
        // The plain text "Coins +3" reaches the label with its amount wrapped in a colour tag. The
        // panel is closed by now, so the search has to include inactive objects, and the label
        // still holds the last offer.
        Assert.Equal("Coins <color=#FFCC33>+3</color>", rig.Display._visualObject2DParent!.SceneObject.GetComponentInChildren<UI_RewardedAdOfferVisualObject>(true)!._texts[0]!.Text);

        f.Restart();
        f.World.Step();
        // The restart builds a new scene, so the pickup is looked up again, inactive ones
        // included, since it need not be out yet. Its count of 3 can only have come from the save.
        var pickup = EngineObject.FindFirstObjectByType<RewardedAdPickupIncremental>(includeInactive: true)!;
        Assert.Equal(3, pickup.PickedCount);
    }

    [Fact]
    public void AVideoWatchedToTheEndPaysEvenWhenThePickerWasHandedOverWhileItPlayed()
    {
        using var f = new ProgressFixture();
        var rig = Build(f, Settings(playDelay: 0f, initial: 0f), DataAsset.Create<BoolAsset>("In Base"));
        Walk(rig, f, new Vector3(0f, 0f, 0f));
        f.World.StepUntil(() => rig.Pickup.IsActive);
        Walk(rig, f, rig.Pickup.Transform.Position);
        f.World.Step(30);
        Assert.True(rig.Display.IsShown);
        // With Defer set the video stays open after ShowRewardedAd returns, until Finish gives the
        // result. That gap is where the picker gets switched off.
        rig.Ads.Defer = true;
        int before = f.Money.Amount;
        rig.Display._rvButton!.ShowRewardedAd();
        // The player crosses into the forest while the video plays: the hub switches this picker off.
        rig.Picker.Enabled = false;
        f.World.Step();
        // The step before this lets the switch-off take effect first. If the grant depended on the
        // picker still being enabled, the gain below would be 0 and not the 1 coin of the first
        // reward.
        rig.Ads.Finish(rewarded: true);
        f.World.Step();
        Assert.Equal(1, f.Money.Amount - before);
        Assert.False(rig.Pickup.IsActive);
    }

    [Fact]
    public void DecliningTheOfferCancelsThePickupAndAFailedVideoLeavesItOut()
    {
        using var f = new ProgressFixture();
        var inBase = DataAsset.Create<BoolAsset>("In Base");
        var rig = Build(f, Settings(playDelay: 0f, initial: 0f), inBase);
        Walk(rig, f, new Vector3(0f, 0f, 0f));
        // With both delays at 0 the pickup is out within the three steps of the walk before, so
        // its position can be used straight away.
        Walk(rig, f, rig.Pickup.Transform.Position);
        f.World.Step(30);
        Assert.True(rig.Display.IsShown);
        rig.Ads.Rewards = false;
        // A failed video closes the offer but does not use the pickup up, unlike Cancel further
        // down, which removes it and starts the 15 second wait.
        rig.Display._rvButton!.ShowRewardedAd();
        Assert.False(rig.Display.IsShown);
        Assert.True(rig.Pickup.IsActive);
        // Standing on it still: it neither times out nor opens again until the walker leaves and returns.
        f.World.StepSeconds(20);
        // Twenty seconds is well past the 12 second stay, so the pickup survives only because the
        // walker standing on it holds the timeout.
        Assert.True(rig.Pickup.IsActive);
        Assert.False(rig.Display.IsShown);
        Walk(rig, f, Away);
        Walk(rig, f, rig.Pickup.Transform.Position);
        f.World.Step(30);
        Assert.True(rig.Display.IsShown);
        rig.Display.Cancel();
        Assert.False(rig.Pickup.IsActive);
        Assert.Equal(0, f.Money.Amount);
        Assert.InRange(rig.Controller.ActivationTimer, 14f, 15f);
    }

    [Fact]
    public void OutsideTheBaseAPickupOutElsewhereHoldsTheCountdownAtThirtySeconds()
    {
        using var f = new ProgressFixture();
        var inBase = DataAsset.Create<BoolAsset>("In Base");
        inBase.Value = false;
        var settings = Settings(playDelay: 0f, initial: 0f);
        var rig = Build(f, settings, inBase);
        // Another controller's pickup is out.
        var other = new SceneObject("Other").AddComponent<RewardedAdPickupRandom>();
        // Registering the other pickup is enough to block this controller; it is never spawned.
        rig.Pickup._activePickupHolder!.SetActivePickup(other);
        Walk(rig, f, new Vector3(0f, 0f, 0f));
        f.World.StepSeconds(5);
        Assert.False(rig.Pickup.IsActive);
        // Five seconds have passed and the timer has not dropped below 29.9, so it is being held
        // at 30 and not merely started there.
        Assert.InRange(rig.Controller.ActivationTimer, 29.9f, 30f);
        inBase.Value = true;
        f.World.StepSeconds(5);
        // Back in the base the countdown runs although the other pickup is still registered: 30
        // less 5 seconds is about 25.
        Assert.InRange(rig.Controller.ActivationTimer, 24.5f, 25.1f);
    }

    [Fact]
    public void ARewardTakenElsewhereTakesThePickupAwayForTheAfterPickDelay()
    {
        using var f = new ProgressFixture();
        var inBase = DataAsset.Create<BoolAsset>("In Base");
        var settings = Settings(playDelay: 0f, initial: 0f);
        var rig = Build(f, settings, inBase);
        Walk(rig, f, new Vector3(0f, 0f, 0f));
        Walk(rig, f, Away);
        Assert.True(rig.Pickup.IsActive);
        // Setting the flag on the shared settings asset acts at once. No step follows, so the
        // timer is exactly 40 and needs no range.
        settings.IsActive = true;
        Assert.False(rig.Pickup.IsActive);
        Assert.Equal(40f, rig.Controller.ActivationTimer);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void ARandomPickupNeverOffersTheSameRewardTwiceInARowWhileThereIsAnother(int count)
    {
        // One reward has to repeat, two have to alternate, and four leave a real choice.
        using var f = new ProgressFixture();
        f.Start();
        var pickup = new SceneObject("Random").AddComponent<RewardedAdPickupRandom>();
        var holders = Enumerable.Range(0, count).Select(i => (RewardedAdDataHolderBaseSO?)DataAsset.Create<RewardedAdResourceSO>("R" + i)).ToArray();
        pickup._rewardedAdInfoHolders = holders;
        RewardedAdDataHolderBaseSO? last = null;
        var seen = new HashSet<RewardedAdDataHolderBaseSO>();
        for (int i = 0; i < 40; i++)
        {
            pickup.SpawnAt(Vector3.Zero);
            var now = pickup.CurrentData!;
            if (count > 1) Assert.NotSame(last, now);
            seen.Add(now);
            last = now;
            // Despawning between rounds means the pickup has to remember its last reward across a
            // despawn, not just while it is out.
            pickup.Despawn();
        }
        // If the pick among the other rewards is even, 40 rounds miss one of four with a chance
        // below one in a million.
        Assert.Equal(count, seen.Count);
    }

    [Fact]
    public void TheHubHandsThePickerToTheTractorInTheForestAndBackToThePlayer()
    {
        // The holder and both events are assets shared by the hub and the test, so the test can
        // raise an event and read the current picker without going through the hub.
        var holder = DataAsset.Create<RewardedAdPickupPickerHolder>("Picker Holder");
        var enter = DataAsset.Create<GameEvent>("Forest Enter");
        var exit = DataAsset.Create<GameEvent>("Forest Exit");
        RewardedAdPickupPicker? player = null, tractor = null;
        void Level(Scene _)
        {
            var obj = new SceneObject("Hub");
            // Kept inactive until both staff, the holder and the events are assigned, since the
            // hub picks the first picker and listens for the events once it is running.
            obj.SetActive(false);
            var hub = obj.AddComponent<ForestManager>();
            hub._dataBaseId = 1;
            var walker = new SceneObject("Player");
            hub._player = walker.AddComponent<Staff_Player>();
            player = walker.AddComponent<RewardedAdPickupPicker>();
            var car = new SceneObject("Tractor");
            hub._tractor = car.AddComponent<Staff_Car>();
            tractor = car.AddComponent<RewardedAdPickupPicker>();
            hub._rvPickupHolder = holder;
            hub._forestEnterEvent = enter;
            hub._forestExitEvent = exit;
            obj.SetActive(true);
        }
        using var world = new TestWorld(SaveFixture.Scenes(level1: Level), dataPath: TestWorld.NewDataPath());
        SaveFixture.Boot(world);
        Assert.Same(player, holder.Picker);
        Assert.True(player!.Enabled);
        Assert.False(tractor!.Enabled);
        // Raising the event switches pickers within the call, so no step is needed. After each
        // change the holder's picker is enabled and the other is not, so two pickers never compete
        // for a pickup.
        enter.Raise();
        Assert.Same(tractor, holder.Picker);
        Assert.False(player.Enabled);
        Assert.True(tractor.Enabled);
        exit.Raise();
        Assert.Same(player, holder.Picker);
        Assert.True(player.Enabled);
        Assert.False(tractor.Enabled);
    }
}
