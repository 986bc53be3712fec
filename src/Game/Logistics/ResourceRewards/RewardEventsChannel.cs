using System.Numerics;
using Fellwright.Engine;
using Fellwright.Model;

namespace TaviGames.InGameRewards;

/// <summary>One granted resource reward to animate.</summary>
public sealed class ResourceRewardEventData
{
    public ResourceRewardEventData(Resource resource, int amount, Vector3 worldPosition)
    {
        Resource = resource;
        Amount = amount;
        ScreenPosition = worldPosition;
    }

    public Resource Resource { get; }

    public int Amount { get; }

    /// <summary>Where the animation starts on screen; raisers convert world points themselves.</summary>
    public Vector3 ScreenPosition { get; }

    public void Deconstruct(out Resource resource, out int amount, out Vector3 screenPosition)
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
