using System.Globalization;
using Fellwright.Ads;
using Fellwright.Engine;
using StatSystem.Interfaces;

namespace Fellwright.Progression;

/// <summary>
/// One upgrade shown as a row: its icon and label, the next level's price, a buy button usable only
/// when the price can be paid, and a rewarded button for a free level. The rows of the upgrade menus
/// and the player profile's upgrade buttons differ in the text they show for the level.
/// </summary>
public abstract class StatUpgradeRow : Component
{
    public const string MaxText = "MAX";
    public const string CallerIdFormat = "{0};Level-{1}";

    internal string _playableId = string.Empty;
    internal Image? _iconImage;
    internal TextLabel? _upgradeLabelText;
    internal string _upgradeInfoTextFormat = "{0} > {1}";
    internal string _freeUpgradeInfoText = "免费";
    internal string _maxUpgradeInfoText = MaxText;
    internal Image? _resourceIconImage;
    internal Image? _blockedIconImage;
    internal TextLabel? _resourceCostText;
    internal TextLabel? _blockedButtonText;
    internal Button? _upgradeButton;
    internal UI_RewardedAdButton? _rvButton;
    internal float _disabledOpacity = 0.5f;
    internal Color _priceTextColorDisabled = new(0.6f, 0.6f, 0.6f);
    [RuntimeOnly] internal Color _priceTextColorEnabled = Color.White;
    [RuntimeOnly] private IStatUpgradeAgent? _agent;
    [RuntimeOnly] private Action? _onUpgraded;
    [RuntimeOnly] private Action<bool>? _onAffordability;

    public IStatUpgradeAgent? UpgradeAgent
    {
        get => _agent;
        set => _agent = value;
    }

    public Image? BlockedIconImage => _blockedIconImage;
    public TextLabel? ResourceCostText => _resourceCostText;
    public TextLabel? BlockedButtonText => _blockedButtonText;
    public Button? Button => _upgradeButton;

    public void Initialize(IStatUpgradeAgent agent)
    {
        if (_resourceCostText is not null) _priceTextColorEnabled = _resourceCostText.Color;
        Unsubscribe();
        _agent = agent;
        _onUpgraded ??= DisplayStatUpgradeData;
        _onAffordability ??= _ => HandleButtonsState();
        agent.Upgraded += _onUpgraded;
        agent.AffordabilityChanged += _onAffordability;
        DisplayStatUpgradeData();
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_agent is null) return;
        if (_onUpgraded is not null) _agent.Upgraded -= _onUpgraded;
        if (_onAffordability is not null) _agent.AffordabilityChanged -= _onAffordability;
    }

    public void UpgradeFree() => _agent?.UpgradeFree();

    public abstract void DisplayStatUpgradeData();

    /// <summary>The next level's price and its resource's icon; a price of nothing reads as free.</summary>
    private protected void DisplayPrice(IStatUpgradeAgent agent)
    {
        if (agent.NextUpgradePrice is not { } price) return;
        if (_resourceIconImage is not null) _resourceIconImage.Sprite = price.Resource?.Icon;
        if (_resourceCostText is not null)
            _resourceCostText.Text = price.Amount <= 0 ? _freeUpgradeInfoText : price.Amount.ToString(CultureInfo.InvariantCulture);
    }

    public void HandleButtonsState()
    {
        if (_agent is null) return;
        bool maxLevel = _agent.IsMaxLevel;
        bool usable = !maxLevel && _agent.CanAffordUpgrade;
        if (_upgradeButton is not null)
        {
            _upgradeButton.Interactable = usable;
            ShowButtonUsable(_upgradeButton, usable);
        }
        if (_rvButton is not null)
        {
            _rvButton.Enabled = !maxLevel;
            if (!maxLevel)
                _rvButton.CallerId = string.Format(CultureInfo.InvariantCulture, CallerIdFormat, _agent.Id, _agent.CurrentUpgradeLevel + 1);
            ShowRewardedButton(_rvButton, _agent);
        }
        if (_resourceIconImage is not null) _resourceIconImage.Color = _resourceIconImage.Color.WithAlpha(usable ? 1f : _disabledOpacity);
        if (_resourceCostText is not null) _resourceCostText.Color = usable ? _priceTextColorEnabled : _priceTextColorDisabled;
    }

    /// <summary>What the buy button shows beyond being usable; nothing unless a row says so.</summary>
    private protected virtual void ShowButtonUsable(Button button, bool usable)
    {
    }

    /// <summary>Whether the rewarded button shows beyond being enabled; nothing unless a row says so.</summary>
    private protected virtual void ShowRewardedButton(UI_RewardedAdButton button, IStatUpgradeAgent agent)
    {
    }
}
