using Fellwright.Game.Framework;

namespace Fellwright.Logistics;

/// <summary>The offline reward of the level: what a player earns per interval while away.</summary>
public sealed class OfflineRewardManager : Singleton<OfflineRewardManager>
{
    internal int _amountPerInterval;

    public static OfflineRewardManager? Instance => _instance;

    public int AmountPerInterval => _amountPerInterval;
}
