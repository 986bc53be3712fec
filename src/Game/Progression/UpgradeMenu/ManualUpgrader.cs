using System.Globalization;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using SaveSystem;
using StatSystem;

namespace Fellwright.Progression;

/// <summary>Names one upgrade of a group; the editor offers the group's ids.</summary>
[Serializable]
public sealed class UpgradeIdsDropDown
{
    public StatUpgradeGroup? Upgrade;
    public string UpgradeId = string.Empty;

    public UpgradeIdsDropDown()
    {
    }

    public UpgradeIdsDropDown(StatUpgradeGroup? upgrade, string upgradeId)
    {
        Upgrade = upgrade;
        UpgradeId = upgradeId;
    }

    /// <summary>The editor's drop-down: an empty entry, then every id of the group; no role at run time.</summary>
    public IEnumerable<string> IdsQuery()
    {
        yield return string.Empty;
        if (Upgrade is null) yield break;
        foreach (var id in Upgrade.GetUpgradeIds()) yield return id;
    }

    public BaseStatUpgradeData? Find() => Upgrade?.GetUpgradeById(UpgradeId);
}

/// <summary>
/// A one-shot button that raises several upgrades at once for the sum of their prices and is
/// saved as used. It buys all of them or none: the summed price per resource must be covered
/// when it is pressed, so a partial purchase is never saved as the whole.
/// </summary>
public class ManualUpgrader : Component
{
    public const string FreeText = "免费";

    internal UpgradeIdsDropDown[] _upgradeIds = Array.Empty<UpgradeIdsDropDown>();
    internal Button? _manualUpgradeButton;
    internal string _saveKey = "manual_upgrader_";
    internal Transform? _targetObjectToDisable;
    internal TextLabel? _priceText;
    [RuntimeOnly] internal bool _used;
    [RuntimeOnly] private Action? _onClick;
    [RuntimeOnly] private readonly Dictionary<Resource, int> _sums = new();
    [RuntimeOnly] private SaveSlot<bool>? _slot;

    private SaveSlot<bool> Slot => _slot ??= ForestSave.Slot<bool>(_saveKey);

    public bool Used => _used;

    protected override void OnEnable()
    {
        _used = Slot.DownloadOr(false);
        if (_manualUpgradeButton is not null) _manualUpgradeButton.Interactable = !_used && CanAffordAll();
    }

    protected override void Start()
    {
        if (_used)
        {
            _targetObjectToDisable?.SceneObject.SetActive(false);
            return;
        }
        if (_priceText is not null)
        {
            int sum = TotalPrice();
            _priceText.Text = sum >= 1 ? sum.ToString(CultureInfo.InvariantCulture) : FreeText;
        }
        if (_manualUpgradeButton is not null) _manualUpgradeButton.OnClick.AddListener(_onClick ??= ManualUpgrade);
    }

    protected override void OnDestroy()
    {
        if (_onClick is not null) _manualUpgradeButton?.OnClick.RemoveListener(_onClick);
    }

    /// <summary>The next prices of the listed upgrades added up, whatever their resources.</summary>
    public int TotalPrice()
    {
        int sum = 0;
        foreach (var entry in _upgradeIds)
        {
            if (entry?.Find()?.GetUpgradeAgent().NextUpgradePrice is { } price && price.Amount > 0) sum += price.Amount;
        }
        return sum;
    }

    /// <summary>Every listed upgrade exists and has a next level, and each resource covers its summed price.</summary>
    public bool CanAffordAll()
    {
        _sums.Clear();
        foreach (var entry in _upgradeIds)
        {
            var agent = entry?.Find()?.GetUpgradeAgent();
            if (agent is null || agent.IsMaxLevel || agent.NextUpgradePrice is not { } price) return false;
            if (price.Amount <= 0) continue;
            if (price.Resource is null) return false;
            _sums[price.Resource] = _sums.GetValueOrDefault(price.Resource) + price.Amount;
        }
        foreach (var (resource, amount) in _sums)
        {
            if (resource.Amount < amount) return false;
        }
        return true;
    }

    public void ManualUpgrade()
    {
        if (_used) return;
        if (!CanAffordAll())
        {
            foreach (var entry in _upgradeIds)
            {
                if (entry?.Find() is null)
                    TaviLogger.LogError(Name + ": upgrade " + (entry?.UpgradeId ?? "(none)") + " is not in its group; nothing was bought", this);
            }
            return;
        }
        foreach (var entry in _upgradeIds) entry.Find()!.GetUpgradeAgent().Upgrade();
        // Used at once, so a second press before the next enable cannot pay again.
        _used = true;
        if (_manualUpgradeButton is not null) _manualUpgradeButton.Interactable = false;
        _targetObjectToDisable?.SceneObject.SetActive(false);
        Slot.Upload(true);
    }
}
