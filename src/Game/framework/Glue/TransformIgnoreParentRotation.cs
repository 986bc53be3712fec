/*
 * Late in each frame, gives the object its parent's world Euler angles, except on the flagged
 * axes, which take the angles read at start.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Game.Framework;

[Flags]
public enum RotationAxisFlags
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
}

/// <summary>Follows the parent's rotation except on the ignored axes, which keep the child's own starting angles.</summary>
public class TransformIgnoreParentRotation : Component
{
    internal RotationAxisFlags _ignoredRotationAxis;

    private Vector3 _originalEulerAngles;
    [RuntimeOnly] private Transform? _parentTransform;

    protected override void Start()
    {
        // Read once, so a later change of parent is not followed, and an object without a parent
        // is left alone.
        _parentTransform = Transform.Parent;
        // Local angles, later written as world ones: with Y ignored, a start of 0 and a parent
        // turned to 90, the object's world Y is 0.
        _originalEulerAngles = Transform.LocalEulerAngles;
    }

    protected override void LateUpdate()
    {
        if (_parentTransform is null) return;
        var euler = _parentTransform.EulerAngles;
        if ((_ignoredRotationAxis & RotationAxisFlags.X) != 0) euler.X = _originalEulerAngles.X;
        if ((_ignoredRotationAxis & RotationAxisFlags.Y) != 0) euler.Y = _originalEulerAngles.Y;
        if ((_ignoredRotationAxis & RotationAxisFlags.Z) != 0) euler.Z = _originalEulerAngles.Z;
        Transform.EulerAngles = euler;
    }
}
