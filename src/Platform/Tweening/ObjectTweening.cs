using Fellwright.Engine;

namespace Fellwright.Platform.Tweening;

/// <summary>
/// Tween shortcuts on UI graphics, canvas groups, cameras, materials and animators. Each targets
/// the object itself (kill them with <c>Tweens.Kill(obj)</c> or <c>TweenKill</c>) and ends
/// silently when it is destroyed.
/// </summary>
public static class ObjectTweening
{
    private static Tween Float(FloatTarget kind, object target, float end, float duration, string? property = null, int index = 0)
    {
        var core = Tweens.System.Rent<FloatTweener>(duration);
        core.Init(kind, target, end);
        core.Property = property;
        core.Index = index;
        return new Tween(core);
    }

    private static Tween Colour(ColorTarget kind, object target, Color end, float duration, bool alphaOnly, string? property = null)
    {
        var core = Tweens.System.Rent<ColorTweener>(duration);
        core.Init(kind, target, end, alphaOnly);
        core.Property = property;
        return new Tween(core);
    }

    // ----- UI -----

    /// <summary>The colour of an image or text.</summary>
    public static Tween TweenColor(this Graphic graphic, Color end, float duration) => Colour(ColorTarget.Graphic, graphic, end, duration, false);

    /// <summary>Only the alpha of an image's or text's colour.</summary>
    public static Tween TweenFade(this Graphic graphic, float alpha, float duration) =>
        Colour(ColorTarget.Graphic, graphic, new Color(0f, 0f, 0f, alpha), duration, true);

    /// <summary>The fill amount (0..1) of a filled image.</summary>
    public static Tween TweenFill(this Image image, float fillAmount, float duration) => Float(FloatTarget.ImageFill, image, fillAmount, duration);

    public static Tween TweenFade(this CanvasGroup group, float alpha, float duration) => Float(FloatTarget.CanvasGroupAlpha, group, alpha, duration);

    // ----- rendering -----

    public static Tween TweenFieldOfView(this Camera camera, float fieldOfView, float duration) =>
        Float(FloatTarget.CameraFieldOfView, camera, fieldOfView, duration);

    /// <summary>The lens of a virtual camera (what the live camera shows while that camera is live).</summary>
    public static Tween TweenFieldOfView(this VirtualCamera camera, float fieldOfView, float duration) =>
        Float(FloatTarget.VirtualCameraFieldOfView, camera, fieldOfView, duration);

    /// <summary>The material's main colour.</summary>
    public static Tween TweenColor(this Material material, Color end, float duration) =>
        Colour(ColorTarget.Material, material, end, duration, false, Material.ColorProperty);

    /// <summary>A colour property of the material ("_EmissionColor", ...).</summary>
    public static Tween TweenColor(this Material material, Color end, string property, float duration) =>
        Colour(ColorTarget.Material, material, end, duration, false, property);

    public static Tween TweenFade(this Material material, float alpha, float duration) =>
        Colour(ColorTarget.Material, material, new Color(0f, 0f, 0f, alpha), duration, true, Material.ColorProperty);

    public static Tween TweenFloat(this Material material, float end, string property, float duration) =>
        Float(FloatTarget.MaterialFloat, material, end, duration, property);

    // ----- animation -----

    /// <summary>The weight of an animator layer.</summary>
    public static Tween TweenLayerWeight(this Animator animator, int layer, float weight, float duration) =>
        Float(FloatTarget.AnimatorLayerWeight, animator, weight, duration, null, layer);

    // ----- kill -----

    /// <summary>Kills every tween of this material (completing them first when asked); returns how many.</summary>
    public static int TweenKill(this Material material, bool complete = false) => Tweens.Kill(material, complete);

    public static int TweenKill(this Component component, bool complete = false) => Tweens.Kill(component, complete);
}
