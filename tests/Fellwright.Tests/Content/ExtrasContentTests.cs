/*
 * Plays level 1, and level 2 for its offline money, through TestWorld to check timed boosts, the
 * hose limit, the drag hint and the reward for time away. Boosts are started by invoking a
 * button's OnAdSuccess or by adding a stat modifier, then the world is stepped past their duration
 * to see stats and models return. Tests that span visits build two worlds on one data path, save
 * in the first and delete the folder at the end. OfflineRewardManager.Clock is set before the
 * level starts, since the offer is already decided when Start returns.
 */
using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Content.Logistics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Tests.Engine;
using SaveSystem;
using TaviGames.CombatSystem;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's boosts with their looks, the hose tether, the drag hint and the offline reward on return.</summary>
public class ExtrasContentTests
{
    /// <summary>
    /// The fixed moment at which the first visit ends. Later visits are set as offsets from it, so
    /// the results do not depend on the real time of day.
    /// </summary>
    private static readonly DateTime Left = new(2026, 3, 14, 18, 0, 0, DateTimeKind.Local);

    private static Level1Forest.Level Start(TestWorld world) => ForestPathTests.Start(world);

    /// <summary>
    /// The path is relative to the panel, with slashes between child names; a wrong path fails here
    /// with a null reference.
    /// </summary>
    private static TextLabel Label(SceneObject panel, string path) => panel.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!;

    /// <summary>
    /// Each boosted stat switches its own look on the built level and back off when its time runs
    /// out; a look that swaps a model brings the plain one back, and the other looks stay off.
    /// </summary>
    [Theory]
    [InlineData(true, UnitStatType.MoveSpeed, "Turbo Flames", null)]
    [InlineData(true, UnitStatType.VacuumRadius, "Mega Vacuum Hood", "Vacuum Model")]
    [InlineData(true, UnitStatType.AttackDamage, "Gold Saw Blade", "Tool Point/Saw Mount/Saw Blade")]
    [InlineData(false, UnitStatType.MoveSpeed, "Speed Boot", null)]
    public void EachBoostedStatShowsItsOwnLookWhileItRuns(bool tractor, UnitStatType type, string look, string? plain)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        var owner = tractor ? level.Tractor.SceneObject : level.Player.SceneObject;
        var shown = new List<SceneObject>();
        // Collects matches from the whole subtree instead of stopping at the first, because a look
        // may consist of several objects with the same name.
        void Collect(Transform t)
        {
            if (t.SceneObject.Name == look) shown.Add(t.SceneObject);
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
        }
        Collect(owner.Transform);
        // Assert.All passes on an empty list, so without this check a renamed look would go
        // unnoticed.
        Assert.NotEmpty(shown);
        // Null for looks that are added to the model instead of replacing a part of it.
        var plainObject = plain is null ? null : owner.Transform.Find(plain)!.SceneObject;
        var others = owner.GetComponents<BuffVisual_Base>().Where(v => v.Type != type).ToList();
        Assert.All(shown, o => Assert.False(o.ActiveSelf));
        // Attack damage is a whole-number stat and takes an additive int modifier of 5; the other
        // stats take a float factor of 1.3. Both last two seconds, so the 2.5 seconds stepped
        // below outlast them.
        IUnitStatModifier boost = type == UnitStatType.AttackDamage
            ? new UnitStatModifierIntVisual { _targetUnitStatType = type, _type = UnitStatModifierType.Additive, _modifierValue = 5, _duration = 2f }
            : new UnitStatModifierFloatVisual { _targetUnitStatType = type, _type = UnitStatModifierType.Multiplicative, _modifierValue = 1.3f, _duration = 2f };
        owner.GetComponent<Unit>()!.AddStatModifier(boost);
        world.Step();
        Assert.All(shown, o => Assert.True(o.ActiveSelf));
        if (plainObject is not null) Assert.False(plainObject.ActiveSelf);
        Assert.All(others, v => Assert.Equal(0, v.ActiveCount));
        world.StepSeconds(2.5);
        Assert.All(shown, o => Assert.False(o.ActiveSelf));
        if (plainObject is not null) Assert.True(plainObject.ActiveSelf);
    }

    /// <summary>
    /// The cases follow from 25 money per two-hour interval. Three hours are 1.5 intervals, 37.5,
    /// cut to 37; the video doubles the cut amount, giving 74 and not 75. A hundred hours would be
    /// 50 intervals, 1250, but the cap holds it at 150.
    /// </summary>
    [Theory]
    [InlineData(-5.0, false, 0)] // the clock was set back: nothing is due
    [InlineData(1.0, false, 0)] // half an interval: no panel
    [InlineData(3.0, false, 37)] // one and a half intervals of 25, cut to whole money
    [InlineData(3.0, true, 74)] // the rewarded video doubles it
    [InlineData(100.0, false, 150)] // the cap
    public void ComingBackAfterAWhileOffersTheOfflineMoneyOnceOrDoubled(double hoursAway, bool watchVideo, int paid)
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                OfflineRewardManager.Clock = () => Left;
                Start(world);
                // A first visit has no time away.
                Assert.False(LevelContext.Active!.Extras!.OfflinePanel.ActiveSelf);
                // Saving stores the clock's current time as the leaving time, which the second
                // world reads.
                SaveManager.ForceSave();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                OfflineRewardManager.Clock = () => Left.AddHours(hoursAway);
                var level = Start(world);
                var extras = LevelContext.Active!.Extras!;
                var money = level.Money;
                int before = money.Amount;
                Assert.Equal(paid > 0, extras.OfflinePanel.ActiveSelf);
                // Leaving here still disposes the world and deletes the folder, since both the
                // using block and the finally block run on return.
                if (paid == 0) return;

                // The case gives the final payout, while the panel shows the single amount: 74
                // with the video means 37 on the panel and 74 on the double button.
                int single = watchVideo ? paid / 2 : paid;
                Assert.Equal(single + "$", Label(extras.OfflinePanel, "Window/Amount").Text);
                Assert.Equal(single + "$", Label(extras.OfflinePanel, "Window/Claim/Amount").Text);
                Assert.Equal(2 * single + "$", Label(extras.OfflinePanel, "Window/Double/Amount").Text);
                // Stands for a finished video: the button's success event is raised directly,
                // without an ad being played.
                if (watchVideo) extras.OfflinePanel.Transform.Find("Window/Double")!.SceneObject.GetComponent<Fellwright.Ads.UI_RewardedAdButton>()!.OnAdSuccess.Invoke();
                else extras.Offline.ClaimReward();
                Assert.Equal(before + paid, money.Amount);
                Assert.False(extras.OfflinePanel.ActiveSelf);
                // One payout a visit, whichever way it was claimed.
                extras.Offline.ClaimReward();
                extras.Offline.AdClaimReward();
                Assert.Equal(before + paid, money.Amount);

                // The next visit counts from this one's last save.
                SaveManager.ForceSave();
                // The leaving time is stored as ticks under the level's own database id, which
                // lets levels count their absence separately. After three hours away it is Left
                // plus three hours.
                Assert.Equal(Left.AddHours(hoursAway).Ticks, SaveManager.Download<long>(OfflineRewardManager.QUIT_TIME_KEY, level.Hub._dataBaseId));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// The first world walks from level 1 to level 2 and saves there; the second comes back three
    /// hours later and must be offered level 2's amount.
    /// </summary>
    [Fact]
    public void LevelTwoCountsItsOwnTimeAwayAndOffersItOnItsOwnPanel()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                OfflineRewardManager.Clock = () => Left;
                Start(world);
                Fellwright.App.LevelManager.LoadLevel(2);
                world.StepUntil(() => SceneManager.GetActiveScene().Name == Fellwright.Content.Levels.Level2Scene.Name, 600);
                world.StepSeconds(1.5);
                Assert.False(Panel().ActiveSelf);
                SaveManager.ForceSave();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                OfflineRewardManager.Clock = () => Left.AddHours(3);
                // LoadLevel is not called this time: the saved game has to bring up level 2 by
                // itself.
                world.StartGame();
                world.StepUntil(() => SceneManager.GetActiveScene().Name == Fellwright.Content.Levels.Level2Scene.Name, 600);
                world.StepSeconds(1.5);
                var panel = Panel();
                Assert.True(panel.ActiveSelf);
                // Level 2's own rate: 50 a two-hour interval, so three hours pay one and a half.
                Assert.Equal("75$", Label(panel, "Window/Amount").Text);
                var money = ForestManager.GetResource(ResourceType.Money)!;
                int before = money.Amount;
                // Goes through the button's click event instead of calling ClaimReward, so the
                // wiring of the panel is covered too.
                panel.Transform.Find("Window/Claim")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
                Assert.Equal(before + 75, money.Amount);
                Assert.False(panel.ActiveSelf);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }

        // Single fails if two reward canvases are loaded at once, for instance one left over from
        // level 1. The object returned is the one that is shown and hidden, not the canvas
        // component's own.
        static SceneObject Panel() => EngineObject.FindObjectsByType<OfflineReward_Canvas>(includeInactive: true).Single()._parentObject!;
    }

    [Fact]
    public void ASavedLeavingTimeThatIsNoClockTimeIsLoggedAndPaysNothing()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = Start(world);
                // The manager gone, nothing writes the real time over the broken one.
                EngineObject.Destroy(OfflineRewardManager.Instance!.SceneObject);
                world.Step();
                // long.MaxValue is larger than DateTime.MaxValue.Ticks, so no date can be built
                // from it.
                SaveManager.Upload(OfflineRewardManager.QUIT_TIME_KEY, long.MaxValue, level.Hub._dataBaseId);
                SaveManager.ForceSave();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                // Announced before Start, because the error is logged while the level loads.
                world.ExpectErrors("is no clock time");
                Start(world);
                Assert.Contains(world.Errors, e => e.Contains("is no clock time", StringComparison.Ordinal));
                // The unreadable time counts as no time away, so the level still starts and no
                // panel opens.
                Assert.Equal(TimeSpan.Zero, OfflineRewardManager.Instance!.TimeOffset);
                Assert.False(LevelContext.Active!.Extras!.OfflinePanel.ActiveSelf);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// The boost doubles whatever the saw does at that moment: 10 becomes 20 and falls back to 10,
    /// then a bought level raises it to 14, which becomes 28 and falls back to 14.
    /// </summary>
    [Fact]
    public void TheMegaSawBoostShowsItsBladeDoublesTheSawUntilItRunsOutAndThenTheOldBladeIsBack()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        var extras = LevelContext.Active!.Extras!;
        var tractor = level.Tractor.GetComponent<Unit>()!;
        var plain = level.Tractor.GetComponent<Saw>()!.CurrentSaw!;
        Assert.Equal(10, tractor.GetStat<int>(UnitStatType.AttackDamage)!.Value);

        extras.SawButton.OnAdSuccess.Invoke();
        Assert.True(extras.MegaSaw.ActiveSelf);
        Assert.False(plain.ActiveSelf);
        Assert.Equal(20, tractor.GetStat<int>(UnitStatType.AttackDamage)!.Value);
        // The drill's damage follows the same boost and returns to 10 with it.
        Assert.Equal(20, extras.DrillDamage.Value);
        Assert.False(extras.SawButton.Enabled);

        // The duration comes from the level table, with half a second to spare, so a change to the
        // table needs no change here.
        world.StepSeconds(LevelContext.Active!.Table.Boosts.MegaSawSeconds + 0.5);
        Assert.False(extras.MegaSaw.ActiveSelf);
        Assert.True(plain.ActiveSelf);
        // The boost hides the plain blade without replacing it: the saw still holds the same
        // object.
        Assert.Same(plain, level.Tractor.GetComponent<Saw>()!.CurrentSaw);
        Assert.Equal(10, tractor.GetStat<int>(UnitStatType.AttackDamage)!.Value);
        Assert.Equal(10, extras.DrillDamage.Value);
        Assert.True(extras.SawButton.Enabled);

        // A bought saw level is what the next boost doubles, and what stays after it.
        level.Money.Amount = 1000;
        // The search includes inactive objects, so the upgrade row is found while its menu is
        // closed. It is matched by the agent's id, and Single fails if two rows share it.
        EngineObject.FindObjectsByType<Fellwright.Progression.UI_StatUpgradeItem>(includeInactive: true)
            .Single(r => r.UpgradeAgent?.Id == Fellwright.Content.Menus.TractorUpgradeContent.SawId).UpgradeAgent!.Upgrade();
        Assert.Equal(14, tractor.GetStat<int>(UnitStatType.AttackDamage)!.Value);
        extras.SawButton.OnAdSuccess.Invoke();
        // A fixed bonus of 10 would give 24 here; 28 shows that the bought level is doubled as
        // well.
        Assert.Equal(28, tractor.GetStat<int>(UnitStatType.AttackDamage)!.Value);
        world.StepSeconds(LevelContext.Active!.Table.Boosts.MegaSawSeconds + 0.5);
        Assert.Equal(14, tractor.GetStat<int>(UnitStatType.AttackDamage)!.Value);
    }

    [Theory]
    [InlineData(TreskelState.Collecting, false)]
    [InlineData(TreskelState.Drilling, false)]
    [InlineData(TreskelState.Collecting, true)] // the boost runs out while another tool is out
    public void TheMegaSawShowsOnlyWhileTheSawIsTheToolAndNeverBesideThePlainBlade(TreskelState other, bool endsAway)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        var extras = LevelContext.Active!.Extras!;
        // Shown below reads ActiveInHierarchy, which is false as well when a parent is switched
        // off; ActiveSelf would report a blade as shown although its tool is put away.
        var plain = level.Tractor.GetComponent<Saw>()!.CurrentSaw!;
        var mega = extras.MegaSaw;
        (bool Plain, bool Mega) Shown() => (plain.ActiveInHierarchy, mega.ActiveInHierarchy);

        extras.SawButton.OnAdSuccess.Invoke();
        Assert.Equal((false, true), Shown());
        level.Modes.ToggleState((int)other);
        world.Step();
        Assert.Equal((false, false), Shown());
        // When the boost ends with another tool out, restoring the plain blade must not make it
        // visible yet.
        if (endsAway)
        {
            world.StepSeconds(LevelContext.Active!.Table.Boosts.MegaSawSeconds + 0.5);
            Assert.Equal((false, false), Shown());
        }
        level.Modes.ToggleState((int)TreskelState.Chopping);
        world.Step();
        // Back at the saw, an expired boost leaves the plain blade. One still running brings the
        // mega saw back, as a few steps use up little of its time.
        Assert.Equal(endsAway ? (true, false) : (false, true), Shown());
        if (endsAway) return;
        world.StepSeconds(LevelContext.Active!.Table.Boosts.MegaSawSeconds + 0.5);
        Assert.Equal((true, false), Shown());
    }

    [Fact]
    public void TheCartBoostCarriesMoreOnACartForItsTime()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        var extras = LevelContext.Active!.Extras!;
        var player = level.Player.GetComponent<Unit>()!;
        int capacity = player.GetStat<int>(UnitStatType.StackCapacity)!.Value;
        var stack = level.Player.Stack!.Transform;
        // Remembered so the test can check that the stack returns to this same parent after riding
        // on the cart.
        var home = stack.Parent;

        extras.CartButton.OnAdSuccess.Invoke();
        world.Step(2);
        Assert.True(extras.Cart.ActiveSelf);
        // The capacity is the player's own value plus a constant, so the check holds whatever the
        // starting capacity is.
        Assert.Equal(capacity + ExtrasContent.CartExtraCapacity, player.GetStat<int>(UnitStatType.StackCapacity)!.Value);
        Assert.Same(extras.Cart.Transform.Find("Cart Load"), stack.Parent);

        world.StepSeconds(LevelContext.Active!.Table.Boosts.CartSeconds + 0.5);
        Assert.False(extras.Cart.ActiveSelf);
        Assert.Equal(capacity, player.GetStat<int>(UnitStatType.StackCapacity)!.Value);
        Assert.Same(home, stack.Parent);
    }

    [Fact]
    public void TheHoseFollowsTheTractorAndNearItsLengthTheLimitBubbleShowsAndThePullBegins()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        var extras = LevelContext.Active!.Extras!;
        var mover = level.Tractor.GetComponent<UnitMovementDirection>()!;
        Assert.True(level.Tractor.SceneObject.ActiveInHierarchy);
        Assert.False(extras.LimitBubble.ActiveSelf);
        var hitch = level.Tractor.Transform.Find("Hose Hitch")!;
        // The last hose point has to sit on the tractor's hitch, within a thousandth of a unit.
        Assert.True(Vector3.Distance(hitch.Position, extras.Hose.Points[^1]) < 1e-3f);

        // One unit past the hose's length, straight along Z from the anchor. The tractor is driven
        // further along positive Z, so a negative Z afterwards means the pull has turned it round.
        var far = LevelTable.V(LevelContext.Active!.Table.Forest.HoseAnchor) + new Vector3(0f, 0f, LevelContext.Active!.Table.Forest.HoseLength + 1f);
        level.Tractor.Transform.Position = far;
        mover.MoveDirection = new Vector3(0f, 0f, 1f);
        world.Step();
        Assert.True(extras.LimitBubble.ActiveSelf);
        // Sent back toward the anchor, more than halfway.
        Assert.True(mover.MoveDirection.Z < 0f, "direction " + mover.MoveDirection);

        // Ten units from the anchor lies short of the zone where the bubble shows, so it must hide
        // again.
        level.Tractor.Transform.Position = LevelTable.V(LevelContext.Active!.Table.Forest.HoseAnchor) + new Vector3(0f, 0f, 10f);
        world.Step();
        Assert.False(extras.LimitBubble.ActiveSelf);
    }

    [Fact]
    public void TheDragHintShowsUntilTheFirstTouchEverAndNeverAgainAfterARestart()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                Start(world);
                var hint = LevelContext.Active!.Extras!.DragHint.SceneObject;
                Assert.True(hint.ActiveSelf);
                // Touch and release get a step of their own, so the game sees the finger both down
                // and lifted.
                world.Touch(0, new Vector2(270f, 200f));
                world.Step();
                world.Release();
                world.Step();
                Assert.False(hint.ActiveSelf);
                Assert.True(DragToMoveCanvas.TrySetActive);
                // Writes the fact that the hint is done to the data folder, where the second world
                // has to find it.
                SaveManager.ForceSave();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                Start(world);
                // Read straight after Start with no touch in this world, so the hint can be off
                // only because of the saved state.
                Assert.False(LevelContext.Active!.Extras!.DragHint.SceneObject.ActiveSelf);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
