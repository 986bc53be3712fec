using System.Globalization;
using Fellwright.Ads;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using StatSystem;
using StatSystem.Interfaces;

namespace Fellwright.Progression;

/// <summary>
/// A menu of upgrade rows, one per upgrade of its groups, built at the level's load so the rows
/// follow their upgrades even while the panel is hidden.
/// </summary>
public class UI_StatUpgradeMenu : Component, ILoadable
{
    internal bool _hasTabs;
    internal Transform? _tabsParent;
    internal StatUpgradeGroup?[] _upgradeSystems = Array.Empty<StatUpgradeGroup?>();
    internal UI_StatUpgradeItem? _item;
    [RuntimeOnly] internal bool _initialized;
    [RuntimeOnly] private readonly List<UI_StatUpgradeItem> _rows = new();

    public int LoadOrder => 0;

    public IReadOnlyList<UI_StatUpgradeItem> Rows => _rows;

    public void Load() => Initialize();

    protected override void Start() => Initialize();

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        if (_item is null || _tabsParent is null) return;
        for (int i = 0; i < _upgradeSystems.Length; i++)
        {
            var group = _upgradeSystems[i];
            if (group is null) continue;
            Transform? parent = _tabsParent;
            if (_hasTabs)
            {
                var view = i < _tabsParent.ChildCount ? _tabsParent.GetChild(i).SceneObject.GetComponent<UI_TabView>() : null;
                parent = view?.Content;
                if (parent is null)
                {
                    TaviLogger.LogError(Name + ": no tab view for upgrade group " + group.Name + " at child " + i, this);
                    continue;
                }
            }
            foreach (var agent in group.GetUpgradeAgents())
            {
                var row = Instantiate(_item, parent);
                row.SceneObject.SetActive(true);
                row.Initialize(agent);
                _rows.Add(row);
            }
        }
    }
}

/// <summary>One upgrade's row: icon, label, level, the next price and the buttons to buy it.</summary>
public class UI_StatUpgradeItem : Component
{
    public const string MaxText = "MAX";
    public const string CallerIdFormat = "{0};Level-{1}";

    internal string _playableId = string.Empty;
    internal Image? _iconImage;
    internal TextLabel? _upgradeLabelText;
    internal TextLabel? _upgradeLevelText;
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

    public Image? ResourceIconImage => _resourceIconImage;
    public Image? BlockedIconImage => _blockedIconImage;
    public TextLabel? ResourceCostText => _resourceCostText;
    public TextLabel? BlockedButtonText => _blockedButtonText;
    public Button? Button => _upgradeButton;
    public UI_RewardedAdButton? RvButton => _rvButton;
    public string UpgradeInfoTextFormat => _upgradeInfoTextFormat;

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

    protected override void OnEnable() => HandleButtonsState();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_agent is null) return;
        if (_onUpgraded is not null) _agent.Upgraded -= _onUpgraded;
        if (_onAffordability is not null) _agent.AffordabilityChanged -= _onAffordability;
    }

    /// <summary>The paid upgrade; the group refuses it at the last level or when the price cannot be paid, and then nothing plays.</summary>
    public void Upgrade()
    {
        if (_agent is null) return;
        int before = _agent.CurrentUpgradeLevel;
        _agent.Upgrade();
        // A refused upgrade shows no success effect.
        if (_agent.CurrentUpgradeLevel > before && !string.IsNullOrEmpty(_playableId))
            PlayableManager.PlayAtPosition(_playableId, (_upgradeButton?.Transform ?? Transform).Position);
    }

    public void UpgradeFree() => _agent?.UpgradeFree();

    public void DisplayStatUpgradeData()
    {
        if (_agent is null) return;
        if (_iconImage is not null) _iconImage.Sprite = _agent.UpgradeIcon;
        HandleButtonsState();
        if (_agent.IsMaxLevel)
        {
            if (_resourceCostText is not null) _resourceCostText.Text = MaxText;
            if (_upgradeLabelText is not null) _upgradeLabelText.Text = _agent.UpgradeLabel;
            // The level text would otherwise keep the level before the last one.
            if (_upgradeLevelText is not null) _upgradeLevelText.Text = _agent.CurrentUpgradeName;
            return;
        }
        if (_upgradeLabelText is not null) _upgradeLabelText.Text = _agent.UpgradeLabel;
        if (_upgradeLevelText is not null) _upgradeLevelText.Text = _agent.CurrentUpgradeName;
        if (_agent.NextUpgradePrice is not { } price) return;
        if (_resourceIconImage is not null) _resourceIconImage.Sprite = price.Resource?.Icon;
        if (_resourceCostText is not null)
            _resourceCostText.Text = price.Amount >= 1 ? price.Amount.ToString(CultureInfo.InvariantCulture) : _freeUpgradeInfoText;
    }

    public void HandleButtonsState()
    {
        if (_agent is null) return;
        bool maxLevel = _agent.IsMaxLevel;
        bool usable = !maxLevel && _agent.CanAffordUpgrade;
        if (_upgradeButton is not null)
        {
            _upgradeButton.Interactable = usable;
            if (_upgradeButton.GetComponentInChildren<Image>(includeInactive: true) is { } image)
                image.Color = image.Color.WithAlpha(usable ? 1f : _upgradeButton.Image?.Color.A ?? image.Color.A);
            if (_upgradeButton.GetComponentInChildren<TextLabel>(includeInactive: true) is { } text)
                text.Color = text.Color.WithAlpha(usable ? 1f : _upgradeButton.Colors.DisabledColor.A);
        }
        if (_rvButton is not null)
        {
            _rvButton.Enabled = !maxLevel;
            if (!maxLevel)
                _rvButton.CallerId = string.Format(CultureInfo.InvariantCulture, CallerIdFormat, _agent.Id, _agent.CurrentUpgradeLevel + 1);
            _rvButton.SceneObject.SetActive(!_agent.IsFree);
        }
        if (_resourceIconImage is not null) _resourceIconImage.Color = _resourceIconImage.Color.WithAlpha(usable ? 1f : _disabledOpacity);
        if (_resourceCostText is not null) _resourceCostText.Color = usable ? _priceTextColorEnabled : _priceTextColorDisabled;
    }
}
