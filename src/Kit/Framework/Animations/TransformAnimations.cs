/*
 * Starts look, move and punch tweens on a transform from values set on the component. Each
 * component animates its _targetTransform, or its own transform when that is null. The look and
 * move components start a new tween on each Play, eased by a curve or a preset, and their
 * parameterless Play passes on the current position of a configured transform. The punch component
 * instead keeps one tween, which GetTween prepares and Play restarts.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform.Tweening;

namespace Fellwright.Game.Framework;

// Look, move and punch animations that designers trigger from inspector-bound events.

public class TransformLookAnimation : Component
{
    internal Transform? _targetTransform;
    internal Transform? _lookAtTransform;
    internal bool _useAnimationCurve;
    internal AnimationCurve _easeCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    internal Ease _ease = Ease.InOutSine;
    internal float _duration = 1f;
    internal AxisConstraint _axisConstraint = AxisConstraint.None;

    public void Play()
    {
        // A missing or destroyed look target is skipped without a message. The position is read
        // once, so a target that moves later is not followed.
        if (_lookAtTransform is not null && !_lookAtTransform.SceneObject.IsDestroyed) Play(_lookAtTransform.Position);
    }

    public void Play(Vector3 lookAtPoint)
    {
        var tween = (_targetTransform ?? Transform).TweenLookAt(lookAtPoint, _duration, _axisConstraint, Vec.Up);
        if (_useAnimationCurve) tween.SetEase(_easeCurve);
        else tween.SetEase(_ease);
    }
}

public class TransformMoveAnimation : Component
{
    internal Transform? _targetTransform;
    internal Transform? _destination;
    internal bool _useAnimationCurve;
    internal AnimationCurve _easeCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    internal Ease _ease;
    internal float _duration;
    internal Axis _ignoredAxis;

    public void Play()
    {
        if (_destination is null || _destination.SceneObject.IsDestroyed)
        {
            TaviLogger.LogError("TransformMoveAnimation on " + Name + " has no destination", this);
            return;
        }
        Play(_destination.Position);
    }

    /// <summary>A world move to the position, keeping the target's own coordinate on each ignored axis.</summary>
    public void Play(Vector3 position)
    {
        var target = _targetTransform ?? Transform;
        // With only Y ignored, a target at (1, 2, 3) sent to (5, 6, 7) ends at (5, 2, 7).
        var end = position.IgnoreAxis(_ignoredAxis, target.Position);
        var tween = target.TweenMove(end, _duration);
        if (_useAnimationCurve) tween.SetEase(_easeCurve);
        else tween.SetEase(_ease);
    }
}

public class TransformPunchScaleAnimation : Component
{
    internal Transform? _targetTransform;
    internal float _duration;
    internal Vector3 _scale;
    internal int _vibrato = 1;
    internal float _elasticity;
    [RuntimeOnly] private Tween _tween;

    /// <summary>The punch, prepared once and kept (it is not killed when it completes).</summary>
    public virtual Tween GetTween()
    {
        // Inactive covers both a tween not yet made and one killed since. The fields are read only
        // here, so changed values take effect only when the tween is prepared again.
        if (!_tween.IsActive())
            _tween = (_targetTransform ?? Transform).TweenPunchScale(_scale, _duration, _vibrato, _elasticity).SetAutoKill(false);
        return _tween;
    }

    public void Play()
    {
        var tween = GetTween();
        tween.Pause();
        tween.Restart(true);
        tween.Play();
    }
}
