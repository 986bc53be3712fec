using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Bench;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Content;

/// <summary>Level 1 played from a fresh start with the joystick alone: cut, vacuum, carry, sell, buy.</summary>
public class PlayThroughTests
{
    /// <summary>
    /// From nothing and with nothing given: wood to the truck, the speed upgrade bought with the
    /// menu's own button, the sawmill bought on its pad and fed, its planks sold, the quests
    /// claimed, until the first assistant is hired with what was earned. The scripted player is the
    /// economy bench's; its firsts come within the goals a new player is promised (a person is slower).
    /// Level 2 is played the same way from its own first visit, on its own table's prices and kinds.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ANewPlayerEarnsEverythingFromNothingAndHiresTheFirstAssistantWithinEightMinutes(int levelNumber)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        if (levelNumber == 2) SceneUi.EnterSecondLevel(world);
        var pilot = new LevelPilot(world);
        Assert.Equal(levelNumber, pilot.Context.DatabaseId);
        Assert.Equal(0, pilot.Money.Amount);
        var m = NewPlayerRun.Play(pilot, maxSeconds: 600);
        Assert.True(m.FirstCut < m.FirstMoney && m.FirstMoney <= m.FirstUpgrade && m.FirstUpgrade < m.Sawmill && m.Sawmill < m.FirstAssistant, m.ToString());
        Assert.InRange(m.FirstMoney!.Value, 0, 60);
        Assert.InRange(m.FirstUpgrade!.Value, 0, 180);
        Assert.InRange(m.FirstAssistant!.Value, 0, 480);
        var assistant = pilot.Context.Crew!.Assistants[0];
        Assert.True(assistant.SceneObject.ActiveInHierarchy);
        // What was sold and bought was the level's own: its kinds, its prices.
        Assert.Equal(pilot.Context.Table.Kinds.Log.Id, pilot.Level.Kinds.Log.Id);
        Console.WriteLine("level " + levelNumber + ": " + m);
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
                pilot.CutAndVacuum();
                pilot.GoTo(LevelContext.Active!.Forest.PilePosition, 1.2f);
                pilot.WaitUntil(() => pilot.Carried >= 5, 20); // the first order is five pieces
                pilot.Sell();
                int earned = pilot.Money.Amount;
                Assert.True(earned > 0);
                // Back for a second load, and to the pad with the money, quitting while coins fly into it.
                pilot.GoTo(LevelContext.Active!.Forest.PilePosition, 1.2f);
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
        var sawmill = LevelContext.Active!.Mill!;
        var crew = LevelContext.Active!.Crew!;
        var buyers = LevelContext.Active!.Trucks!;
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
                pilot.GoTo(LevelTable.V(LevelContext.Active!.Table.Base.AssistantPad), 0.3f);
                pilot.WaitUntil(() => UnlockableManager.IsObjectUnlocked(Fellwright.Content.Logistics.AssistantContent.FirstAssistantId), 15);

                pilot.CutAndVacuum(trees: 2);
                pilot.GoTo(LevelContext.Active!.Forest.PilePosition, 1.2f);
                // The assistant shares the pile: a back of eight, or what it left.
                pilot.WaitUntil(() => pilot.Carried >= 8 || pilot.Carried > 0 && !pilot.Level.Entrance.HasObject, 20);
                pilot.GoTo(LevelContext.Active!.Mill!.ReceiverZoneAt, 0.5f);
                pilot.WaitUntil(() => LevelContext.Active!.Mill!.FirstLine.ConvertingResources.Count > 0, 20);
                // Long enough for the assistant to be carrying planks towards the truck.
                var helper = LevelContext.Active!.Crew!.Assistants[0];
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
