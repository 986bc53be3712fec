using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// Routes pointers to handlers: down, up, click, enter, exit, begin drag, drag, end drag and
/// scroll. The topmost UI element under a pointer gets it first (canvas sort order, then later
/// siblings over earlier ones, honouring raycast targets and canvas groups); with no UI under it
/// the pointer goes to the world raycaster, if one is set. A handler is looked up from the hit
/// object upwards, so a button's label passes the tap to its button. Runs right after input, so
/// every component sees this frame's <see cref="IsPointerOverUI"/>.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    public const int SystemOrder = InputSystem.SystemOrder + 100;

    private sealed class PointerState
    {
        public required PointerEventData Data;
        public bool OverUI;
        public bool Seen;
    }

    private readonly PointerState?[] _pointers = new PointerState?[InputFeed.MaxFingers];
    private SceneObject? _selected;
    private const int HoverRecheckFrames = 6;
    private int _hoverAge = HoverRecheckFrames;
    private bool _enabled = true;

    public EventSystem() => EngineHost.Current?.GetSystem<InputSystem>();

    public override int Order => SystemOrder;

    /// <summary>The world's event system (made on first use).</summary>
    public static EventSystem? Current => EngineHost.Current?.GetSystem<EventSystem>();

    /// <summary>Off, no pointer reaches any handler (a loading screen switching scenes).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) ReleaseAll();
        }
    }

    /// <summary>How far (pixels) a pointer moves before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Hit test for pointers that miss the UI (set by whoever owns world picking).</summary>
    public IWorldPointerRaycaster? WorldRaycaster { get; set; }

    public SceneObject? CurrentSelectedGameObject => _selected.IsAlive() ? _selected : null;

    /// <summary>True when the pointer (a finger id; -1 for any) is over a UI element this frame.</summary>
    public bool IsPointerOverUI(int pointerId = -1)
    {
        if (pointerId >= 0) return (uint)pointerId < (uint)_pointers.Length && _pointers[pointerId] is { OverUI: true };
        foreach (var p in _pointers)
        {
            if (p is { OverUI: true }) return true;
        }
        return false;
    }

    /// <summary>Same as <see cref="IsPointerOverUI"/>: "over a game object" means over the UI.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => IsPointerOverUI(pointerId);

    /// <summary>The pointer's current data, or null when that finger was never seen.</summary>
    public PointerEventData? GetPointerData(int pointerId) => (uint)pointerId < (uint)_pointers.Length ? _pointers[pointerId]?.Data : null;

    public void SetSelectedGameObject(SceneObject? selected)
    {
        if (ReferenceEquals(_selected, selected)) return;
        var old = _selected;
        _selected = selected;
        if (old.IsAlive()) ExecuteEvents.Execute(old!, ExecuteEvents.Deselect);
        if (selected.IsAlive()) ExecuteEvents.Execute(selected!, ExecuteEvents.Select);
    }

    /// <summary>The topmost object under a screen point: UI first, then the world.</summary>
    public bool Raycast(Vector2 screenPosition, out RaycastResult result)
    {
        if (UiSystem.Find() is { } ui && ui.Raycast(screenPosition, out result)) return true;
        if (WorldRaycaster is { } world && world.Raycast(screenPosition, out result) && result.SceneObject is not null)
        {
            result = result with { IsUI = false };
            return true;
        }
        result = default;
        return false;
    }

    protected internal override void EarlyUpdate()
    {
        if (!_enabled) return;
        UiSystem.Find()?.UpdateCanvases();
        foreach (var p in _pointers)
        {
            if (p is not null) p.Seen = false;
        }
        var touches = Input.TouchList;
        for (int i = 0; i < touches.Count; i++) ProcessTouch(touches[i]);
        var mouse = GetState(0);
        if (!mouse.Seen && Input.MousePresent) ProcessHover(mouse, Input.MousePosition);
        if (Input.MouseScrollDelta != Vector2.Zero && Input.MousePresent) ProcessScroll(mouse, Input.MousePosition, Input.MouseScrollDelta);
        foreach (var p in _pointers)
        {
            if (p is null || p.Seen) continue;
            p.OverUI = false;
            if (p.Data.PointerEnter is not null) UpdateEnter(p, null);
        }
    }

    protected internal override void Shutdown()
    {
        Array.Clear(_pointers);
        _selected = null;
    }

    private PointerState GetState(int id) => _pointers[id] ??= new PointerState { Data = new PointerEventData(id, Vector2.Zero) };

    private void ProcessTouch(in Touch touch)
    {
        var p = GetState(touch.FingerId);
        p.Seen = true;
        var data = p.Data;
        data.ResetUsed();
        data.Position = touch.Position;
        data.Delta = touch.DeltaPosition;
        data.ScrollDelta = Vector2.Zero;
        Raycast(touch.Position, out var hit);
        data.PointerCurrentRaycast = hit;
        p.OverUI = hit.IsUI;
        var target = hit.SceneObject;

        switch (touch.Phase)
        {
            case TouchPhase.Began:
                UpdateEnter(p, target);
                Press(data, target, hit);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                UpdateEnter(p, target);
                Drag(data);
                break;
            default:
                Drag(data);
                Release(data, target, touch.Phase == TouchPhase.Canceled);
                // A finger leaves the screen; a mouse stays over what it points at.
                UpdateEnter(p, touch.FingerId == 0 && Input.MousePresent ? target : null);
                break;
        }
    }

    private void ProcessHover(PointerState p, Vector2 position)
    {
        p.Seen = true;
        var data = p.Data;
        bool moved = position != data.Position;
        data.Delta = position - data.Position;
        data.Position = position;
        // A resting mouse over a still UI hits what it hit: the walk of every canvas is for a moved
        // pointer, and a few times a second for UI moving or appearing under a still one.
        if (!moved && ++_hoverAge < HoverRecheckFrames) return;
        _hoverAge = 0;
        Raycast(position, out var hit);
        data.PointerCurrentRaycast = hit;
        p.OverUI = hit.IsUI;
        UpdateEnter(p, hit.SceneObject);
    }

    private void ProcessScroll(PointerState p, Vector2 position, Vector2 delta)
    {
        Raycast(position, out var hit);
        var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(hit.SceneObject);
        if (handler is null) return;
        p.Data.ScrollDelta = delta;
        ExecuteEvents.Execute(handler, p.Data, ExecuteEvents.Scroll);
        p.Data.ScrollDelta = Vector2.Zero;
    }

    private void Press(PointerEventData data, SceneObject? target, in RaycastResult hit)
    {
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.Delta = Vector2.Zero;
        data.ClickCount = 0;
        data.RawPointerPress = target;

        SetSelectedGameObject(ExecuteEvents.GetEventHandler<ISelectHandler>(target));
        var pressed = ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.PointerDown)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        data.PointerPress = pressed;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        data.UseDragThreshold = true;
        if (data.PointerDrag is { } drag) ExecuteEvents.Execute(drag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private void Drag(PointerEventData data)
    {
        var drag = data.PointerDrag;
        if (!drag.IsAlive()) return;
        if (!data.Dragging)
        {
            float threshold = DragThreshold;
            if (data.UseDragThreshold && (data.Position - data.PressPosition).LengthSquared() < threshold * threshold) return;
            if (!data.UseDragThreshold && data.Delta == Vector2.Zero) return;
            ExecuteEvents.Execute(drag!, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
            // A drag is no tap: its release clicks nothing. When it took over from a press on
            // another object (a button inside a scroll view), that press is let go now.
            data.EligibleForClick = false;
            if (data.PointerPress is { } press && !ReferenceEquals(press, drag))
            {
                if (press.IsAlive()) ExecuteEvents.Execute(press, data, ExecuteEvents.PointerUp);
                data.PointerPress = null;
            }
        }
        if (data.Delta != Vector2.Zero || data.Dragging) ExecuteEvents.Execute(drag!, data, ExecuteEvents.Drag);
    }

    private static void Release(PointerEventData data, SceneObject? target, bool canceled)
    {
        var press = data.PointerPress;
        if (press.IsAlive()) ExecuteEvents.Execute(press!, data, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        if (!canceled && data.EligibleForClick && press.IsAlive() && ReferenceEquals(press, clickHandler))
        {
            data.ClickCount = 1;
            ExecuteEvents.Execute(press!, data, ExecuteEvents.PointerClick);
        }
        if (data.Dragging && data.PointerDrag.IsAlive()) ExecuteEvents.Execute(data.PointerDrag!, data, ExecuteEvents.EndDrag);
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        data.EligibleForClick = false;
    }

    /// <summary>Exit for what the pointer left, enter for what it reached, up to their common ancestor.</summary>
    private static void UpdateEnter(PointerState p, SceneObject? entered)
    {
        var data = p.Data;
        var old = data.PointerEnter;
        if (ReferenceEquals(old, entered)) return;
        bool oldAlive = old.IsAlive(), newAlive = entered.IsAlive();
        if (oldAlive)
        {
            for (Transform? t = old!.Transform; t is not null; t = t.Parent)
            {
                if (newAlive && entered!.Transform.IsChildOf(t)) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExit);
            }
        }
        data.PointerEnter = newAlive ? entered : null;
        if (!newAlive) return;
        for (Transform? t = entered!.Transform; t is not null; t = t.Parent)
        {
            if (oldAlive && old!.Transform.IsChildOf(t)) break;
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnter);
        }
    }

    private void ReleaseAll()
    {
        foreach (var p in _pointers)
        {
            if (p is null) continue;
            var data = p.Data;
            if (data.PointerPress.IsAlive()) ExecuteEvents.Execute(data.PointerPress!, data, ExecuteEvents.PointerUp);
            if (data.Dragging && data.PointerDrag.IsAlive()) ExecuteEvents.Execute(data.PointerDrag!, data, ExecuteEvents.EndDrag);
            data.PointerPress = null;
            data.PointerDrag = null;
            data.Dragging = false;
            UpdateEnter(p, null);
            p.OverUI = false;
        }
    }
}

/// <summary>Calls a handler interface on an object's enabled components; a throwing handler is logged and the others still run.</summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, d) => h.OnEndDrag(d);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, d) => h.OnScroll(d);
    public static readonly Action<ISelectHandler> Select = static h => h.OnSelect();
    public static readonly Action<IDeselectHandler> Deselect = static h => h.OnDeselect();

    /// <summary>Runs the handler on every enabled component of the object that has it; true when one did.</summary>
    public static bool Execute<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        bool handled = false;
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            handled = true;
            try { call(handler, data); }
            catch (Exception e) { Log.Exception(e, c); }
        }
        return handled;
    }

    public static bool Execute<T>(SceneObject target, Action<T> call) where T : class
    {
        bool handled = false;
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            handled = true;
            try { call(handler); }
            catch (Exception e) { Log.Exception(e, c); }
        }
        return handled;
    }

    /// <summary>Runs the handler on the first object from the start upwards that has it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var handler = GetEventHandler<T>(start);
        if (handler is null) return null;
        Execute(handler, data, call);
        return handler;
    }

    /// <summary>The first object from the start upwards with an enabled component implementing the handler.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class
    {
        if (!start.IsAlive()) return null;
        for (Transform? t = start!.Transform; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is T && list[i].IsActiveAndEnabled) return t.SceneObject;
            }
        }
        return null;
    }
}

/// <summary>
/// A scene's own switch for pointer routing, as scenes carry their own event system object: the
/// routing is on while at least one is enabled (or while no scene has one). A loading screen that
/// switches it off before a scene load and destroys it leaves routing to the next scene's one.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class SceneEventSystem : Component
{
    private static SceneEventSystem? _current;
    private static int _enabledCount;

    static SceneEventSystem() => EngineStatics.RegisterReset(() =>
    {
        _current = null;
        _enabledCount = 0;
    });

    /// <summary>The most recently enabled one.</summary>
    public static SceneEventSystem? Current => _current.IsAlive() ? _current : null;

    public EventSystem? System => EventSystem.Current;

    protected override void OnEnable()
    {
        _enabledCount++;
        _current = this;
        if (EventSystem.Current is { } es) es.Enabled = true;
    }

    protected override void OnDisable()
    {
        _enabledCount = Math.Max(0, _enabledCount - 1);
        if (ReferenceEquals(_current, this)) _current = null;
        if (_enabledCount == 0 && EventSystem.Current is { } es) es.Enabled = false;
    }
}
