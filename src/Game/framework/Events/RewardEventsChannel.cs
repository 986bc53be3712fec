using System.Numerics;
using Fellwright.Engine;

namespace TaviGames.InGameRewards;

/// <summary>
/// One granted resource reward to animate. The resource is typed as a data asset until the
/// resource kind exists in the game model; raisers pass their <c>Resource</c> asset.
/// </summary>
public sealed class ResourceRewardEventData
{
    public ResourceRewardEventData(DataAsset resource, int amount, Vector3 worldPosition)
    {
        Resource = resource;
        Amount = amount;
        ScreenPosition = worldPosition;
    }

    public DataAsset Resource { get; }

    public int Amount { get; }

    /// <summary>Where the animation starts on screen; raisers convert world points themselves.</summary>
    public Vector3 ScreenPosition { get; }

    public void Deconstruct(out DataAsset resource, out int amount, out Vector3 screenPosition)
    {
        resource = Resource;
        amount = Amount;
        screenPosition = ScreenPosition;
    }
}

/// <summary>
/// Announces a reward that was already granted, so the reward animation can fly icons to the
/// counter. It only announces: it never touches the resource and filters nothing.
/// </summary>
public static class RewardEventsChannel
{
    static RewardEventsChannel() => EngineStatics.RegisterReset(() => ResourceRewardReceived = null);

    public static event Action<ResourceRewardEventData>? ResourceRewardReceived;

    public static void RaiseResourceRewardReceivedEvent(ResourceRewardEventData eventData) =>
        ResourceRewardReceived?.Invoke(eventData);
}
