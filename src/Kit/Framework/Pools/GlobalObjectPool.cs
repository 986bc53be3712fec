using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace TaviGames.ObjectPool;

/// <summary>
/// A scene-wide manager that owns the pool (or pools) of one template. It wakes before the other
/// singletons so that their wake can already take objects; it creates no object in advance.
/// </summary>
[ExecutionOrder(-210)]
public abstract class GlobalObjectPoolBase<TPooledObject, TGlobalObjectPool> : Singleton<TGlobalObjectPool>
    where TPooledObject : PooledObject
    where TGlobalObjectPool : GlobalObjectPoolBase<TPooledObject, TGlobalObjectPool>
{
    internal TPooledObject? _pooledObject;
    internal int _startSize = 20;
    internal int _maxSize = 1000;

    public TPooledObject? PooledObject => _pooledObject;

    protected override void Awake()
    {
        // A duplicate manager loses its object at the end of the frame but still builds its pools.
        base.Awake();
        if (!_pooledObject.IsAlive()) TaviLogger.LogError(GetType().Name + " on " + Name + " has no object to pool", this);
        OnInitialize();
    }

    protected abstract void OnInitialize();

    protected virtual void GetAction(PooledObject pooledObject) => pooledObject.Spawn();

    protected virtual void ReleaseAction(PooledObject pooledObject) => pooledObject.Despawn();

    protected virtual void DestroyAction(PooledObject pooledObject)
    {
        pooledObject.Destroy();
        Destroy(pooledObject.SceneObject);
    }

    /// <summary>A copy of the template at the scene root.</summary>
    protected TPooledObject CopyTemplate()
    {
        if (!_pooledObject.IsAlive())
            throw new InvalidOperationException(GetType().Name + " on " + Name + " has no object to pool");
        return Instantiate(_pooledObject);
    }

    protected static TGlobalObjectPool RequireInstance()
    {
        if (_instance.IsAlive()) return _instance;
        throw new InvalidOperationException("No " + typeof(TGlobalObjectPool).Name + " of " + typeof(TPooledObject).Name + " in the scene");
    }
}

/// <summary>One pool per key, all making copies of the same template; each copy takes its identity from its key.</summary>
public abstract class GlobalObjectPoolBase<TKey, TPooledObject, TGlobalObjectPool> : GlobalObjectPoolBase<TPooledObject, TGlobalObjectPool>
    where TKey : DataAsset
    where TPooledObject : PooledObject<TKey>
    where TGlobalObjectPool : GlobalObjectPoolBase<TKey, TPooledObject, TGlobalObjectPool>
{
    internal TKey[] _keys = Array.Empty<TKey>();
    [RuntimeOnly] protected Dictionary<TKey, ObjectPool<PooledObject>> _objectsPools = new();

    protected override void OnInitialize()
    {
        _objectsPools = new Dictionary<TKey, ObjectPool<PooledObject>>(_keys.Length);
        foreach (var key in _keys)
        {
            if (key is null)
            {
                TaviLogger.LogError(GetType().Name + " on " + Name + " lists an empty key", this);
                continue;
            }
            if (!_objectsPools.ContainsKey(key)) CreateObjectPool(key);
        }
    }

    public ObjectPool<PooledObject> GetPool(TKey key)
    {
        if (_objectsPools.TryGetValue(key, out var pool)) return pool;
        TaviLogger.LogWarning("Object pool named " + SceneObject.Name + " did not contain key " + key.Name
            + " and caused on-demand creation which might affect performance, add keys to object pool in advance from inspector to improve object pool performance", this);
        return CreateObjectPool(key);
    }

    public TPooledObject GetObject(TKey key) => (TPooledObject)GetPool(key).Get();

    protected ObjectPool<PooledObject> CreateObjectPool(TKey key)
    {
        var pool = new ObjectPool<PooledObject>(
            () => CreateAction(key, _objectsPools[key]),
            GetAction, ReleaseAction, DestroyAction,
            collectionCheck: false, defaultCapacity: _startSize, maxSize: _maxSize);
        _objectsPools[key] = pool;
        return pool;
    }

    protected virtual TPooledObject CreateAction(TKey key, ObjectPool<PooledObject> pool)
    {
        var copy = CopyTemplate();
        copy.SetPool(pool);
        copy.Create(key);
        return copy;
    }
}

/// <summary>The scene's pool of one template.</summary>
public abstract class GlobalObjectPool<TPooledObject> : GlobalObjectPoolBase<TPooledObject, GlobalObjectPool<TPooledObject>>
    where TPooledObject : PooledObject
{
    [RuntimeOnly] protected ObjectPool<PooledObject>? _objectPool;

    public static TPooledObject Get() => RequireInstance().GetObject();

    /// <summary>The manager in the slot, or none when the scene has none.</summary>
    public static GlobalObjectPool<TPooledObject>? GetPool() => _instance.IsAlive() ? _instance : null;

    public TPooledObject GetObject()
    {
        if (_objectPool is null) throw new InvalidOperationException(GetType().Name + " on " + Name + " has not woken yet");
        return (TPooledObject)_objectPool.Get();
    }

    protected override void OnInitialize() =>
        _objectPool = new ObjectPool<PooledObject>(CreateAction, GetAction, ReleaseAction, DestroyAction,
            collectionCheck: false, defaultCapacity: _startSize, maxSize: _maxSize);

    protected virtual TPooledObject CreateAction()
    {
        var copy = CopyTemplate();
        copy.SetPool(_objectPool!);
        copy.Create();
        return copy;
    }
}

/// <summary>The scene's pools of one template, one per key.</summary>
public abstract class GlobalObjectPool<TKey, TPooledObject> : GlobalObjectPoolBase<TKey, TPooledObject, GlobalObjectPool<TKey, TPooledObject>>
    where TKey : DataAsset
    where TPooledObject : PooledObject<TKey>
{
    public static GlobalObjectPool<TKey, TPooledObject>? Instance => _instance.IsAlive() ? _instance : null;

    public static TPooledObject Get(TKey key) => RequireInstance().GetObject(key);
}
