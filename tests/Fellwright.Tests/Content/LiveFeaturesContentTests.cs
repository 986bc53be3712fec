/*
 * Runs level 1 in a TestWorld and follows experience through to what it pays: the battle pass
 * ladder and the level-up window. Experience is given directly through XPManager, while opening,
 * claiming and closing go through the buttons' own click events. Money is noted before a claim and
 * compared after it. The waits matter, because the window opens on a delay and not at the moment
 * the level is gained.
 */
using Fellwright.Content;
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Progression;
using TaviGames.Ads;
using TaviGames.LevelUpRewards;
using TaviGames.Services;
using static Fellwright.Tests.SceneUi;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's live features as a player meets them: the battle pass from the HUD and the level-up window.</summary>
public class LiveFeaturesContentTests
{
    [Fact]
    public void TheBattlePassLadderFillsWithExperienceAndItsFirstRungPaysOnce()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        world.StepSeconds(0.5);
        Assert.NotNull(ServiceLocator.Get<IAdsService>());
        var money = Fellwright.Forest.ForestManager.GetResource(ResourceType.Money)!;
        // The first rung is reached from the start: the bubble calls.
        Assert.True(Object("Claim Bubble").ActiveSelf);

        // The first threshold in level 1's table is 60, so 30 experience fills the first rung
        // halfway, the 0.5 checked below.
        XPManager.AddXp(30, false);
        Object("Battle Pass Button").GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(Object("Battle Pass Panel").ActiveSelf);
        var manager = EngineObject.FindFirstObjectByType<BattlePassManager>()!;
        var rows = manager.ItemSets;
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, rows.Select(r => r._levelText!.Text));
        Assert.Equal(0.5f, rows[0]._fillerImage!.FillAmount, 3);
        // Nothing follows the last rung, so it has no bar to fill.
        Assert.False(rows[4]._fillerParent!.ActiveSelf);

        int before = money.Amount;
        rows[0].CeoItem!.ClaimButton!.OnClick.Invoke();
        // Clicked a second time on purpose: the money may rise by 15 only once.
        rows[0].CeoItem!.ClaimButton!.OnClick.Invoke();
        Assert.Equal(before + 15, money.Amount);
        Assert.True(rows[0].CeoItem!._claimedParent!.ActiveSelf);

        // Closing clears the ladder; reopening after a level-up shows the second rung reached and the first full.
        Object("Battle Pass Panel").GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Close").OnClick.Invoke();
        Assert.False(Object("Battle Pass Panel").ActiveSelf);
        world.Step();
        Assert.Empty(manager.ItemSets);
        // 30 and 40 make 70, past the 60 for level 2. The rungs are read from the manager again
        // below, since closing emptied the ladder that rows came from.
        XPManager.AddXp(40, false);
        Assert.Equal(2, XPManager.CurrentLevel);
        Object("Battle Pass Button").GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(1f, manager.ItemSets[0]._fillerImage!.FillAmount);
        Assert.True(manager.ItemSets[1].IsUnlocked);
        Assert.False(manager.ItemSets[2].IsUnlocked);
    }

    [Fact]
    public void TheLevelUpWindowOpensTwoSecondsAfterLevelTwoAndItsClaimPays()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        world.StepSeconds(0.5);
        var money = Fellwright.Forest.ForestManager.GetResource(ResourceType.Money)!;
        var panel = Object("Level Up Panel");
        XPManager.AddXp(60, false);
        // 1.9 seconds and then 0.2 more put the opening between 1.9 and 2.1 seconds after the
        // level was gained.
        world.StepSeconds(1.9);
        Assert.False(panel.ActiveSelf);
        world.StepSeconds(0.2);
        Assert.True(panel.ActiveSelf);
        var window = EngineObject.FindFirstObjectByType<UI_LevelUpWindow>()!;
        Assert.Equal("2", window._levelText!.Text);
        int before = money.Amount;
        panel.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Claim").OnClick.Invoke();
        Assert.Equal((before + 25, false), (money.Amount, panel.ActiveSelf));
    }

    /// <summary>Levels 2 and 3 within one delay: the window shows level 2, then level 3, and pays each once.</summary>
    [Fact]
    public void TwoLevelsAtOnceShowOneAfterTheOtherAndPayEachOnce()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        world.StepSeconds(0.5);
        var money = Fellwright.Forest.ForestManager.GetResource(ResourceType.Money)!;
        var panel = Object("Level Up Panel");
        var window = EngineObject.FindFirstObjectByType<UI_LevelUpWindow>()!;
        int before = money.Amount;
        XPManager.AddXp(60 + 200, false); // both thresholds in one gain
        world.StepSeconds(2.1);
        Assert.Equal(3, XPManager.CurrentLevel);
        // The player is already at level 3, yet the window must start with level 2, or that reward
        // would be passed over.
        Assert.Equal((true, "2"), (panel.ActiveSelf, window._levelText!.Text));
        var claim = panel.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Claim");
        claim.OnClick.Invoke();
        Assert.Equal((before + 25, false), (money.Amount, panel.ActiveSelf));
        world.StepSeconds(2.1);
        Assert.Equal((true, "3"), (panel.ActiveSelf, window._levelText.Text));
        claim.OnClick.Invoke();
        // The second claim adds 50 to the first 25, which makes 75. Three seconds is longer than
        // the window's delay, so a third opening would show here.
        world.StepSeconds(3);
        Assert.Equal((before + 75, false), (money.Amount, panel.ActiveSelf));
    }
}
