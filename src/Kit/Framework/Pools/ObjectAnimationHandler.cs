using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform.Tweening;

namespace Fellwright.Game.Framework;

/// <summary>
/// The tween that currently carries an animated pooled object (into a stack, a collector...).
/// A tween handed over earlier and not ended keeps its callbacks into this handler, so both
/// callbacks first check that they come from the current tween: a stale tween's completion or
/// kill must neither run the new completion action nor mark the object idle while it still flies.
/// That check reads the current tween's own state, so it costs no closure per animation.
/// </summary>
public class ObjectAnimationHandler
{
    private readonly IAnimatedObject _animatedObject;
    private Tween _tween;
    private readonly Action _onTweenComplete;
    private readonly Action _onTweenKill;
    private Action<IAnimatedObject>? _onCompleteWithObject;

    public event Action? OnAnimationComplete;
    public event Action? OnAnimationKill;
    public event Action? OnAnimationBegin;

    public ObjectAnimationHandler(IAnimatedObject animatedObject)
    {
        _animatedObject = animatedObject;
        _onTweenComplete = HandleAnimationComplete;
        _onTweenKill = HandleAnimationKill;
    }

    private Transform Transform => _animatedObject.Transform;

    /// <summary>
    /// Takes over the tween. An earlier tween is forgotten, not killed: callers end a running
    /// animation (<see cref="Reparent"/> or <see cref="CancelAnimation"/>) before they begin a new one.
    /// </summary>
    public virtual void BeginAnimation(Tween tween, Action? onComplete)
    {
        _tween = tween;
        OnAnimationComplete = onComplete;
        _onCompleteWithObject = null;
        OnAnimationBegin?.Invoke();
        tween.AddOnComplete(_onTweenComplete);
        tween.AddOnKill(_onTweenKill);
    }

    /// <summary>
    /// The same with a completion that receives the object, so a caller that animates many objects
    /// can pass one cached delegate instead of a closure per object.
    /// </summary>
    public void BeginAnimationWithObject(Tween tween, Action<IAnimatedObject> onComplete)
    {
        BeginAnimation(tween, (Action?)null);
        _onCompleteWithObject = onComplete;
    }

    public virtual bool IsAnimating() => _tween.IsActive() && _tween.IsPlaying();

    protected virtual void HandleAnimationKill()
    {
        // The current tween is already dead when its own kill arrives; a live one means the kill came from a stale tween.
        if (_tween == default || _tween.IsActive()) return;
        _tween = default;
        OnAnimationKill?.Invoke();
    }

    protected virtual void HandleAnimationComplete()
    {
        // The current tween is marked complete before its completion callbacks run.
        if (!_tween.IsComplete()) return;
        OnAnimationComplete?.Invoke();
        _onCompleteWithObject?.Invoke(_animatedObject);
    }

    public virtual void CancelAnimation(bool complete)
    {
        Transform.LocalScale = Vector3.One;
        if (_tween.IsActive()) _tween.Kill(complete);
    }

    /// <summary>Moves the object under a new parent keeping its world pose, then ends its animation without completing it.</summary>
    public void Reparent(Transform? newParent)
    {
        Transform.SetParent(newParent, true);
        CancelAnimation(false);
    }
}
