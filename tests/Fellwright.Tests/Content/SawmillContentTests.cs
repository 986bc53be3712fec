/*
 * Buys level 1's sawmill in a booted game world and checks what follows: logs become planks, lines
 * open, the menu row upgrades, the truck parking appears and the library fills. Each test calls
 * Boot, which starts the level and returns the mill's handle, then changes state through
 * UnlockableManager, the player's position or a UI button and steps the world before reading the
 * result. LevelContext.Active is shared static state, so it is read only once a level has started.
 * Tests of persistence open two worlds in turn on one data folder, with a forced save in between.
 */
using System.Numerics;
using Fellwright.Bench;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Content.Logistics;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Progression;
using SaveSystem;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's sawmill as a player meets it: bought, fed logs, refining them into planks, handing planks back, and all of it kept.</summary>
public class SawmillContentTests
{
    /// <summary>
    /// The handle belongs to the world just started, so a test that opens a second world calls Boot
    /// again instead of reusing the first handle.
    /// </summary>
    private static ConverterContent.Handle Boot(TestWorld world)
    {
        ForestPathTests.Start(world);
        return LevelContext.Active!.Mill!;
    }

    /// <summary>
    /// Loads the player's back directly with raw pieces, so a test needs no trees or stones cut
    /// first. Each piece gets its kind and state before it is handed over; a count of 0 hands over
    /// nothing.
    /// </summary>
    private static void Carry(Staff_Player player, ChoppableResourceType kind, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var piece = ChoppableResourceObjectPool.Get();
            piece.Initialize(kind, ChoppableResourceState.FirstState);
            piece.Transform.Position = player.Transform.Position;
            player.ReceiveObject(piece);
        }
    }

    /// <summary>
    /// Bought from its pad, which stands inside the shed's floor: the buyer is stepped out to the
    /// pad's side of the shed and walks off freely; a player elsewhere is not moved.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSawmillAppearingAroundItsBuyerStepsThemOutClearOfItsWalls(bool onThePad)
    {
        // The clearance check on the pad is a precondition: were the pad outside the shed, the
        // buyer would end up clear of the walls without having been moved. The wallet gets exactly
        // the sawmill's price, just enough for the one payment.
        using var world = new TestWorld(ContentRoot.BuildList);
        var sawmill = Boot(world);
        var pilot = new LevelPilot(world);
        var clearance = sawmill.Building.GetComponent<BuildingClearance>()!;
        var pad = Level1Pilot.SawmillPad;
        Assert.True(clearance.Inside(pad));
        pilot.Money.Amount = LevelContext.Active!.Table.Base.SawmillPrice;
        if (onThePad)
        {
            pilot.PayAt(pad, ProgressionContent.SawmillId);
        }
        else
        {
            // The player elsewhere cannot pay at the pad, so the sawmill is unlocked directly
            // while they stand near the log pile.
            pilot.GoTo(LevelContext.Active!.Forest.PilePosition, 1.2f);
            UnlockableManager.UnlockObject(ProgressionContent.SawmillId);
        }
        // Read after the unlock and before the step. The player elsewhere must hold this position
        // across the step, while the buyer must already be out of the shed here.
        var at = pilot.Player.Transform.Position;
        world.Step();
        if (!onThePad)
        {
            Assert.Equal(at, pilot.Player.Transform.Position);
            return;
        }
        Assert.False(clearance.Inside(at), "inside the shed at " + at);
        // Height is dropped, so only the place on the ground counts. The precision of 2 decimals
        // means the distance must round to 0.00: 0.004 passes and 0.01 fails.
        Assert.Equal(0f, Vector3.Distance(at with { Y = 0f }, LevelContext.Active!.Mill!.ClearancePoint), 2);
        // Not walled in: the pile is a few seconds' walk away.
        pilot.GoTo(LevelContext.Active!.Forest.PilePosition, 1.2f, maxSeconds: 4);
    }

    /// <summary>
    /// The first world saves with one piece on the pallet and one log on the line, and the second
    /// must bring back both, along with the building and its upgrade level.
    /// </summary>
    [Fact]
    public void TheBoughtSawmillTurnsCarriedLogsIntoPlanksHandsThemBackAndKeepsItsPilesAndLevel()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var sawmill = Boot(world);
                var level = LevelContext.Active!.Forest;
                var player = level.Player;
                Assert.False(sawmill.Building.ActiveSelf);
                UnlockableManager.UnlockObject(ProgressionContent.SawmillId);
                world.Step();
                Assert.True(sawmill.Building.ActiveSelf);
                Assert.True(sawmill.FirstLine.Converting);
                Assert.False(sawmill.SecondLine.SceneObject.ActiveSelf);
                // The index counts from 0 where CurrentUpgradeLevel counts from 1: the same
                // purchase gives index 1 here and level 2 in the test of the menu row.
                Assert.Equal(1, sawmill.Upgrades.GetUpgradeById(ConverterContent.FirstLineUpgradeId)!.CurrentUpgradeIndex);

                Carry(player, level.Kinds.Log, 3);
                Carry(player, level.Kinds.Stone, 1);
                // Standing in the receiver zone is what hands the load over; the 1.5 seconds that
                // follow give it time to take all three logs.
                player.Transform.Position = LevelContext.Active!.Mill!.ReceiverZoneAt with { Y = 0.05f };
                world.StepSeconds(1.5);
                // The stone's line is not built: it stays on the player's back, with the warning.
                Assert.Equal(level.Kinds.Stone, player.Stack!.GetObjectList().Single().Type);
                // The label is searched for among inactive objects too, so this checks the text
                // that was set and not that the warning is still on screen.
                Assert.Equal(string.Format(Converter.LockedLineWarningFormat, level.Kinds.Stone.Name),
                    sawmill.Building.Transform.Find("Line Warning")!.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true)!.Text);
                // ConvertSpeed is a time in seconds, so a smaller value is faster. Three logs get
                // that time plus 0.35 s each, and 1 s to spare: at 2 s per log the wait would be 3
                // * 2.35 + 1 = 8.05 s.
                world.StepSeconds(3 * (sawmill.Converter.ConvertSpeed + 0.35f) + 1);
                var planks = sawmill.Giver.Stack!.GetObjectList();
                Assert.Equal(3, planks.Count);
                // A plank is not a resource type of its own: it keeps the type Log and only its
                // state changes to OutputState.
                Assert.All(planks, p => Assert.Equal((level.Kinds.Log, ConverterContent.OutputState), (p.Type, p.State)));
                // What the saw made is in the library: both of the log's cards, the raw one and the plank.
                Assert.Equal(new[] { true, true }, sawmill.LogDiscoveries.Data.Select(d => d.Discovered));

                player.Transform.Position = LevelContext.Active!.Mill!.GiverZoneAt with { Y = 0.05f };
                world.StepSeconds(1);
                Assert.Equal(0, sawmill.Giver.ObjectCount);
                // Counted by state because the refused stone is still in the same stack; a plain
                // count would give 4.
                Assert.Equal(3, player.Stack.GetObjectList().Count(p => p.State == ConverterContent.OutputState));
                // The player leaves the giver zone first; otherwise the piece put on the pallet
                // next would go straight back to their stack.
                player.Transform.Position = LevelContext.Active!.Forest.PlayerStart with { Y = 0.05f };
                world.Step(5);
                sawmill.Giver.ReceiveResource(player.GetObject()!);
                sawmill.Receiver.Stack!.ReceiveObject(Make(level.Kinds.Log));
                world.Step(5);
                // Five steps are enough for the log to leave the input and ride the line, so the
                // save below catches it in the middle of its conversion.
                Assert.Single(sawmill.FirstLine.ConvertingResources);
                SaveManager.ForceSave();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var sawmill = Boot(world);
                Assert.True(sawmill.Building.ActiveSelf);
                Assert.True(sawmill.FirstLine.Converting);
                // Still 1 and not 2: loading a bought sawmill must not repeat the upgrade that
                // came with the purchase.
                Assert.Equal(1, sawmill.Upgrades.GetUpgradeById(ConverterContent.FirstLineUpgradeId)!.CurrentUpgradeIndex);
                // The plank left on the pallet and the log (on the input or already riding the line) both come back.
                Assert.Equal(2, sawmill.Giver.ObjectCount + sawmill.Receiver.ObjectCount + sawmill.FirstLine.ConvertingResources.Count);
                // One conversion time is enough, since only one log is left to cut; its plank
                // joins the piece already on the pallet.
                world.StepSeconds(sawmill.Converter.ConvertSpeed + 1);
                Assert.Equal(2, sawmill.Giver.ObjectCount);
            }
        }
        finally
        {
            // Runs whether the test passed or failed, and after both using blocks have disposed
            // their worlds.
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Takes a raw piece from the pool and gives it to nobody, so the caller decides where it goes.
    /// Initialize alone already counts as a discovery of the kind, which the discovery test relies
    /// on when it ignores the returned piece.
    /// </summary>
    private static ChoppableResourceAnimated Make(ChoppableResourceType kind)
    {
        var piece = ChoppableResourceObjectPool.Get();
        piece.Initialize(kind, ChoppableResourceState.FirstState);
        return piece;
    }

    [Fact]
    public void QuittingAfterTheSawmillWasBoughtLogsNoError()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        Boot(world);
        UnlockableManager.UnlockObject(ProgressionContent.SawmillId);
        world.Step(5);
        // The errors are read after Quit, so anything logged while the running sawmill shuts down
        // counts as well.
        world.Host.Quit();
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Both unlocks happen before the first step, so the second line must open even when it is
    /// unlocked in the same frame as the building around it.
    /// </summary>
    [Fact]
    public void TheStoneLinesUnlockableOpensTheSecondLineForStones()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var sawmill = Boot(world);
        var level = LevelContext.Active!.Forest;
        UnlockableManager.UnlockObject(ProgressionContent.SawmillId);
        UnlockableManager.UnlockObject(ConverterContent.SecondLineUnlockableId);
        world.Step();
        Assert.True(sawmill.SecondLine.SceneObject.ActiveSelf && sawmill.SecondLine.Converting);
        Assert.True(sawmill.Converter.CanConvertResourceOfType(level.Kinds.Stone));
        // The same 1.5 seconds in the receiver zone leave a stone on the player's back while this
        // line is locked; now both must be taken.
        Carry(level.Player, level.Kinds.Stone, 2);
        level.Player.Transform.Position = LevelContext.Active!.Mill!.ReceiverZoneAt with { Y = 0.05f };
        world.StepSeconds(1.5);
        Assert.Equal(0, level.Player.Stack!.ObjectCount());
    }

    /// <summary>
    /// Buying the sawmill presses the menu's sawmill row once: line 1 opens at its first level and
    /// starts cutting, whatever the wallet holds (a second press would buy the next level).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100_000)]
    public void BuyingTheSawmillPressesItsRowOnceAndLineOneOpens(int money)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var sawmill = Boot(world);
        var upgrader = EngineObject.FindObjectsByType<ConverterUpgrader>(includeInactive: true).Single();
        var row = upgrader._upgraderParent!.GetChild(0).SceneObject.GetComponent<UI_StatUpgradeItem>()!;
        Assert.Equal(ConverterContent.FirstLineUpgradeId, row.UpgradeAgent!.Id);
        Assert.Equal((1, false), (row.UpgradeAgent.CurrentUpgradeLevel, sawmill.FirstLine.Converting));
        LevelContext.Active!.Forest.Money.Amount = money;
        UnlockableManager.UnlockObject(ProgressionContent.SawmillId);
        world.Step(2);
        // Level 1 becomes 2 and the wallet is untouched, so the press that comes with the sawmill
        // costs nothing extra. The rich case is the telling one: a second press could be paid for
        // there and would show as a higher level and less money.
        Assert.Equal((2, true, money), (row.UpgradeAgent.CurrentUpgradeLevel, sawmill.FirstLine.Converting, LevelContext.Active!.Forest.Money.Amount));
    }

    /// <summary>
    /// The mini-truck's parking waits for the sawmill's first line: the purchase shows it and turns
    /// the camera there once; after a restart it stands at once and the camera stays put.
    /// </summary>
    [Fact]
    public void TheMiniTruckParkingOpensWithLineOneAndTheCameraShowsItOnce()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                Boot(world);
                // Each Single call throws unless there is exactly one match, so a second attention
                // object or a second entry would fail the test here.
                var entry = EngineObject.FindObjectsByType<TruckUnlockAttention>().Single()._converterUpgrades.Single();
                var parking = LevelContext.Active!.Trucks!.MiniParking;
                Assert.Same(parking.SceneObject, entry.TruckParking);
                Assert.False(parking.SceneObject.ActiveSelf);
                UnlockableManager.UnlockObject(ProgressionContent.SawmillId);
                world.Step();
                Assert.True(parking.SceneObject.ActiveInHierarchy);
                // Waits at most 60 * 15 = 900 steps for the camera. The save follows only once the
                // camera has turned, so the second world loads a game in which the parking was
                // already shown.
                world.StepUntil(() => AttentionCamera.Instance!.CurrentTarget.TargetSettings?.TargetTransform == parking.Transform, 60 * 15);
                SaveManager.ForceSave();
                world.Host.Quit();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                Boot(world);
                var parking = LevelContext.Active!.Trucks!.MiniParking;
                Assert.True(parking.SceneObject.ActiveInHierarchy);
                // Checked on each of 300 frames, because a short turn of the camera could be over
                // before a single check at the end. A camera with no target settings gives null,
                // which passes.
                for (int frame = 0; frame < 60 * 5; frame++)
                {
                    world.Step();
                    Assert.NotSame(parking.Transform, AttentionCamera.Instance!.CurrentTarget.TargetSettings?.TargetTransform);
                }
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void TheMenusSawmillRowShowsWithTheSawmillAndItsPurchaseSpeedsTheLineAndGrowsThePallet()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var sawmill = Boot(world);
        var level = LevelContext.Active!.Forest;
        var row = EngineObject.FindObjectsByType<UI_StatUpgradeItem>(includeInactive: true).Single(r => r.UpgradeAgent?.Id == ConverterContent.FirstLineUpgradeId);
        // The row's parent is what gets hidden and shown, so visibility is checked there and not
        // on the row itself.
        var holder = row.Transform.Parent!.SceneObject;
        Assert.False(holder.ActiveSelf);
        UnlockableManager.UnlockObject(ProgressionContent.SawmillId);
        level.Money.Amount = 1000;
        ((ChoppableNormal)level.Trees[0]).Health!.CurrentHealth = 0;
        world.Step(2);
        Assert.True(holder.ActiveSelf);
        Assert.Equal("锯木厂 Sawmill", row._upgradeLabelText!.Text);
        // The stone line is opened at its pad, so it has no row.
        Assert.DoesNotContain(EngineObject.FindObjectsByType<UI_StatUpgradeItem>(includeInactive: true), r => r.UpgradeAgent?.Id == ConverterContent.SecondLineUpgradeId);
        float speed = sawmill.Converter.ConvertSpeed;
        row.Upgrade();
        Assert.True(sawmill.Converter.ConvertSpeed < speed);
        Assert.Equal(24, sawmill.Converter.ConvertableCapacity);
        // The display reads stored / capacity. Nothing has been cut yet, so the purchase changes
        // only the second number.
        Assert.Equal("0 / 24", sawmill.Building.GetComponentsInChildren<Converter_CapacityDisplay>().Single()._capacityText!.Text);
    }

    [Fact]
    public void TheLibraryShowsEveryStateOfBothKindsMaskedUntilFoundAndAFoundEntryPaysItsRewardOnce()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var sawmill = Boot(world);
        var level = LevelContext.Active!.Forest;
        ((ChoppableNormal)level.Trees[0]).Health!.CurrentHealth = 0;
        world.Step(2);
        static SceneObject Named(string name) => EngineObject.FindObjectsByType<Button>(includeInactive: true).First(b => b.SceneObject.Name == name).SceneObject;
        Named("Library Button").GetComponent<Button>()!.OnClick.Invoke();
        world.Step();
        // Inactive items are left out of this search, so the count covers only what the opened
        // library shows.
        var items = EngineObject.FindObjectsByType<DiscoveryLibraryMenuItem>().ToList();
        Assert.Equal(4, items.Count); // raw and refined, of logs and of stones
        // Matched by its entry object and not by its text, since the text is what the next
        // assertions check.
        var log = items.Single(i => i.Entry == sawmill.LogDiscoveries.Data[0]);
        Assert.Equal(level.Kinds.Log.Models[0].Name, log._nameText!.Text);
        Assert.All(items.Where(i => i != log), i => Assert.Equal("???", i._nameText!.Text));
        int before = level.Money.Amount;
        log._claimButton!.OnClick.Invoke();
        // The expected sum uses the entry's own first reward, so the test holds when the amount is
        // rebalanced.
        Assert.Equal(before + sawmill.LogDiscoveries.Data[0].Rewards[0].RewardAmount, level.Money.Amount);
        Assert.True(log.IsClaimed);
        Assert.False(log._rewardParent!.ActiveSelf);
    }

    [Fact]
    public void CuttingATreeDiscoversTheLogOnceAndTheDiscoveryOutlivesARestart()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var sawmill = Boot(world);
                var level = LevelContext.Active!.Forest;
                var raised = new List<string>();
                DiscoveryManager.Instance!.ItemDiscovered += e => raised.Add(e.Name);
                Assert.False(sawmill.LogDiscoveries.Data[0].Discovered);
                // Two trees fall but the event may come only once. The list compared below would
                // hold two names if the second log raised it again.
                foreach (var tree in level.Trees.Take(2).Cast<ChoppableNormal>()) tree.Health!.CurrentHealth = 0;
                world.Step(2);
                Assert.True(sawmill.LogDiscoveries.Data[0].Discovered);
                Assert.Equal(new[] { level.Kinds.Log.Models[0].Name }, raised);
                // A pooled piece first made as a stone discovers the stone.
                Make(level.Kinds.Stone);
                // No step lies between making the piece and this check: the discovery is recorded
                // during Initialize.
                Assert.True(sawmill.StoneDiscoveries.Data[0].Discovered);
                SaveManager.ForceSave();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var sawmill = Boot(world);
                Assert.True(sawmill.LogDiscoveries.Data[0].Discovered);
                Assert.True(sawmill.StoneDiscoveries.Data[0].Discovered);
                // Data[1] is the refined stone, which was never made. It must stay undiscovered,
                // so the load restores each entry separately and not the whole kind.
                Assert.False(sawmill.StoneDiscoveries.Data[1].Discovered);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
