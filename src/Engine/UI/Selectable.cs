/*
 * Implements the widgets a player presses: a common base that turns pointer and selection
 * callbacks into a state and a tint, and a button, a toggle and a slider built on it. The
 * callbacks only set flags; CurrentSelectionState ranks them and RefreshVisualState colours the
 * target graphic. Toggles join their group while enabled, and the group switches the others off
 * when one goes on. Toggle and slider changes pass through a Set method that drops unchanged
 * values and raises the event only when asked. Overrides of OnEnable and OnDisable must call the
 * base, which registers the widget with the UI system and resets its flags.
 */
using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// Exactly one applies at a time; CurrentSelectionState decides which wins when several conditions
/// hold.
/// </summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

public enum SelectableTransition
{
    None,
    ColorTint,
}

/// <summary>The tints of a selectable's target graphic per state.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    /// <summary>
    /// Multiplies whichever state colour is chosen. It is 0 in a ColorBlock made with plain new, so
    /// start from Default and change single colours there.
    /// </summary>
    public float ColorMultiplier;
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the widgets a player operates: interactable flag (also off when a canvas group above
/// says so), state from the pointer, and a colour tint on the target graphic per state.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] private bool _interactable = true;
    [SerializeField] private Graphic? _targetGraphic;
    [SerializeField] private ColorBlock _colors = ColorBlock.Default;
    [SerializeField] private SelectableTransition _transition = SelectableTransition.ColorTint;

    /// <summary>
    /// These three flags are independent of each other and are recorded even while the widget is
    /// not interactable, so its state is right as soon as it becomes interactable again.
    /// </summary>
    [RuntimeOnly] private bool _pointerInside;
    [RuntimeOnly] private bool _pointerDown;
    [RuntimeOnly] private bool _selected;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A widget that can no longer be used gives up the event system's selection, but only
            // if it holds it; another object's selection is left alone.
            if (!value && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, SceneObject)) es.SetSelectedGameObject(null);
            RefreshVisualState();
        }
    }

    /// <summary>The graphic tinted by state; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? GetComponent<Graphic>();
        set
        {
            _targetGraphic = value;
            RefreshVisualState();
        }
    }

    /// <summary>The target graphic as an image (the usual button background).</summary>
    public Image? Image
    {
        get => TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    /// <summary>
    /// ColorBlock is a struct, so the getter returns a copy. To change one colour, edit the copy
    /// and assign it back, which also refreshes the tint.
    /// </summary>
    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            RefreshVisualState();
        }
    }

    public SelectableTransition Transition
    {
        get => _transition;
        set
        {
            _transition = value;
            RefreshVisualState();
        }
    }

    /// <summary>Interactable itself and under no canvas group that forbids it.</summary>
    public bool IsInteractable()
    {
        // The widget's own flag is tested first, which spares the canvas group lookup when it is
        // off.
        if (!_interactable) return false;
        CanvasGroup.Resolve(Transform, out _, out bool groups, out _);
        return groups;
    }

    /// <summary>
    /// Worked out on each read, in order of precedence. A selected widget under the pointer reports
    /// Selected, not Highlighted, and a disabled one reports Disabled whatever the pointer does.
    /// </summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            // Needs both flags: a pointer dragged off while held drops the pressed look, and
            // moving back in restores it, since _pointerDown lasts until OnPointerUp.
            if (_pointerDown && _pointerInside) return SelectionState.Pressed;
            if (_selected) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected bool IsPointerDown => _pointerDown;
    protected bool IsPointerInside => _pointerInside;

    /// <summary>Applies the tint for the current state (also run once a frame, so canvas-group changes show).</summary>
    internal void RefreshVisualState()
    {
        // An inactive widget is skipped; OnEnable calls this again, so changes made in the
        // meantime show then.
        if (!IsActiveAndEnabled || _transition != SelectableTransition.ColorTint) return;
        var g = TargetGraphic;
        if (g is null) return;
        var c = CurrentSelectionState switch
        {
            SelectionState.Disabled => _colors.DisabledColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Highlighted => _colors.HighlightedColor,
            _ => _colors.NormalColor,
        };
        // Assigned outright and computed from the colour block, not from the previous tint, so
        // calling this repeatedly does not build up.
        g.Tint = c * _colors.ColorMultiplier;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _pointerDown = true;
        RefreshVisualState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        RefreshVisualState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        RefreshVisualState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        RefreshVisualState();
    }

    public virtual void OnSelect()
    {
        _selected = true;
        RefreshVisualState();
    }

    public virtual void OnDeselect()
    {
        _selected = false;
        RefreshVisualState();
    }

    protected override void OnEnable()
    {
        UiSystem.Get().Register(this);
        RefreshVisualState();
    }

    protected override void OnDisable()
    {
        // Tolerates a missing UI system, in which case there is nothing to unregister from.
        UiSystem.Find()?.Unregister(this);
        // A widget disabled in mid-press would otherwise return looking pressed, hovered or
        // selected.
        _pointerDown = false;
        _pointerInside = false;
        _selected = false;
        // Written directly, because RefreshVisualState does nothing for a widget that is not
        // active and enabled.
        if (_transition == SelectableTransition.ColorTint && TargetGraphic is { } g) g.Tint = _colors.NormalColor * _colors.ColorMultiplier;
    }

    /// <summary>A point in this selectable's rectangle for a screen point (sliders, scroll views).</summary>
    protected static bool ToLocal(RectTransform rect, Vector2 screen, out Vector2 local) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, out local);
}

/// <summary>A tap target that raises <see cref="OnClick"/> while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : EngineEvent
    {
    }

    [SerializeField] private ButtonClickedEvent _onClick = new();

    /// <summary>
    /// Assigning null gives an empty event, which also drops the listeners of the old one.
    /// </summary>
    public ButtonClickedEvent OnClick
    {
        get => _onClick;
        set => _onClick = value ?? new ButtonClickedEvent();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Tested at the click and not only at the press, so a button switched off while held down
        // does not fire.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }
}

/// <summary>An on/off switch; in a group with others, at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public sealed class ToggleEvent : EngineEvent<bool>
    {
    }

    [SerializeField] private bool _isOn;
    [SerializeField] private Graphic? _graphic;
    [SerializeField] private ToggleGroup? _group;
    [SerializeField] private ToggleEvent _onValueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ApplyGraphic();
        }
    }

    /// <summary>
    /// Leaves the old group before joining the new one, so no toggle is counted in both. A disabled
    /// toggle only stores the reference and joins in OnEnable. One that arrives switched on turns
    /// the new group's others off, with their events.
    /// </summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Remove(this);
            _group = value;
            if (IsActiveAndEnabled) _group?.Add(this);
            if (_isOn && IsActiveAndEnabled) _group?.NotifyOn(this, true);
        }
    }

    public ToggleEvent OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new ToggleEvent();
    }

    /// <summary>
    /// Silent for the whole group: other toggles switched off by this change raise no event either.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// The group's rule binds only while the toggle is active and enabled. With A on and B clicked,
    /// B is marked on, A goes off and raises false, then B raises true, so B's listeners already
    /// see A off.
    /// </summary>
    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // The last toggle on in a group that may not be all off stays on.
        if (!value && _group is { AllowSwitchOff: false } g && IsActiveAndEnabled && !g.AnyOtherOn(this)) return;
        // Set before the group is told, so listeners of the toggles being switched off already
        // find this one on.
        _isOn = value;
        ApplyGraphic();
        if (value && IsActiveAndEnabled) _group?.NotifyOn(this, notify);
        if (notify) _onValueChanged.Invoke(value);
    }

    /// <summary>Off regardless of the group's rule (the group switching to another toggle).</summary>
    internal void ForceOff(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        ApplyGraphic();
        if (notify) _onValueChanged.Invoke(false);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Goes through Set with events. Clicking the toggle that is on has no effect in a group
        // that disallows switching off, unless another is on too.
        IsOn = !_isOn;
    }

    private void ApplyGraphic()
    {
        // Hides the check mark through its alpha; the graphic's object stays active.
        if (_graphic is not null) _graphic.FadeAlpha = _isOn ? 1f : 0f;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.Add(this);
        // A toggle enabled while on wins over those already on in its group, and they go off
        // without events. It has to be added first so that the group knows it.
        if (_isOn) _group?.NotifyOn(this, false);
        ApplyGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Remove(this);
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one, unless switching all off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>
    /// Holds toggles in the order they joined, each once. They leave when disabled, so a disabled
    /// toggle that is on does not count for the group's rule.
    /// </summary>
    [RuntimeOnly] private readonly List<Toggle> _toggles = new();

    /// <summary>
    /// When false, the last toggle on refuses to go off through Set. It does not switch one on by
    /// itself, so a group can still start with all off.
    /// </summary>
    public bool AllowSwitchOff { get; set; }

    internal void Add(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in _toggles)
        {
            if (!ReferenceEquals(t, except) && t.IsOn) return true;
        }
        return false;
    }

    internal void NotifyOn(Toggle on, bool notify)
    {
        // Walks by index because ForceOff can run listeners that enable or disable toggles and so
        // change the list; a foreach would throw on that.
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (ReferenceEquals(t, on) || !t.IsOn) continue;
            t.ForceOff(notify);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
        {
            if (t.IsOn) return true;
        }
        return false;
    }

    /// <summary>
    /// First means earliest to join: a toggle disabled and enabled again moves to the end.
    /// </summary>
    public Toggle? GetFirstActiveToggle()
    {
        foreach (var t in _toggles)
        {
            if (t.IsOn) return t;
        }
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        // Iterates over a copy since listeners may change the list. ForceOff skips the group's
        // rule, so all go off even when AllowSwitchOff is false.
        foreach (var t in _toggles.ToArray()) t.ForceOff(sendCallback);
    }
}

/// <summary>A value between a minimum and a maximum, set by dragging along the slider.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    public sealed class SliderEvent : EngineEvent<float>
    {
    }

    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;
    [SerializeField] private RectTransform? _fillRect;
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private SliderDirection _direction;
    [SerializeField] private SliderEvent _onValueChanged = new();

    /// <summary>
    /// Set refits the value without an event and returns early if it still fits, yet its place on
    /// the track has changed: 5 moves from 0.5 to 0.25 when the maximum goes from 10 to 20. Hence
    /// the separate UpdateVisuals, here and in the next two setters.
    /// </summary>
    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, false); UpdateVisuals(); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public SliderEvent OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new SliderEvent();
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>
    /// An empty range reads as 0. The setter goes through Value, so it clamps, rounds and raises
    /// the event like any other change: with whole numbers in 0..10, setting 0.33 stores 3 and
    /// reads back 0.3.
    /// </summary>
    public float NormalizedValue
    {
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, Value);
        set => Value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float input, bool notify)
    {
        // NaN and infinities fall back to the minimum, so they are not stored.
        float v = float.IsFinite(input) ? input : _minValue;
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are sorted first
        // in case the minimum is set above the maximum.
        v = Math.Clamp(v, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        // MathF.Round takes halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (_wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(v);
    }

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// Positions the parts by anchors, as fractions of their parents, so they stay right when the
    /// slider is resized. At 0.3 the fill spans 0..0.3, or 0.7..1 when reversed, and the handle
    /// sits at 0.3 or 0.7. Anchors across the slide axis are kept.
    /// </summary>
    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (_fillRect is not null)
        {
            var min = AnchorMath.Component(_fillRect.AnchorMin, axis, Reversed ? 1f - n : 0f);
            var max = AnchorMath.Component(_fillRect.AnchorMax, axis, Reversed ? 1f : n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect is not null)
        {
            float p = Reversed ? 1f - n : n;
            _handleRect.AnchorMin = AnchorMath.Component(_handleRect.AnchorMin, axis, p);
            _handleRect.AnchorMax = AnchorMath.Component(_handleRect.AnchorMax, axis, p);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // A press on the track moves the value at once, without waiting for a drag.
        if (IsInteractable()) FollowPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) FollowPointer(eventData);
    }

    /// <summary>Slides follow the finger at once instead of waiting for the drag threshold.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void FollowPointer(PointerEventData eventData)
    {
        // Measures in the parent of the handle, or of the fill, because their anchors are
        // fractions of that rectangle; this puts the handle under the pointer. The slider's own
        // rectangle serves when neither gives a RectTransform.
        var area = (_handleRect?.Parent ?? _fillRect?.Parent) as RectTransform ?? SceneObject.RectTransform;
        if (area is null || !ToLocal(area, eventData.Position, out var local)) return;
        var r = area.Rect;
        int axis = Axis;
        float length = axis == 0 ? r.Width : r.Height;
        if (length <= 0f) return;
        // In an area 200 wide starting at -100, a local x of 20 gives 120 / 200 = 0.6, or 0.4 when
        // reversed. Past either end the clamp holds the value at that end.
        float t = ((axis == 0 ? local.X - r.XMin : local.Y - r.YMin)) / length;
        t = Mathf.Clamp01(t);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Serialized fields are filled without running the setters, so the fill and handle are
        // placed here.
        UpdateVisuals();
    }
}
