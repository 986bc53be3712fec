/*
 * Carries the on-screen joystick's direction to a character that walks on the ground. The binder
 * writes the joystick into the shared input asset in its Update; the provider reads that asset in
 * its own Update and hands its target an intensity and a direction. The two components meet only
 * through the asset, so both must reference the same one. The asset holds its last value until it
 * is written again, which is why the binder zeroes it on enable, on disable and through its ad
 * hook.
 */
using System.Numerics;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Controls;

namespace Fellwright.Logistics;

/// <summary>The joystick's current direction, shared by whoever steers with it.</summary>
public class JoystickInputSO : DataAsset
{
    [RuntimeOnly] private Vector2 _direction;

    public Vector2 Direction => _direction;
    public float Horizontal => _direction.X;
    public float Vertical => _direction.Y;
    public bool HasInput => _direction.LengthSquared() >= 1e-10f;

    public void UpdateInput(Vector2 input) => _direction = input;
}

/// <summary>Copies the on-screen joystick into the input asset each frame, and clears it around every ad.</summary>
public class JoystickInputBinder : Component
{
    internal Joystick? _joystick;
    internal JoystickInputSO? _input;
    [RuntimeOnly] private readonly AdBoundaryHook _hook = new();

    protected override void Awake() => _hook.Attach(ResetInput);

    protected override void OnDestroy() => _hook.Detach();

    protected override void OnEnable() => ResetInput();

    protected override void OnDisable() => ResetInput();

    protected override void Update()
    {
        if (_joystick is not null) _input?.UpdateInput(_joystick.Direction);
    }

    public void ResetInput() => _input?.UpdateInput(Vector2.Zero);
}

/// <summary>Turns the input asset's direction into a direction controller's intensity and ground direction, relative to the camera's heading.</summary>
public class DirectionalMovementInputProvider : Component
{
    internal JoystickInputSO? _input;
    internal CharacterControllerDirectionBase? _target;
    internal bool _accountForCameraRotation = true;
    internal float _inputThreshold = 0.1f;
    internal float _minMoveIntensity = 1f;

    public Vector2 InputDirection => _input?.Direction ?? Vector2.Zero;

    public CharacterControllerDirectionBase? Target => _target;

    public Vector3 GetDirection3D()
    {
        var input = InputDirection;
        var direction = new Vector3(input.X, 0f, input.Y);
        return _accountForCameraRotation ? ByCameraHeading(direction) : direction;
    }

    protected override void Update()
    {
        if (_target is null) return;
        var input = InputDirection;
        float m = input.Length();
        float intensity;
        // With a threshold of 0.1 and a minimum of 1, a push of 0.05 gives 0, 0.3 gives 1 and 1.2
        // stays 1.2.
        if (m >= _inputThreshold) intensity = m > _minMoveIntensity ? m : _minMoveIntensity;
        else
        {
            intensity = 0f;
            input = Vector2.Zero;
        }
        float length = input.Length();
        // Strength travels in the intensity alone, so the direction gets unit length: (0.3, 0.4)
        // becomes (0.6, 0, 0.8). The guard avoids dividing by zero.
        var direction = length <= 0.00001f ? Vector3.Zero : new Vector3(input.X / length, 0f, input.Y / length);
        if (_accountForCameraRotation) direction = ByCameraHeading(direction);
        _target.MoveIntensity = intensity;
        _target.MoveDirection = direction;
    }

    protected override void OnDisable()
    {
        // A character whose input is switched off stands still rather than running on.
        if (_target is not null) _target.MoveIntensity = 0f;
    }

    private static Vector3 ByCameraHeading(Vector3 direction)
    {
        var camera = MainCamera.Transform;
        if (camera is null) return direction;
        // Only the yaw is used, so a tilted camera cannot lift the direction off the ground. A yaw
        // of 90 degrees turns (0, 0, 1) into (1, 0, 0).
        float yaw = camera.EulerAngles.Y * MathF.PI / 180f;
        return Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }
}
