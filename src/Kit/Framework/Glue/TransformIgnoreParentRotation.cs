using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>Follows the parent's rotation except on the ignored axes, which keep the child's own starting angles.</summary>
public class TransformIgnoreParentRotation : Component
{
    internal Axis _ignoredRotationAxis;

    private Vector3 _originalEulerAngles;
    [RuntimeOnly] private Transform? _parentTransform;

    protected override void Start()
    {
        _parentTransform = Transform.Parent;
        _originalEulerAngles = Transform.LocalEulerAngles;
    }

    protected override void LateUpdate()
    {
        if (_parentTransform is null) return;
        Transform.EulerAngles = _parentTransform.EulerAngles.IgnoreAxis(_ignoredRotationAxis, _originalEulerAngles);
    }
}
