using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using Fellwright.Progression;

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
            var tree = pilot.Level.Trees.Where(t => t.IsAlive() && !t.IsDead)
                .OrderBy(t => Vector3.DistanceSquared(t.Transform.Position, pilot.Driven.Position)).First();
            pilot.PushUntil(() => tree.Transform.Position, () => !tree.IsAlive() || tree.IsDead, 60);
            pilot.Level.Modes.ToggleState(1);
            pilot.PushUntil(() =>
            {
                var at = pilot.Driven.Position;
                var nearest = floor.ChoppedResources.OrderBy(p => Vector3.DistanceSquared(p.Transform.Position, at)).FirstOrDefault();
                return nearest?.Transform.Position ?? at;
            }, () => floor.ChoppedResources.Count == 0, 60);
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
        world.StartGame();
        var pilot = new LevelPilot(world);
        double start = Time.ElapsedTime;
        Assert.Equal(0, pilot.Money.Amount);
        var menu = Object("Upgrade Menu");
        var rows = EngineObject.FindObjectsByType<UI_StatUpgradeItem>(includeInactive: true).Where(r => r.Transform.IsChildOf(menu.Transform)).ToArray();
        while (!rows.Any(r => r.UpgradeAgent is { IsMaxLevel: false, CanAffordUpgrade: true })) Trip(pilot, world);
        Assert.True(pilot.Money.Amount > 0);

        // The menu from its HUD button; the first row the money covers is bought with its own button.
        Tap(world, Object("Upgrades Button"));
        world.StepSeconds(0.5);
        var row = EngineObject.FindObjectsByType<UI_StatUpgradeItem>().First(r => r.Button!.Interactable);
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

    private static SceneObject Object(string name)
    {
        static IEnumerable<SceneObject> All(SceneObject o) => new[] { o }.Concat(o.Transform.Children.SelectMany(c => All(c.SceneObject)));
        return SceneManager.GetActiveScene().RootObjects.SelectMany(All).First(o => o.Name == name);
    }

    private static void Tap(TestWorld world, SceneObject target)
    {
        Canvas.ForceUpdateCanvases();
        var r = RectTransformUtility.ScreenRect(target.RectTransform!);
        var point = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        InputFeed.PointerDown(0, point);
        world.Step();
        InputFeed.PointerUp(0, point);
        world.Step();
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
}
