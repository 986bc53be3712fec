using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform.Tweening;

namespace Fellwright.Forest;

/// <summary>Pops its object in from nothing each time it is enabled, optionally with an effect.</summary>
public class OnEnableScaleUpAnimation : Component
{
    internal float _scaleDuration = 0.3f;
    internal Ease _ease = Ease.OutBack;
    internal string _particleId = string.Empty;
    [RuntimeOnly] private Vector3 _defaultScale;
    [RuntimeOnly] private Tween _tween;

    protected override void OnEnable() => StartAnimation();

    // A pop-in cut short stays at its partial size; the next enable grows to that.
    protected override void OnDisable() => _tween.Kill();

    public void StartAnimation()
    {
        _tween.Kill();
        _defaultScale = Transform.LocalScale;
        if (!string.IsNullOrEmpty(_particleId) && Fellwright.Game.Framework.PlayableManager.GetPlayable(_particleId) is { } effect)
        {
            effect.Transform.Position = Transform.Position;
            effect.Play();
        }
        Transform.LocalScale = Vector3.Zero;
        _tween = Transform.TweenScale(_defaultScale, _scaleDuration).SetEase(_ease);
    }
}
