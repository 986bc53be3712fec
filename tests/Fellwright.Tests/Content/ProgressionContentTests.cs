/*
 * Plays level 1's progression through its scene objects and checks the labels, amounts and
 * unlocked objects that result. Each test boots a world and then acts as the player would, by
 * invoking button clicks or by standing the player on a payment pad. Time is stepped between an
 * action and its check wherever coins, panels or building stages need frames to finish. The
 * sawmill test runs two worlds one after the other on the same data folder, so what the first one
 * saved is what the second one must show.
 */
using Fellwright.Logistics;
using Fellwright.App;
using Fellwright.Content;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Model;
using SaveSystem;
using TaviGames.CombatSystem;
using static Fellwright.Tests.SceneUi;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's progression as a player meets it: the speed upgrade, the experience bar, the sawmill pad and the log yard, the map, the rating panel.</summary>
public class ProgressionContentTests
{
    /// <summary>
    /// Runs the game for 1.5 seconds after its start, so the tests look up scene objects and
    /// resources in a level that is already running.
    /// </summary>
    private static void Boot(TestWorld world)
    {
        world.StartGame();
        world.StepSeconds(1.5);
    }

    private static TextLabel Label(string name) => Object(name).GetComponent<TextLabel>()!;

    /// <summary>
    /// Buys the speed upgrade four times, from 5 to 9 m/s. The first three purchases bring 20
    /// experience each, so the bar goes 20/60, 40/60 and then to level 2. The rating panel is still
    /// hidden after the second purchase and open after the third, at 8 m/s, which is the fourth
    /// speed level counting the first.
    /// </summary>
    [Fact]
    public void BuyingSpeedWithMoneyRaisesTheLevelAndTheBarAndTheRatingPanelComesAtTheFourthLevel()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        Boot(world);
        var row = SpeedRow();
        var player = Fellwright.Forest.ForestManager.Player!;
        var speed = player.GetComponent<Unit>()!.GetStat<float>(UnitStatType.MoveSpeed)!;
        // The variable is called logs but holds the Money resource, which pays for the upgrades.
        var logs = Fellwright.Forest.ForestManager.GetResource(ResourceType.Money)!;
        Assert.Equal(("速度 Speed", "5 m/s", "40", false), (Text(row._upgradeLabelText), Text(row._upgradeLevelText), Text(row.ResourceCostText), row.Button!.Interactable));
        Assert.Equal(("LVL1", "0/60"), (Label("XP Level").Text, Label("XP Progress").Text));
        Assert.Equal(5f, speed.Value);
        // The bursts joined the level's one effect registry.
        Assert.Single(EngineObject.FindObjectsByType<Fellwright.Game.Framework.PlayableManager>());
        Assert.NotNull(Fellwright.Game.Framework.PlayableManager.GetPool(ProgressionContent.UpgradeBurstId));
        Assert.NotNull(Fellwright.Game.Framework.PlayableManager.GetPool(ProgressionContent.GrowBurstId));

        // Setting the amount is enough to enable the row: the next line checks it without a step
        // in between.
        logs.Amount = 2000;
        Assert.True(row.Button.Interactable);
        row.Button.OnClick.Invoke();
        world.Step();
        Assert.Equal(("6 m/s", "300"), (Text(row._upgradeLevelText), Text(row.ResourceCostText)));
        // The first upgrade costs 40, so 2000 becomes 1960, and the stat itself has to follow the
        // label to 6.
        Assert.Equal((6f, 1960), (speed.Value, logs.Amount));
        Assert.Equal("20/60", Label("XP Progress").Text);
        Assert.True(Object("Container").ActiveSelf);

        row.Button.OnClick.Invoke();
        Assert.Equal("40/60", Label("XP Progress").Text);
        var ratePanel = Object("Rate Us Panel");
        Assert.False(ratePanel.ActiveSelf);
        row.Button.OnClick.Invoke();
        // Level 2 reached: this map holds no more, so the bar is full and gain stops.
        Assert.Equal(("LVL2", "MAX"), (Label("XP Level").Text, Label("XP Progress").Text));
        Assert.False(XPManager.CanIncreaseXP);
        Assert.True(ratePanel.ActiveSelf);
        Assert.Equal(8f, speed.Value);

        // 500 is too little for the last upgrade and 1000 is enough, so its price has to stay
        // between the two for this part to hold.
        logs.Amount = 500;
        Assert.False(row.Button.Interactable);
        logs.Amount = 1000;
        row.Button.OnClick.Invoke();
        Assert.Equal(("速度 Speed", "9 m/s", "MAX", false), (Text(row._upgradeLabelText), Text(row._upgradeLevelText), Text(row.ResourceCostText), row.Button.Interactable));
        // The container appeared with the first gain and has to be hidden again five seconds after
        // the last purchase.
        world.StepSeconds(5);
        Assert.False(Object("Container").ActiveSelf);
    }

    /// <summary>
    /// Inactive objects are searched too, so the row is found even while its menu is closed. Single
    /// makes the test fail if no row, or more than one, carries the walk speed upgrade.
    /// </summary>
    private static Fellwright.Progression.UI_StatUpgradeItem SpeedRow() =>
        EngineObject.FindObjectsByType<Fellwright.Progression.UI_StatUpgradeItem>(includeInactive: true).Single(r => r.UpgradeAgent?.Id == ProgressionContent.WalkSpeedId);

    /// <summary>
    /// A missing label gives null, so the comparison fails with readable values instead of a null
    /// reference exception.
    /// </summary>
    private static string? Text(TextLabel? label) => label?.Text;

    [Fact]
    public void PayingThePadBuildsTheSawmillWhoseYardGrowsInPaidStagesAndAllIsKept()
    {
        string data = TestWorld.NewDataPath();
        // Filled in by the first world and compared in the second, so both are declared outside
        // the two using blocks.
        int left, paid;
        try
        {
            // A using block rather than a declaration, so this world is disposed before the second
            // one opens the same folder.
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                Boot(world);
                var logs = Fellwright.Forest.ForestManager.GetResource(ResourceType.Money)!;
                var player = Fellwright.Forest.ForestManager.Player!;
                var sawmill = Object("Sawmill");
                var yard = Object("Log Yard");
                Assert.False(sawmill.ActiveSelf);
                Assert.False(yard.ActiveSelf);
                Assert.True(Object("Sawmill Site").ActiveSelf);

                // The extra 150 is what remains once the sawmill is paid; it funds the yard's
                // first stage and part of the second.
                int start = LevelContext.Active!.Table.Base.SawmillPrice + 150;
                logs.Amount = start;
                var pad = Object("Sawmill Site").GetComponentInChildren<BasicResourceObjectCollector>()!;
                player.Transform.Position = pad.Transform.Position with { Y = 0.05f };
                world.StepSeconds(1.3);
                // Paid at the pull, credited as the coins land.
                Assert.True(pad.PendingValue > 0);
                // No money may vanish in flight: what the wallet lost equals what the pad holds
                // plus what is still on its way.
                Assert.Equal(start, logs.Amount + pad.CurrentValueIncludingPending);
                world.StepSeconds(1.2);
                Assert.True(UnlockableManager.IsObjectUnlocked(ProgressionContent.SawmillId));
                Assert.True(sawmill.ActiveSelf);
                Assert.True(yard.ActiveSelf);
                Assert.False(Object("Sawmill Site").ActiveSelf);
                Assert.Equal(150, logs.Amount);
                // The sawmill's experience.
                Assert.Equal("30/60", Label("XP Progress").Text);

                var stages = yard.GetComponent<BasicUpgradableObject>()!;
                // The index counts from 0, so paying one stage gives index 1, which shows Pile 2
                // in place of Pile 1.
                Assert.Equal(0, stages.CurrentUpgradeIndex);
                var stagePad = yard.GetComponentsInChildren<BasicResourceObjectCollector>().Single();
                player.Transform.Position = stagePad.Transform.Position with { Y = 0.05f };
                world.StepSeconds(2);
                Assert.Equal(1, stages.CurrentUpgradeIndex);
                Assert.True(Object("Pile 2").ActiveSelf);
                Assert.False(Object("Pile 1").ActiveSelf);
                // The next stage's pad lies where the last one did, so the player is paying it now.
                var next = yard.GetComponentsInChildren<BasicResourceObjectCollector>().Single();
                Assert.NotSame(stagePad, next);
                // Waits for money to be in flight, so that the save catches a payment that has
                // left the wallet but not yet landed.
                world.StepUntil(() => next.PendingValue > 0);
                SaveManager.ForceSave();
                left = logs.Amount;
                // What flies at the save counts as paid.
                paid = next.CurrentValueIncludingPending;
                // Of the 150, the first yard stage took its table price and the second pad has
                // taken the paid part; the rest must still be in the wallet.
                Assert.Equal(150 - LevelContext.Active!.Table.Base.LogYardPrices[0] - paid, left);
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                Boot(world);
                Assert.True(Object("Sawmill").ActiveSelf);
                Assert.False(Object("Sawmill Site").ActiveSelf);
                Assert.Equal(1, Object("Log Yard").GetComponent<BasicUpgradableObject>()!.CurrentUpgradeIndex);
                Assert.True(Object("Pile 2").ActiveSelf);
                Assert.Equal(left, Fellwright.Forest.ForestManager.GetResource(ResourceType.Money)!.Amount);
                // Here the plain current value is compared: what was in flight at the save must
                // come back as landed, neither lost nor handed back to the wallet.
                Assert.Equal(paid, Object("Log Yard").GetComponentsInChildren<BasicResourceObjectCollector>().Single().CurrentValue);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void TheMapOffersThisLevelAndShowsTheNextAsComing()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        Boot(world);
        Object("Map Button").GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(Object("Map Panel").ActiveSelf);
        var buttons = EngineObject.FindObjectsByType<Fellwright.Progression.MapButton>();
        // Puts a button's three visible states into one string, so level 2, locked and with its
        // mask on, reads "关卡2 locked Soon".
        string Shown(int level)
        {
            var b = buttons.Single(m => m.LevelToLoad == level);
            return b._levelName!.Text + (b._button!.Interactable ? " open" : " locked") + (b._blockedMask!.ActiveSelf ? " Soon" : "");
        }
        Assert.Equal(("关卡1 open", "关卡2 locked Soon"), (Shown(1), Shown(2)));
        // This level's button just closes the map.
        buttons.Single(b => b.LevelToLoad == 1)._button!.OnClick.Invoke();
        world.Step(10);
        Assert.False(Object("Map Panel").ActiveSelf);
        // The scene and the active level are checked too, since closing the panel alone would not
        // show that the player stayed in the level.
        Assert.Equal(("S_Level_1", 1), (SceneManager.GetActiveScene().Name, LevelManager.GetActiveLevel()));
    }
}
