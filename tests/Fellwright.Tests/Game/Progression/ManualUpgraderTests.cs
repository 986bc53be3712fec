/*
 * Tests a button that buys several upgrades in one go, once only, for the sum of their prices. Add
 * registers a Build callback that creates the button, price label and ManualUpgrader, so its Setup
 * is filled when the fixture starts. The tests then set the money, press the button, and compare
 * upgrade levels, remaining money and the saved used mark. Between them they cover a sum that is
 * not affordable, a restart, an unknown id and a price of zero.
 */
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Tests.Game.Model;
using SaveSystem;

namespace Fellwright.Tests.Game.Progression;

public class ManualUpgraderTests
{
    private sealed class Setup
    {
        public ManualUpgrader Upgrader = null!;
        public Button Button = null!;
        public SceneObject Target = null!;
        public TextLabel Price = null!;
    }

    /// <summary>A one-shot button over speed (next 100) and power (next 50), inside the object it hides.</summary>
    private static Setup Add(ProgressFixture f, params string[] ids)
    {
        // Returned before its fields are set. The callback writes into this same object when the
        // scene is built, so tests must call f.Start() before reading it.
        var s = new Setup();
        f.Build += _ =>
        {
            s.Target = new SceneObject("Offer", rect: true);
            s.Button = s.Target.CreateChild("Button", rect: true).AddComponent<Button>();
            s.Price = s.Target.CreateChild("Price", rect: true).AddComponent<TextLabel>();
            s.Upgrader = s.Target.AddComponent<ManualUpgrader>();
            s.Upgrader._upgradeIds = (ids.Length == 0 ? new[] { "speed", "power" } : ids).Select(id => new UpgradeIdsDropDown(f.Group, id)).ToArray();
            s.Upgrader._manualUpgradeButton = s.Button;
            s.Upgrader._saveKey = "manual_upgrader_offer";
            s.Upgrader._targetObjectToDisable = s.Target.Transform;
            s.Upgrader._priceText = s.Price;
        };
        return s;
    }

    /// <summary>
    /// True only when a mark exists in database 1 and holds true; a missing mark reads as false.
    /// The key must equal the _saveKey given in Add.
    /// </summary>
    private static bool SavedUsed() => SaveManager.TryDownload("manual_upgrader_offer", out bool used, 1) && used;

    /// <summary>
    /// The prices 100 and 50 add up to 150. An amount of 120 covers either price alone but not
    /// both, 149 is one short, and 150 is exactly enough.
    /// </summary>
    [Theory]
    [InlineData(120, false)]
    [InlineData(149, false)]
    [InlineData(150, true)]
    public void ItShowsTheSummedPriceAndIsUsableOnlyWhenTheSumIsCovered(int money, bool usable)
    {
        using var f = new ProgressFixture();
        var s = Add(f);
        f.Build += _ => f.Money._startingAmount = money;
        f.Start();
        Assert.Equal(money, f.Money.Amount);
        Assert.Equal("150", s.Price.Text);
        Assert.Equal(usable, s.Button.Interactable);
    }

    [Fact]
    public void WithEachPriceAffordableButNotTheirSumNothingIsBoughtAndNothingSaved()
    {
        using var f = new ProgressFixture();
        var s = Add(f);
        f.Start();
        // Enough for speed (100) or for power (50), but buying must be all or nothing, so both
        // levels stay at 1.
        f.Money.Amount = 120;
        s.Button.OnClick.Invoke();
        Assert.Equal((1, 1, 120), (f.SpeedUpgrade.GetUpgradeAgent().CurrentUpgradeLevel, f.PowerUpgrade.GetUpgradeAgent().CurrentUpgradeLevel, f.Money.Amount));
        Assert.False(s.Upgrader.Used);
        Assert.True(s.Target.ActiveSelf);
        Assert.False(SavedUsed());

        f.Money.Amount = 150;
        s.Button.OnClick.Invoke();
        Assert.Equal((2, 2, 0), (f.SpeedUpgrade.GetUpgradeAgent().CurrentUpgradeLevel, f.PowerUpgrade.GetUpgradeAgent().CurrentUpgradeLevel, f.Money.Amount));
        Assert.False(s.Target.ActiveSelf);
        Assert.True(SavedUsed());
        // A second press before the next enable pays nothing more.
        f.Money.Amount = 1000;
        // Calls the method directly, as the button now sits inside a hidden object. The used state
        // alone has to stop the purchase.
        s.Upgrader.ManualUpgrade();
        Assert.Equal((2, 1000), (f.SpeedUpgrade.GetUpgradeAgent().CurrentUpgradeLevel, f.Money.Amount));
    }

    [Fact]
    public void AfterARestartTheUsedButtonsTargetIsHiddenAtStartAndTheLevelsAreKept()
    {
        using var f = new ProgressFixture();
        var s = Add(f);
        f.Start();
        f.Money.Amount = 500;
        s.Button.OnClick.Invoke();
        // 500 - 150 = 350 is left before the restart. Levels, money and the used mark must all
        // come back from the save.
        f.Restart();
        Assert.True(s.Upgrader.Used);
        Assert.False(s.Target.ActiveSelf);
        Assert.False(s.Button.Interactable);
        Assert.Equal((2, 2, 350), (f.SpeedUpgrade.GetUpgradeAgent().CurrentUpgradeLevel, f.PowerUpgrade.GetUpgradeAgent().CurrentUpgradeLevel, f.Money.Amount));
        s.Button.OnClick.Invoke();
        Assert.Equal(350, f.Money.Amount);
    }

    [Fact]
    public void AnIdMissingFromItsGroupBuysNothingAndIsReported()
    {
        using var f = new ProgressFixture();
        // "speed" could be bought on its own, but the unknown id beside it blocks the whole
        // purchase.
        var s = Add(f, "speed", "nope");
        f.Start();
        f.Money.Amount = 1000;
        Assert.False(s.Button.Interactable);
        s.Upgrader.ManualUpgrade();
        Assert.Equal((1, 1000, false), (f.SpeedUpgrade.GetUpgradeAgent().CurrentUpgradeLevel, f.Money.Amount, SavedUsed()));
        f.World.ExpectErrors("upgrade nope is not in its group");
    }

    [Fact]
    public void ASumOfFreeLevelsReadsFree()
    {
        using var f = new ProgressFixture();
        // Index 1 holds the step from level 1 to level 2, the next one to buy. Both prices are set
        // to 0 before the start, so the label is built from a sum of 0.
        f.SpeedUpgrade._upgrades[1] = f.Float(1.5f, 0);
        f.PowerUpgrade._upgrades[1] = f.Int(12, 0);
        var s = Add(f);
        f.Start();
        f.Money.Amount = 0;
        Assert.Equal("免费", s.Price.Text);
        // A price of 0 is covered by 0 money, so the press still buys both levels.
        s.Button.OnClick.Invoke();
        Assert.Equal((2, 2), (f.SpeedUpgrade.GetUpgradeAgent().CurrentUpgradeLevel, f.PowerUpgrade.GetUpgradeAgent().CurrentUpgradeLevel));
    }
}
