using Fellwright.Engine;
using Fellwright.Game.Framework;
using StatSystem;

namespace Fellwright.App;

/// <summary>Asks for a rating when one upgrade reaches a chosen level; levels only rise, so it asks once.</summary>
public sealed class RateUsShower : Component
{
    internal StatUpgradeGroup? _upgrade;
    internal string _upgradeId = string.Empty;
    internal int _indexToShow;
    internal OpenCloseEventSO? _rateUsOpenCloseEvent;
    [RuntimeOnly] private BaseStatUpgradeData? _upgradeData;
    [RuntimeOnly] private Action? _show;

    /// <summary>The editor's drop-down: an empty first entry, then each upgrade's id.</summary>
    public IEnumerable<string> UpgradeIdsQuery()
    {
        yield return string.Empty;
        if (_upgrade is null) yield break;
        foreach (string id in _upgrade.GetUpgradeIds()) yield return id;
    }

    protected override void Awake()
    {
        _upgradeData = _upgrade?.GetUpgradeById(_upgradeId);
        if (_upgradeData is null)
        {
            TaviLogger.LogError("RateUsShower on " + Name + ": no upgrade " + _upgradeId + " in " + (_upgrade?.Name ?? "(no group)"), this);
            return;
        }
        _show = ShowRateUsMenu;
        _upgradeData.OnUpgrade += _show;
    }

    protected override void OnDestroy()
    {
        if (_upgradeData is not null && _show is not null) _upgradeData.OnUpgrade -= _show;
    }

    public void ShowRateUsMenu()
    {
        if (_upgradeData is not null && _upgradeData.CurrentUpgradeIndex == _indexToShow) _rateUsOpenCloseEvent?.RaiseOnOpen();
    }
}
