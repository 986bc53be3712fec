/*
 * Ties a name, tag, layer, active flag, component list and Transform together as one node of a
 * scene or template tree. The owning scene decides how a node behaves: null marks a template, and
 * a loaded scene lets creation and added components reach the Lifecycle. Each node stores its own
 * active flag and a cached result for its whole ancestor chain, which has to be refreshed after a
 * change of flag or parent. Lookups walk the component lists and the transform hierarchy depth
 * first, and static finds start from the root lists of the loaded scenes.
 */
namespace Fellwright.Engine;

/// <summary>An object of a scene (or of a template): a transform, components and children.</summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// Kept in the order of adding, which decides the match GetComponent returns when several fit.
    /// </summary>
    internal readonly List<Component> ComponentList = new(4);
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = Untagged;
    /// <summary>
    /// Null for a template. A child shares its parent's scene, so moving a subtree must update each
    /// node in it.
    /// </summary>
    internal Scene? OwnerScene;
    /// <summary>
    /// Own flag combined with the ancestors' flags. It goes stale if the flag or parent changes
    /// without a recompute.
    /// </summary>
    internal bool ActiveInHierarchyCached;
    /// <summary>
    /// Set by DontDestroyOnLoad while the scene is still being built, when the move has to wait.
    /// </summary>
    internal bool KeepAliveOnActivation;

    /// <summary>Creates an empty object at the root of the scene being built, else of the active scene.</summary>
    public SceneObject(string name = "New Object")
        : this(name, EngineHost.RequireCurrent().Scenes.CreationScene, rect: false)
    {
    }

    /// <summary>Creates an object whose transform is a <see cref="RectTransform"/> (UI).</summary>
    public SceneObject(string name, bool rect)
        : this(name, EngineHost.RequireCurrent().Scenes.CreationScene, rect)
    {
    }

    /// <summary>
    /// The scene argument picks the kind of object: null builds a template node that joins no root
    /// list and starts with its cached active flag off. Otherwise the object becomes a root, and
    /// the Lifecycle hears of it now if that scene is already loaded.
    /// </summary>
    private SceneObject(string name, Scene? scene, bool rect)
    {
        Name = name;
        Transform = rect ? new RectTransform(this) : new Transform(this);
        OwnerScene = scene;
        if (scene is not null)
        {
            scene.RootObjectList.Add(this);
            ActiveInHierarchyCached = true;
            if (scene.IsLoaded) EngineHost.RequireCurrent().Lifecycle.NoteObjectCreated(this);
        }
        else
        {
            ActiveInHierarchyCached = false;
        }
    }

    /// <summary>A template: belongs to no scene, never wakes; Instantiate makes live copies.</summary>
    public static SceneObject CreateTemplate(string name, bool rect = false) => new(name, null, rect);

    /// <summary>Creates a child (of a template or a live object) with the parent's layer.</summary>
    public SceneObject CreateChild(string name, bool rect = false)
    {
        // Built without a scene, so it never enters a root list; SetParent then gives it the
        // parent's scene and refreshes its active state. A child of a rectangular object is
        // rectangular even when rect is false.
        var child = new SceneObject(name, null, rect || Transform is RectTransform) { _layer = _layer };
        child.Transform.SetParent(Transform, false);
        return child;
    }

    internal static SceneObject CreateForClone(string name, Scene? scene, bool rect) => new(name, scene, rect);

    public Transform Transform { get; private set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public Scene? Scene => OwnerScene;

    public bool IsTemplate => OwnerScene is null;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active, in a loaded scene or not.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !IsTemplate;

    public int Layer
    {
        get => _layer;
        set
        {
            // The unsigned cast rejects negatives with the same test, as -1 becomes 4294967295.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31");
            _layer = value;
        }
    }

    public string Tag
    {
        get => _tag;
        // Null and empty become Untagged, so the stored tag is never null.
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    public bool CompareTag(string tag) => _tag == tag;

    public IReadOnlyList<Component> Components => ComponentList;

    public void SetActive(bool value)
    {
        // Repeating the current value does nothing, so no state refresh runs for it.
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        // The flag is stored first because the refresh works from it. With no engine host, just
        // the cached flags are recomputed.
        EngineHost.Current?.Lifecycle.RefreshActiveState(this);
        if (EngineHost.Current is null) RecomputeActiveTree(this);
    }

    /// <summary>
    /// Goes from parent to child, since each node reads its parent's cached flag; the flag above
    /// the starting node must already be right. An active child of an inactive parent gets false.
    /// No callbacks are run here.
    /// </summary>
    internal static void RecomputeActiveTree(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        obj.ActiveInHierarchyCached = obj._activeSelf && (parent is null || parent.SceneObject.ActiveInHierarchyCached);
        foreach (var child in obj.Transform.ChildList) RecomputeActiveTree(child.SceneObject);
    }

    /// <summary>Sets the layer of this object and every descendant.</summary>
    public void SetLayerRecursively(int layer)
    {
        // The range check in the setter throws here, before any descendant is changed.
        Layer = layer;
        foreach (var child in Transform.ChildList) child.SceneObject.SetLayerRecursively(layer);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        // Checked up front so that a wrong type gives a clear argument error. The type also needs
        // a public parameterless constructor for Activator.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("Not a concrete component type: " + type.FullName, nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Attaches in a fixed order: owner and name, list entry, OnAttached, then activation, so the
    /// component can already reach its object and be found by lookups when it activates. Activation
    /// is left out for templates, scenes still loading, inactive objects and callers that pass
    /// runLifecycle as false.
    /// </summary>
    internal Component AddComponentInstance(Component component, bool runLifecycle = true)
    {
        if (IsDestroyed) throw new InvalidOperationException("Cannot add a component to destroyed object " + Name);
        component.SceneObject = this;
        component.Name = Name;
        ComponentList.Add(component);
        component.OnAttached();
        if (runLifecycle && !IsTemplate && OwnerScene!.IsLoaded && ActiveInHierarchyCached)
            EngineHost.RequireCurrent().Lifecycle.ActivateComponent(component);
        return component;
    }

    /// <summary>
    /// Drops the list entry alone; disabling and destroying are the caller's part.
    /// </summary>
    internal void RemoveComponentInstance(Component component) => ComponentList.Remove(component);

    public override string Name
    {
        get => base.Name;
        set
        {
            base.Name = value;
            // Components hold their own copy of the name, so a rename has to be passed on to them.
            foreach (var c in ComponentList) c.SetNameFromObject(value);
        }
    }

    // ----- lookups -----

    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            // T may be an interface. Destroyed components can still be in the list, so they are
            // skipped.
            if (list[i] is T match && !list[i].IsDestroyed) return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    /// <summary>
    /// When this returns false, component is null despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>Fills a caller's list (cleared first) without allocating.</summary>
    public void GetComponents<T>(List<T> result) where T : class
    {
        result.Clear();
        foreach (var c in ComponentList)
        {
            if (c is T match && !c.IsDestroyed) result.Add(match);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The cached flag covers the ancestors above the starting object. Templates are exempt, as
        // they are never active in a hierarchy but must still be searchable.
        if (!includeInactive && !ActiveInHierarchyCached && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var child0 = child.SceneObject;
            // The own flag is enough here, because the active state of this object was tested on
            // entry.
            if (!includeInactive && !child0._activeSelf) continue;
            var found = child0.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result, append: false);
        return result.ToArray();
    }

    /// <summary>Depth-first, this object first; inactive branches only when asked.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> result, bool append = false) where T : class
    {
        if (!append) result.Clear();
        CollectInChildren(this, includeInactive, result);
    }

    /// <summary>
    /// Tests own flags from the starting object downwards; an inactive node cuts off its whole
    /// branch.
    /// </summary>
    private static void CollectInChildren<T>(SceneObject obj, bool includeInactive, List<T> result) where T : class
    {
        if (!includeInactive && !obj._activeSelf) return;
        foreach (var c in obj.ComponentList)
        {
            if (c is T match && !c.IsDestroyed) result.Add(match);
        }
        foreach (var child in obj.Transform.ChildList) CollectInChildren(child.SceneObject, includeInactive, result);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            // Skips this object but keeps climbing, because an ancestor of an inactive object may
            // itself be active.
            if (!includeInactive && !obj.ActiveInHierarchyCached && !obj.IsTemplate) continue;
            var found = obj.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Finds an active object by name in the loaded scenes, or by path "a/b/c" from a root.</summary>
    public static SceneObject? Find(string name)
    {
        int slash = name.IndexOf('/');
        // A leading slash limits the search to roots: "/Door" matches a root named Door, while
        // "Door" matches at any depth.
        if (slash >= 0) return FindByPath(slash == 0 ? name[1..] : name);
        foreach (var scene in EngineHost.RequireCurrent().Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjectList)
            {
                var found = FindByName(root, name);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindByPath(string path)
    {
        var parts = path.Split('/');
        foreach (var scene in EngineHost.RequireCurrent().Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjectList)
            {
                if (!root._activeSelf || root.Name != parts[0]) continue;
                var found = FollowPath(root, parts, 1);
                if (found is not null) return found;
            }
        }
        return null;
    }

    // Every step that matches is tried, so two siblings of one name do not hide the second's branch.
    private static SceneObject? FollowPath(SceneObject obj, string[] parts, int index)
    {
        // All parts are used up: for "a/b", root a enters with index 1 and its child b with index
        // 2, the length.
        if (index == parts.Length) return obj;
        foreach (var child in obj.Transform.ChildList)
        {
            var next = child.SceneObject;
            if (!next._activeSelf || next.Name != parts[index]) continue;
            var found = FollowPath(next, parts, index + 1);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Tests the object before its children, so a parent wins over a descendant of the same name.
    /// An inactive object hides its whole branch.
    /// </summary>
    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj._activeSelf) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.ChildList)
        {
            var found = FindByName(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in EngineHost.RequireCurrent().Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjectList)
            {
                var found = FindTagged(root, tag);
                if (found is not null) return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Same order and same skipping of inactive branches as FindByName, but compares tags.
    /// </summary>
    private static SceneObject? FindTagged(SceneObject obj, string tag)
    {
        if (!obj._activeSelf) return null;
        if (obj._tag == tag) return obj;
        foreach (var child in obj.Transform.ChildList)
        {
            var found = FindTagged(child.SceneObject, tag);
            if (found is not null) return found;
        }
        return null;
    }

    internal void MoveToScene(Scene? scene)
    {
        // Root lists hold parentless objects, so they change just for a root; the scene reference
        // is updated for the whole subtree either way.
        if (Transform.Parent is null)
        {
            OwnerScene?.RootObjectList.Remove(this);
            scene?.RootObjectList.Add(this);
        }
        SetSceneRecursive(this, scene);
    }

    internal static void SetSceneRecursive(SceneObject obj, Scene? scene)
    {
        obj.OwnerScene = scene;
        foreach (var child in obj.Transform.ChildList) SetSceneRecursive(child.SceneObject, scene);
    }

    /// <summary>
    /// Leaves the cached flags and the Lifecycle untouched, so the caller must refresh the active
    /// state afterwards.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    /// <summary>
    /// Swaps the reference alone; parent and child links of the old transform are not carried over.
    /// </summary>
    internal void SetTransform(Transform transform) => Transform = transform;
}
