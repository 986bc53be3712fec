/*
 * Scrolls a content rectangle behind a viewport from drags, wheel input, scripted normalised
 * positions and a per-frame glide or spring. The drag handlers store a start point and place the
 * content relative to it, while LateUpdate measures the drag speed and, once the drag ends, turns
 * it into motion. GetBounds supplies the geometry, and CalculateOffset turns it into the
 * correction that clamping, rubber-banding and the spring share. Every move made here ends in
 * NotifyIfMoved, which raises the change event only when the normalised position differs from the
 * last one recorded. OnBeginDrag must succeed before OnDrag has any effect.
 */
using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// A scroll view: content larger than the viewport, moved by dragging or the wheel, kept inside
/// (clamped) or pulled back with a spring (elastic), gliding on after a flick (inertia).
/// Normalised positions run from 0 (left, bottom) to 1 (right, top).
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Read by CalculateOffset, which reports no correction for Unrestricted; Elastic eases that
    /// correction in over several frames, Clamped applies it at once.
    /// </summary>
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    public sealed class ScrollRectEvent : EngineEvent<Vector2>
    {
    }

    [SerializeField] private ScrollRectEvent _onValueChanged = new();

    [RuntimeOnly] private bool _dragging;
    /// <summary>
    /// Press point in the viewport's local space. Together with _contentStart it stays fixed for
    /// the whole drag, so each OnDrag computes an absolute target and no error builds up from event
    /// to event.
    /// </summary>
    [RuntimeOnly] private Vector2 _pointerStart;
    [RuntimeOnly] private Vector2 _contentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate, dragging or not, so the first frame of a
    /// drag measures one frame of movement and not a jump from an old position.
    /// </summary>
    [RuntimeOnly] private Vector2 _previousPosition;
    /// <summary>
    /// NaN marks that nothing has been recorded yet. NaN equals no number, so the first
    /// NotifyIfMoved always gets past its equality test and stores a real position.
    /// </summary>
    [RuntimeOnly] private Vector2 _lastNormalized = new(float.NaN, float.NaN);

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; this object's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the spring takes to bring overscrolled content back (elastic).</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>UI units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>
    /// Units of anchored position per second. A value set from code glides only while Inertia is
    /// on; otherwise the next LateUpdate without a drag zeroes it on each axis the spring is not
    /// moving.
    /// </summary>
    public Vector2 Velocity { get; set; }

    /// <summary>
    /// Assigning null installs an empty event, so NotifyIfMoved can invoke it without a check.
    /// </summary>
    public ScrollRectEvent OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new ScrollRectEvent();
    }

    private RectTransform? View => Viewport ?? SceneObject.RectTransform;

    /// <summary>
    /// The setter moves one axis after the other, so a change on both can raise OnValueChanged
    /// twice, first with only X moved.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>
    /// Divides the content hidden past the viewport's lower edge by all that is hidden. Content 300
    /// tall in a view of 100 hides 200; with its bottom 50 below the view's, the result is 50 / 200
    /// = 0.25. Overscrolled content gives values below 0 or above 1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        if (!GetBounds(out var contentMin, out var contentMax, out var viewMin, out var viewMax)) return 0f;
        float hidden = AnchorMath.Get(contentMax - contentMin, axis) - AnchorMath.Get(viewMax - viewMin, axis);
        float offset = AnchorMath.Get(viewMin, axis) - AnchorMath.Get(contentMin, axis);
        // Content that fits has nothing to divide by, so the answer is only 0 or 1: 1 when its
        // lower edge lies below the view's.
        if (hidden <= 0.001f) return offset > 0.001f ? 1f : 0f;
        return offset / hidden;
    }

    /// <summary>
    /// Inverse of GetNormalized: finds where the content's lower edge has to be and shifts the
    /// anchored position by the difference. With 200 hidden and a value of 0.25, that edge goes 50
    /// below the view's. The value is not clamped, so 1.2 overscrolls.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (Content is null) return;
        UiSystem.Find()?.UpdateCanvases(); // the content's size may still be waiting for its layout
        if (!GetBounds(out var contentMin, out var contentMax, out var viewMin, out var viewMax)) return;
        float hidden = AnchorMath.Get(contentMax - contentMin, axis) - AnchorMath.Get(viewMax - viewMin, axis);
        float wantedMin = AnchorMath.Get(viewMin, axis) - value * hidden;
        float delta = wantedMin - AnchorMath.Get(contentMin, axis);
        if (MathF.Abs(delta) < 0.0001f) return;
        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = AnchorMath.Component(p, axis, AnchorMath.Get(p, axis) + delta);
        // Stops the glide on this axis only, or the next LateUpdate would carry the content off
        // the position just set.
        Velocity = AnchorMath.Component(Velocity, axis, 0f);
        NotifyIfMoved();
    }

    /// <summary>Content and viewport extents in the viewport's local space.</summary>
    private bool GetBounds(out Vector2 contentMin, out Vector2 contentMax, out Vector2 viewMin, out Vector2 viewMax)
    {
        contentMin = contentMax = viewMin = viewMax = Vector2.Zero;
        var view = View;
        if (Content is null || view is null) return false;
        var r = view.Rect;
        viewMin = new Vector2(r.XMin, r.YMin);
        viewMax = new Vector2(r.XMax, r.YMax);
        // All four corners are converted and their extremes taken, so content rotated or scaled
        // against the viewport still gets an upright bounding box in viewport space.
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        contentMin = new Vector2(float.MaxValue);
        contentMax = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(corners[i]);
            var q = new Vector2(p.X, p.Y);
            contentMin = Vector2.Min(contentMin, q);
            contentMax = Vector2.Max(contentMax, q);
        }
        return true;
    }

    /// <summary>How far the content, moved by delta, would have to move back to sit inside the viewport.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (Movement == MovementType.Unrestricted || !GetBounds(out var cMin, out var cMax, out var vMin, out var vMax)) return Vector2.Zero;
        cMin += delta;
        cMax += delta;
        var offset = Vector2.Zero;
        var pivot = Content!.Pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            // A locked axis keeps a correction of 0, so neither clamping nor the spring moves it.
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            float min = AnchorMath.Get(cMin, axis), max = AnchorMath.Get(cMax, axis);
            float viewSize = AnchorMath.Get(vMax - vMin, axis);
            float excess = viewSize - (max - min);
            if (excess > 0f)
            {
                // Content smaller than the view stays where its pivot puts it (a top pivot keeps it at the top).
                float pv = AnchorMath.Get(pivot, axis);
                // Pads the extents to the view's size, split by the pivot. Content at 10..90 in a
                // view of 0..100 with pivot 1 becomes -10..90, so the correction is +10 and the
                // content's top ends on the view's top.
                min -= excess * pv;
                max += excess * (1f - pv);
            }
            float o = 0f;
            // After the padding the extents are at least as large as the view, so at most one edge
            // can have a gap to close.
            if (min > AnchorMath.Get(vMin, axis)) o = AnchorMath.Get(vMin, axis) - min;
            else if (max < AnchorMath.Get(vMax, axis)) o = AnchorMath.Get(vMax, axis) - max;
            offset = AnchorMath.Component(offset, axis, o);
        }
        return offset;
    }

    /// <summary>
    /// Runs on the press, before any drag threshold, so touching a gliding view stops the glide.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        var view = View;
        if (!IsActiveAndEnabled || Content is null || view is null) return;
        // From the press point, so the content stays under the finger past the drag threshold.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.PressPosition, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var view = View;
        if (!_dragging || !IsActiveAndEnabled || Content is null || view is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.Position, out var local)) return;
        var target = _contentStart + (local - _pointerStart);
        var current = Content.AnchoredPosition;
        if (!Horizontal) target.X = current.X;
        if (!Vertical) target.Y = current.Y;
        // CalculateOffset measures from where the content is now, so it is given the step to the
        // target and not the target itself.
        var offset = CalculateOffset(target - current);
        target += offset;
        if (Movement == MovementType.Elastic && View is { } v)
        {
            // The target sits exactly on the edge by now; subtracting the damped correction lets
            // part of the overscroll show again.
            var size = v.Rect.Size;
            if (offset.X != 0f) target.X -= Rubber(offset.X, size.X);
            if (offset.Y != 0f) target.Y -= Rubber(offset.Y, size.Y);
        }
        SetContent(target);
    }

    /// <summary>
    /// Velocity is left as the drag measured it, and LateUpdate glides on from there.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        var delta = eventData.ScrollDelta;
        // A wheel turned up shows what is above: the content moves down.
        delta.Y = -delta.Y;
        // On a view with one scroll direction, the stronger movement of the other wheel axis is
        // used instead, so either wheel direction scrolls it.
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
        var target = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (!Horizontal) target.X = Content.AnchoredPosition.X;
        if (!Vertical) target.Y = Content.AnchoredPosition.Y;
        // Only Clamped is corrected here; an elastic view may be pushed past its edge and
        // LateUpdate springs it back.
        if (Movement == MovementType.Clamped) target += CalculateOffset(target - Content.AnchoredPosition);
        SetContent(target);
        Velocity = Vector2.Zero;
    }

    /// <summary>Overscroll shown while dragging past the edge: less and less the further it goes.</summary>
    private static float Rubber(float overStretch, float viewSize)
    {
        // Example: 100 units too far in a view of 100 gives (1 - 1 / 1.55) * 100, about 35 units
        // shown. The result stays below viewSize however far the pointer goes, and keeps the sign
        // of the correction.
        if (viewSize <= 0f) return 0f;
        return (1f - 1f / (MathF.Abs(overStretch) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretch);
    }

    /// <summary>
    /// Runs on unscaled time. Without a drag it moves the content by spring or glide; during one it
    /// only measures speed.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Content is null) return;
        float dt = Time.UnscaledDeltaTime;
        var position = Content.AnchoredPosition;
        if (!_dragging && dt > 0f)
        {
            var offset = CalculateOffset(Vector2.Zero);
            var velocity = Velocity;
            if (offset != Vector2.Zero || velocity != Vector2.Zero)
            {
                for (int axis = 0; axis < 2; axis++)
                {
                    float o = AnchorMath.Get(offset, axis);
                    float v = AnchorMath.Get(velocity, axis);
                    float p = AnchorMath.Get(position, axis);
                    if (Movement == MovementType.Elastic && o != 0f)
                    {
                        // The spring shares Velocity with the glide, so a flick past the edge
                        // enters it at its current speed and v carries over to the next frame.
                        p = Mathf.SmoothDamp(p, p + o, ref v, Elasticity, float.PositiveInfinity, dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                        if (MathF.Abs(o) < 0.05f) p += o;
                    }
                    else if (Inertia)
                    {
                        // Raising the rate to dt makes the decay independent of frame rate: at
                        // 0.135, a speed of 1000 is 135 after one second, however many frames that
                        // took. Below 1 unit per second it counts as stopped.
                        v *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                        p += v * dt;
                    }
                    else
                    {
                        v = 0f;
                    }
                    velocity = AnchorMath.Component(velocity, axis, v);
                    position = AnchorMath.Component(position, axis, p);
                }
                Velocity = velocity;
                if (Movement == MovementType.Clamped)
                {
                    // The content has not been moved yet, so the step is still relative to its old
                    // position. An axis that hit the edge also loses its speed, or it would keep
                    // pushing against it.
                    var back = CalculateOffset(position - Content.AnchoredPosition);
                    position += back;
                    if (back.X != 0f) Velocity = Velocity with { X = 0f };
                    if (back.Y != 0f) Velocity = Velocity with { Y = 0f };
                }
                SetContent(position);
            }
        }
        if (_dragging && Inertia && dt > 0f)
        {
            var frameVelocity = (Content.AnchoredPosition - _previousPosition) / dt;
            // Smooths over several frames so one uneven frame does not decide the flick: at 60
            // frames per second about a sixth of the new speed is mixed in, from 0.1 s upward all
            // of it. Holding still before release lets the speed fade.
            Velocity = Vector2.Lerp(Velocity, frameVelocity, MathF.Min(1f, dt * 10f));
        }
        _previousPosition = Content.AnchoredPosition;
        // Catches movement that did not pass through SetContent, such as a resized content or a
        // position assigned by other code.
        NotifyIfMoved();
    }

    private void SetContent(Vector2 position)
    {
        if (Content is null || Content.AnchoredPosition == position) return;
        Content.AnchoredPosition = position;
        NotifyIfMoved();
    }

    /// <summary>
    /// The first call only records the position. Later ones store it before invoking, so a handler
    /// that sets the same position again does not start an endless chain of events.
    /// </summary>
    private void NotifyIfMoved()
    {
        var n = NormalizedPosition;
        if (n == _lastNormalized) return;
        bool first = float.IsNaN(_lastNormalized.X);
        _lastNormalized = n;
        if (!first) _onValueChanged.Invoke(n);
    }

    /// <summary>
    /// Drops a drag in progress: OnDrag is ignored after re-enabling until a new OnBeginDrag.
    /// </summary>
    protected override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }
}
