/*
 * Creates the stats, units, modifiers and healths that the unit tests start from. Stats are plain
 * values handed to Unit, which sets them on an inactive object and then wakes it; Health builds on
 * Unit and adds the health to the same object. Tests import the methods statically and call them
 * by their bare names.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.Stats;

namespace Fellwright.Tests.Game.Model;

/// <summary>Builds units, stats and modifier templates the way the content does.</summary>
internal static class UnitFixture
{
    public static UnitStatInt Int(int value) => new() { BaseValue = new IntReference { _value = value } };

    public static UnitStatFloat Float(float value) => new() { BaseValue = new FloatReference { _value = value } };

    /// <summary>
    /// Turns off the reference's own value, so that the base value comes from the asset.
    /// </summary>
    public static UnitStatInt Int(IntAsset asset) => new() { BaseValue = new IntReference { _useValue = false, _assetReference = asset } };

    public static IntAsset IntAsset(int value)
    {
        var asset = DataAsset.Create<IntAsset>("Stat");
        asset._value = value;
        return asset;
    }

    /// <summary>A woken unit (with a modifier manager unless told otherwise) carrying the stats.</summary>
    public static Unit Unit(params (UnitStatType Type, IUnitStat Stat)[] stats) => Unit("Unit", true, stats);

    /// <summary>
    /// The stats must be in place before the object is switched on, because the unit wakes at that
    /// point.
    /// </summary>
    public static Unit Unit(string name, bool modifierManager, params (UnitStatType Type, IUnitStat Stat)[] stats)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var unit = obj.AddComponent<Unit>();
        unit._statsByType = stats.Select(s => new Unit.TypedStat(s.Type, s.Stat)).ToArray();
        if (modifierManager) obj.AddComponent<UnitStatModifierManager>();
        obj.SetActive(true);
        return unit;
    }

    public static UnitStatModifierFloat FloatModifier(UnitStatType target, UnitStatModifierType type, float value, float duration = 2f, bool hasDuration = true) =>
        new() { _targetUnitStatType = target, _type = type, _modifierValue = value, _duration = duration, _hasDuration = hasDuration };

    public static UnitStatModifierInt IntModifier(UnitStatType target, UnitStatModifierType type, int value, float duration = 2f, bool hasDuration = true) =>
        new() { _targetUnitStatType = target, _type = type, _modifierValue = value, _duration = duration, _hasDuration = hasDuration };

    /// <summary>A health beside a unit with the given maximum (and regeneration rate when a handler is given).</summary>
    public static UnitHealth Health(int max, bool mortal = true, float attackable = 0f, UnitHealthRegenHandler? regen = null, float regenRate = 0f, string name = "Tree")
    {
        var stats = new List<(UnitStatType, IUnitStat)> { (UnitStatType.MaxHealth, Int(max)) };
        if (regen is not null) stats.Add((UnitStatType.HealthRegen, Float(regenRate)));
        var unit = Unit(name, true, stats.ToArray());
        var obj = unit.SceneObject;
        obj.SetActive(false);
        var health = obj.AddComponent<UnitHealth>();
        health.Unit = unit;
        health._isMortal = mortal;
        health._attackableHealthPercentage = attackable;
        health._healthRegenHandler = regen;
        obj.SetActive(true);
        return health;
    }
}
