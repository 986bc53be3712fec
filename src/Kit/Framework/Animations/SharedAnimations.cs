using System.Collections;
using Fellwright.Engine;
using Fellwright.Platform.Tweening;

namespace Fellwright.Game.Framework;

/// <summary>
/// One animation shared by many objects through a data asset (the stacks pulse on every piece
/// they receive or give). Each registered object gets its tween prepared once and restarted for
/// every pulse, so a pulse costs no new tween.
/// </summary>
public abstract class SharedAnimationBase : DataAsset
{
    [RuntimeOnly] private readonly Dictionary<ITransformHolder, Tween> _tweens = new(ReferenceEqualityComparer.Instance);
    internal bool _animateIfTweening;

    protected abstract Tween CreateTween(Transform transform);

    public void RegisterAnimatedObject(ITransformHolder animatedObject)
    {
        if (_tweens.ContainsKey(animatedObject)) return;
        _tweens[animatedObject] = Prepare(animatedObject);
    }

    /// <summary>Forgets the object; its tween is left as it is.</summary>
    public void UnregisterAnimatedObject(ITransformHolder animatedObject) => _tweens.Remove(animatedObject);

    public void Animate(ITransformHolder animatedObject)
    {
        if (!_tweens.TryGetValue(animatedObject, out var tween))
        {
            TaviLogger.LogError("Animated object is not registered for animation!", animatedObject.Transform.SceneObject);
            return;
        }
        if (!tween.IsActive())
        {
            // Killed from outside (a kill of every tween of the transform): prepare it again rather than pulse nothing.
            tween = Prepare(animatedObject);
            _tweens[animatedObject] = tween;
        }
        if (_animateIfTweening || !tween.IsPlaying()) tween.Restart(true);
    }

    private Tween Prepare(ITransformHolder animatedObject) => CreateTween(animatedObject.Transform).SetAutoKill(false).Pause();
}

public sealed class SharedPunchscaleAnimation : SharedAnimationBase
{
    internal float _duration = 0.2f;
    internal System.Numerics.Vector3 _punchScale = new(0.2f, 0.2f, 0.2f);
    internal int _vibrato = 1;
    internal float _elasticity = 1f;
    internal bool _useCurve;
    internal Ease _ease = Ease.Linear;
    internal AnimationCurve _easeCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    protected override Tween CreateTween(Transform transform)
    {
        var tween = transform.TweenPunchScale(_punchScale, _duration, _vibrato, _elasticity);
        return _useCurve ? tween.SetEase(_easeCurve) : tween.SetEase(_ease);
    }
}

/// <summary>Pulses a transform with a shared animation a fixed time after each request (inspector-bound).</summary>
public class DelayedSharedAnimator : Component, ITransformHolder
{
    internal SharedAnimationBase? _animation;
    internal Transform? _animatedTransform;
    internal float _delay;
    [RuntimeOnly] private WaitForSeconds? _waitDuration;

    public new virtual Transform Transform => _animatedTransform ?? base.Transform;

    protected override void Start() => _waitDuration = new WaitForSeconds(_delay);

    protected override void OnEnable()
    {
        if (_animation.IsAlive()) _animation.RegisterAnimatedObject(this);
    }

    protected override void OnDisable()
    {
        if (_animation.IsAlive()) _animation.UnregisterAnimatedObject(this);
    }

    /// <summary>Each call waits on its own, so two calls pulse twice.</summary>
    public void Animate() => StartRoutine(AnimateAfterDelay());

    private IEnumerator AnimateAfterDelay()
    {
        yield return _waitDuration ??= new WaitForSeconds(_delay);
        if (_animation.IsAlive()) _animation.Animate(this);
    }
}
