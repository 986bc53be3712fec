using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;
using StatSystem;
using TaviGames.CombatSystem;

namespace Fellwright.Logistics;

/// <summary>Hires assistants through upgrades: entry i of the upgrades switches on entry i of the assistants once bought.</summary>
public class AssistantUnlocker : Component
{
    internal UpgradeIdsDropDown?[] _upgradeIds = Array.Empty<UpgradeIdsDropDown?>();
    internal SceneObject?[] _assistants = Array.Empty<SceneObject?>();
    [RuntimeOnly] private BaseStatUpgradeData?[] _found = Array.Empty<BaseStatUpgradeData?>();
    [RuntimeOnly] private Action? _apply;

    protected override void Awake()
    {
        _apply = Apply;
        _found = new BaseStatUpgradeData?[_upgradeIds.Length];
        for (int i = 0; i < _upgradeIds.Length; i++)
        {
            var entry = _upgradeIds[i];
            var upgrade = entry?.Upgrade?.GetUpgradeById(entry.UpgradeId);
            if (upgrade is null)
            {
                TaviLogger.LogError(Name + ": upgrade \"" + entry?.UpgradeId + "\" was not found in its group; its assistant stays as it is", this);
                continue;
            }
            _found[i] = upgrade;
            upgrade.OnUpgrade += _apply;
        }
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_apply is null) return;
        foreach (var upgrade in _found)
        {
            if (upgrade is not null) upgrade.OnUpgrade -= _apply;
        }
    }

    private void Apply()
    {
        int count = Math.Min(_found.Length, _assistants.Length);
        for (int i = 0; i < count; i++)
        {
            if (_found[i] is not { } upgrade || _assistants[i] is not { } assistant) continue;
            assistant.SetActive(upgrade.CurrentUpgradeIndex > 0);
        }
    }
}

/// <summary>Names a hire row by its upgrade's own label when it has one.</summary>
public class AssistantUpgradeButton : Component
{
    internal UI_StatUpgradeItem? _upgradeItem;
    internal TextLabel? _upgradeLabel;

    protected override void OnEnable()
    {
        if (_upgradeLabel is null || _upgradeItem?.UpgradeAgent?.UpgradeLabel is not { Length: > 0 } label) return;
        _upgradeLabel.Text = label;
    }
}

/// <summary>Marks the assistants' warning; it has no behaviour of its own.</summary>
public class AssistantWarningDisplayer : Component;

/// <summary>A destination controller whose base speed is the speed of the assistants' upgrade record.</summary>
public class Assistant_UnitMovementDestinationController : CharacterControllerDestinationBase
{
    internal AssistantUpgradeReference _assistantUpgradeReference = new();
    [RuntimeOnly] private Action<AssistantStat_UpgradeData>? _onChanged;

    public override float BaseMoveSpeed => _assistantUpgradeReference.Value.Speed;

    protected override void OnEnable()
    {
        _onChanged ??= UpdateAgentSpeed;
        _assistantUpgradeReference.ValueChanged += _onChanged;
        UpdateAgentSpeed();
    }

    protected override void OnDisable()
    {
        if (_onChanged is not null) _assistantUpgradeReference.ValueChanged -= _onChanged;
    }
}

/// <summary>
/// Carries the capacity of the assistants' upgrade record into the unit's stack-capacity stat, so
/// the carrier's space test reads one stat whatever feeds it.
/// </summary>
public class AssistantUpgradeCapacity : Component
{
    internal Unit? _unit;
    internal AssistantUpgradeReference _assistantUpgradeReference = new();
    [RuntimeOnly] private Action<AssistantStat_UpgradeData>? _onChanged;

    protected override void OnEnable()
    {
        _onChanged ??= Apply;
        _assistantUpgradeReference.ValueChanged += _onChanged;
        Apply(_assistantUpgradeReference.Value);
    }

    protected override void OnDisable()
    {
        if (_onChanged is not null) _assistantUpgradeReference.ValueChanged -= _onChanged;
    }

    private void Apply(AssistantStat_UpgradeData data)
    {
        if ((_unit ??= GetComponent<Unit>())?.GetStat<int>(UnitStatType.StackCapacity) is { } stat) stat.Value = data.Capacity;
    }
}
