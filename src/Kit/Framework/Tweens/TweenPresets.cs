using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform.Tweening;

namespace Fellwright.Game.Framework;

// Presets are tuned in the editor and never change at run time; each builds one tween and sets
// nothing else on it (no kill of a running tween, no callbacks): callers do that on the handle.

[Serializable]
public sealed class ObjectJumpTweenSettings
{
    public float Duration = 0.4f;
    public float JumpPower = 1f;
    public Ease Ease = Ease.Linear;
    public float EaseOvershoot = 1f;
    public int JumpCount = 1;

    /// <summary>A world jump; the overshoot is not used by jumps.</summary>
    public Tween CreateTween(Transform target, Vector3 finalPosition) =>
        target.TweenJump(finalPosition, JumpPower, JumpCount, Duration).SetEase(Ease);

    /// <summary>A jump in the parent's space, after moving under <paramref name="parent"/> (world pose kept) when one is given.</summary>
    public Tween CreateLocalTween(Transform target, Vector3 finalPosition, Transform? parent)
    {
        if (parent is not null) target.SetParent(parent, true);
        return target.TweenLocalJump(finalPosition, JumpPower, JumpCount, Duration).SetEase(Ease);
    }
}

/// <summary>A jump whose height and duration are drawn from ranges for every tween (height first).</summary>
public sealed class BetterObjectJumpTweenSettings
{
    public Vector2 Duration;
    public Vector2 JumpPower;
    public Ease Ease = Ease.Linear;
    public float EaseOvershoot = 1f;
    public int JumpCount = 1;

    public Tween CreateTween(Transform target, Vector3 finalPosition)
    {
        float power = VectorUtils.RandomXY(JumpPower);
        float duration = VectorUtils.RandomXY(Duration);
        return target.TweenJump(finalPosition, power, JumpCount, duration).SetEase(Ease);
    }

    public Tween CreateLocalTween(Transform target, Vector3 finalPosition, Transform? parent)
    {
        if (parent is not null) target.SetParent(parent, true);
        float power = VectorUtils.RandomXY(JumpPower);
        float duration = VectorUtils.RandomXY(Duration);
        return target.TweenLocalJump(finalPosition, power, JumpCount, duration).SetEase(Ease);
    }
}

[Serializable]
public sealed class ObjectMoveTweenSettings
{
    public float Duration = 0.25f;
    public Ease Ease = Ease.InOutSine;
    public float EaseOvershoot = 1f;

    public Tween CreateTween(Transform transform, Vector3 endPosition = default) =>
        transform.TweenMove(endPosition, Duration).SetEase(Ease, EaseOvershoot);

    public Tween CreateLocalTween(Transform transform, Vector3 endLocalPosition = default, Transform? parent = null)
    {
        if (parent is not null) transform.SetParent(parent, true);
        return transform.TweenLocalMove(endLocalPosition, Duration).SetEase(Ease, EaseOvershoot);
    }
}

[Serializable]

public sealed class ObjectPunchScaleTweenSettings
{
    public float Duration = 0.25f;
    public Vector3 Punch = new(0.2f, 0.2f, 0.2f);
    public int Vibrato = 10;
    public float Elasticity = 1f;
    public Ease Ease = Ease.InOutSine;
    public float EaseOvershoot = 1f;

    public Tween CreateTween(Transform transform) =>
        transform.TweenPunchScale(Punch, Duration, Vibrato, Elasticity).SetEase(Ease, EaseOvershoot);
}

[Serializable]

public sealed class ObjectScaleTweenSettings
{
    public float Duration = 0.25f;
    public Vector3 EndScale = new(1.1f, 1.1f, 1.1f);
    public Ease Ease = Ease.InOutSine;
    public float EaseOvershoot = 1f;

    public Tween CreateTween(Transform transform) =>
        transform.TweenScale(EndScale, Duration).SetEase(Ease, EaseOvershoot);
}

[Serializable]
public sealed class ObjectShakeTweenSettings
{
    public float Duration = 0.25f;
    public Vector3 Strength = new(0.2f, 0f, 0.2f);
    public int Vibrato = 40;
    public float Randomness = 90f;
    public bool Snapping;
    public bool FadeOut = true;
    public ShakeRandomness RandomnessMode = ShakeRandomness.Full;

    /// <summary>A shake of the position; no ease is set.</summary>
    public Tween CreateTween(Transform transform) =>
        transform.TweenShakePosition(Duration, Strength, Vibrato, Randomness, Snapping, FadeOut, RandomnessMode);
}

public enum TravelType
{
    Jump = 0,
    Move = 1,
    Spawn = 2,
}

/// <summary>How a piece travels onto its slot: a position part and a rotation part that start together.</summary>
[Serializable]
public sealed class ObjectTravelTweenSettings
{
    public TravelType TravelType = TravelType.Jump;
    public float Duration = 1f;
    public float RotationDuration = 1f;
    public float AnimPower = 1f;
    public int AnimCount = 1;
    public bool UseCurve;
    public Ease Ease = Ease.Linear;
    public AnimationCurve Curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public Sequence CreateLocalMoveSequence(Transform objectTransform, Vector3 finalLocalPosition, Vector3 finalLocalRotation)
    {
        Tween position;
        switch (TravelType)
        {
            case TravelType.Move:
                position = objectTransform.TweenLocalMove(finalLocalPosition, Duration);
                break;
            case TravelType.Spawn:
                objectTransform.LocalPosition = finalLocalPosition;
                position = objectTransform.TweenPunchScale(new Vector3(AnimPower, AnimPower, AnimPower), Duration, AnimCount, 1f);
                break;
            default:
                position = objectTransform.TweenLocalJump(finalLocalPosition, AnimPower, AnimCount, Duration);
                break;
        }
        var rotation = objectTransform.TweenLocalRotate(finalLocalRotation, RotationDuration, RotateMode.Shortest);
        var sequence = Tweens.Sequence().Join(position).Join(rotation);
        return UseCurve ? sequence.SetEase(Curve) : sequence.SetEase(Ease);
    }
}

[Serializable]

public sealed class ImageFillTweenSettings
{
    public float Duration;
    public Ease Ease;

    public Tween CreateTween(Image image, float fillAmount) => image.TweenFill(fillAmount, Duration).SetEase(Ease);
}

/// <summary>One fill preset shared by several components (the unit health bars).</summary>
public sealed class SharedImageFillTweenSettingsSO : DataAsset
{
    public ImageFillTweenSettings Settings = new();
}
