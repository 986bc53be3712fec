using System.Globalization;
using Fellwright.Game.Framework;
using StatSystem;

namespace StatSystem
{
    /// <summary>The live value of one upgradable stat, which gameplay reads; its upgrade writes it.</summary>
    public abstract class StatAsset<TStatValue> : ValueAsset<TStatValue>
    {
        internal string _id = string.Empty;

        public string Id => _id;
    }
}

namespace Fellwright.Model
{
    /// <summary>A stat whose value is a speed and a capacity together.</summary>
    public interface IMultiStatDataGetter
    {
        float GetSpeed();
        int GetCapacity();
    }

    /// <summary>A converter's upgradable pair: how fast it works and how many pieces it holds.</summary>
    public struct ConverterStat_UpgradeData : IEquatable<ConverterStat_UpgradeData>, IMultiStatDataGetter
    {
        public float Speed;
        public int Capacity;

        public ConverterStat_UpgradeData(float speed, int capacity)
        {
            Speed = speed;
            Capacity = capacity;
        }

        public readonly float GetSpeed() => Speed;

        public readonly int GetCapacity() => Capacity;

        // float.Equals calls two NaN equal and 0 equal to -0, as the value assets want.
        public readonly bool Equals(ConverterStat_UpgradeData other) => Speed.Equals(other.Speed) && Capacity == other.Capacity;

        public override readonly bool Equals(object? obj) => obj is ConverterStat_UpgradeData other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(Speed, Capacity);

        public static bool operator ==(ConverterStat_UpgradeData left, ConverterStat_UpgradeData right) => left.Equals(right);

        public static bool operator !=(ConverterStat_UpgradeData left, ConverterStat_UpgradeData right) => !left.Equals(right);

        public override readonly string ToString() => string.Format(CultureInfo.CurrentCulture, "{0};{1}", Speed, Capacity);
    }

    public class FloatStatAsset : StatAsset<float>;

    public class IntStatAsset : StatAsset<int>;

    public class AssistantStatAsset : StatAsset<TaviGames.CombatSystem.AssistantStat_UpgradeData>;

    public class ConverterStatAsset : StatAsset<ConverterStat_UpgradeData>;
}
