/*
 * Ties a SimpleTrigger to scale tweens on a transform: handlers are attached on enable and
 * detached on disable, so contacts made while it is disabled start no tween.
 */
using Fellwright.Engine;
using Fellwright.Platform.Tweening;

namespace Fellwright.Game.Framework;

/// <summary>Swells a pad while something steps on it and shrinks it when something leaves; every enter and exit starts a tween.</summary>
public class InteractionTriggerAnimation : Component
{
    internal SimpleTrigger? _simpleTrigger;
    internal Transform? _scaleTransform;
    internal float _upScaleDuration = 0.25f;
    internal float _downScaleDuration = 0.25f;
    internal Ease _upScaleEase = Ease.InOutSine;
    internal Ease _downScaleEase = Ease.InOutSine;
    internal float _upScale = 4f;
    internal float _downScale = 3f;

    /// <summary>
    /// Both delegates are created at the first enable and reused by later ones.
    /// </summary>
    [RuntimeOnly] private Action<SceneObject>? _onEnter;
    [RuntimeOnly] private Action<SceneObject>? _onExit;

    protected override void OnEnable()
    {
        if (!_simpleTrigger.IsAlive()) return;
        _simpleTrigger.OnEnter += _onEnter ??= Enter;
        _simpleTrigger.OnExit += _onExit ??= Exit;
    }

    protected override void OnDisable()
    {
        // Only null is tested here, not IsAlive, so the handlers also come off a trigger that no
        // longer counts as alive.
        if (_simpleTrigger is null) return;
        if (_onEnter is not null) _simpleTrigger.OnEnter -= _onEnter;
        if (_onExit is not null) _simpleTrigger.OnExit -= _onExit;
    }

    private void Enter(SceneObject obj)
    {
        if (_scaleTransform is not null) _scaleTransform.TweenScale(_upScale, _upScaleDuration).SetEase(_upScaleEase);
    }

    private void Exit(SceneObject obj)
    {
        // Occupants are not counted: with two bodies inside, the first to leave already starts the
        // shrink.
        if (_scaleTransform is not null) _scaleTransform.TweenScale(_downScale, _downScaleDuration).SetEase(_downScaleEase);
    }
}
