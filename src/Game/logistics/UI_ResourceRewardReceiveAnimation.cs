using Fellwright.Engine;
using Fellwright.Model;

namespace Fellwright.Logistics;

/// <summary>
/// Where reward icons of each resource fly to: the counters register their icon here. The flight
/// itself comes with the logistics screens; until then the registry is what counters talk to.
/// </summary>
public class UI_ResourceRewardReceiveAnimation : Component
{
    private static readonly Dictionary<Resource, RectTransform> Points = new();

    static UI_ResourceRewardReceiveAnimation() => EngineStatics.RegisterReset(Points.Clear);

    /// <summary>Makes the point the target of the resource, replacing an earlier one.</summary>
    public static void RegisterResourceIconPoint(Resource resource, RectTransform point) => Points[resource] = point;

    /// <summary>Removes the target only when it is that same point.</summary>
    public static void UnregisterResourceIconPoint(Resource resource, RectTransform point)
    {
        if (Points.TryGetValue(resource, out var current) && ReferenceEquals(current, point)) Points.Remove(resource);
    }

    public static RectTransform? GetResourceIconPoint(Resource resource) => Points.GetValueOrDefault(resource);
}
