using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;

namespace Fellwright.Progression;

/// <summary>A small warning that scales in when shown and out (then deactivates) when hidden.</summary>
public class UI_NotificationDisplay : Component
{
    internal Transform? _animatedTransform;
    internal ObjectScaleTweenSettings _scaleUpSettings = new() { Duration = 0.25f, EndScale = Vector3.One, Ease = Ease.OutBack };
    internal ObjectScaleTweenSettings _scaleDownSettings = new() { Duration = 0.2f, EndScale = Vector3.Zero, Ease = Ease.InBack };
    [RuntimeOnly] private Tween _tween;
    [RuntimeOnly] private readonly Action _activate;
    [RuntimeOnly] private readonly Action _deactivate;

    public UI_NotificationDisplay()
    {
        _activate = () => SceneObject.SetActive(true);
        _deactivate = () => SceneObject.SetActive(false);
    }

    private Transform Animated => _animatedTransform ?? Transform;

    [RuntimeOnly] private bool _showing;

    /// <summary>Whether the last call was a show.</summary>
    public bool IsShown => _showing;

    public void Show()
    {
        _tween.Kill();
        _showing = true;
        Animated.LocalScale = Vector3.Zero;
        _tween = _scaleUpSettings.CreateTween(Animated).OnStart(_activate);
        // A tween starts on the next tween step; the object must be active by then to be seen at once.
        SceneObject.SetActive(true);
    }

    public void Hide()
    {
        _tween.Kill();
        _showing = false;
        if (!SceneObject.ActiveSelf) return;
        _tween = _scaleDownSettings.CreateTween(Animated).OnComplete(_deactivate);
    }

    protected override void OnDestroy() => _tween.Kill();
}
