using Fellwright.Engine;
using Fellwright.Platform.Tweening;

namespace Fellwright.Game.Framework;

/// <summary>
/// Tweens of UI and material values through a getter and setter. Each targets the object it
/// writes, so kill-by-target finds it and it ends quietly when that object is destroyed.
/// The two closures are made once per tween started, never per frame.
/// </summary>
internal static class ValueTweens
{
    public static Tween FillAmount(Image image, float endValue, float duration) =>
        Tweens.To(() => image.FillAmount, v => image.FillAmount = v, endValue, duration).SetTarget(image);

    public static Tween Alpha(Graphic graphic, float endAlpha, float duration) =>
        Tweens.ToAlpha(() => graphic.Color, c => graphic.Color = c, endAlpha, duration).SetTarget(graphic);

    public static Tween Alpha(CanvasGroup group, float endAlpha, float duration) =>
        Tweens.To(() => group.Alpha, a => group.Alpha = a, endAlpha, duration).SetTarget(group);

    public static Tween Color(Material material, string property, Color endValue, float duration) =>
        Tweens.To(() => material.GetColor(property), c => material.SetColor(property, c), endValue, duration).SetTarget(material);

    public static void SetAlpha(Graphic graphic, float alpha) => graphic.Color = graphic.Color with { A = alpha };
}
