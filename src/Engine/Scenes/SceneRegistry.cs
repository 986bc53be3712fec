namespace Fellwright.Engine;

/// <summary>The build list, the loaded scenes and pending loads of one world.</summary>
internal sealed class SceneRegistry
{
    private sealed class PendingLoad
    {
        public required SceneDefinition Definition;
        public required int BuildIndex;
        public required LoadSceneMode Mode;
        public required AsyncOperation Operation;
        public Scene? Built;
    }

    private readonly EngineHost _host;
    private readonly List<SceneDefinition> _buildList = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<PendingLoad> _pending = new();
    private Scene? _building;
    private Scene? _standIn;

    public SceneRegistry(EngineHost host)
    {
        _host = host;
        KeepAliveScene = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", -1) { IsLoaded = true };
        _loaded.Add(ActiveScene);
        _loaded.Add(KeepAliveScene);
    }

    public Scene ActiveScene { get; private set; }

    public Scene KeepAliveScene { get; }

    /// <summary>Scenes whose objects are live, the keep-alive scene last.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Where new objects go: the scene being built, else the active scene.</summary>
    public Scene CreationScene => _building ?? ActiveScene;

    public int BuildCount => _buildList.Count;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        _buildList.Clear();
        _buildList.AddRange(scenes);
    }

    public int GetBuildIndexByName(string name)
    {
        for (int i = 0; i < _buildList.Count; i++)
        {
            if (_buildList[i].Name == name) return i;
        }
        return -1;
    }

    public string? GetNameByBuildIndex(int index) => index >= 0 && index < _buildList.Count ? _buildList[index].Name : null;

    public AsyncOperation? Queue(int buildIndex, LoadSceneMode mode, bool allowActivation)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            Log.Error("Scene with build index " + buildIndex + " couldn't be loaded because it is not in the build list");
            return null;
        }
        var op = new AsyncOperation { AllowSceneActivation = allowActivation };
        _pending.Add(new PendingLoad { Definition = _buildList[buildIndex], BuildIndex = buildIndex, Mode = mode, Operation = op });
        return op;
    }

    public AsyncOperation? Queue(string name, LoadSceneMode mode, bool allowActivation)
    {
        int index = GetBuildIndexByName(name);
        if (index < 0)
        {
            Log.Error("Scene '" + name + "' couldn't be loaded because it is not in the build list");
            return null;
        }
        return Queue(index, mode, allowActivation);
    }

    /// <summary>End of frame: builds the first pending scene, and activates it once allowed.</summary>
    public void ProcessPending()
    {
        if (_pending.Count == 0) return;
        var load = _pending[0];
        if (load.Built is null)
        {
            load.Built = Build(load.Definition, load.BuildIndex);
            load.Operation.Progress = 0.9f;
        }
        if (!load.Operation.AllowSceneActivation) return;
        _pending.RemoveAt(0);
        // Out of the queue, the load completes whatever happens while it activates: its waiters
        // would otherwise wait for ever.
        try
        {
            Activate(load.Built, load.Mode);
        }
        finally
        {
            load.Operation.Complete();
        }
        if (_host.Options.CompactHeapAfterSceneLoad) CompactHeap();
    }

    private static void CompactHeap()
    {
        // One collection promotes by one generation only: the second puts what survived the first
        // beside the rest of the level's state.
        for (int i = 0; i < 2; i++) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    private Scene Build(SceneDefinition definition, int buildIndex)
    {
        var scene = new Scene(definition.Name, buildIndex);
        var previous = _building;
        _building = scene;
        try
        {
            definition.Build(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Error("Scene '" + definition.Name + "' failed to build; it loads with what was built");
        }
        finally
        {
            _building = previous;
        }
        return scene;
    }

    private void Activate(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in _loaded.ToArray())
            {
                if (old == KeepAliveScene) continue;
                Unload(old);
            }
        }
        var previousActive = ActiveScene;
        _loaded.Insert(Math.Max(0, _loaded.Count - 1), scene);
        scene.IsLoaded = true;
        if (mode == LoadSceneMode.Single || previousActive.IsLoaded == false)
        {
            ActiveScene = scene;
        }
        if (ActiveScene == scene && previousActive == _standIn) DropStandIn(scene);
        _host.Lifecycle.ActivateScene(scene);
        foreach (var root in scene.RootObjectList.ToArray())
        {
            if (!root.KeepAliveOnActivation) continue;
            root.KeepAliveOnActivation = false;
            root.MoveToScene(KeepAliveScene);
        }
        GuardedRaise.Raise(SceneLoaded, scene, mode, "SceneLoaded");
        if (ActiveScene != previousActive) GuardedRaise.Raise(ActiveSceneChanged, previousActive, ActiveScene, "ActiveSceneChanged");
    }

    public void Unload(Scene scene)
    {
        if (scene == KeepAliveScene || !_loaded.Contains(scene)) return;
        // OnDestroy may make objects, into this scene while it is still the active one; they go
        // with it instead of living on, unseen, in a scene nothing holds.
        for (int pass = 0; scene.RootObjectList.Count > 0; pass++)
        {
            if (pass == 16)
            {
                Log.Error("Scene '" + scene.Name + "' keeps making objects while it unloads (from OnDestroy?); " + scene.RootObjectList.Count + " are left behind");
                break;
            }
            foreach (var root in scene.RootObjectList.ToArray())
            {
                if (root.IsDestroyed) scene.RootObjectList.Remove(root);
                else _host.Lifecycle.DestroyNow(root);
            }
        }
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        // A new active scene first, so that what the unload handlers make lands in a loaded one.
        if (ActiveScene == scene)
        {
            if (_loaded.Count > 1)
            {
                ActiveScene = _loaded[0];
            }
            else
            {
                _standIn = new Scene("Untitled", -1) { IsLoaded = true };
                ActiveScene = _standIn;
                _loaded.Insert(0, _standIn);
            }
        }
        GuardedRaise.Raise(SceneUnloaded, scene, "SceneUnloaded");
    }

    /// <summary>
    /// The empty scene that stood in while no other was active gives way to the scene that
    /// replaced it; what unload handlers made into it meanwhile moves along.
    /// </summary>
    private void DropStandIn(Scene replacement)
    {
        var standIn = _standIn!;
        _standIn = null;
        foreach (var root in standIn.RootObjectList.ToArray()) root.MoveToScene(replacement);
        standIn.IsLoaded = false;
        _loaded.Remove(standIn);
    }

    public void SetActive(Scene scene)
    {
        if (!scene.IsLoaded || scene == KeepAliveScene) return;
        var previous = ActiveScene;
        ActiveScene = scene;
        if (previous != scene) GuardedRaise.Raise(ActiveSceneChanged, previous, scene, "ActiveSceneChanged");
    }

    public void DestroyAll()
    {
        foreach (var scene in _loaded.ToArray())
        {
            foreach (var root in scene.RootObjectList.ToArray()) _host.Lifecycle.DestroyNow(root);
        }
        _pending.Clear();
    }
}
