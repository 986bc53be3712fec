using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;

namespace TaviGames.TweenExtensions;

/// <summary>
/// Starts a preset's tween on a transform, an image or an animator layer. Nothing is added to
/// what the preset builds: no kill of a running tween on the target, no callbacks.
/// </summary>
public static class TaviTweenExtensions
{
    /// <summary>The layer's weight from its current value to <paramref name="weight"/>, with the library's default ease.</summary>
    public static Tween DOLayerWeight(this Animator animator, int layer, float weight, float duration) =>
        animator.TweenLayerWeight(layer, weight, duration);

    public static Tween DOEnableLayer(this Animator animator, int layer, bool enable, float duration) =>
        animator.DOLayerWeight(layer, enable.ToFloat01(), duration);

    public static Tween DOShakePosition(this Transform transform, ObjectShakeTweenSettings settings) => settings.CreateTween(transform);

    public static Tween DOPunchScale(this Transform transform, ObjectPunchScaleTweenSettings settings) => settings.CreateTween(transform);

    public static Tween DOScale(this Transform transform, ObjectScaleTweenSettings settings) => settings.CreateTween(transform);

    public static Tween DOJump(this Transform transform, ObjectJumpTweenSettings settings, Vector3 finalPosition) =>
        settings.CreateTween(transform, finalPosition);

    public static Tween DOJump(this Transform transform, BetterObjectJumpTweenSettings settings, Vector3 finalPosition) =>
        settings.CreateTween(transform, finalPosition);

    public static Tween DOLocalJump(this Transform transform, ObjectJumpTweenSettings settings, Vector3 finalPosition = default, Transform? parent = null) =>
        settings.CreateLocalTween(transform, finalPosition, parent);

    public static Tween DOMove(this Transform transform, ObjectMoveTweenSettings settings, Vector3 finalPosition) =>
        settings.CreateTween(transform, finalPosition);

    public static Tween DOLocalMove(this Transform transform, ObjectMoveTweenSettings settings, Vector3 finalPosition = default, Transform? parent = null) =>
        settings.CreateLocalTween(transform, finalPosition, parent);

    public static Tween DOFillAmount(this Image image, ImageFillTweenSettings settings, float fillAmount) =>
        settings.CreateTween(image, fillAmount);

    public static Tween DOFillAmount(this Image image, SharedImageFillTweenSettingsSO settings, float fillAmount) =>
        settings.Settings.CreateTween(image, fillAmount);
}
