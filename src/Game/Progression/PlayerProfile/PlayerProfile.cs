using System.Globalization;
using Fellwright.Ads;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using StatSystem;
using StatSystem.Interfaces;

namespace Fellwright.Progression;

/// <summary>One balance of the profile: the resource's icon and its live amount.</summary>
public sealed class PlayerProfile_ResourceDisplay : Component
{
    internal Image? _icon;
    internal TextLabel? _amountText;
    [RuntimeOnly] private Resource? _resource;
    [RuntimeOnly] private Action<int>? _onAmount;

    public Resource? Resource => _resource;

    public void Initialize(Resource resource)
    {
        Unsubscribe();
        _resource = resource;
        if (_icon is not null) _icon.Sprite = resource.Icon;
        UpdateAmount(resource.Amount);
        _onAmount ??= UpdateAmount;
        resource.AmountChanged += _onAmount;
    }

    public void UpdateAmount(int amount)
    {
        if (_amountText is not null) _amountText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", amount);
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_resource is not null && _onAmount is not null) _resource.AmountChanged -= _onAmount;
    }
}

/// <summary>Makes one display a listed resource under its parent when it wakes.</summary>
public sealed class PlayerProfile_ResourceDisplaySpawner : Component
{
    internal Resource?[] _resources = Array.Empty<Resource?>();
    internal PlayerProfile_ResourceDisplay? _resourceDisplay;
    internal Transform? _resourceDisplayParent;

    protected override void Awake()
    {
        if (_resourceDisplay is null) return;
        foreach (var resource in _resources)
        {
            if (resource is null) continue;
            Instantiate(_resourceDisplay, _resourceDisplayParent).Initialize(resource);
        }
    }
}

/// <summary>Makes one upgrade button an upgrade of the player's group when it wakes, in the group's order.</summary>
public sealed class PlayerProfile_UpgradeSpawner : Component
{
    internal StatUpgradeGroup? _upgrade;
    internal PlayerProfile_UpgradeButton? _upgradeButtonTemplate;
    internal Transform? _upgradeButtonsParent;

    protected override void Awake()
    {
        if (_upgrade is null || _upgradeButtonTemplate is null) return;
        foreach (var agent in _upgrade.GetUpgradeAgents())
        {
            Instantiate(_upgradeButtonTemplate, _upgradeButtonsParent).Initialize(agent);
        }
    }
}

/// <summary>One of the player's upgrades: the step to the next level, its price, a buy button and a rewarded button for the next level.</summary>
public sealed class PlayerProfile_UpgradeButton : Component
{
    public const string CALLER_ID_FORMAT = "{0};Level-{1}";

    [RuntimeOnly] private IStatUpgradeAgent? _agent;
    internal string _playableId = string.Empty;
    internal Image? _iconImage;
    internal TextLabel? _upgradeLabelText;
    internal TextLabel? _upgradeInfoText;
    internal string _upgradeInfoTextFormat = "{0} > {1}";
    internal string _freeUpgradeInfoText = "免费";
    internal string _maxUpgradeInfoText = "MAX";
    internal Image? _resourceIconImage;
    internal Image? _blockedIconImage;
    internal TextLabel? _resourceCostText;
    internal TextLabel? _blockedButtonText;
    internal Button? _upgradeButton;
    internal UI_RewardedAdButton? _rvButton;
    internal float _disabledOpacity = 0.5f;
    internal Color _priceTextColorDisabled = new(0.6f, 0.6f, 0.6f);
    [RuntimeOnly] private Color _priceTextColorEnabled = Color.White;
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

    /// <summary>The editor's drop-down; empty at run time.</summary>
    public IEnumerable<string> IdsQuery() => Array.Empty<string>();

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

    public void Upgrade()
    {
        if (_agent is null) return;
        _agent.Upgrade();
        PlayableManager.PlayAtPosition(_playableId, (_upgradeButton?.Transform ?? Transform).Position);
    }

    public void UpgradeFree() => _agent?.UpgradeFree();

    public void DisplayStatUpgradeData()
    {
        if (_agent is null) return;
        if (_iconImage is not null) _iconImage.Sprite = _agent.UpgradeIcon;
        if (_upgradeLabelText is not null) _upgradeLabelText.Text = _agent.UpgradeLabel;
        HandleButtonsState();
        if (_agent.IsMaxLevel)
        {
            // The price keeps the last one shown.
            if (_upgradeInfoText is not null) _upgradeInfoText.Text = _maxUpgradeInfoText;
            return;
        }
        if (_upgradeInfoText is not null) _upgradeInfoText.Text = StepText(_agent);
        if (_agent.NextUpgradePrice is not { } price) return;
        if (_resourceIconImage is not null) _resourceIconImage.Sprite = price.Resource?.Icon;
        if (_resourceCostText is not null)
            _resourceCostText.Text = price.Amount <= 0 ? _freeUpgradeInfoText : price.Amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Level names, or for a two-valued stat a line a value: "caption: current > next".</summary>
    private string StepText(IStatUpgradeAgent agent)
    {
        if (!agent.IsMultipleValuedStat)
            return string.Format(CultureInfo.InvariantCulture, _upgradeInfoTextFormat, agent.CurrentUpgradeName, agent.NextUpgradeName);
        string[] captions = agent.CurrentUpgradeName.Split(';');
        string[] current = agent.CurrentUpgradeValueString.Split(';');
        string[] next = (agent.NextUpgradeValueString ?? string.Empty).Split(';');
        static string At(string[] parts, int i) => i < parts.Length ? parts[i] : string.Empty;
        return At(captions, 0) + ": " + At(current, 0) + " > " + At(next, 0) + "\n" + At(captions, 1) + ": " + At(current, 1) + " > " + At(next, 1);
    }

    public void HandleButtonsState()
    {
        if (_agent is null) return;
        bool maxLevel = _agent.IsMaxLevel;
        bool usable = !maxLevel && _agent.CanAffordUpgrade;
        if (_upgradeButton is not null) _upgradeButton.Interactable = usable;
        if (_rvButton is not null)
        {
            _rvButton.Enabled = !maxLevel;
            if (!maxLevel) _rvButton.CallerId = string.Format(CultureInfo.InvariantCulture, CALLER_ID_FORMAT, _agent.Id, _agent.CurrentUpgradeLevel + 1);
        }
        if (_resourceIconImage is not null) _resourceIconImage.Color = _resourceIconImage.Color.WithAlpha(usable ? 1f : _disabledOpacity);
        if (_resourceCostText is not null) _resourceCostText.Color = usable ? _priceTextColorEnabled : _priceTextColorDisabled;
    }
}
