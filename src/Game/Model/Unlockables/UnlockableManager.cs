using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using SaveSystem;

namespace Fellwright.Model;

/// <summary>
/// The level's unlock model: live objects made from the database, restored from the save, unlocked
/// on request or when any one of their dependency groups is all unlocked. States only go from
/// locked to unlocked; every state is saved on each upload.
/// </summary>
[ExecutionOrder(-285)]
public sealed class UnlockableManager : Singleton<UnlockableManager>
{
    internal UnlockableDatabase? _unlockableDatabase;
    [RuntimeOnly] private Dictionary<string, UnlockableLiveObject> _liveObjects = new();
    [RuntimeOnly] private Dictionary<string, UnlockableObjectSaveData> _saveData = new();
    private const string _saveSystemKey = "unlockableData";
    private event Action<ObjectUnlockEventArgs>? _objectUnlocked;
    [RuntimeOnly] private Action? _save;

    private static Action? _staticObjectUnlocked;

    static UnlockableManager() => EngineStatics.RegisterReset(() => _staticObjectUnlocked = null);

    public const string SaveKey = _saveSystemKey;

    private static readonly SaveSlot<Dictionary<string, UnlockableObjectSaveData>> Slot = new(_saveSystemKey);

    public static UnlockableManager? Instance => _instance;

    /// <summary>Raised by <see cref="UnlockObject"/> only, never by unlocks through dependencies.</summary>
    public static event Action ObjectUnlocked
    {
        add => _staticObjectUnlocked += value;
        remove => _staticObjectUnlocked -= value;
    }

    protected override void Awake()
    {
        base.Awake();
        if (_instance != this) return;
        Load();
        _save = Save;
        SaveManager.OnUpload += _save;
    }

    protected override void OnDestroy()
    {
        if (_save is not null) SaveManager.OnUpload -= _save;
    }

    private void Load()
    {
        if (!Slot.TryDownload(out var saved) || saved is null)
            saved = new Dictionary<string, UnlockableObjectSaveData>();
        _saveData = saved;
        _liveObjects = new Dictionary<string, UnlockableLiveObject>();
        var entries = _unlockableDatabase.IsAlive() ? _unlockableDatabase.Unlockables : Array.Empty<UnlockableDataObject>();
        if (!_unlockableDatabase.IsAlive()) TaviLogger.LogError("UnlockableManager on " + Name + " has no unlockable database", this);
        foreach (var entry in entries) _saveData.TryAdd(entry.Guid, new UnlockableObjectSaveData(entry.UnlockedByDefault));
        var made = new List<(UnlockableDataObject Entry, UnlockableLiveObject Live)>(entries.Count);
        foreach (var entry in entries)
        {
            // A default unlock always holds, whatever an older save says.
            bool unlocked = _saveData[entry.Guid].Unlocked || entry.UnlockedByDefault;
            var live = new UnlockableLiveObject(entry.Guid, entry.Name, entry.EventGroupId, unlocked);
            if (_liveObjects.TryAdd(entry.Guid, live)) made.Add((entry, live));
            else TaviLogger.LogError("Unlockable guid:[" + entry.Guid + "] is listed twice; the first entry is used", this);
        }
        foreach (var (entry, live) in made)
        {
            var groups = new UnlockableGroup[entry.Dependencies.Length];
            for (int g = 0; g < groups.Length; g++)
            {
                var ids = entry.Dependencies[g]?.UnlockableIds ?? Array.Empty<UnlockableIdsDropDown>();
                var members = new UnlockableLiveObject[ids.Length];
                for (int m = 0; m < ids.Length; m++)
                {
                    string id = ids[m]?.Id ?? string.Empty;
                    // A missing member stays locked for ever, so its group never unlocks.
                    members[m] = _liveObjects.TryGetValue(id, out var member) ? member : Missing(id);
                }
                groups[g] = new UnlockableGroup(members);
            }
            live.SetDependencies(new UnlockableGroupCollection(groups));
        }
    }

    private static UnlockableLiveObject Missing(string id)
    {
        LogNotFound(id);
        return new UnlockableLiveObject(id, string.Empty, string.Empty, false);
    }

    private static void LogNotFound(string id) => TaviLogger.LogError("Unlockable with guid:[" + id + "] was not found!");

    private void Save()
    {
        // Every level shares the one record: another level's unlocks are kept as they were loaded.
        // Written in place: an unchanged record stays, and a save of nothing new makes nothing new.
        foreach (var (guid, live) in _liveObjects)
        {
            var record = live.GetSaveData();
            if (!_saveData.TryGetValue(guid, out var had) || had.Unlocked != record.Unlocked) _saveData[guid] = record;
        }
        Slot.Upload(_saveData);
    }

    private static bool TryGetManager(out UnlockableManager manager)
    {
        manager = _instance!;
        if (manager.IsAlive()) return true;
        TaviLogger.LogError("UnlockableManager: the scene has no unlockable manager");
        return false;
    }

    private bool TryGetLive(string id, out UnlockableLiveObject live)
    {
        if (_liveObjects.TryGetValue(id ?? string.Empty, out live!)) return true;
        LogNotFound(id ?? string.Empty);
        return false;
    }

    public static void UnlockObject(string id)
    {
        if (TryGetManager(out var manager)) manager.UnlockObject_Internal(id);
    }

    public static bool IsObjectUnlocked(string id) => TryGetManager(out var manager) && manager.IsObjectUnlocked_Internal(id);

    public static void SubscribeToUnlockEvent(string id, Action action)
    {
        if (TryGetManager(out var manager)) manager.SubscribeToUnlockEvent_Internal(id, action);
    }

    public static void UnsubscribeToUnlockEvent(string id, Action action)
    {
        if (TryGetManager(out var manager)) manager.UnsubscribeToUnlockEvent_Internal(id, action);
    }

    public static void SubscribeToUnlockEvent(Action<ObjectUnlockEventArgs> action)
    {
        if (TryGetManager(out var manager)) manager.SubscribeToUnlockEvent_Internal(action);
    }

    public static void UnsubscribeToUnlockEvent(Action<ObjectUnlockEventArgs> action)
    {
        if (_instance.IsAlive()) _instance.UnsubscribeToUnlockEvent_Internal(action);
    }

    /// <summary>
    /// Unlocks the object and announces the request. Only a request that changes the state is
    /// announced: a repeat for an unlocked object would count one unlock twice in analytics and quests.
    /// </summary>
    public void UnlockObject_Internal(string id)
    {
        if (!TryGetLive(id, out var live) || live.IsUnlocked) return;
        live.Unlock();
        SaveManager.MarkDirty();
        _objectUnlocked?.Invoke(new ObjectUnlockEventArgs(live));
        _staticObjectUnlocked?.Invoke();
    }

    public bool IsObjectUnlocked_Internal(string id) => TryGetLive(id, out var live) && live.IsUnlocked;

    public void SubscribeToUnlockEvent_Internal(string id, Action action)
    {
        if (TryGetLive(id, out var live)) live.Unlocked += action;
    }

    public void UnsubscribeToUnlockEvent_Internal(string id, Action action)
    {
        if (TryGetLive(id, out var live)) live.Unlocked -= action;
    }

    public void SubscribeToUnlockEvent_Internal(Action<ObjectUnlockEventArgs> action) => _objectUnlocked += action;

    public void UnsubscribeToUnlockEvent_Internal(Action<ObjectUnlockEventArgs> action) => _objectUnlocked -= action;

    /// <summary>One unlockable while the level is loaded.</summary>
    public sealed class UnlockableLiveObject : IUnlockSignal
    {
        // Its own state is an OR over the one collection: unlocked by request, or once the collection is.
        private readonly UnlockDependencySet<UnlockableGroupCollection> _state;
        private UnlockableGroupCollection? _dependencies;

        public UnlockableLiveObject(string guid, string name, string eventGroupId, bool isUnlocked)
        {
            Guid = guid;
            Name = name;
            EventGroupId = eventGroupId;
            _state = new UnlockDependencySet<UnlockableGroupCollection>(allOf: false, unlocked: isUnlocked);
        }

        public string Guid { get; }
        public string Name { get; }
        public string EventGroupId { get; }
        public UnlockableGroupCollection? Dependencies => _dependencies;
        public bool IsUnlocked => _state.Unlocked;

        /// <summary>Raised once, however the object becomes unlocked.</summary>
        public event Action? Unlocked
        {
            add => _state.UnlockEvent += value;
            remove => _state.UnlockEvent -= value;
        }

        public void Unlock() => _state.Unlock();

        public void SetDependencies(UnlockableGroupCollection collection)
        {
            _dependencies = collection;
            _state.Attach(new[] { collection });
        }

        public void ResolveDependencies() => _state.ResolveDependencies();

        public UnlockableObjectSaveData GetSaveData() => new(IsUnlocked);
    }

    /// <summary>An AND group: unlocked when it has members and all of them are unlocked.</summary>
    public sealed class UnlockableGroup : UnlockDependencySet<UnlockableLiveObject>
    {
        public UnlockableGroup(UnlockableLiveObject[] dependencies)
            : base(allOf: true, dependencies)
        {
        }
    }

    /// <summary>An OR of groups: unlocked when any group is.</summary>
    public sealed class UnlockableGroupCollection : UnlockDependencySet<UnlockableGroup>
    {
        public UnlockableGroupCollection(UnlockableGroup[] dependencies)
            : base(allOf: false, dependencies)
        {
        }
    }
}
