using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Content.Placeholder;

/// <summary>Keeps the camera at a fixed world offset from a target, eased, looking at it.</summary>
public sealed class FollowTarget : Component
{
    public Transform? Target;
    public Vector3 Offset = new(0f, 17f, -15f);
    public Vector3 LookOffset = new(0f, 1f, 0f);
    public float SmoothTime = 0.35f;

    [RuntimeOnly] private Vector3 _velocity;
    [RuntimeOnly] private bool _placed;

    protected override void LateUpdate()
    {
        if (Target is null || Target.SceneObject.IsDestroyed) return;
        var goal = Target.Position + Offset;
        // The first frame jumps to the target; easing from wherever the camera was built would sweep across the map.
        Transform.Position = _placed ? Vec.SmoothDamp(Transform.Position, goal, ref _velocity, SmoothTime, float.PositiveInfinity, Time.DeltaTime) : goal;
        _placed = true;
        Transform.LookAt(Target.Position + LookOffset);
    }
}
