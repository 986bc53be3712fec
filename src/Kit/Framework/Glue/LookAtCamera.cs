using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// Turns a flat sign away from the camera along the camera-to-object line, so a sign whose visible
/// face is its back faces the camera.
/// </summary>
public class LookAtCamera : Component
{
    protected override void LateUpdate()
    {
        if (MainCamera.Transform is null) return;
        var transform = Transform;
        transform.LookAt(3f * transform.Position - 2f * MainCamera.Position);
    }
}

/// <summary>Points its forward axis at the engine's main camera.</summary>
public class LookAtCameraNEW : Component
{
    [RuntimeOnly] private Transform? _cameraTransform;

    protected override void LateUpdate()
    {
        // Looked up again only when the cached camera is gone: a field read per frame otherwise.
        if (_cameraTransform is null || !_cameraTransform.SceneObject.IsAlive())
        {
            _cameraTransform = Camera.Main?.Transform;
            if (_cameraTransform is null) return;
        }
        Transform.LookAt(_cameraTransform.Position);
    }
}
