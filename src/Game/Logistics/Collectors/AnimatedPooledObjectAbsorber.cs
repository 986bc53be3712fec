/*
 * Flies pooled objects into a receive point with a jump, a spin and an optional shrink, and
 * returns them to their pool on landing. ReceiveObject raises the begin events, builds the tween
 * sequence and hands it to the object's animation handler, which calls HandleLanded at the end.
 * Awake must have run for the receive effect to play, so a subclass that overrides it has to call
 * the base.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;

namespace Fellwright.Logistics;

/// <summary>
/// Takes pooled objects and jumps them into its receive point; each object goes back to its pool
/// when it lands.
/// </summary>
public abstract class AnimatedPooledObjectAbsorber<TObject> : Component
    where TObject : PooledObject, IAnimatedObject
{
    internal Transform? _receivePoint;
    internal float _receiveRadius;
    internal float _duration = 1f;
    internal float _jumpPower = 1f;
    internal int _jumpCount = 1;
    internal Ease _ease = Ease.Linear;
    internal bool _downscale;
    internal Ease _downscaleEase = Ease.Linear;
    internal Vector3 _scale = Vector3.Zero;
    internal Vector3 _endRotation = Vector3.Zero;
    internal float _rotationDuration = 1f;
    internal Ease _rotationEase = Ease.Linear;
    internal string _receiveEffectPlayableId = string.Empty;
    [RuntimeOnly] private PlayableManager.PlayableObjectPool? _receiveEffectPlayablePool;
    [RuntimeOnly] private Action<IAnimatedObject>? _onLanded;

    public event Action<TObject>? ObjectReceiveBegan;
    public event Action<TObject>? ObjectReceiveCompleted;
    public event Action<TObject>? ObjectReceived;

    public virtual IEnumerable<string> IdsQuery() => Array.Empty<string>();

    /// <summary>
    /// The point is local to the receive parent, because ReceiveObject feeds it to a local jump.
    /// Landings scatter on the flat XZ plane: radius 2 and the circle point (0.5, -0.25) give (1,
    /// 0, -0.5); a radius of 0 or less lands on the parent's origin.
    /// </summary>
    public virtual Vector3 GetReceivePosition()
    {
        if (_receiveRadius <= 0f) return Vector3.Zero;
        var point = Rng.InsideUnitCircle * _receiveRadius;
        return new Vector3(point.X, 0f, point.Y);
    }

    public virtual Vector3 GetReceiveRotation() => _endRotation;

    protected override void Awake()
    {
        // One delegate for every landing, so a pull allocates no closure.
        _onLanded = HandleLanded;
        // An absorber without an effect names no id; asking the registry for an empty one would only warn.
        _receiveEffectPlayablePool = string.IsNullOrEmpty(_receiveEffectPlayableId) ? null : PlayableManager.GetPool(_receiveEffectPlayableId);
        if (_receiveEffectPlayablePool is not null) ObjectReceiveCompleted += PlayReceiveEffectPlayable;
    }

    public virtual void PlayReceiveEffectPlayable(TObject obj) => _receiveEffectPlayablePool?.PlayAtPosition(obj.Transform.Position);

    public virtual void ReceiveObject(TObject? obj)
    {
        if (obj is null)
        {
            TaviLogger.LogError("Received object is null in object absorber " + Name, this);
            return;
        }
        ObjectReceiveBegan?.Invoke(obj);
        ObjectReceived?.Invoke(obj);
        var objectTransform = obj.Transform;
        objectTransform.LookAt(Transform);
        var handler = obj.AnimationHandler;
        handler.Reparent(_receivePoint ?? Transform);
        var sequence = Tweens.Sequence()
            .Join(objectTransform.TweenLocalJump(GetReceivePosition(), _jumpPower, _jumpCount, _duration).SetEase(_ease))
            .Join(objectTransform.TweenLocalRotate(GetReceiveRotation(), _rotationDuration, RotateMode.Beyond360).SetRelative().SetEase(_rotationEase));
        // Shrinking shares the jump's duration, so the object reaches its end scale as it lands.
        if (_downscale) sequence.Join(objectTransform.TweenScale(_scale, _duration).SetEase(_downscaleEase));
        // The fallback assignment covers a call that comes before Awake has set the delegate.
        handler.BeginAnimationWithObject(sequence, _onLanded ??= HandleLanded);
    }

    private void HandleLanded(IAnimatedObject animated)
    {
        if (animated is not TObject obj) return;
        // Listeners run before the return, while the object still carries its value and position.
        ObjectReceiveCompleted?.Invoke(obj);
        obj.ReturnToPool();
    }
}
