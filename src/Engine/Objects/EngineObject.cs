using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// Base of everything the engine owns by identity: scene objects, components and data assets.
/// A destroyed object stays a valid C# reference; <see cref="ObjectLiveness.IsAlive"/> is the test.
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;
    private string _name = string.Empty;

    static EngineObject() => EngineStatics.RegisterReset(() => _nextInstanceId = 0);

    protected EngineObject() => InstanceId = Interlocked.Increment(ref _nextInstanceId);

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>Creation sequence; also the deterministic tie-break of callback order.</summary>
    public int InstanceId { get; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was asked for; it takes effect at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public override string ToString() => Name + " (" + GetType().Name + ")";

    /// <summary>Destroys a scene object, a component or a data asset at the end of the frame (or after a delay in scaled seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineHost.RequireCurrent().Lifecycle.RequestDestroy(obj, delay);
    }

    /// <summary>Destroys at once, running disable and destroy callbacks now. For tools and tear-down, not game logic.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineHost.RequireCurrent().Lifecycle.DestroyNow(obj);
    }

    /// <summary>Clones a template (or a live object) into the active scene at the root, keeping its pose.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject =>
        Cloner.Instantiate(original, null, false, null, null);

    /// <summary>Clones under a parent; the clone keeps its local values unless worldPositionStays.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        Cloner.Instantiate(original, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Cloner.Instantiate(original, parent, false, position, rotation);

    /// <summary>Moves a root object (or the root of a component's object) out of scene unloading.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var sceneObject = obj switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        if (sceneObject is null || sceneObject.IsDestroyed) return;
        var root = sceneObject.Transform.Root.SceneObject;
        if (root.IsTemplate) return;
        // Asked while its scene is still being built: it wakes with that scene, then moves.
        if (!root.Scene!.IsLoaded) root.KeepAliveOnActivation = true;
        else root.MoveToScene(EngineHost.RequireCurrent().Scenes.KeepAliveScene);
    }

    /// <summary>The first live component of a type in the loaded scenes, in hierarchy order.</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in EngineHost.RequireCurrent().Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjectList)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        }
        return null;
    }

    /// <summary>Every component of a type in the loaded scenes, in a stable hierarchy order.</summary>
    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var scene in EngineHost.RequireCurrent().Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjectList) root.GetComponentsInChildren(includeInactive, result, append: true);
        }
        return result;
    }
}

public static class ObjectLiveness
{
    /// <summary>Null-safe liveness: false for null and for destroyed objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
