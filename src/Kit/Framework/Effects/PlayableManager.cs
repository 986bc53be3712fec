using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>One effect of the registry: its id, its template and the sizes of its pool.</summary>
[Serializable]
public sealed class PlayablePooledObjectEntry
{
    public string Key = string.Empty;
    public PlayablePooledObject? Value;
    public int StartSize;
    public int MaxSize;
}

public sealed class PlayablePooledObjectDatabase : DataAsset
{
    internal PlayablePooledObjectEntry[] _entries = Array.Empty<PlayablePooledObjectEntry>();

    public PlayablePooledObjectEntry[] Entries => _entries;
}

/// <summary>A parent under which the copies of one effect are made (user-interface effects live under a canvas).</summary>
[Serializable]
public sealed class PlayableIdToDefaultParent
{
    public string PlayableId = string.Empty;
    public Transform? DefaultParent;
}

/// <summary>
/// The scene's registry of one-shot effects, one pool per effect id. It wakes with the pools,
/// before the other singletons, and creates no copy in advance.
/// </summary>
[ExecutionOrder(-210)]
public class PlayableManager : Singleton<PlayableManager>
{
    internal PlayablePooledObjectDatabase? _objectPoolDatabase;
    internal List<PlayableIdToDefaultParent> _defaultParentList = new();
    [RuntimeOnly] private Dictionary<string, ObjectPool<PooledObject>> _objectPools = new();
    [RuntimeOnly] private Dictionary<string, PlayableObjectPool> _publicObjectPools = new();

    public static PlayableManager? Instance => _instance.IsAlive() ? _instance : null;

    protected override void Awake()
    {
        base.Awake();
        _objectPools = new Dictionary<string, ObjectPool<PooledObject>>();
        _publicObjectPools = new Dictionary<string, PlayableObjectPool>();
        if (!_objectPoolDatabase.IsAlive())
        {
            TaviLogger.LogError("PlayableManager on " + Name + " has no effect database", this);
            return;
        }
        foreach (var entry in _objectPoolDatabase.Entries)
        {
            if (entry is null) continue;
            if (!entry.Value.IsAlive())
            {
                TaviLogger.LogError("Playable entry " + entry.Key + " has no effect template", this);
                continue;
            }
            if (_objectPools.ContainsKey(entry.Key))
            {
                TaviLogger.LogError("Playable key " + entry.Key + " is listed twice; the first entry is used", this);
                continue;
            }
            CreatePool(entry);
        }
    }

    private void CreatePool(PlayablePooledObjectEntry entry)
    {
        Transform? parent = null;
        foreach (var record in _defaultParentList)
        {
            if (record is not null && record.PlayableId == entry.Key)
            {
                parent = record.DefaultParent;
                break;
            }
        }
        int maxSize = entry.MaxSize;
        if (maxSize <= 0)
        {
            TaviLogger.LogError("Playable entry " + entry.Key + " keeps no idle copies (MaxSize " + maxSize + "); one is kept", this);
            maxSize = 1;
        }
        var template = entry.Value!;
        ObjectPool<PooledObject>? pool = null;
        pool = new ObjectPool<PooledObject>(
            () =>
            {
                var copy = parent is not null && !parent.SceneObject.IsDestroyed ? Instantiate(template, parent) : Instantiate(template);
                copy.SetPool(pool!);
                copy.Create();
                return copy;
            },
            o => o.Spawn(),
            o => o.Despawn(),
            o =>
            {
                o.Destroy();
                Destroy(o.SceneObject);
            },
            collectionCheck: true, defaultCapacity: entry.StartSize, maxSize: maxSize);
        _objectPools[entry.Key] = pool;
        _publicObjectPools[entry.Key] = new PlayableObjectPool(pool);
    }

    /// <summary>Takes an effect of the key, moves it to the world position and plays it.</summary>
    public static void PlayAtPosition(string key, Vector3 position)
    {
        if (!_instance.IsAlive())
        {
            TaviLogger.LogWarning("PlayableManager has not yet been initialized");
            return;
        }
        if (!_instance._publicObjectPools.TryGetValue(key, out var pool))
        {
            TaviLogger.LogWarning("Playable object not found with key: " + key);
            return;
        }
        pool.PlayAtPosition(position);
    }

    /// <summary>Takes (and so spawns) an effect without playing it, for the caller to set up; none for an unknown key.</summary>
    public static PlayablePooledObject? GetPlayable(string key) => GetPool(key)?.GetObject();

    public static T? GetPlayable<T>(string key) where T : PlayablePooledObject => GetPool(key)?.GetObject<T>();

    /// <summary>The pool of the key, or none. Callers fetch it once, when they wake, and keep it.</summary>
    public static PlayableObjectPool? GetPool(string key)
    {
        if (!_instance.IsAlive())
        {
            TaviLogger.LogWarning("PlayableManager has not yet been initialized");
            return null;
        }
        return _instance._publicObjectPools.GetValueOrDefault(key);
    }

    public sealed class PlayableObjectPool
    {
        private readonly ObjectPool<PooledObject> _objectPool;

        public PlayableObjectPool(ObjectPool<PooledObject> objectPool) => _objectPool = objectPool;

        public PlayablePooledObject GetObject() => (PlayablePooledObject)_objectPool.Get();

        /// <summary>The effect as a T, or none when it is another kind (it is taken all the same).</summary>
        public T? GetObject<T>() where T : PlayablePooledObject => GetObject() as T;

        public void PlayAtPosition(Vector3 position)
        {
            var effect = GetObject();
            effect.Transform.Position = position;
            effect.Play();
        }

        public void Play(Action<PlayablePooledObject> beforePlay)
        {
            var effect = GetObject();
            beforePlay(effect);
            effect.Play();
        }
    }
}
