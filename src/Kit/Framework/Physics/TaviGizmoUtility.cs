using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>Editor drawing aids for sensors. Nothing in the running game draws them.</summary>
public static class TaviGizmoUtility
{
    public static readonly Color InsideColor = new(0f, 1f, 0f, 1f);
    public static readonly Color OutsideColor = new(1f, 0f, 0f, 1f);

    /// <summary>Where the lines go (start, end, colour); without a sink nothing is drawn.</summary>
    public static Action<Vector3, Vector3, Color>? LineSink { get; set; }

    static TaviGizmoUtility() => EngineStatics.RegisterReset(() => LineSink = null);

    /// <summary>A fan of rays around the object every <paramref name="angleInterval"/> degrees, green inside the vision cone and red outside.</summary>
    public static void DrawVisionCone(Transform transform, float radius, float detectionAngle, float angleInterval)
    {
        var sink = LineSink;
        if (sink is null || transform is null) return;
        // A step of zero or less would never reach 180 degrees.
        if (!(angleInterval > 0f))
        {
            TaviLogger.LogError("TaviGizmoUtility.DrawVisionCone needs a positive angle interval, got " + angleInterval);
            return;
        }
        var position = transform.Position;
        var forward = transform.Forward;
        float halfAngle = detectionAngle * 0.5f;
        for (float angle = -180f; angle <= 180f; angle += angleInterval)
        {
            var direction = Vector3.Transform(forward, Rot.AngleAxis(angle, Vector3.UnitY));
            bool inside = TaviPhysicsUtility.TestHalfAngle(forward, direction, halfAngle);
            sink(position, position + direction * radius, inside ? InsideColor : OutsideColor);
        }
    }
}
