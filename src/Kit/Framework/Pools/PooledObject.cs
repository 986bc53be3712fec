using Fellwright.Engine;

namespace Fellwright.Game.Framework;

public interface ITransformHolder
{
    Transform Transform { get; }
}

public interface IAnimatedObject : ITransformHolder
{
    ObjectAnimationHandler AnimationHandler { get; }
}

/// <summary>
/// Base of everything a pool hands out. A pool makes the object once (<see cref="SetPool"/>, then
/// <see cref="Create()"/>), and from then on <see cref="Spawn"/> and <see cref="Despawn"/> alternate
/// with every take and release.
/// </summary>
public abstract class PooledObject : Component, ITransformHolder
{
    [RuntimeOnly] protected ObjectPool<PooledObject>? _pool;
    [RuntimeOnly] protected Transform? _transformCached;

    public event Action? Spawned;
    public event Action? Despawned;

    /// <summary>The transform cached by <see cref="Create()"/> (the object's own before that).</summary>
    public new virtual Transform Transform => _transformCached ?? base.Transform;

    /// <summary>Once, right after the copy is made; overrides call the base first.</summary>
    public virtual void Create() => _transformCached = base.Transform;

    public virtual void Spawn()
    {
        SceneObject.SetActive(true);
        Spawned?.Invoke();
    }

    public virtual void Despawn()
    {
        Despawned?.Invoke();
        SceneObject.SetActive(false);
    }

    /// <summary>Just before a full pool destroys the object.</summary>
    public virtual void Destroy()
    {
    }

    public virtual void SetPool(ObjectPool<PooledObject> pool) => _pool = pool;

    public virtual void ReturnToPool()
    {
        if (_pool is null)
        {
            // Placed by hand rather than made by a pool: there is nowhere to return to.
            TaviLogger.LogError(GetType().Name + " on " + Name + " was not made by a pool and is destroyed instead of returned", this);
            Destroy(SceneObject);
            return;
        }
        _pool.Release(this);
    }
}

/// <summary>A pooled object that takes its identity from the key of the pool that made it.</summary>
public abstract class PooledObject<TKey> : PooledObject
{
    protected abstract void InitializeWithKey(TKey key);

    public virtual void Create(TKey key)
    {
        InitializeWithKey(key);
        Create();
    }
}

public abstract class AnimatedPooledObject : PooledObject, IAnimatedObject
{
    [RuntimeOnly] private ObjectAnimationHandler? _animationHandler;

    public ObjectAnimationHandler AnimationHandler => _animationHandler ??= new ObjectAnimationHandler(this);

    public override void Create()
    {
        base.Create();
        _animationHandler = new ObjectAnimationHandler(this);
    }
}

public abstract class AnimatedPooledObject<TKey> : PooledObject<TKey>, IAnimatedObject
{
    [RuntimeOnly] private ObjectAnimationHandler? _animationHandler;

    public ObjectAnimationHandler AnimationHandler => _animationHandler ??= new ObjectAnimationHandler(this);

    public override void Create()
    {
        base.Create();
        _animationHandler = new ObjectAnimationHandler(this);
    }
}
