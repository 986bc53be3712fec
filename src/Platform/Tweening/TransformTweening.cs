using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Platform.Tweening;

/// <summary>
/// Tween shortcuts on transforms. Every one targets the transform (so <c>Tweens.Kill(transform)</c>
/// or <see cref="TweenKill"/> finds it) and ends silently when the transform's object is destroyed.
/// Start values are read when the tween starts (the next frame), unless <c>From</c> fixes them.
/// </summary>
public static class TransformTweening
{
    private const int AxisX = 1, AxisY = 2, AxisZ = 4;

    private static Tween Vector(Transform transform, Vector3Target kind, Vector3 end, float duration, int axes = 7)
    {
        var core = Tweens.System.Rent<Vector3Tweener>(duration);
        core.Init(kind, transform, end);
        core.Axes = axes;
        return new Tween(core);
    }

    // ----- moves -----

    public static Tween TweenMove(this Transform transform, Vector3 end, float duration, bool snapping = false)
    {
        var t = Vector(transform, Vector3Target.Position, end, duration);
        ((Vector3Tweener)t.Live!).Snapping = snapping;
        return t;
    }

    public static Tween TweenLocalMove(this Transform transform, Vector3 end, float duration, bool snapping = false)
    {
        var t = Vector(transform, Vector3Target.LocalPosition, end, duration);
        ((Vector3Tweener)t.Live!).Snapping = snapping;
        return t;
    }

    /// <summary>A world move towards a transform that keeps following it: the end point is re-read every step.</summary>
    public static Tween TweenMove(this Transform transform, Transform target, float duration)
    {
        var t = Vector(transform, Vector3Target.Position, target.Position, duration);
        ((Vector3Tweener)t.Live!).Follow = target;
        return t;
    }

    /// <summary>Moves the world x only; y and z stay free for others.</summary>
    public static Tween TweenMoveX(this Transform transform, float x, float duration) => Vector(transform, Vector3Target.Position, new Vector3(x), duration, AxisX);

    public static Tween TweenMoveY(this Transform transform, float y, float duration) => Vector(transform, Vector3Target.Position, new Vector3(y), duration, AxisY);

    public static Tween TweenMoveZ(this Transform transform, float z, float duration) => Vector(transform, Vector3Target.Position, new Vector3(z), duration, AxisZ);

    public static Tween TweenLocalMoveX(this Transform transform, float x, float duration) => Vector(transform, Vector3Target.LocalPosition, new Vector3(x), duration, AxisX);

    public static Tween TweenLocalMoveY(this Transform transform, float y, float duration) => Vector(transform, Vector3Target.LocalPosition, new Vector3(y), duration, AxisY);

    public static Tween TweenLocalMoveZ(this Transform transform, float z, float duration) => Vector(transform, Vector3Target.LocalPosition, new Vector3(z), duration, AxisZ);

    /// <summary>The anchored position of a UI rect (x and y of the vector).</summary>
    public static Tween TweenAnchorPos(this RectTransform rect, Vector2 end, float duration) =>
        Vector(rect, Vector3Target.AnchoredPosition, new Vector3(end, 0f), duration, AxisX | AxisY);

    public static Tween TweenAnchorPosX(this RectTransform rect, float x, float duration) => Vector(rect, Vector3Target.AnchoredPosition, new Vector3(x), duration, AxisX);

    public static Tween TweenAnchorPosY(this RectTransform rect, float y, float duration) => Vector(rect, Vector3Target.AnchoredPosition, new Vector3(y), duration, AxisY);

    // ----- rotations -----

    /// <summary>World rotation to Euler angles: the shortest way, literally (beyond 360) or added about the world or own axes.</summary>
    public static Tween TweenRotate(this Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Rotation(transform, false, euler, duration, mode);

    /// <summary>Local rotation to Euler angles, as <see cref="TweenRotate(Transform, Vector3, float, RotateMode)"/>.</summary>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Rotation(transform, true, euler, duration, mode);

    public static Tween TweenRotate(this Transform transform, Quaternion rotation, float duration) => Quat(transform, false, rotation, duration);

    public static Tween TweenLocalRotate(this Transform transform, Quaternion rotation, float duration) => Quat(transform, true, rotation, duration);

    private static Tween Rotation(Transform transform, bool local, Vector3 euler, float duration, RotateMode mode)
    {
        if (mode == RotateMode.Beyond360)
            return Vector(transform, local ? Vector3Target.LocalEulerAngles : Vector3Target.EulerAngles, euler, duration);
        var core = Tweens.System.Rent<RotationTweener>(duration);
        core.Init(transform, local, mode);
        core.EulerRaw = euler;
        core.EndIsEuler = true;
        return new Tween(core);
    }

    private static Tween Quat(Transform transform, bool local, Quaternion rotation, float duration)
    {
        var core = Tweens.System.Rent<RotationTweener>(duration);
        core.Init(transform, local, RotateMode.Shortest);
        core.EndRaw = rotation;
        return new Tween(core);
    }

    /// <summary>Turns to face a world point; a constraint limits the turn to the given axes (Y: only the heading).</summary>
    public static Tween TweenLookAt(this Transform transform, Vector3 point, float duration, AxisConstraint constraint = AxisConstraint.None, Vector3? up = null)
    {
        var core = Tweens.System.Rent<RotationTweener>(duration);
        core.Init(transform, false, RotateMode.Shortest);
        core.LookAt = true;
        core.LookPoint = point;
        core.LookUp = up ?? Vec.Up;
        core.Constraint = constraint;
        return new Tween(core);
    }

    // ----- scale -----

    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) => Vector(transform, Vector3Target.LocalScale, end, duration);

    public static Tween TweenScale(this Transform transform, float end, float duration) => Vector(transform, Vector3Target.LocalScale, new Vector3(end), duration);

    public static Tween TweenScaleX(this Transform transform, float x, float duration) => Vector(transform, Vector3Target.LocalScale, new Vector3(x), duration, AxisX);

    public static Tween TweenScaleY(this Transform transform, float y, float duration) => Vector(transform, Vector3Target.LocalScale, new Vector3(y), duration, AxisY);

    public static Tween TweenScaleZ(this Transform transform, float z, float duration) => Vector(transform, Vector3Target.LocalScale, new Vector3(z), duration, AxisZ);

    // ----- punches and shakes -----

    /// <summary>Springs the local scale out by the punch and back; vibrato swings per second, elasticity 0..1 how far past the start.</summary>
    public static Tween TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, VibrationTarget.LocalScale, punch, duration, vibrato, elasticity, false);

    public static Tween TweenPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Punch(transform, VibrationTarget.LocalPosition, punch, duration, vibrato, elasticity, snapping);

    /// <summary>Punches the local rotation by Euler angles.</summary>
    public static Tween TweenPunchRotation(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, VibrationTarget.LocalRotation, punch, duration, vibrato, elasticity, false);

    private static Tween Punch(Transform transform, VibrationTarget kind, Vector3 punch, float duration, int vibrato, float elasticity, bool snapping)
    {
        var core = Tweens.System.Rent<PunchTweener>(duration);
        core.Transform = transform;
        core.Kind = kind;
        core.Punch = punch;
        core.Vibrato = Math.Max(vibrato, 1);
        core.Elasticity = elasticity;
        core.Snapping = snapping;
        core.SetTargetObject(transform);
        return new Tween(core);
    }

    /// <summary>
    /// Shakes the local position: strength per axis, vibrato offsets per second, randomness (0..180
    /// degrees) of each new direction, optional rounding to whole units, a fade to nothing.
    /// </summary>
    public static Tween TweenShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full) =>
        Shake(transform, VibrationTarget.LocalPosition, duration, strength, vibrato, randomness, snapping, fadeOut, mode);

    public static Tween TweenShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full) =>
        Shake(transform, VibrationTarget.LocalPosition, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut, mode);

    /// <summary>Shakes the local rotation by Euler angle offsets of the given strength.</summary>
    public static Tween TweenShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full) =>
        Shake(transform, VibrationTarget.LocalRotation, duration, strength, vibrato, randomness, false, fadeOut, mode);

    public static Tween TweenShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full) =>
        Shake(transform, VibrationTarget.LocalScale, duration, strength, vibrato, randomness, false, fadeOut, mode);

    private static Tween Shake(Transform transform, VibrationTarget kind, float duration, Vector3 strength, int vibrato, float randomness,
        bool snapping, bool fadeOut, ShakeRandomness mode)
    {
        var core = Tweens.System.Rent<ShakeTweener>(duration);
        core.Transform = transform;
        core.Kind = kind;
        core.Strength = strength;
        core.Vibrato = Math.Max(vibrato, 1);
        core.Randomness = randomness;
        core.Snapping = snapping;
        core.FadeOut = fadeOut;
        core.Mode = mode;
        core.SetTargetObject(transform);
        // The ease of a shake is the shape of its fade, so it starts linear.
        core.Ease = Ease.Linear;
        return new Tween(core);
    }

    // ----- jumps -----

    /// <summary>A world jump to the end point with arcs of the given height (power), count jumps in all.</summary>
    public static Tween TweenJump(this Transform transform, Vector3 end, float power, int count, float duration, bool snapping = false) =>
        Jump(transform, false, end, power, count, duration, snapping);

    /// <summary>A jump in the parent's space.</summary>
    public static Tween TweenLocalJump(this Transform transform, Vector3 end, float power, int count, float duration, bool snapping = false) =>
        Jump(transform, true, end, power, count, duration, snapping);

    private static Tween Jump(Transform transform, bool local, Vector3 end, float power, int count, float duration, bool snapping)
    {
        var core = Tweens.System.Rent<JumpTweener>(duration);
        core.Transform = transform;
        core.Local = local;
        core.EndRaw = end;
        core.Power = power;
        core.Count = Math.Max(count, 1);
        core.Snapping = snapping;
        core.SetTargetObject(transform);
        return new Tween(core);
    }

    // ----- kill -----

    /// <summary>Kills every tween of this transform (completing them first when asked); returns how many.</summary>
    public static int TweenKill(this Transform transform, bool complete = false) => Tweens.Kill(transform, complete);
}
