/*
 * Checks the upgrade menu, its rows and its opening slide on a small simulated level. AddMenu only
 * queues the scene construction on the fixture's Build callback, so the returned Menu stays empty
 * until f.Start() has run. The menu then makes a row from the template for each upgrade of its
 * group, and the tests change the money amount or upgrade through a row and read back texts,
 * colours and button state. The last two tests need no upgrades and use a bare TestWorld.
 */
using Fellwright.Ads;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Tests.Game.Model;
using SaveSystem;
using StatSystem;

namespace Fellwright.Tests.Game.Progression;

public class StatUpgradeMenuTests
{
    /// <summary>A row template as a designer lays it out: icon, texts, a buy button with its price and an optional rewarded button.</summary>
    private static UI_StatUpgradeItem RowTemplate(bool withRewarded = false)
    {
        var template = SceneObject.CreateTemplate("Row", rect: true);
        var item = template.AddComponent<UI_StatUpgradeItem>();
        item._iconImage = template.CreateChild("Icon", rect: true).AddComponent<Image>();
        item._upgradeLabelText = template.CreateChild("Label", rect: true).AddComponent<TextLabel>();
        item._upgradeLevelText = template.CreateChild("Level", rect: true).AddComponent<TextLabel>();
        var buttonObject = template.CreateChild("Buy", rect: true);
        var background = buttonObject.AddComponent<Image>();
        // The alpha of 0.8 differs from both the 0.5 of a dimmed icon and the 1 of a usable
        // button, so a test can tell a kept value from a written one.
        background.Color = new Color(0.3f, 0.7f, 0.3f, 0.8f);
        var button = buttonObject.AddComponent<Button>();
        button.TargetGraphic = background;
        item._upgradeButton = button;
        item._resourceCostText = buttonObject.CreateChild("Cost", rect: true).AddComponent<TextLabel>();
        item._resourceCostText.Color = new Color(1f, 1f, 0.9f);
        item._resourceIconImage = buttonObject.CreateChild("Coin", rect: true).AddComponent<Image>();
        item._priceTextColorDisabled = new Color(0.5f, 0.5f, 0.5f);
        item._playableId = "row_burst";
        // The click is wired to the template's own Upgrade, but a copy must call its own row
        // instead: clicking the power row has to raise power.
        button.OnClick.AddPersistentListener(item.Upgrade);
        if (withRewarded) item._rvButton = template.CreateChild("Ad", rect: true).AddComponent<UI_RewardedAdButton>();
        return item;
    }

    private sealed class Menu
    {
        public UI_StatUpgradeMenu Component = null!;
        public SceneObject Panel = null!;
        public Transform Rows = null!;
    }

    /// <summary>A hidden panel holding a menu over the fixture's group, as the level loads it.</summary>
    private static Menu AddMenu(ProgressFixture f, bool withRewarded = false, Func<Menu, Transform>? parent = null)
    {
        var m = new Menu();
        f.Build += _ =>
        {
            // The id has to equal the template's _playableId, so that an effect played by a row
            // shows up in JournalBurst.Played.
            JournalBurst.Registry("row_burst");
            // Rewarded buttons find the level's ad service, as in a level scene.
            if (withRewarded) TestAds.AddRelease();
            m.Panel = new SceneObject("Panel", rect: true);
            m.Rows = m.Panel.CreateChild("Rows", rect: true).Transform;
            m.Component = m.Panel.AddComponent<UI_StatUpgradeMenu>();
            m.Component._tabsParent = m.Rows;
            m.Component._upgradeSystems = new StatUpgradeGroup?[] { f.Group };
            m.Component._item = RowTemplate(withRewarded);
            // Hidden last, once the menu has its parent, group and template; the rows must come
            // from the load and not from the panel being opened.
            m.Panel.SetActive(false);
        };
        return m;
    }

    /// <summary>
    /// Single throws when an id is missing or occurs twice, so each lookup also proves there is
    /// exactly one row for that upgrade. It works only after Start, when the rows have their
    /// agents.
    /// </summary>
    private static UI_StatUpgradeItem Row(Menu m, string id) => m.Component.Rows.Single(r => r.UpgradeAgent!.Id == id);

    [Fact]
    public void TheHiddenMenuHasARowPerUpgradeFromTheLoadAndShowsPriceAndLevel()
    {
        using var f = new ProgressFixture();
        var m = AddMenu(f);
        f.Start();
        Assert.False(m.Panel.ActiveSelf);
        Assert.Equal(new[] { "speed", "power" }, m.Component.Rows.Select(r => r.UpgradeAgent!.Id));
        Assert.Equal(2, m.Rows.ChildCount);
        var speed = Row(m, "speed");
        // The level text shows the value in force now, while the price is that of the next level:
        // Speed 1 with a price of 100.
        Assert.Equal(("Speed", "Speed 1", "100", false), (speed._upgradeLabelText!.Text, speed._upgradeLevelText!.Text, speed.ResourceCostText!.Text, speed.Button!.Interactable));
        Assert.Same(f.Money.Icon, speed.ResourceIconImage!.Sprite);
        // A second initialisation (the start after the load) builds nothing more.
        m.Component.Initialize();
        Assert.Equal(2, m.Rows.ChildCount);
    }

    [Fact]
    public void APriceOf250With249InStockIsBlockedDimmedAndTurnsUsableWhenTheAmountArrives()
    {
        using var f = new ProgressFixture();
        // The array counts from 0 and the upgrade starts at level 1, so index 1 is the next level
        // to buy. It is replaced before Start, so the row is first built with the price of 250.
        f.SpeedUpgrade._upgrades[1] = f.Float(1.5f, 250);
        var m = AddMenu(f);
        f.Start();
        var row = Row(m, "speed");
        // The price text's authored colour is the usable one.
        var enabledColor = new Color(1f, 1f, 0.9f);
        f.Money.Amount = 249;
        Assert.False(row.Button!.Interactable);
        Assert.Equal(0.5f, row.ResourceIconImage!.Color.A);
        Assert.Equal(row._priceTextColorDisabled, row.ResourceCostText!.Color);
        // The button's own image keeps its alpha while blocked, and the caption takes the disabled colour's.
        Assert.Equal(0.8f, row.Button.Image!.Color.A);
        // Equality is enough: 250 in stock pays a price of 250. The row follows the changed amount
        // without a call from the test.
        f.Money.Amount = 250;
        Assert.True(row.Button.Interactable);
        // Becoming usable writes full alpha to both images, so the background ends at 1 and not at
        // its authored 0.8.
        Assert.Equal((1f, 1f), (row.ResourceIconImage.Color.A, row.Button.Image.Color.A));
        Assert.Equal(enabledColor, row.ResourceCostText.Color);
        Assert.Equal(2, m.Rows.ChildCount);
    }

    [Fact]
    public void AFreeNextLevelReadsFreeStaysUsableWithoutMoneyAndHidesTheRewardedButton()
    {
        using var f = new ProgressFixture();
        f.SpeedUpgrade._upgrades[1] = f.Float(1.5f, 0);
        var m = AddMenu(f, withRewarded: true);
        f.Start();
        var row = Row(m, "speed");
        // A price of 0 is covered by a balance of 0, so the button stays usable where a priced
        // level would be blocked.
        f.Money.Amount = 0;
        Assert.Equal("免费", row.ResourceCostText!.Text);
        Assert.True(row.Button!.Interactable);
        Assert.False(row.RvButton!.SceneObject.ActiveSelf);
        Assert.True(Row(m, "power").RvButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheRewardedButtonOfLevel3IsCalledByTheUpgradeAndLevel4AndTheLastLevelReadsMax()
    {
        using var f = new ProgressFixture();
        var m = AddMenu(f, withRewarded: true);
        f.Start();
        var power = Row(m, "power");
        f.Money.Amount = 1000;
        power.Button!.OnClick.Invoke();
        Assert.Equal(2, power.UpgradeAgent!.CurrentUpgradeLevel);
        var speed = Row(m, "speed");
        // Two free upgrades take speed from level 1 to 3. The caller id names the level being
        // asked for, so it ends in 4.
        speed.UpgradeFree();
        speed.UpgradeFree();
        Assert.Equal(3, speed.UpgradeAgent!.CurrentUpgradeLevel);
        // Each level asks, and keeps its cooldown, under an id of its own.
        Assert.Equal("speed;Level-4", speed.RvButton!.CallerId);
        // A row created when the upgrade is already at level 3 must reach the same id as one that
        // followed the upgrades, or a cooldown kept under that id would not be found again.
        var fresh = FreshRow(speed.UpgradeAgent, withRewarded: true);
        Assert.Equal("speed;Level-4", fresh.RvButton!.CallerId);

        power.Upgrade();
        Assert.True(power.UpgradeAgent.IsMaxLevel);
        Assert.Equal(("MAX", "Power 15", false), (power.ResourceCostText!.Text, power._upgradeLevelText!.Text, power.Button.Interactable));
        Assert.False(power.RvButton!.Enabled);
    }

    /// <summary>
    /// Makes a row without a menu: it copies a template with no parent and initialises it by hand,
    /// so its state comes from the agent alone.
    /// </summary>
    private static UI_StatUpgradeItem FreshRow(StatSystem.Interfaces.IStatUpgradeAgent agent, bool withRewarded)
    {
        var row = EngineObject.Instantiate(RowTemplate(withRewarded), (Transform?)null);
        row.Initialize(agent);
        return row;
    }

    [Fact]
    public void TheRowsEffectPlaysOnlyWhenTheUpgradeWentThrough()
    {
        using var f = new ProgressFixture();
        var m = AddMenu(f);
        f.Start();
        var row = Row(m, "speed");
        // One short of the price of 100: the refused purchase must leave level, money and effect
        // journal untouched.
        f.Money.Amount = 99;
        row.Upgrade();
        Assert.Empty(JournalBurst.Played);
        Assert.Equal((1, 99), (row.UpgradeAgent!.CurrentUpgradeLevel, f.Money.Amount));
        f.Money.Amount = 100;
        row.Upgrade();
        Assert.Single(JournalBurst.Played);
        Assert.Equal((2, 0), (row.UpgradeAgent.CurrentUpgradeLevel, f.Money.Amount));
        Assert.Equal("Speed 1.5", row._upgradeLevelText!.Text);
    }

    [Fact]
    public void WithTabsEachGroupFillsItsViewAndAGroupWithoutAViewIsReported()
    {
        using var f = new ProgressFixture();
        var second = DataAsset.Create<StatUpgradeGroup>("Other");
        second._saveSystemKey = "other";
        UI_StatUpgradeMenu menu = null!;
        Transform[] contents = null!;
        f.Build += _ =>
        {
            var panel = new SceneObject("Panel", rect: true);
            var tabs = panel.CreateChild("Views", rect: true).Transform;
            // One view for two groups: the first group takes View 0 and the second has nowhere to
            // go, which has to be logged and must not stop the first from being filled.
            contents = new[] { tabs.SceneObject.CreateChild("View 0", rect: true) }.Select(v =>
            {
                var content = v.CreateChild("Content", rect: true);
                v.AddComponent<UI_TabView>()._content = content.RectTransform;
                return content.Transform;
            }).ToArray();
            menu = panel.AddComponent<UI_StatUpgradeMenu>();
            menu._hasTabs = true;
            menu._tabsParent = tabs;
            menu._upgradeSystems = new StatUpgradeGroup?[] { f.Group, second };
            menu._item = RowTemplate();
        };
        f.Start();
        Assert.Equal(2, contents[0].ChildCount);
        Assert.Contains(f.World.Errors, e => e.Contains("no tab view for upgrade group Other", StringComparison.Ordinal));
        f.World.ExpectErrors("no tab view");
    }

    [Fact]
    public void TheMenuModifierShowsOnlyTheThirdChildOfFour()
    {
        using var world = new TestWorld();
        var root = new SceneObject("Modifier");
        // Kept inactive until the four children exist, so the component wakes with the full set
        // and leaves just index 2 on.
        root.SetActive(false);
        var children = Enumerable.Range(0, 4).Select(i => root.CreateChild("Child " + i)).ToArray();
        root.AddComponent<UI_UpgradeMenuModifier>();
        root.SetActive(true);
        Assert.Equal(new[] { false, false, true, false }, children.Select(c => c.ActiveSelf));
    }

    [Fact]
    public void ThePanelSlidesInOnceAndOutThenDeactivates()
    {
        using var world = new TestWorld();
        var panel = new SceneObject("Panel", rect: true);
        var window = panel.CreateChild("Window", rect: true).RectTransform!;
        var slide = panel.AddComponent<UI_UpgradeMenuOpenCloseAnimation>();
        slide._animatedRectTransform = window;
        slide._startPosition = new System.Numerics.Vector3(0f, -1000f, 0f);
        slide._appearDuration = 0.2f;
        slide._disappearDuration = 0.2f;
        panel.SetActive(false);
        // Show itself activates the hidden panel and puts the window at its start position at
        // once, before time moves.
        slide.Show();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(-1000f, window.AnchoredPosition.Y);
        world.StepSeconds(0.4);
        Assert.Equal(0f, window.AnchoredPosition.Y, 3);
        slide.Hide();
        // The second call arrives while the panel is closing and must neither fail nor keep it
        // from ending closed.
        slide.Hide();
        Assert.True(slide.IsClosing);
        world.StepSeconds(0.4);
        Assert.False(panel.ActiveSelf);
        Assert.False(slide.IsClosing);
        Assert.Equal(-1000f, window.AnchoredPosition.Y, 3);
    }
}
