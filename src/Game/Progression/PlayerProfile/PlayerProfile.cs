using System.Globalization;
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
public sealed class PlayerProfile_UpgradeButton : StatUpgradeRow
{
    public const string CALLER_ID_FORMAT = CallerIdFormat;

    internal TextLabel? _upgradeInfoText;

    /// <summary>The editor's drop-down; empty at run time.</summary>
    public IEnumerable<string> IdsQuery() => Array.Empty<string>();

    public void Upgrade()
    {
        if (UpgradeAgent is not { } agent) return;
        agent.Upgrade();
        PlayableManager.PlayAtPosition(_playableId, (_upgradeButton?.Transform ?? Transform).Position);
    }

    public override void DisplayStatUpgradeData()
    {
        if (UpgradeAgent is not { } agent) return;
        if (_iconImage is not null) _iconImage.Sprite = agent.UpgradeIcon;
        if (_upgradeLabelText is not null) _upgradeLabelText.Text = agent.UpgradeLabel;
        HandleButtonsState();
        if (agent.IsMaxLevel)
        {
            // The price keeps the last one shown.
            if (_upgradeInfoText is not null) _upgradeInfoText.Text = _maxUpgradeInfoText;
            return;
        }
        if (_upgradeInfoText is not null) _upgradeInfoText.Text = StepText(agent);
        DisplayPrice(agent);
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
}
