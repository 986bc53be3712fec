namespace Fellwright.Engine;

/// <summary>A loaded (or loading) scene: its root objects and its place in the build list.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootObjectList = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the build list; -1 for scenes made at run time.</summary>
    public int BuildIndex { get; }

    /// <summary>True once activated; objects of a scene that is not loaded do not wake.</summary>
    public bool IsLoaded { get; internal set; }

    public int RootCount => RootObjectList.Count;

    public IReadOnlyList<SceneObject> RootObjects => RootObjectList;

    public SceneObject[] GetRootObjects() => RootObjectList.ToArray();

    public override string ToString() => Name + " #" + BuildIndex;
}

public enum LoadSceneMode
{
    Single,
    Additive,
}

/// <summary>One entry of the build list: a name and the code that builds the scene's objects.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

/// <summary>A background operation (scene load or unload) polled by the caller or awaited by a routine.</summary>
public sealed class AsyncOperation
{
    private bool _allowSceneActivation = true;

    /// <summary>0 to 1; a scene load holds at 0.9 while activation is not allowed.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public bool AllowSceneActivation
    {
        get => _allowSceneActivation;
        set => _allowSceneActivation = value;
    }

    public int Priority { get; set; }

    private Action<AsyncOperation>? _completed;

    /// <summary>
    /// Raised once, when the operation is done (after the new scene's components woke). A handler
    /// added after that runs at once, so a late subscriber is not left waiting for ever.
    /// </summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (IsDone) GuardedRaise.Raise(value, this, "AsyncOperation.Completed");
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        GuardedRaise.Raise(handlers, this, "AsyncOperation.Completed");
    }
}
