using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Platform;

/// <summary>Where a camera is and what it sees: what the brain blends between.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView);

[Serializable]

public sealed class LensSettings
{
    private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees (tweened by the game: 45 on foot, 50 in the tractor).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Mathf.Clamp(value, 1f, 179f) : _fieldOfView;
    }

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
}

/// <summary>The frame the follow offset and the damping axes are expressed in.</summary>
public enum BindingMode
{
    /// <summary>The target's heading only: the camera swings round behind a turning target but never tilts with it.</summary>
    LockToTargetWithWorldUp,
    LockToTarget,
    WorldSpace,
}

/// <summary>The body: keeps the camera at an offset from its follow target, each axis catching up over its damping time.</summary>
[Serializable]
public sealed class Transposer
{
    private float _xDamping = 1f, _yDamping = 1f, _zDamping = 1f;

    public Vector3 FollowOffset { get; set; } = new(0f, 0f, -10f);

    public BindingMode BindingMode { get; set; } = BindingMode.LockToTargetWithWorldUp;

    /// <summary>Seconds to close 99% of a gap along the binding frame's x axis; 0 sticks to the target.</summary>
    public float XDamping
    {
        get => _xDamping;
        set => _xDamping = Sanitize(value, _xDamping);
    }

    public float YDamping
    {
        get => _yDamping;
        set => _yDamping = Sanitize(value, _yDamping);
    }

    public float ZDamping
    {
        get => _zDamping;
        set => _zDamping = Sanitize(value, _zDamping);
    }

    private static float Sanitize(float value, float old) => float.IsFinite(value) ? Mathf.Clamp(value, 0f, 20f) : old;
}

/// <summary>The aim: turns the camera to its look-at target, at an offset in the target's own space.</summary>
[Serializable]
public sealed class Composer
{
    private float _damping;

    public Vector3 TrackedObjectOffset { get; set; }

    /// <summary>Seconds to close 99% of a turn; 0 looks straight at the target every frame.</summary>
    public float Damping
    {
        get => _damping;
        set => _damping = float.IsFinite(value) ? Mathf.Clamp(value, 0f, 20f) : _damping;
    }
}

/// <summary>
/// A camera placement the rig can show. It moves its own transform (follow body, look-at aim) every
/// frame while active; the <see cref="CameraBrain"/> on the main camera shows the active one with
/// the highest priority, the most recently activated winning a tie, and blends when that changes.
/// Switch one on and off through its scene object.
/// </summary>
public sealed class VirtualCamera : Component, IRosterMember
{
    public int Priority = 10;
    public Transform? Follow;
    public Transform? LookAt;
    public LensSettings Lens = new();
    public Transposer Body = new();
    public Composer Aim = new();

    [RuntimeOnly] internal long ActivationSequence;
    [RuntimeOnly] internal int UpdatedFrame = -1;
    [RuntimeOnly] private CameraState _state;
    [field: RuntimeOnly] int IRosterMember.RosterIndex { get; set; } = -1;

    /// <summary>Shortcut to <see cref="LensSettings.FieldOfView"/> (what a field-of-view tween drives).</summary>
    public float FieldOfView
    {
        get => Lens.FieldOfView;
        set => Lens.FieldOfView = value;
    }

    /// <summary>False, the next update puts the camera straight where it should be, without damping. Cleared on activation.</summary>
    [field: RuntimeOnly] public bool PreviousStateIsValid { get; set; }

    /// <summary>Where the camera was after its last update (its transform and lens until then).</summary>
    public CameraState State => UpdatedFrame < 0 ? new CameraState(Transform.Position, Transform.Rotation, Lens.FieldOfView) : _state;

    /// <summary>Shown by a brain, alone or as one side of a blend.</summary>
    public bool IsLive => EngineHost.Current?.FindSystem<CameraRig>()?.IsLive(this) == true;

    protected override void OnEnable()
    {
        PreviousStateIsValid = false;
        EngineHost.System<CameraRig>().Add(this);
    }

    protected override void OnDisable() => EngineHost.Current?.FindSystem<CameraRig>()?.Remove(this);

    /// <summary>Moves the camera for this frame. Damping runs on the given delta; 0 holds damped axes still.</summary>
    internal void UpdateState(float deltaTime)
    {
        var t = Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        bool snap = !PreviousStateIsValid;

        if (Follow is { } follow && follow.SceneObject.IsAlive())
        {
            var frame = BindingFrame(follow, Body.BindingMode);
            var desired = follow.Position + Vector3.Transform(Body.FollowOffset, frame);
            if (snap) position = desired;
            else
            {
                // Damp each axis in the binding frame, so "z" means along the target's heading.
                var inverse = Quaternion.Conjugate(frame);
                var gap = Vector3.Transform(desired - position, inverse);
                gap = new Vector3(
                    gap.X * Catchup(Body.XDamping, deltaTime),
                    gap.Y * Catchup(Body.YDamping, deltaTime),
                    gap.Z * Catchup(Body.ZDamping, deltaTime));
                position += Vector3.Transform(gap, frame);
            }
        }

        if (LookAt is { } lookAt && lookAt.SceneObject.IsAlive())
        {
            var aimPoint = lookAt.Position + Vector3.Transform(Aim.TrackedObjectOffset, lookAt.Rotation);
            var direction = aimPoint - position;
            if (direction.LengthSquared() > 1e-10f)
            {
                var desired = Rot.LookRotation(direction, Vec.Up);
                rotation = snap ? desired : Quaternion.Slerp(rotation, desired, Catchup(Aim.Damping, deltaTime));
            }
        }

        t.SetPositionAndRotation(position, rotation);
        PreviousStateIsValid = true;
        UpdatedFrame = Math.Max(0, Time.FrameCount);
        _state = new CameraState(position, rotation, Lens.FieldOfView);
    }

    /// <summary>Fraction of a gap closed in one step: 99% after <paramref name="damping"/> seconds, whatever the frame rate.</summary>
    internal static float Catchup(float damping, float deltaTime)
    {
        if (damping <= 0f) return 1f;
        if (deltaTime <= 0f) return 0f;
        return 1f - MathF.Exp(-4.6051702f * deltaTime / damping);
    }

    private static Quaternion BindingFrame(Transform target, BindingMode mode)
    {
        switch (mode)
        {
            case BindingMode.WorldSpace:
                return Quaternion.Identity;
            case BindingMode.LockToTarget:
                return target.Rotation;
            default:
                var forward = target.Forward;
                forward.Y = 0f;
                return forward.LengthSquared() < 1e-8f ? Quaternion.Identity : Rot.LookRotation(forward, Vec.Up);
        }
    }
}
