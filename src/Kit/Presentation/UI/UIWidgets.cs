using System.Collections;
using System.Numerics;
using Fellwright.Engine;

namespace Norvane.UI;

/// <summary>
/// A button that fires on touch-down, at most once per half second of real time. A completed
/// click does nothing; a button that is not interactable does not fire.
/// </summary>
public class FastButton : Button
{
    [RuntimeOnly] internal float sec;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        float now = (float)Time.RealtimeSinceStartup;
        if (now - sec < 0.5f) return;
        sec = now;
        OnClick.Invoke();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
    }
}

/// <summary>
/// A horizontal scroll view that snaps to items: a slow release snaps at once, a flick coasts and
/// snaps once it has slowed down. The owner calls <see cref="Init"/> once and
/// <see cref="ResetItemNormals"/> whenever the items change.
/// </summary>
public class SnapScrollView : ScrollRect
{
    internal HorizontalLayoutGroup? HLG_Contents;
    internal RectTransform? RTF_Item;
    internal AnimationCurve _curve = new(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));
    internal float _snapLimitVelocity;
    internal float _snapLimitDuration;
    internal float _snapThreshold = 10f;

    [RuntimeOnly] private float _itemWidth;
    [RuntimeOnly] private float _spacing;
    [RuntimeOnly] private float _padding;
    [RuntimeOnly] private List<float>? _itemNormlas;
    [RuntimeOnly] private bool _isOnDrag;
    [RuntimeOnly] private Routine? _coSnap;
    [RuntimeOnly] private Routine? _coMove;
    [RuntimeOnly] private bool _snapping;  // the snap's first step runs inside StartRoutine, before its handle is known
    [RuntimeOnly] private bool _moving;
    [RuntimeOnly] private bool _isInited;
    [RuntimeOnly] private int _itemIndex;

    public event Action? OnBeginScrollEvent;
    public event Action? OnEndedScrollEvent;
    public event Action<int>? OnChangeItemIndexEvent;

    public bool DragLock { get; set; }

    public bool IsInited => _isInited;

    public int ItemIndex => _itemIndex;

    public int TotalItemCount => _itemNormlas?.Count ?? 0;

    internal IReadOnlyList<float> ItemNormals => (IReadOnlyList<float>?)_itemNormlas ?? Array.Empty<float>();

    private RectTransform? ViewRect => Viewport ?? SceneObject.RectTransform;

    public void Init()
    {
        if (_isInited) return;
        _isInited = true;
        _itemWidth = RTF_Item is not null ? RTF_Item.Rect.Width : 0f;
        _padding = ((ViewRect?.Rect.Width ?? 0f) - _itemWidth) * 0.5f;
        _spacing = HLG_Contents is not null ? HLG_Contents.Spacing : 0f;
        OnValueChanged.AddListener(OnScrollValueChanged);
    }

    public void ResetItemNormals()
    {
        if (Content is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(Content);
        float w = Content?.Rect.Width ?? 0f;
        float v = ViewRect?.Rect.Width ?? 0f;
        _itemNormlas?.Clear();
        _itemNormlas = new List<float>();
        float limit = w - _padding;
        if (limit <= 0f) return;
        float step = _itemWidth + _spacing;
        // Content no wider than the view cannot scroll: every item sits at the start.
        float range = w - v;
        for (float sum = 0f; sum < limit; sum += step)
        {
            _itemNormlas.Add(range > 0f ? sum / range : 0f);
            if (step <= 0f) break;
        }
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (DragLock) return;
        OnBeginScrollEvent?.Invoke();
        _isOnDrag = true;
        if (_coSnap is not null) StopRoutine(_coSnap);
        _coSnap = null;
        _snapping = false;
        base.OnBeginDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (DragLock) return;
        _isOnDrag = false;
        base.OnEndDrag(eventData);
        float velocity = Velocity.X;
        if (-_snapThreshold <= velocity && velocity < _snapThreshold) StartSnap();
    }

    // A move of GoItemPos counts like a drag here: without that, its own steps would start a snap
    // back towards the item it is leaving.
    private void OnScrollValueChanged(Vector2 _)
    {
        if (_snapping || _isOnDrag || _moving) return;
        float velocity = Velocity.X;
        if (-_snapLimitVelocity <= velocity && velocity <= _snapLimitVelocity) StartSnap();
    }

    private void StartSnap()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        _snapping = true;
        var routine = StartRoutine(Co_Snap());
        _coSnap = routine.IsDone ? null : routine;
    }

    private IEnumerator Co_Snap()
    {
        if (_itemNormlas is null || _itemNormlas.Count == 0)
        {
            _snapping = false;
            yield break;
        }
        float p = HorizontalNormalizedPosition;
        int nearest = 0;
        for (int i = 1; i < _itemNormlas.Count; i++)
        {
            if (MathF.Abs(_itemNormlas[i] - p) < MathF.Abs(_itemNormlas[nearest] - p)) nearest = i;
        }
        SetItemIndex(nearest);
        float target = _itemNormlas[nearest];
        float distance = target - p;
        float timer = 0f;
        while (timer < _snapLimitDuration)
        {
            HorizontalNormalizedPosition = p + distance * _curve.Evaluate(timer / _snapLimitDuration);
            yield return null;
            timer += Time.DeltaTime;
        }
        HorizontalNormalizedPosition = target;
        _coSnap = null;
        _snapping = false;
        OnEndedScrollEvent?.Invoke();
    }

    public void GoItemPos(int itemIndex, bool immediate)
    {
        if (itemIndex < 0 || _itemNormlas is null || itemIndex >= _itemNormlas.Count) return;
        if (immediate)
        {
            _isOnDrag = true;
            HorizontalNormalizedPosition = _itemNormlas[itemIndex];
            _isOnDrag = false;
            SetItemIndex(itemIndex);
            return;
        }
        if (_coMove is not null) StopRoutine(_coMove);
        _moving = true;
        var routine = StartRoutine(Co_Move(itemIndex));
        _coMove = routine.IsDone ? null : routine;
    }

    private IEnumerator Co_Move(int itemIndex)
    {
        var normals = _itemNormlas!;
        float begin = _itemIndex >= 0 && _itemIndex < normals.Count ? normals[_itemIndex] : HorizontalNormalizedPosition;
        float target = normals[itemIndex];
        const float duration = 0.25f;
        float timer = 0f;
        while (timer < duration)
        {
            HorizontalNormalizedPosition = begin + (target - begin) * _curve.Evaluate(timer / duration);
            yield return null;
            timer += Time.DeltaTime;
        }
        HorizontalNormalizedPosition = target;
        _coMove = null;
        _moving = false;
        SetItemIndex(itemIndex);
    }

    public void SetItemIndex(int index)
    {
        if (index == _itemIndex) return;
        _itemIndex = index;
        OnChangeItemIndexEvent?.Invoke(index);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _coSnap = null;
        _coMove = null;
        _snapping = false;
        _moving = false;
    }
}

/// <summary>Fits the element into its parent once, by width, by height or by the side that overflows more.</summary>
public sealed class UISimpleRectMatchScaler : Component
{
    public enum EMatchMode
    {
        Width = 0,
        Height = 1,
        Expand = 2,
    }

    internal EMatchMode _matchMode = EMatchMode.Expand;

    protected override void Start()
    {
        const string tag = "[UISimpleRectMatchScaler.Start] ";
        var parent = Transform.Parent;
        if (parent is null)
        {
            Log.Error(tag + "부모를 찾을 수 없습니다. name: " + Name);
            return;
        }
        if (parent is not RectTransform parentRect)
        {
            Log.Error(tag + "부모에 RectTransform 이 없습니다. name: " + Name);
            return;
        }
        if (Transform is not RectTransform self)
        {
            Log.Error(tag + "이 오브젝트에 RectTransform 이 없습니다. name: " + Name);
            return;
        }
        float s = Factor(_matchMode, parentRect.Rect.Width, parentRect.Rect.Height, self.Rect.Width, self.Rect.Height);
        if (!float.IsFinite(s))
        {
            // A rectangle of no width or height has no scale that matches it: left as it is.
            Log.Warning(tag + "a RectTransform of no width or height cannot be matched; its scale is kept. name: " + Name);
            return;
        }
        Transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>The scale that matches the rectangle to its parent; NaN when the side it divides by is 0.</summary>
    internal static float Factor(EMatchMode mode, float pw, float ph, float w, float h)
    {
        if (mode == EMatchMode.Expand) mode = (w - pw) < (h - ph) ? EMatchMode.Height : EMatchMode.Width;
        return mode switch
        {
            EMatchMode.Width => w > 0f ? pw / w : float.NaN,
            EMatchMode.Height => h > 0f ? ph / h : float.NaN,
            _ => 1f,
        };
    }
}

/// <summary>A spinner: turns about z at its speed in scaled time, its angle kept within a turn.</summary>
public sealed class UISimpleRotation : Component
{
    internal float _rotationSpeed;
    [RuntimeOnly] private float _rot;

    public float RotationSpeed
    {
        get => _rotationSpeed;
        set => _rotationSpeed = value;
    }

    protected override void Update()
    {
        _rot += Time.DeltaTime * _rotationSpeed;
        if (_rot < 0f) _rot += 360f;
        else if (_rot > 360f) _rot -= 360f;
        Transform.LocalRotation = Rot.Euler(0f, 0f, _rot);
    }
}
