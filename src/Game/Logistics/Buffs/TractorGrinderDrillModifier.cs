using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using TaviGames.CombatSystem;

namespace Fellwright.Logistics;

/// <summary>
/// Multiplies the saw's and the drill's damage while a boost of one stat runs. Each boost remembers
/// the values from just before it and the values it wrote; when it ends a value is put back only
/// where the asset still holds what the boost wrote, so an upgrade bought meanwhile stays.
/// Overlapping boosts unwind last in, first out.
/// </summary>
public class TractorGrinderDrillModifier : Component
{
    internal BuffVisualManager? _buffVisualManager;
    internal UnitStatType _statToListen;
    internal TractorStatTypes _drillDamageType = TractorStatTypes.DrillDamage;
    internal TractorStatTypes _sawDamageType = TractorStatTypes.SawDamage;
    internal int _drillMultiplier = 2;
    internal int _grinderMultiplier = 2;
    [RuntimeOnly] private IntStatAsset? _drillDamage;
    [RuntimeOnly] private IntStatAsset? _sawDamage;
    [RuntimeOnly] private int _drillDefaultValue;
    [RuntimeOnly] private int _grinderDefaultValue;
    [RuntimeOnly] private readonly Stack<Applied> _applied = new();
    [RuntimeOnly] private Action<UnitStatType>? _activate;
    [RuntimeOnly] private Action<UnitStatType>? _deactivate;

    private readonly record struct Applied(int SawBefore, int SawBuffed, int DrillBefore, int DrillBuffed);

    /// <summary>The values read when this woke (kept for display; they are no longer written back).</summary>
    public int SawDefaultValue => _grinderDefaultValue;

    public int DrillDefaultValue => _drillDefaultValue;

    public int RunningBoosts => _applied.Count;

    protected override void Awake()
    {
        var hub = ForestManager.Instance;
        _drillDamage = hub?.GetTractorUpgrade<IntStatAsset>(_drillDamageType);
        _sawDamage = hub?.GetTractorUpgrade<IntStatAsset>(_sawDamageType);
        if (_sawDamage is null || _drillDamage is null)
            TaviLogger.LogWarning("TractorGrinderDrillModifier: the level lists no saw or drill damage asset; the boost leaves that damage as it is");
        _grinderDefaultValue = _sawDamage?.Value ?? 0;
        _drillDefaultValue = _drillDamage?.Value ?? 0;
        _activate = ActivateModifier;
        _deactivate = DeactivateModifier;
        if (_buffVisualManager.IsAlive())
        {
            _buffVisualManager.BuffActivated += _activate;
            _buffVisualManager.BuffDeactivated += _deactivate;
        }
    }

    protected override void OnDestroy()
    {
        if (!_buffVisualManager.IsAlive()) return;
        _buffVisualManager.BuffActivated -= _activate;
        _buffVisualManager.BuffDeactivated -= _deactivate;
    }

    public void ActivateModifier(UnitStatType type)
    {
        if (type != _statToListen) return;
        int saw = _sawDamage?.Value ?? 0;
        int drill = _drillDamage?.Value ?? 0;
        var applied = new Applied(saw, saw * _grinderMultiplier, drill, drill * _drillMultiplier);
        _applied.Push(applied);
        if (_sawDamage is not null) _sawDamage.Value = applied.SawBuffed;
        if (_drillDamage is not null) _drillDamage.Value = applied.DrillBuffed;
    }

    public void DeactivateModifier(UnitStatType type)
    {
        if (type != _statToListen || !_applied.TryPop(out var applied)) return;
        if (_sawDamage is not null && _sawDamage.Value == applied.SawBuffed) _sawDamage.Value = applied.SawBefore;
        if (_drillDamage is not null && _drillDamage.Value == applied.DrillBuffed) _drillDamage.Value = applied.DrillBefore;
    }
}
