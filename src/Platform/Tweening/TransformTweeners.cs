using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Platform.Tweening;

/// <summary>
/// Rotations as quaternions: to a target orientation the shortest way (also a look-at), or by
/// Euler angles added about the world or local axes (turns beyond 360 degrees).
/// </summary>
internal sealed class RotationTweener : TweenCore
{
    internal Transform? Transform;
    internal bool Local;
    internal RotateMode Mode;
    internal Quaternion StartRotation;
    internal Quaternion EndRotation;
    internal Quaternion EndRaw;
    internal Vector3 EulerRaw;
    internal bool EndIsEuler;
    internal bool LookAt;
    internal Vector3 LookPoint;
    internal Vector3 LookUp;
    internal AxisConstraint Constraint;

    internal void Init(Transform transform, bool local, RotateMode mode)
    {
        Transform = transform;
        Local = local;
        Mode = mode;
        LookAt = false;
        EndIsEuler = false;
        Constraint = AxisConstraint.None;
        SetTargetObject(transform);
    }

    internal override void Clear()
    {
        base.Clear();
        Transform = null;
    }

    private Quaternion Current => Local ? Transform!.LocalRotation : Transform!.Rotation;

    internal override bool Startup()
    {
        if (Transform is null) return false;
        StartRotation = Current;
        ResolveEnd();
        return true;
    }

    internal override bool SnapStart() => Startup();

    private void ResolveEnd()
    {
        if (LookAt)
        {
            var dir = LookPoint - Transform!.Position;
            var look = dir.LengthSquared() < 1E-12f ? StartRotation : Rot.LookRotation(dir, LookUp);
            if (Constraint != AxisConstraint.None)
            {
                var from = StartRotation.ToEuler();
                var to = look.ToEuler();
                look = Rot.Euler(
                    (Constraint & AxisConstraint.X) != 0 ? to.X : from.X,
                    (Constraint & AxisConstraint.Y) != 0 ? to.Y : from.Y,
                    (Constraint & AxisConstraint.Z) != 0 ? to.Z : from.Z);
            }
            EndRotation = look;
            return;
        }
        if (Mode != RotateMode.Shortest) return;
        var end = EndIsEuler ? Rot.Euler(EulerRaw) : EndRaw;
        EndRotation = Relative ? StartRotation * end : end;
    }

    internal override void Apply(float eased, int loop)
    {
        Quaternion q;
        switch (Mode)
        {
            case RotateMode.WorldAxisAdd:
                q = eased == 0f && loop == 0 ? StartRotation : Rot.Euler(EulerRaw * (eased + loop)) * StartRotation;
                break;
            case RotateMode.LocalAxisAdd:
                q = eased == 0f && loop == 0 ? StartRotation : StartRotation * Rot.Euler(EulerRaw * (eased + loop));
                break;
            default:
                q = eased == 1f ? EndRotation : eased == 0f ? StartRotation : Quaternion.Slerp(StartRotation, EndRotation, eased);
                break;
        }
        if (Local) Transform!.LocalRotation = q;
        else Transform!.Rotation = q;
    }

    internal override bool TrySetEnd(Vector4 value, ValueKind kind)
    {
        if (kind != ValueKind.Vector3 || LookAt) return false;
        EulerRaw = new Vector3(value.X, value.Y, value.Z);
        EndIsEuler = true;
        if (StartupDone) ResolveEnd();
        return true;
    }

    internal override bool TryFrom(bool hasValue, Vector4 value, ValueKind kind)
    {
        if (Transform is null || LookAt || Mode != RotateMode.Shortest || (hasValue && kind != ValueKind.Vector3)) return false;
        var current = Current;
        var end = EndIsEuler ? Rot.Euler(EulerRaw) : EndRaw;
        if (Relative) end = current * end;
        if (hasValue)
        {
            StartRotation = Rot.Euler(value.X, value.Y, value.Z);
            EndRotation = end;
        }
        else
        {
            StartRotation = end;
            EndRotation = current;
        }
        if (Local) Transform.LocalRotation = StartRotation;
        else Transform.Rotation = StartRotation;
        return true;
    }
}

/// <summary>What a punch or shake moves.</summary>
internal enum VibrationTarget : byte
{
    LocalPosition,
    LocalScale,
    LocalRotation,
}

internal static class Vibrations
{
    /// <summary>Puts a punch's or shake's offset on the start value (rotations as Euler degrees).</summary>
    public static void ApplyVibration(Transform transform, VibrationTarget kind, Vector3 start, Quaternion startRotation, Vector3 offset, bool snapping)
    {
        switch (kind)
        {
            case VibrationTarget.LocalPosition:
                var p = start + offset;
                transform.LocalPosition = snapping ? TweenMath.Round(p) : p;
                break;
            case VibrationTarget.LocalScale:
                transform.LocalScale = start + offset;
                break;
            default:
                transform.LocalRotation = offset == Vector3.Zero ? startRotation : startRotation * Rot.Euler(offset);
                break;
        }
    }
}

/// <summary>
/// A punch: the value springs out by the punch vector and swings back with a decaying swing;
/// vibrato sets the swings per second, elasticity how far each swing goes past the start (0 none,
/// 1 as far as the punch). It always ends exactly on the start value.
/// </summary>
internal sealed class PunchTweener : TweenCore
{
    internal Transform? Transform;
    internal VibrationTarget Kind;
    internal Vector3 Punch;
    internal int Vibrato;
    internal float Elasticity;
    internal bool Snapping;
    internal Vector3 StartValue;
    internal Quaternion StartRotation;

    internal override void Clear()
    {
        base.Clear();
        Transform = null;
    }

    internal override bool Startup()
    {
        if (Transform is null) return false;
        StartValue = Kind switch
        {
            VibrationTarget.LocalPosition => Transform.LocalPosition,
            VibrationTarget.LocalScale => Transform.LocalScale,
            _ => default,
        };
        StartRotation = Transform.LocalRotation;
        return true;
    }

    /// <summary>The swing at fraction t: full strength at the first peak, then a linear fade to 0 at t = 1.</summary>
    internal static float Wave(float t, float cycles, float elasticity)
    {
        if (t <= 0f || t >= 1f) return 0f;
        float peak = 1f / (4f * cycles);
        float decay = t <= peak ? 1f : (1f - t) / (1f - peak);
        float w = MathF.Sin(2f * MathF.PI * cycles * t);
        if (w < 0f) w *= elasticity;
        return w * decay;
    }

    internal override void Apply(float eased, int loop)
    {
        float cycles = MathF.Max(1f, Vibrato * Duration);
        var offset = Punch * Wave(eased, cycles, Math.Clamp(Elasticity, 0f, 1f));
        Vibrations.ApplyVibration(Transform!, Kind, StartValue, StartRotation, offset, Snapping);
    }
}

/// <summary>
/// A shake: the value visits random offsets (vibrato of them per second, each turned at most by
/// the randomness in degrees from the opposite of the last one), fading out when asked, and
/// returns exactly to the start. The path is drawn from the shared generator when the tween
/// first starts and replayed by restarts.
/// </summary>
internal sealed class ShakeTweener : TweenCore
{
    internal Transform? Transform;
    internal VibrationTarget Kind;
    internal Vector3 Strength;
    internal int Vibrato;
    internal float Randomness;
    internal bool Snapping;
    internal bool FadeOut;
    internal ShakeRandomness Mode;
    internal Vector3 StartValue;
    internal Quaternion StartRotation;
    private Vector3[] _points = new Vector3[16];
    private int _segments;

    internal override void Clear()
    {
        base.Clear();
        Transform = null;
    }

    internal override bool Startup()
    {
        if (Transform is null) return false;
        StartValue = Kind switch
        {
            VibrationTarget.LocalPosition => Transform.LocalPosition,
            VibrationTarget.LocalScale => Transform.LocalScale,
            _ => default,
        };
        StartRotation = Transform.LocalRotation;
        BuildPath();
        return true;
    }

    private void BuildPath()
    {
        int segments = Math.Max(2, (int)(Vibrato * Duration));
        if (_points.Length < segments + 1) _points = new Vector3[segments + 1];
        _segments = segments;
        var rng = Rng.Shared;
        int mask = (Strength.X != 0f ? 1 : 0) | (Strength.Y != 0f ? 2 : 0) | (Strength.Z != 0f ? 4 : 0);
        var dir = Masked(rng.OnUnitSphere(), mask);
        float randomness = Math.Clamp(Randomness, 0f, 180f);
        _points[0] = Vector3.Zero;
        for (int i = 1; i < segments; i++)
        {
            float strength = FadeOut ? (segments - i) / (float)segments : 1f;
            if (Mode == ShakeRandomness.Full) strength *= rng.Range(0.5f, 1f);
            _points[i] = dir * Strength * strength;
            float angle = Mode == ShakeRandomness.Full
                ? rng.Range(-randomness, randomness)
                : ((i & 1) == 0 ? 0.5f : -0.5f) * randomness;
            dir = Masked(Turn(-dir, angle, mask, rng), mask);
        }
        _points[segments] = Vector3.Zero;
    }

    /// <summary>Keeps a direction on the axes that have strength, so the shake is never wasted on a zero axis.</summary>
    private static Vector3 Masked(Vector3 d, int mask)
    {
        if (mask == 0) return Vector3.Zero;
        var m = new Vector3((mask & 1) != 0 ? d.X : 0f, (mask & 2) != 0 ? d.Y : 0f, (mask & 4) != 0 ? d.Z : 0f);
        if (m.LengthSquared() > 1E-8f) return Vector3.Normalize(m);
        return (mask & 1) != 0 ? Vec.Right : (mask & 2) != 0 ? Vec.Up : Vec.Forward;
    }

    private static Vector3 Turn(Vector3 d, float degrees, int mask, RandomSource rng)
    {
        Vector3 axis;
        switch (mask)
        {
            case 3: axis = Vec.Forward; break;   // XY plane
            case 5: axis = Vec.Up; break;        // XZ plane
            case 6: axis = Vec.Right; break;     // YZ plane
            case 7:
                axis = Vector3.Cross(d, rng.OnUnitSphere());
                if (axis.LengthSquared() < 1E-8f) axis = Vector3.Cross(d, Vec.Up);
                if (axis.LengthSquared() < 1E-8f) axis = Vec.Right;
                break;
            default: return d; // one axis: straight back and forth
        }
        return Vector3.Transform(d, Rot.AngleAxis(degrees, axis));
    }

    internal override void Apply(float eased, int loop)
    {
        Vector3 offset;
        if (eased <= 0f || eased >= 1f)
        {
            offset = Vector3.Zero;
        }
        else
        {
            float x = eased * _segments;
            int i = Math.Min((int)x, _segments - 1);
            offset = Vector3.Lerp(_points[i], _points[i + 1], x - i);
        }
        Vibrations.ApplyVibration(Transform!, Kind, StartValue, StartRotation, offset, Snapping);
    }
}

/// <summary>
/// A jump: the straight line from start to end with arcs of the jump power above it, one per
/// jump; the ease runs over the whole jump.
/// </summary>
internal sealed class JumpTweener : TweenCore
{
    internal Transform? Transform;
    internal bool Local;
    internal Vector3 StartValue;
    internal Vector3 EndValue;
    internal Vector3 EndRaw;
    internal float Power;
    internal int Count;
    internal bool Snapping;

    internal override void Clear()
    {
        base.Clear();
        Transform = null;
    }

    internal override bool Startup()
    {
        if (Transform is null) return false;
        StartValue = Local ? Transform.LocalPosition : Transform.Position;
        EndValue = Relative ? StartValue + EndRaw : EndRaw;
        return true;
    }

    internal override bool SnapStart() => Startup();

    /// <summary>Height above the line at fraction t: a parabola per jump, 1 at each jump's middle.</summary>
    internal static float Arc(float t, int count)
    {
        if (t <= 0f || t >= 1f) return 0f;
        float x = t * count;
        float f = x - MathF.Floor(x);
        return 4f * f * (1f - f);
    }

    internal override void Apply(float eased, int loop)
    {
        var p = TweenMath.Lerp(StartValue, EndValue, eased);
        p.Y += Power * Arc(eased, Count);
        if (Snapping) p = TweenMath.Round(p);
        if (Local) Transform!.LocalPosition = p;
        else Transform!.Position = p;
    }

    internal override bool TrySetEnd(Vector4 value, ValueKind kind)
    {
        if (kind != ValueKind.Vector3) return false;
        EndRaw = new Vector3(value.X, value.Y, value.Z);
        if (StartupDone) EndValue = Relative ? StartValue + EndRaw : EndRaw;
        return true;
    }
}
