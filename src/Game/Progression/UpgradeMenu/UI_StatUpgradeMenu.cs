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
public class UI_StatUpgradeItem : StatUpgradeRow
{
    internal TextLabel? _upgradeLevelText;

    public Image? ResourceIconImage => _resourceIconImage;
    public UI_RewardedAdButton? RvButton => _rvButton;
    public string UpgradeInfoTextFormat => _upgradeInfoTextFormat;

    protected override void OnEnable() => HandleButtonsState();

    /// <summary>The paid upgrade; the group refuses it at the last level or when the price cannot be paid, and then nothing plays.</summary>
    public void Upgrade()
    {
        if (UpgradeAgent is not { } agent) return;
        int before = agent.CurrentUpgradeLevel;
        agent.Upgrade();
        // A refused upgrade shows no success effect.
        if (agent.CurrentUpgradeLevel > before && !string.IsNullOrEmpty(_playableId))
            PlayableManager.PlayAtPosition(_playableId, (_upgradeButton?.Transform ?? Transform).Position);
    }

    public override void DisplayStatUpgradeData()
    {
        if (UpgradeAgent is not { } agent) return;
        if (_iconImage is not null) _iconImage.Sprite = agent.UpgradeIcon;
        HandleButtonsState();
        if (agent.IsMaxLevel)
        {
            if (_resourceCostText is not null) _resourceCostText.Text = MaxText;
            if (_upgradeLabelText is not null) _upgradeLabelText.Text = agent.UpgradeLabel;
            // The level text would otherwise keep the level before the last one.
            if (_upgradeLevelText is not null) _upgradeLevelText.Text = agent.CurrentUpgradeName;
            return;
        }
        if (_upgradeLabelText is not null) _upgradeLabelText.Text = agent.UpgradeLabel;
        if (_upgradeLevelText is not null) _upgradeLevelText.Text = agent.CurrentUpgradeName;
        DisplayPrice(agent);
    }

    // The button's own image and text fade with it; a free upgrade needs no rewarded button.
    private protected override void ShowButtonUsable(Button button, bool usable)
    {
        if (button.GetComponentInChildren<Image>(includeInactive: true) is { } image)
            image.Color = image.Color.WithAlpha(usable ? 1f : button.Image?.Color.A ?? image.Color.A);
        if (button.GetComponentInChildren<TextLabel>(includeInactive: true) is { } text)
            text.Color = text.Color.WithAlpha(usable ? 1f : button.Colors.DisabledColor.A);
    }

    private protected override void ShowRewardedButton(UI_RewardedAdButton button, IStatUpgradeAgent agent) =>
        button.SceneObject.SetActive(!agent.IsFree);
}
