/*
 * Checks what the player profile shows: the upgrade buttons' step text, price, colours and enabled
 * state, and the balances that follow the resources. The button tests give a hand-set Agent to a
 * button from Button, so that any state can be posed without playing up to it. The spawner test
 * instead uses the fixture's own resources and upgrade group, so there money is really spent. An
 * Agent's properties notify nobody when set, so a test changes them first and then raises an event
 * through Upgrade or Flip to make the button read them again.
 */
using Fellwright.Ads;
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Tests.Game.Model;
using StatSystem.Interfaces;

namespace Fellwright.Tests.Game.Progression;

/// <summary>The player profile: live balances and the upgrade buttons' step text, price and buttons.</summary>
public class PlayerProfileTests
{
    /// <summary>An upgrade agent whose every answer the test sets.</summary>
    private sealed class Agent : IStatUpgradeAgent
    {
        /// <summary>
        /// The defaults pose a step in the middle of the ladder, level 1 of 5, with no price and
        /// nothing affordable. A test overrides only what it checks.
        /// </summary>
        public string Id { get; set; } = "carry";
        public Sprite? UpgradeIcon { get; set; }
        public string UpgradeLabel { get; set; } = "Carry";
        public string CurrentUpgradeName { get; set; } = "Lv 1";
        public string? NextUpgradeName { get; set; } = "Lv 2";
        public string CurrentUpgradeValueString { get; set; } = "1";
        public string? NextUpgradeValueString { get; set; } = "2";
        public int CurrentUpgradeLevel { get; set; } = 1;
        public int MaxUpgradeLevel { get; set; } = 5;
        public Price? NextUpgradePrice { get; set; }
        public bool CanAffordUpgrade { get; set; }
        public bool CanAffordUpgradeNotFree { get; set; }
        public bool IsMaxLevel { get; set; }
        public bool IsFree { get; set; }
        public bool IsMultipleValuedStat { get; set; }

        public event Action<bool>? AffordabilityChanged;
        public event Action? Upgraded;

        /// <summary>
        /// Only raises the event: level, names and price stay as the test left them, so the new
        /// state has to be set before the call. UpgradeFree does the same, so this agent cannot
        /// tell a paid step from a free one.
        /// </summary>
        public void Upgrade() => Upgraded?.Invoke();

        public void UpgradeFree() => Upgraded?.Invoke();

        public void Flip(bool affordable)
        {
            // The property is set before the event is raised, so a listener gets the same answer
            // whether it uses the argument or reads the property.
            CanAffordUpgrade = affordable;
            AffordabilityChanged?.Invoke(affordable);
        }
    }

    /// <summary>
    /// Builds a button with its child widgets but does not initialize it; the caller does that with
    /// an agent. Without the rewarded part, _rvButton is left unassigned.
    /// </summary>
    private static PlayerProfile_UpgradeButton Button(bool withRewarded = true)
    {
        var obj = new SceneObject("Upgrade", rect: true);
        var button = obj.AddComponent<PlayerProfile_UpgradeButton>();
        button._upgradeLabelText = obj.CreateChild("Label", rect: true).AddComponent<TextLabel>();
        button._upgradeInfoText = obj.CreateChild("Info", rect: true).AddComponent<TextLabel>();
        button._resourceIconImage = obj.CreateChild("Resource", rect: true).AddComponent<Image>();
        button._resourceCostText = obj.CreateChild("Cost", rect: true).AddComponent<TextLabel>();
        // White and half grey differ clearly, so a test can tell from the cost text's colour
        // whether the price is drawn as affordable or disabled.
        button._resourceCostText.Color = Color.White;
        button._priceTextColorDisabled = new Color(0.5f, 0.5f, 0.5f);
        button._upgradeButton = obj.CreateChild("Buy", rect: true).AddComponent<Button>();
        if (withRewarded)
        {
            var ad = obj.CreateChild("Ad", rect: true);
            button._rvButton = ad.AddComponent<UI_RewardedAdButton>();
            button._rvButton._button = ad.AddComponent<Button>();
        }
        return button;
    }

    /// <summary>
    /// Returns a fixture that is already started, with the ad release added while the level was
    /// built. The caller owns it and disposes of it.
    /// </summary>
    private static ProgressFixture Level()
    {
        var f = new ProgressFixture();
        f.Build = _ => TestAds.AddRelease();
        return f.Start();
    }

    [Fact]
    public void ATwoValuedUpgradeShowsALineAValue()
    {
        using var f = Level();
        var agent = new Agent
        {
            IsMultipleValuedStat = true,
            CurrentUpgradeName = "Speed;Capacity",
            CurrentUpgradeValueString = "1.5;10",
            NextUpgradeValueString = "2;12",
            NextUpgradePrice = new Price(f.Money, 40),
        };
        var button = Button();
        button.Initialize(agent);
        // The semicolon lists are matched by position: the first entries of "Speed;Capacity",
        // "1.5;10" and "2;12" make the first line and the second entries the next. The agent's
        // NextUpgradeName, still "Lv 2", does not appear in this form.
        Assert.Equal("Speed: 1.5 > 2\nCapacity: 10 > 12", button._upgradeInfoText!.Text);
        // The caller id joins the agent's id with the level being bought, here 1 + 1 = 2.
        Assert.Equal(("40", "carry;Level-2"), (button.ResourceCostText!.Text, button._rvButton!.CallerId));
        Assert.Same(f.Money.Icon, button._resourceIconImage!.Sprite);
    }

    [Fact]
    public void AtTheLastLevelTheStepReadsMaxAndThePriceKeepsTheLastOneShown()
    {
        using var f = Level();
        var agent = new Agent { NextUpgradePrice = new Price(f.Money, 70), CanAffordUpgrade = true };
        var button = Button();
        button.Initialize(agent);
        // A single-valued agent shows its two names joined by an arrow and leaves the value
        // strings out.
        Assert.Equal(("Lv 1 > Lv 2", "70", true, true), (button._upgradeInfoText!.Text, button.ResourceCostText!.Text, button.Button!.Interactable, button._rvButton!.Enabled));
        Assert.Equal((1f, Color.White), (button._resourceIconImage!.Color.A, button.ResourceCostText.Color));

        agent.IsMaxLevel = true;
        agent.CanAffordUpgrade = false;
        // With no next price there is nothing to write, so the cost text must keep "70" and must
        // not fail on the null.
        agent.NextUpgradePrice = null;
        agent.Upgrade();
        Assert.Equal(("MAX", "70", false, false), (button._upgradeInfoText.Text, button.ResourceCostText.Text, button.Button.Interactable, button._rvButton.Enabled));
        // Not being affordable shows twice: the icon's alpha drops from 1 to 0.5, and the text
        // takes the disabled colour set in Button.
        Assert.Equal((0.5f, new Color(0.5f, 0.5f, 0.5f)), (button._resourceIconImage.Color.A, button.ResourceCostText.Color));
    }

    [Fact]
    public void AFreeLevelReadsFreeAndStaysBuyableWithTheRewardedButtonShown()
    {
        using var f = Level();
        // The price is 0, yet the text must be the word for free and not "0".
        var agent = new Agent { NextUpgradePrice = new Price(f.Money, 0), IsFree = true, CanAffordUpgrade = true };
        var button = Button();
        button.Initialize(agent);
        Assert.Equal(("免费", true, true, true), (button.ResourceCostText!.Text, button.Button!.Interactable, button._rvButton!.Enabled, button._rvButton.SceneObject.ActiveSelf));
        // Affordability turning follows at once.
        agent.Flip(false);
        Assert.False(button.Button.Interactable);
    }

    [Fact]
    public void TheSpawnersMakeADisplayAResourceThatFollowsEveryChangeAndAButtonAnUpgrade()
    {
        using var f = new ProgressFixture();
        // Both stay null until Start runs the build callback below, so they may be read only after
        // it.
        Transform? displays = null, buttons = null;
        f.Build = _ =>
        {
            TestAds.AddRelease();
            var profile = new SceneObject("Profile", rect: true);
            displays = profile.CreateChild("Balances", rect: true).Transform;
            buttons = profile.CreateChild("Upgrades", rect: true).Transform;
            var template = SceneObject.CreateTemplate("Balance", rect: true);
            var display = template.AddComponent<PlayerProfile_ResourceDisplay>();
            display._icon = template.CreateChild("Icon", rect: true).AddComponent<Image>();
            display._amountText = template.CreateChild("Amount", rect: true).AddComponent<TextLabel>();
            var spawner = profile.AddComponent<PlayerProfile_ResourceDisplaySpawner>();
            spawner._resources = new Resource?[] { f.Money, f.Gems };
            spawner._resourceDisplay = display;
            spawner._resourceDisplayParent = displays;
            var upgrades = profile.AddComponent<PlayerProfile_UpgradeSpawner>();
            upgrades._upgrade = f.Group;
            upgrades._upgradeButtonTemplate = TemplateOf(Button(withRewarded: false));
            upgrades._upgradeButtonsParent = buttons;
        };
        f.Start();
        var shown = displays!.Children.Select(c => c.SceneObject.GetComponent<PlayerProfile_ResourceDisplay>()!).ToList();
        // The displays come out in the order of the _resources array, which the indexes below rely
        // on.
        Assert.Equal(new[] { f.Money, f.Gems }, shown.Select(d => d.Resource));
        f.Money.Amount = 1200;
        // No step runs after the amount is set, so the text has to change as part of the change
        // itself. A rise and then a fall show that both directions are followed.
        Assert.Equal("1200", shown[0]._amountText!.Text);
        f.Money.Amount = 3;
        Assert.Equal("3", shown[0]._amountText!.Text);

        var rows = buttons!.Children.Select(c => c.SceneObject.GetComponent<PlayerProfile_UpgradeButton>()!).ToList();
        Assert.Equal(new[] { "speed", "power" }, rows.Select(r => r.UpgradeAgent!.Id));
        Assert.Equal("Speed 1 > Speed 1.5", rows[0]._upgradeInfoText!.Text);
        f.Money.Amount = 500;
        rows[0].Upgrade();
        // The first speed step costs 100 of the 500, leaving 400, and the row moves on to the next
        // pair of names by itself.
        Assert.Equal(("Speed 1.5 > Speed 2", 400), (rows[0]._upgradeInfoText!.Text, f.Money.Amount));
    }

    /// <summary>
    /// Turns a live button into an inactive template. The copy is made before the live object is
    /// destroyed, because it needs its source; the caller must not use the live button afterwards.
    /// </summary>
    private static PlayerProfile_UpgradeButton TemplateOf(PlayerProfile_UpgradeButton live)
    {
        var template = EngineObject.Instantiate(live, (Transform?)null);
        EngineObject.Destroy(live.SceneObject);
        template.SceneObject.SetActive(false);
        return template;
    }
}
