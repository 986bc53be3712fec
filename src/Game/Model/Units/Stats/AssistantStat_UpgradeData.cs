/*
 * Bundles two values into one equatable value, so a single stat, UnitStatMultiple, can hold both
 * and take its base from the reference class below.
 */
using Fellwright.Game.Framework;

namespace TaviGames.CombatSystem;

/// <summary>An assistant's upgradable pair: walking speed and how many pieces it carries.</summary>
public struct AssistantStat_UpgradeData : IEquatable<AssistantStat_UpgradeData>, Fellwright.Model.IMultiStatDataGetter
{
    public float Speed;
    public int Capacity;

    public AssistantStat_UpgradeData(float speed, int capacity)
    {
        Speed = speed;
        Capacity = capacity;
    }

    public readonly float GetSpeed() => Speed;

    public readonly int GetCapacity() => Capacity;

    /// <summary>
    /// Float.Equals treats NaN as equal to NaN, which == on the floats would not; both operators
    /// below inherit this.
    /// </summary>
    public readonly bool Equals(AssistantStat_UpgradeData other) => Speed.Equals(other.Speed) && Capacity == other.Capacity;

    public override readonly bool Equals(object? obj) => obj is AssistantStat_UpgradeData other && Equals(other);

    /// <summary>
    /// Must hash only fields that Equals compares, or equal pairs could land in different
    /// dictionary buckets.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Speed, Capacity);

    public static bool operator ==(AssistantStat_UpgradeData left, AssistantStat_UpgradeData right) => left.Equals(right);

    public static bool operator !=(AssistantStat_UpgradeData left, AssistantStat_UpgradeData right) => !left.Equals(right);
}

/// <summary>
/// Needs a public parameterless constructor, since UnitStat creates one when no base is set.
/// </summary>
public class AssistantUpgradeReference : ValueReference<AssistantStat_UpgradeData>;
