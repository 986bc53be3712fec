namespace Fellwright.Engine;

/// <summary>
/// Runs the component lifecycle: wake, enable, start, the per-frame lists, disable and destroy,
/// and the application messages.
/// </summary>
internal sealed class Lifecycle
{
    private const int UpdateBit = 1, LateUpdateBit = 2, FixedUpdateBit = 4;

    private readonly EngineHost _host;
    internal readonly CallbackList UpdateList = new(UpdateBit);
    internal readonly CallbackList LateUpdateList = new(LateUpdateBit);
    internal readonly CallbackList FixedUpdateList = new(FixedUpdateBit);
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Target, double Time)> _delayedDestroys = new();
    private readonly List<Component> _appListeners = new();
    private readonly List<Component> _walkScratch = new();

    // Tree walks copy each level's lists (a callback may add or remove components and children);
    // the copies come from these pools, so activating a pooled object allocates nothing.
    private readonly Stack<List<Component>> _componentLists = new();
    private readonly Stack<List<Transform>> _childLists = new();

    private List<Component> CopyComponents(SceneObject obj)
    {
        var list = _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>(4);
        list.AddRange(obj.ComponentList);
        return list;
    }

    private List<Transform> CopyChildren(SceneObject obj)
    {
        var list = _childLists.Count > 0 ? _childLists.Pop() : new List<Transform>(4);
        list.AddRange(obj.Transform.ChildList);
        return list;
    }

    private void Return(List<Component> list)
    {
        list.Clear();
        _componentLists.Push(list);
    }

    private void Return(List<Transform> list)
    {
        list.Clear();
        _childLists.Push(list);
    }

    public Lifecycle(EngineHost host) => _host = host;

    public void NoteObjectCreated(SceneObject obj)
    {
        // A new object has no components yet; each AddComponent activates its own.
    }

    /// <summary>A component joined an active object of a loaded scene: wake and enable it now.</summary>
    public void ActivateComponent(Component c)
    {
        if (!c.Awoken) Wake(c);
        if (ShouldBeEnabled(c)) Enable(c);
    }

    private static bool ShouldBeEnabled(Component c) =>
        !c.IsDestroyed && !c.IsDestroyPending && c.Enabled && c.Awoken && !c.EnabledState && c.SceneObject.ActiveInHierarchy;

    private void Wake(Component c)
    {
        c.Awoken = true;
        if (c.TypeInfo.HasApplicationEvents) _appListeners.Add(c);
        c.CallAwake();
    }

    private void Enable(Component c)
    {
        c.EnabledState = true;
        c.RefreshCallMask();
        var info = c.TypeInfo;
        if (info.HasUpdate) UpdateList.Add(c);
        if (info.HasLateUpdate) LateUpdateList.Add(c);
        if (info.HasFixedUpdate) FixedUpdateList.Add(c);
        if (!c.Started && !c.InStartQueue)
        {
            c.InStartQueue = true;
            _startQueue.Add(c);
        }
        c.CallOnEnable();
    }

    private void Disable(Component c)
    {
        c.EnabledState = false;
        c.RefreshCallMask();
        UpdateList.Remove(c);
        LateUpdateList.Remove(c);
        FixedUpdateList.Remove(c);
        c.CallOnDisable();
    }

    /// <summary>The component's enabled flag changed.</summary>
    public void RefreshComponent(Component c)
    {
        if (c.SceneObject.IsTemplate || !c.SceneObject.Scene!.IsLoaded) return;
        if (c.Enabled)
        {
            if (!c.SceneObject.ActiveInHierarchy) return;
            if (!c.Awoken) Wake(c);
            if (ShouldBeEnabled(c)) Enable(c);
        }
        else if (c.EnabledState)
        {
            Disable(c);
        }
    }

    /// <summary>An object's own active flag changed: recompute the subtree and run the transitions.</summary>
    public void RefreshActiveState(SceneObject obj) => RefreshActiveState(obj, IsLive(obj));

    /// <summary>
    /// An object's parent (and so maybe its scene) changed: recompute the subtree and run the
    /// transitions between live and not live. Leaving a template or a scene still being built for a
    /// live parent wakes the object, the other way round disables it.
    /// </summary>
    public void RefreshActiveState(SceneObject obj, bool wasLive)
    {
        SceneObject.RecomputeActiveTree(obj);
        bool isLive = IsLive(obj);
        if (wasLive == isLive) return;
        if (isLive) ActivateTree(obj);
        else DeactivateTree(obj);
    }

    /// <summary>Active in a loaded scene: its components get calls.</summary>
    public static bool IsLive(SceneObject obj) => obj.ActiveInHierarchyCached && obj.Scene is { IsLoaded: true };

    private void ActivateTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchyCached || obj.IsDestroyed) return;
        var components = CopyComponents(obj);
        try
        {
            foreach (var c in components)
            {
                if (!obj.ActiveInHierarchyCached) return; // a wake deactivated the object
                if (c.IsDestroyed) continue;
                if (!c.Enabled && c.Awoken) continue;
                if (!c.Awoken) Wake(c);
                if (ShouldBeEnabled(c)) Enable(c);
            }
        }
        finally
        {
            Return(components);
        }
        var children = CopyChildren(obj);
        try
        {
            foreach (var child in children)
            {
                if (child.SceneObject.ActiveSelf) ActivateTree(child.SceneObject);
            }
        }
        finally
        {
            Return(children);
        }
    }

    private void DeactivateTree(SceneObject obj)
    {
        var components = CopyComponents(obj);
        try
        {
            foreach (var c in components)
            {
                c.StopAllRoutines();
                if (c.EnabledState) Disable(c);
            }
        }
        finally
        {
            Return(components);
        }
        var children = CopyChildren(obj);
        try
        {
            foreach (var child in children)
            {
                if (child.SceneObject.ActiveSelf || HasEnabledComponents(child.SceneObject)) DeactivateTree(child.SceneObject);
            }
        }
        finally
        {
            Return(children);
        }
    }

    private static bool HasEnabledComponents(SceneObject obj)
    {
        foreach (var c in obj.ComponentList)
        {
            if (c.EnabledState) return true;
        }
        return false;
    }

    /// <summary>A scene became active: every component of its active objects wakes in execution order.</summary>
    public void ActivateScene(Scene scene)
    {
        _walkScratch.Clear();
        foreach (var root in scene.RootObjectList.ToArray())
        {
            SceneObject.RecomputeActiveTree(root);
            CollectActive(root, _walkScratch);
        }
        var batch = _walkScratch.ToArray();
        _walkScratch.Clear();
        // Stable by execution order; ties keep hierarchy order.
        var ordered = batch.Select((c, i) => (c, i)).OrderBy(p => p.c.TypeInfo.ExecutionOrder).ThenBy(p => p.i).Select(p => p.c).ToArray();
        foreach (var c in ordered)
        {
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            // Awoken ones were moved in from a live scene while this one was built: enable them again.
            if (!c.Awoken) Wake(c);
            if (ShouldBeEnabled(c)) Enable(c);
        }
    }

    private static void CollectActive(SceneObject obj, List<Component> into)
    {
        if (!obj.ActiveInHierarchyCached) return;
        foreach (var c in obj.ComponentList)
        {
            if (c.Enabled || !c.Awoken) into.Add(c);
        }
        foreach (var child in obj.Transform.ChildList) CollectActive(child.SceneObject, into);
    }

    /// <summary>Starts every enabled component that has not started, in execution order, including ones enabled by a Start.</summary>
    public void RunPendingStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            _startBatch.Sort(ComponentOrder.Instance);
            foreach (var c in _startBatch)
            {
                c.InStartQueue = false;
                if (c.Started || !c.EnabledState || c.IsDestroyed) continue;
                c.Started = true;
                c.RefreshCallMask();
                c.CallStart();
            }
        }
        _startBatch.Clear();
    }

    public void RunUpdate() => Run<UpdatePhase>(UpdateList);

    public void RunLateUpdate() => Run<LatePhase>(LateUpdateList);

    public void RunFixedUpdate() => Run<FixedPhase>(FixedUpdateList);

    private interface IPhase
    {
        static abstract void Invoke(Component c);
    }

    private struct UpdatePhase : IPhase
    {
        public static void Invoke(Component c) => c.InvokeUpdate();
    }

    private struct LatePhase : IPhase
    {
        public static void Invoke(Component c) => c.InvokeLateUpdate();
    }

    private struct FixedPhase : IPhase
    {
        public static void Invoke(Component c) => c.InvokeFixedUpdate();
    }

    /// <summary>
    /// Calls one phase on every member of its list. A callback that throws is logged with its
    /// component and the walk goes on with the next one: the try stands around the walk, not
    /// around each call, so a call costs what a bare virtual call does.
    /// </summary>
    private static void Run<TPhase>(CallbackList list) where TPhase : struct, IPhase
    {
        list.Refresh();
        var members = list.Members;
        int count = list.Count;
        int bit = list.Bit;
        int i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var c = members[i];
                    if ((c.CallMask & bit) != 0) TPhase.Invoke(c);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, members[i]);
                i++;
            }
        }
    }

    // ----- destruction -----

    public void RequestDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, Time.ElapsedTime + delay));
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>End of frame: destroys everything asked for this frame (and delayed ones that are due).</summary>
    public void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].Time > Time.ElapsedTime) continue;
                var target = _delayedDestroys[i].Target;
                _delayedDestroys.RemoveAt(i);
                RequestDestroy(target, 0f);
            }
        }
        // Destroy callbacks may ask for more destroys; they go in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case SceneObject so:
                DestroyObject(so);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.IsDestroyPending = true;
                obj.IsDestroyed = true;
                break;
        }
    }

    private void DestroyObject(SceneObject obj)
    {
        obj.IsDestroyPending = true;
        if (!obj.IsTemplate && obj.Scene!.IsLoaded) DisableTreeForDestroy(obj);
        DestroyTreeCallbacks(obj);
        // Detach without re-running activation (the subtree is already dead).
        var parent = obj.Transform.Parent;
        if (parent is not null) parent.ChildList.Remove(obj.Transform);
        else obj.Scene?.RootObjectList.Remove(obj);
        MarkDestroyed(obj);
    }

    private void DisableTreeForDestroy(SceneObject obj)
    {
        foreach (var c in obj.ComponentList.ToArray())
        {
            c.StopAllRoutines();
            if (c.EnabledState) Disable(c);
        }
        foreach (var child in obj.Transform.ChildList.ToArray()) DisableTreeForDestroy(child.SceneObject);
    }

    private void DestroyTreeCallbacks(SceneObject obj)
    {
        foreach (var c in obj.ComponentList.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyPending = true;
            if (c.Awoken) c.CallOnDestroy();
        }
        foreach (var child in obj.Transform.ChildList.ToArray()) DestroyTreeCallbacks(child.SceneObject);
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.ComponentList)
        {
            c.IsDestroyed = true;
            ForgetComponent(c);
        }
        foreach (var child in obj.Transform.ChildList) MarkDestroyed(child.SceneObject);
    }

    private void DestroyComponent(Component c)
    {
        c.IsDestroyPending = true;
        c.StopAllRoutines();
        if (c.EnabledState) Disable(c);
        if (c.Awoken) c.CallOnDestroy();
        c.IsDestroyed = true;
        ForgetComponent(c);
        c.SceneObject.RemoveComponentInstance(c);
    }

    private void ForgetComponent(Component c)
    {
        UpdateList.Remove(c);
        LateUpdateList.Remove(c);
        FixedUpdateList.Remove(c);
        if (c.TypeInfo.HasApplicationEvents) _appListeners.Remove(c);
    }

    // ----- application messages -----

    public void SendApplicationPause(bool paused) => ForEachAppListener(c => c.CallApplicationPause(paused));
    public void SendApplicationFocus(bool focused) => ForEachAppListener(c => c.CallApplicationFocus(focused));
    public void SendApplicationQuit() => ForEachAppListener(static c => c.CallApplicationQuit());

    private void ForEachAppListener(Action<Component> call)
    {
        var listeners = _appListeners.ToArray();
        Array.Sort(listeners, ComponentOrder.Instance);
        foreach (var c in listeners)
        {
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy) call(c);
        }
    }

    /// <summary>Drops every queue; used when the world is torn down.</summary>
    public void Clear()
    {
        UpdateList.Clear();
        LateUpdateList.Clear();
        FixedUpdateList.Clear();
        _startQueue.Clear();
        _destroyQueue.Clear();
        _delayedDestroys.Clear();
        _appListeners.Clear();
    }
}
