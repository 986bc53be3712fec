using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using Fellwright.Progression;
using static Fellwright.Tests.SceneUi;

namespace Fellwright.Tests.Content;

/// <summary>Level 1 played from a fresh start with the joystick alone: cut, vacuum, carry, sell, buy.</summary>
public class PlayThroughTests
{
    private static readonly Vector3 GateIn = new(0f, 0f, -1.2f);
    private static readonly Vector3 GateOut = new(0f, 0f, 2.6f);

    /// <summary>Into the forest, fell the nearest standing trees and vacuum what they dropped, and back out to the base.</summary>
    private static void CutAndVacuum(LevelPilot pilot, TestWorld world, int trees = 1)
    {
        pilot.PushUntil(() => GateIn, () => pilot.Tractor.IsActive, 20);
        var floor = ChoppablesManager.Instance!;
        for (int i = 0; i < trees; i++)
        {
            pilot.Level.Modes.ToggleState(0);
            // The nearest standing tree; one the tractor cannot get at (another trunk or a rock in the way) is left for the next.
            bool felled = false;
            foreach (var tree in pilot.Level.Trees.Where(t => t.IsAlive() && !t.IsDead)
                .OrderBy(t => Vector3.DistanceSquared(t.Transform.Position, pilot.Driven.Position)).Take(4).ToList())
            {
                if (felled = pilot.TryPushUntil(() => tree.Transform.Position, () => !tree.IsAlive() || tree.IsDead, 20)) break;
            }
            Assert.True(felled, "no reachable tree near the tractor at " + pilot.Driven.Position);
            pilot.Level.Modes.ToggleState(1);
            // A piece rolled against a trunk may stay out of the cone; what the vacuum got is enough for the trip.
            pilot.TryPushUntil(() => pilot.NearestPiece(floor), () => floor.ChoppedResources.Count == 0, 40);
        }
        world.StepSeconds(1);
        pilot.GoTo(GateOut with { Z = 6f }, 1f, 60);
        pilot.PushUntil(() => GateOut, () => !pilot.Tractor.IsActive, 20);
        world.StepSeconds(0.6);
    }

    /// <summary>One round of a new player: two trees, the pile onto the back, the back onto the truck's parking, and the money pile.</summary>
    private static void Trip(LevelPilot pilot, TestWorld world)
    {
        CutAndVacuum(pilot, world, trees: 2);
        pilot.GoTo(Level1Forest.PilePosition, 1.2f);
        pilot.WaitUntil(() => !pilot.Level.Entrance.HasObject || pilot.Carried >= pilot.Player.StackCapacity, 20);
        pilot.GoTo(Fellwright.Content.Logistics.TruckContent.ParkingZone with { Y = 0f }, 0.8f);
        pilot.WaitUntil(() => pilot.Carried == 0, 60);
        pilot.GoTo(Fellwright.Content.Logistics.TruckContent.MoneyPile, 0.6f);
        world.StepSeconds(1.5);
    }

    /// <summary>
    /// From nothing: trips until the menu offers a purchase, which is bought with the menu's own
    /// button; then trips until the first assistant's pad can be paid. A new player, slower than
    /// this one, should get there within about three and ten minutes.
    /// </summary>
    [Fact]
    public void ANewPlayerEarnsMoneyFromNothingBuysAnUpgradeAndThenHiresTheFirstAssistant()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        // One layout of the generated forest and one run of orders, so the scripted thumb meets the same level every time.
        Rng.InitState(20);
        world.StartGame();
        var pilot = new LevelPilot(world);
        double start = Time.ElapsedTime;
        Assert.Equal(0, pilot.Money.Amount);
        var menu = Object("Upgrade Menu");
        // The walker's own rows: speed and capacity.
        var rows = EngineObject.FindObjectsByType<UI_StatUpgradeItem>(includeInactive: true)
            .Where(r => r.Transform.IsChildOf(menu.Transform) && r.UpgradeAgent?.Id is Fellwright.Content.Progression.ProgressionContent.WalkSpeedId or Fellwright.Content.Menus.UpgradeMenuContent.CapacityId)
            .ToArray();
        while (!rows.Any(r => r.UpgradeAgent is { IsMaxLevel: false, CanAffordUpgrade: true })) Trip(pilot, world);
        Assert.True(pilot.Money.Amount > 0);

        // The menu from its HUD button; the first row the money covers is bought with its own button.
        Tap(world, Object("Upgrades Button"));
        world.StepSeconds(0.5);
        var row = rows.First(r => r.Button!.Interactable);
        var agent = row.UpgradeAgent!;
        int level = agent.CurrentUpgradeLevel, money = pilot.Money.Amount, price = agent.NextUpgradePrice!.Value.Amount;
        Tap(world, row.Button!.SceneObject);
        Assert.Equal(level + 1, agent.CurrentUpgradeLevel);
        Assert.Equal(money - price, pilot.Money.Amount);
        double firstUpgrade = Time.ElapsedTime - start;
        Assert.InRange(firstUpgrade, 0, 180);
        Tap(world, menu.Transform.Find("Window/Close")!.SceneObject);
        world.StepSeconds(0.5);

        while (pilot.Money.Amount < Fellwright.Content.Logistics.CollectorContent.AssistantPrice) Trip(pilot, world);
        pilot.GoTo(Fellwright.Content.Logistics.CollectorContent.AssistantPadAt, 0.3f);
        pilot.WaitUntil(() => UnlockableManager.IsObjectUnlocked(Fellwright.Content.Logistics.AssistantContent.FirstAssistantId), 20);
        double hired = Time.ElapsedTime - start;
        Assert.InRange(hired, firstUpgrade, 600);
        var assistant = Fellwright.Content.Logistics.AssistantContent.Last!.Assistants[0];
        Assert.True(assistant.SceneObject.ActiveInHierarchy);
        Console.WriteLine("first upgrade after " + firstUpgrade.ToString("0") + " s, first assistant after " + hired.ToString("0") + " s");
    }

    /// <summary>Unloads at the truck's parking, then walks onto the money pile the truck pays onto.</summary>
    private static void Sell(LevelPilot pilot)
    {
        pilot.GoTo(Fellwright.Content.Logistics.TruckContent.ParkingZone with { Y = 0f }, 0.8f);
        pilot.WaitUntil(() => pilot.Carried == 0, 40);
        int before = pilot.Money.Amount;
        pilot.GoTo(Fellwright.Content.Logistics.TruckContent.MoneyPile, 0.6f);
        pilot.WaitUntil(() => pilot.Money.Amount > before, 40);
    }

    /// <summary>What a player would miss after a restart.</summary>
    private static string Snapshot(LevelPilot pilot)
    {
        var pad = EngineObject.FindObjectsByType<Fellwright.Logistics.BasicResourceObjectCollector>(includeInactive: true)
            .Single(c => c.SceneObject.Transform.Parent?.SceneObject.Name == "Sawmill Site");
        var xp = ForestManager.Instance!.SceneObject.GetComponent<XPManager>();
        return string.Join(" | ",
            "money " + pilot.Money.Amount,
            "carried " + pilot.Carried,
            "pile " + pilot.Level.Entrance.Stack!.ObjectCount(),
            "pad " + pad.CurrentValue,
            "first tree felled " + (!pilot.Level.Trees[0].IsAlive() || pilot.Level.Trees[0].IsDead),
            "floor " + ChoppablesManager.Instance!.ChoppedResources.Count,
            "sawmill " + UnlockableManager.IsObjectUnlocked(Fellwright.Content.Progression.ProgressionContent.SawmillId));
    }

    [Fact]
    public void APlayerWhoQuitsMidWayFindsEverythingAsTheyLeftItWithCoinsInFlightCountedAsPaid()
    {
        string data = TestWorld.NewDataPath();
        string before;
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                Rng.InitState(20);
                world.StartGame();
                var pilot = new LevelPilot(world);
                CutAndVacuum(pilot, world);
                pilot.GoTo(Level1Forest.PilePosition, 1.2f);
                pilot.WaitUntil(() => pilot.Carried >= 5, 20); // the first order is five pieces
                Sell(pilot);
                int earned = pilot.Money.Amount;
                Assert.True(earned > 0);
                // Back for a second load, and to the pad with the money, quitting while coins fly into it.
                pilot.GoTo(Level1Forest.PilePosition, 1.2f);
                pilot.WaitUntil(() => pilot.Carried >= 2, 20);
                var pad = EngineObject.FindObjectsByType<Fellwright.Logistics.BasicResourceObjectCollector>()
                    .Single(c => c.SceneObject.Transform.Parent?.SceneObject.Name == "Sawmill Site");
                pilot.GoTo(pad.Transform.Position, 0.3f);
                pilot.WaitUntil(() => pad.PendingValue > 0, 5);
                Assert.True(pilot.Money.Amount < earned);
                SaveSystem.SaveManager.ForceSave();
                before = Snapshot(pilot).Replace("pad " + pad.CurrentValue, "pad " + pad.CurrentValueIncludingPending, StringComparison.Ordinal);
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                Rng.InitState(20);
                world.StartGame();
                var pilot = new LevelPilot(world);
                Assert.Equal(before, Snapshot(pilot));
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>Every piece and coin of the base, where it lies, and what was bought.</summary>
    private static string BaseSnapshot(LevelPilot pilot)
    {
        var sawmill = Fellwright.Content.Logistics.ConverterContent.Last!;
        var crew = Fellwright.Content.Logistics.AssistantContent.Last!;
        var buyers = Fellwright.Content.Logistics.TruckContent.Last!;
        return string.Join(" | ",
            "money " + pilot.Money.Amount,
            "carried " + pilot.Carried,
            "pile " + pilot.Level.Entrance.Stack!.ObjectCount(),
            // A line picks up again where it stood, and a truck's unpaid load waits on its parking's pile: counted together.
            "in the sawmill " + (sawmill.Receiver.ObjectCount + sawmill.FirstLine.ConvertingResources.Count + (sawmill.Giver.Stack?.ObjectCount() ?? 0)),
            "crew " + string.Join(",", crew.Assistants.Select(a => a.SceneObject.ActiveInHierarchy ? (a.Stack?.ObjectCount() ?? 0).ToString() : "-")),
            // A load already paid for rides away with the truck: only a loading truck's pieces are still the player's.
            "at the truck " + ((buyers.Truck.IsReady ? buyers.Truck.TruckStack?.ObjectCount() ?? 0 : 0) + (buyers.Parking.Stack?.ObjectCount() ?? 0)),
            "coins " + (buyers.Money.ResourceStack?.ObjectCount() ?? 0),
            "bought " + UnlockableManager.IsObjectUnlocked(Fellwright.Content.Progression.ProgressionContent.SawmillId)
                + "," + UnlockableManager.IsObjectUnlocked(Fellwright.Content.Logistics.AssistantContent.FirstAssistantId));
    }

    /// <summary>
    /// A player some way in buys the sawmill and the first assistant at their pads, feeds the sawmill
    /// and quits while the crew works: every log, plank and coin is where it was, nothing twice.
    /// </summary>
    [Fact]
    public void TheBaseAtWorkComesBackAsItWasLeft()
    {
        string data = TestWorld.NewDataPath();
        string before;
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                Rng.InitState(20);
                world.StartGame();
                var pilot = new LevelPilot(world);
                pilot.Money.Amount = 2000;
                var site = EngineObject.FindObjectsByType<Fellwright.Logistics.BasicResourceObjectCollector>()
                    .Single(c => c.SceneObject.Transform.Parent?.SceneObject.Name == "Sawmill Site");
                pilot.GoTo(site.Transform.Position, 0.3f);
                pilot.WaitUntil(() => UnlockableManager.IsObjectUnlocked(Fellwright.Content.Progression.ProgressionContent.SawmillId), 10);
                pilot.GoTo(Fellwright.Content.Logistics.CollectorContent.AssistantPadAt, 0.3f);
                pilot.WaitUntil(() => UnlockableManager.IsObjectUnlocked(Fellwright.Content.Logistics.AssistantContent.FirstAssistantId), 15);

                CutAndVacuum(pilot, world, trees: 2);
                pilot.GoTo(Level1Forest.PilePosition, 1.2f);
                // The assistant shares the pile: a back of eight, or what it left.
                pilot.WaitUntil(() => pilot.Carried >= 8 || pilot.Carried > 0 && !pilot.Level.Entrance.HasObject, 20);
                pilot.GoTo(Fellwright.Content.Logistics.ConverterContent.ReceiverZoneAt, 0.5f);
                pilot.WaitUntil(() => Fellwright.Content.Logistics.ConverterContent.Last!.FirstLine.ConvertingResources.Count > 0, 20);
                // Long enough for the assistant to be carrying planks towards the truck.
                var helper = Fellwright.Content.Logistics.AssistantContent.Last!.Assistants[0];
                world.StepUntil(() => helper.HasObject(), 60 * 20);
                SaveSystem.SaveManager.ForceSave();
                before = BaseSnapshot(pilot);
                Assert.Contains("bought True,True", before, StringComparison.Ordinal);
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                // Looked at on the level's first frames, before the crew has moved anything.
                Fellwright.Platform.Ads.AdMediationSdk.Simulation.FillInterstitial = false;
                SceneManager.LoadScene(0);
                world.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_1", 900);
                world.Step(2);
                var pilot = new LevelPilot(world);
                Assert.Equal(before, BaseSnapshot(pilot));
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
