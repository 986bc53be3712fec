using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Menus;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Progression;
using SaveSystem;
using TaviGames.CombatSystem;
using static Fellwright.Tests.SceneUi;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's upgrade menu as a player uses it: tap the HUD button, read the rows, buy, and be told what is missing.</summary>
public class UpgradeMenuContentTests
{
    private static UI_StatUpgradeItem Row(string id) =>
        EngineObject.FindObjectsByType<UI_StatUpgradeItem>(includeInactive: true).Single(r => r.UpgradeAgent?.Id == id);

    private static string? Text(TextLabel? label) => label?.Text;

    /// <summary>
    /// Every upgrade of the tractor's and the player's menus, bought level by level on the built level:
    /// each purchase must reach the stat the game reads (a stat wired to another asset takes the money
    /// and changes nothing).
    /// </summary>
    [Theory]
    [InlineData(Fellwright.Content.Menus.TractorUpgradeContent.SawId, true, UnitStatType.AttackDamage, "10 14 19 25 32")]
    [InlineData(Fellwright.Content.Menus.TractorUpgradeContent.VacuumId, true, UnitStatType.VacuumRadius, "9.5 11 12.5 14 16")]
    [InlineData(ProgressionContent.WalkSpeedId, false, UnitStatType.MoveSpeed, "5 6 7 8 9")]
    [InlineData(UpgradeMenuContent.CapacityId, false, UnitStatType.StackCapacity, "20 25 30 40 50")]
    public void EveryPurchaseChangesTheStatItsCarrierReads(string upgradeId, bool tractor, UnitStatType type, string values)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        world.StepSeconds(1.5);
        var unit = (tractor ? (Component)Fellwright.Forest.ForestManager.Tractor! : Fellwright.Forest.ForestManager.Player!).GetComponent<Unit>()!;
        double Read() => type is UnitStatType.AttackDamage or UnitStatType.StackCapacity ? unit.GetStat<int>(type)!.Value : unit.GetStat<float>(type)!.Value;
        var expected = values.Split(' ').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var agent = Row(upgradeId).UpgradeAgent!;
        var money = Fellwright.Forest.ForestManager.GetResource(ResourceType.Money)!;
        Assert.Equal(expected[0], Read(), 3);
        for (int level = 1; level < expected.Length; level++)
        {
            money.Amount = 100_000;
            agent.Upgrade();
            Assert.Equal(level + 1, agent.CurrentUpgradeLevel);
            Assert.Equal(expected[level], Read(), 3);
        }
        Assert.True(agent.IsMaxLevel);
    }

    [Fact]
    public void TheHudOpensTheMenuWhoseRowsBuySpeedAndCapacityAndNameWhatIsMissing()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                world.StartGame();
                world.StepSeconds(1.5);
                var panel = Object("Upgrade Menu");
                Assert.False(panel.ActiveSelf);
                Tap(world, Object("Upgrades Button"));
                world.StepSeconds(0.5);
                Assert.True(panel.ActiveSelf);

                var speed = Row(ProgressionContent.WalkSpeedId);
                var capacity = Row(UpgradeMenuContent.CapacityId);
                var carrier = Fellwright.Forest.ForestManager.Player!;
                var logs = Fellwright.Forest.ForestManager.GetResource(ResourceType.Money)!;
                Assert.Equal(("容量 Capacity", "20 logs", "100", "20 logs > 25 logs"),
                    (Text(capacity._upgradeLabelText), Text(capacity._upgradeLevelText), Text(capacity.ResourceCostText), Text(capacity.SceneObject.Transform.Find("Effect")!.SceneObject.GetComponent<TextLabel>())));
                Assert.Equal("5 m/s > 6 m/s", Text(speed.SceneObject.Transform.Find("Effect")!.SceneObject.GetComponent<TextLabel>()));
                Assert.Equal(20, carrier.StackCapacity);

                // Nothing to pay with: the tap names the missing resource and buys nothing.
                logs.Amount = 3;
                var warning = panel.Transform.Find("Window/Not Enough")!.SceneObject;
                Tap(world, capacity.Button!.SceneObject);
                Assert.True(warning.ActiveSelf);
                Assert.Equal("Not Enough Money", Text(warning.Transform.Find("Text")!.SceneObject.GetComponent<TextLabel>()));
                Assert.Equal((1, 3), (capacity.UpgradeAgent!.CurrentUpgradeLevel, logs.Amount));
                world.StepSeconds(UpgradeMenuContent.WarningSeconds + 0.5);
                Assert.False(warning.ActiveSelf);

                // Paid: the stat changes at once, and the purchase that leaves the next level unaffordable does not warn.
                logs.Amount = 102;
                Tap(world, capacity.Button.SceneObject);
                Assert.Equal((2, 2, 25), (capacity.UpgradeAgent.CurrentUpgradeLevel, logs.Amount, carrier.StackCapacity));
                Assert.Equal(("25 logs", "250", false), (Text(capacity._upgradeLevelText), Text(capacity.ResourceCostText), capacity.Button.Interactable));
                Assert.False(warning.ActiveSelf);

                Tap(world, panel.Transform.Find("Window/Close")!.SceneObject);
                world.StepSeconds(0.5);
                Assert.False(panel.ActiveSelf);
                SaveManager.ForceSave();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                world.StartGame();
                world.StepSeconds(1.5);
                Assert.Equal(2, Row(UpgradeMenuContent.CapacityId).UpgradeAgent!.CurrentUpgradeLevel);
                Assert.Equal(25, Fellwright.Forest.ForestManager.Player!.StackCapacity);
                Assert.Equal(2, Fellwright.Forest.ForestManager.GetResource(ResourceType.Money)!.Amount);
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
