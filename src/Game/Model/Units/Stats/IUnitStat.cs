using Fellwright.Game.Framework;

namespace TaviGames.CombatSystem;

public interface IUnitStat : IDisposable
{
    void Initialize();

    void Update();
}

public interface IUnitStat<TValue> : IUnitStat
{
    TValue Value { get; }

    void AddModifier(UnitStatModifier<TValue> modifier);

    void RemoveModifier(UnitStatModifier<TValue> modifier);
}

/// <summary>A stat computed from a base value reference and a list of modifiers.</summary>
public interface IReferenceUnitStat<TValue> : IUnitStat<TValue>
{
    IReadOnlyList<UnitStatModifier<TValue>> Modifiers { get; }

    ValueReference<TValue> GetValueReference();
}
