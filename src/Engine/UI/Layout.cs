/*
 * Computes sizes and positions for trees of UI rectangles. A change marks a layout root dirty, and
 * LayoutRebuilder.Rebuild runs four walks below it: width inputs from children to parents, width
 * placement from parents to children, then the same two for height, so heights can depend on
 * finished widths. LayoutUtility reads the sizes that components report, and the groups and the
 * fitter turn them into rectangles. Groups carry state between the walks: the child list is
 * collected in the horizontal input step, and row and column placement reads the stored totals, so
 * the order of the walks must hold.
 */
using System.Numerics;

namespace Fellwright.Engine;

/// <summary>Something with a minimum, preferred and flexible size that layout groups and fitters read.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    /// <summary>
    /// Runs after the widths of the tree have been set, so an implementation may derive its height
    /// from the current width, as the grid does in its flexible mode.
    /// </summary>
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>Where several elements on one object disagree, the highest priority wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangle sizes and positions: first all widths, then all heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Controls its children.</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>Controls its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>
/// Lets a child opt out of its parent's group: CollectChildren leaves it out, and FindLayoutRoot
/// stops climbing at it because its changes cannot move the siblings.
/// </summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Reads the layout sizes of a rectangle from its elements (text, images, layout elements, groups).</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The second argument is the property index that the switch in Get decodes, 0 to 2 for width
    /// and 3 to 5 for height, so both places must change together.
    /// </summary>
    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, 0f);
    /// <summary>
    /// Preferred is lifted to the minimum, so callers can rely on min &lt;= preferred: a minimum of
    /// 50 with a preferred 30 gives 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, 0, 0f), Get(rect, 1, 0f));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 2, 0f);
    public static float GetMinHeight(RectTransform rect) => Get(rect, 3, 0f);
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, 3, 0f), Get(rect, 4, 0f));
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 5, 0f);

    /// <summary>
    /// Axis 0 is horizontal and axis 1 vertical, here and in the layout code below.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>
    /// The value of the highest-priority enabled element that gives one (negative means "no value");
    /// among equal priorities the largest.
    /// </summary>
    private static float Get(RectTransform rect, int property, float fallback)
    {
        float result = fallback;
        int bestPriority = int.MinValue;
        var list = rect.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled) continue;
            float v = property switch
            {
                0 => e.MinWidth,
                1 => e.PreferredWidth,
                2 => e.FlexibleWidth,
                3 => e.MinHeight,
                4 => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // Skipping leaves the decision to the other elements. A group of priority 0 reporting
            // 80 beside a LayoutElement of priority 1 gives 50 if the latter says 50, but 80 if it
            // says -1. When nothing gives a value the fallback stands.
            if (v < 0f || !float.IsFinite(v)) continue;
            int p = e.LayoutPriority;
            if (p > bestPriority)
            {
                bestPriority = p;
                result = v;
            }
            else if (p == bestPriority && v > result)
            {
                result = v;
            }
        }
        return result;
    }
}

/// <summary>
/// Runs layouts. Changes mark the outermost layout above a rectangle dirty; the UI system rebuilds
/// dirty layouts once before pointers are routed and once before drawing, so a frame that changes
/// many texts costs one pass per layout root.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Set while Rebuild runs, so that the size changes a layout makes itself do not mark it dirty
    /// again through MarkLayoutForRebuild. It is kept per thread, so a rebuild on one thread does
    /// not swallow marks made on another.
    /// </summary>
    [ThreadStatic] private static bool _rebuilding;

    /// <summary>Marks the layout that owns this rectangle for a rebuild in this frame.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (_rebuilding) return;
        var system = EngineHost.Current?.FindSystem<UiSystem>();
        if (system is null) return;
        var root = FindLayoutRoot(rect);
        // No root means that neither this rectangle nor its parent has a controller that would
        // react, so the mark is dropped.
        if (root is not null) system.MarkLayoutDirty(root);
    }

    /// <summary>Rebuilds the layout under a rectangle at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => Rebuild(rect);

    /// <summary>The outermost rectangle whose layout depends on this one, or null when no controller is involved.</summary>
    internal static RectTransform? FindLayoutRoot(RectTransform rect)
    {
        // The starting rectangle counts with any controller, a fitter included, but ancestors
        // count only through a group. For a text in a row inside a column the root is the column.
        // The climb ends at the first parent without a group, even if a group sits higher up.
        RectTransform? root = HasController(rect) ? rect : null;
        var current = rect;
        while (current.Parent is RectTransform parent && HasGroup(parent) && !Ignores(current))
        {
            root = parent;
            current = parent;
        }
        return root;
    }

    internal static void Rebuild(RectTransform root)
    {
        if (!root.SceneObject.ActiveInHierarchy) return;
        // A rebuild can be started from inside another one. Restoring the former value, rather
        // than clearing it, keeps marks suppressed until the outer rebuild has finished.
        bool was = _rebuilding;
        _rebuilding = true;
        try
        {
            // Width must be calculated and applied before height is calculated. Swapping the
            // middle steps would make a height that depends on width use the old one.
            Calculate(root, 0);
            Control(root, 0);
            Calculate(root, 1);
            Control(root, 1);
        }
        finally
        {
            _rebuilding = was;
        }
    }

    // Sizes flow up: children's inputs first, then the parent's.
    private static void Calculate(RectTransform rect, int axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        // Only a group takes its size from its children, so their inputs are needed first here;
        // without a group the walk stops at this rectangle's own elements.
        if (HasGroup(rect))
        {
            var children = rect.ChildList;
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i] is RectTransform child) Calculate(child, axis);
            }
        }
        var list = rect.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is ILayoutElement e && list[i].IsActiveAndEnabled)
            {
                if (axis == 0) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
        }
    }

    // Rectangles flow down: a fitter sizes itself, then groups place their children, then the children's own layouts run.
    private static void Control(RectTransform rect, int axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        var list = rect.SceneObject.ComponentList;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not ILayoutController c || !list[i].IsActiveAndEnabled) continue;
                // The two tests must agree: pass 0 takes the self controllers and pass 1 the
                // remaining ones. A group on the same object as a fitter therefore places its
                // children in the size the fitter has just set.
                if ((pass == 0) != (c is ILayoutSelfController)) continue;
                if (axis == 0) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        }
        // Children come last, because their own groups divide the size that this rectangle's group
        // has just given them.
        var children = rect.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child) Control(child, axis);
        }
    }

    private static bool HasController(RectTransform rect)
    {
        var list = rect.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            // Looks at Enabled alone, unlike the walks, so a controller on an inactive object
            // still counts when the root is searched. HasGroup and Ignores follow the same rule.
            if (list[i] is ILayoutController && list[i].Enabled) return true;
        }
        return false;
    }

    private static bool HasGroup(RectTransform rect)
    {
        var list = rect.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is ILayoutGroup && list[i].Enabled) return true;
        }
        return false;
    }

    internal static bool Ignores(RectTransform rect)
    {
        var list = rect.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is ILayoutIgnorer ig && list[i].Enabled && ig.IgnoreLayout) return true;
        }
        return false;
    }
}

/// <summary>Overrides the layout sizes of its object, or takes it out of its parent's layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    [SerializeField] private bool _ignoreLayout;
    /// <summary>
    /// -1 means not set: LayoutUtility skips negative values, so an untouched size leaves the
    /// object's other elements in charge.
    /// </summary>
    [SerializeField] private float _minWidth = -1f, _minHeight = -1f, _preferredWidth = -1f, _preferredHeight = -1f, _flexibleWidth = -1f, _flexibleHeight = -1f;
    /// <summary>
    /// One above the 0 that layout groups report, so a size set here overrides that of a group on
    /// the same object.
    /// </summary>
    [SerializeField] private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; Dirty(); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; Dirty(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; Dirty(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; Dirty(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; Dirty(); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; Dirty(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; Dirty(); } }
    public int LayoutPriority { get => _layoutPriority; set { _layoutPriority = value; Dirty(); } }

    /// <summary>
    /// The sizes are stored values, so there is nothing to compute in either input step.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    private void Dirty()
    {
        if (IsActiveAndEnabled && SceneObject.RectTransform is { } rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    protected override void OnEnable() => Dirty();

    protected override void OnDisable()
    {
        // Marks directly instead of through Dirty, whose active test could suppress the mark while
        // the component is being disabled. The parent must still lay out again without these
        // overrides.
        if (SceneObject.RectTransform is { } rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }
}

/// <summary>Sizes its own rectangle to its content's minimum or preferred size.</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    /// <summary>
    /// The default is Unconstrained, so a new fitter leaves both axes alone until a mode is chosen.
    /// </summary>
    [SerializeField] private FitMode _horizontalFit;
    [SerializeField] private FitMode _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set { _horizontalFit = value; Dirty(); } }
    public FitMode VerticalFit { get => _verticalFit; set { _verticalFit = value; Dirty(); } }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || SceneObject.RectTransform is not { } rect) return;
        // Reads the elements on the fitter's own object, often a group or a text, so the input
        // step for this axis must have run before.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        // Differences up to 0.0001 are taken as rounding noise, so a size that already fits is not
        // written again.
        if (MathF.Abs(AnchorMath.Get(rect.Size, axis) - size) > 1e-4f) rect.SetSizeWithCurrentAnchors(axis == 0, size);
    }

    private void Dirty()
    {
        // Calls the UI system itself, so unlike MarkLayoutForRebuild this marks even while a
        // rebuild runs. Where no root is found, the fitter's own rectangle serves as one.
        if (IsActiveAndEnabled && SceneObject.RectTransform is { } rect) UiSystem.Get().MarkLayoutDirty(LayoutRebuilder.FindLayoutRoot(rect) ?? rect);
    }

    protected override void OnEnable() => Dirty();

    protected override void OnDisable()
    {
        if (SceneObject.RectTransform is { } rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }
}

/// <summary>
/// Base of the layout groups: places the active children (minus those that ignore layout) inside
/// the padding. Positions are measured from the top-left corner of the rectangle.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    [SerializeField] private RectOffset _padding = new();
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Filled by CollectChildren in the horizontal input step and reused by the three later steps,
    /// so they work on one set of children in hierarchy order.
    /// </summary>
    [RuntimeOnly] private readonly List<RectTransform> _rectChildren = new();
    /// <summary>
    /// X holds the width total and Y the height total, in this field and the two below. The groups
    /// here store minimum and preferred totals with the padding included.
    /// </summary>
    [RuntimeOnly] private Vector2 _totalMin;
    [RuntimeOnly] private Vector2 _totalPreferred;
    [RuntimeOnly] private Vector2 _totalFlexible;
    [RuntimeOnly] internal long Signature;

    public RectOffset Padding { get => _padding; set { _padding = value ?? new RectOffset(); SetDirty(); } }

    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    protected List<RectTransform> RectChildren => _rectChildren;

    /// <summary>
    /// For code that cannot work without a rectangle; the marking and enabling paths read
    /// SceneObject.RectTransform instead and tolerate null.
    /// </summary>
    public RectTransform RectTransform => SceneObject.RectTransform ?? throw new InvalidOperationException(GetType().Name + " needs a RectTransform");

    public virtual float MinWidth => _totalMin.X;
    public virtual float PreferredWidth => _totalPreferred.X;
    public virtual float FlexibleWidth => _totalFlexible.X;
    public virtual float MinHeight => _totalMin.Y;
    public virtual float PreferredHeight => _totalPreferred.Y;
    public virtual float FlexibleHeight => _totalFlexible.Y;
    public virtual int LayoutPriority => 0;

    /// <summary>
    /// An override must call this first, since the child list would otherwise stay that of the
    /// previous rebuild.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() => CollectChildren();

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => AnchorMath.Get(_totalMin, axis);
    protected float GetTotalPreferredSize(int axis) => AnchorMath.Get(_totalPreferred, axis);
    protected float GetTotalFlexibleSize(int axis) => AnchorMath.Get(_totalFlexible, axis);

    /// <summary>
    /// Replaces one axis and keeps the other, as width and height are calculated in separate walks.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _totalMin = AnchorMath.Component(_totalMin, axis, min);
        _totalPreferred = AnchorMath.Component(_totalPreferred, axis, preferred);
        _totalFlexible = AnchorMath.Component(_totalFlexible, axis, flexible);
    }

    private void CollectChildren()
    {
        _rectChildren.Clear();
        var children = RectTransform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            // ActiveSelf is enough here, because the walk reaches the group only while its object
            // is active in the hierarchy.
            if (children[i] is RectTransform child && child.SceneObject.ActiveSelf && !LayoutRebuilder.Ignores(child)) _rectChildren.Add(child);
        }
    }

    /// <summary>Where content of the given size starts along an axis, by the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = AnchorMath.Get(RectTransform.Size, axis);
        float surplus = available - required;
        float alignment = GetAlignmentOnAxis(axis);
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * alignment;
    }

    /// <summary>
    /// The share of the surplus that goes before the content: 0 puts it all behind, 1 all in front.
    /// The vertical factor counts from the top, as the positions do.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? AnchorMath.X(_childAlignment) : AnchorMath.FromTop(_childAlignment);

    /// <summary>Places a child along one axis: anchored to the top-left, at a distance from it, optionally sized.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float? size = null)
    {
        // Without a size the child keeps its own, which is still needed below to find its pivot.
        float s = size ?? AnchorMath.Get(rect.SizeDelta, axis);
        // Both anchors go to the same edge, left or top, so SizeDelta stands for the size itself
        // and the position is a plain distance. The comparisons here and below skip the setters
        // when nothing changes.
        float anchor = axis == 0 ? 0f : 1f;
        if (AnchorMath.Get(rect.AnchorMin, axis) != anchor) rect.AnchorMin = AnchorMath.Component(rect.AnchorMin, axis, anchor);
        if (AnchorMath.Get(rect.AnchorMax, axis) != anchor) rect.AnchorMax = AnchorMath.Component(rect.AnchorMax, axis, anchor);
        if (size.HasValue && AnchorMath.Get(rect.SizeDelta, axis) != s) rect.SizeDelta = AnchorMath.Component(rect.SizeDelta, axis, s);
        float scale = axis == 0 ? rect.LocalScale.X : rect.LocalScale.Y;
        // Turns the distance of the near edge into that of the pivot. At 20 with size 100, pivot
        // 0.5 and scale 1, x is 20 + 50 = 70; vertically it is -20 - 50 = -70, because y grows
        // upwards while pos counts down from the top.
        float p = axis == 0 ? pos + s * rect.Pivot.X * scale : -pos - s * (1f - rect.Pivot.Y) * scale;
        if (AnchorMath.Get(rect.AnchoredPosition, axis) != p) rect.AnchoredPosition = AnchorMath.Component(rect.AnchoredPosition, axis, p);
    }

    protected void SetDirty()
    {
        if (!IsActiveAndEnabled) return;
        if (SceneObject.RectTransform is { } rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    /// <summary>
    /// A cheap fingerprint of what the layout depends on besides marked changes: which children
    /// are active, and their sizes. The UI system compares it each frame instead of hooking every child.
    /// </summary>
    internal long ComputeSignature()
    {
        var rect = SceneObject.RectTransform;
        if (rect is null) return 0;
        // The running multiplication makes the result depend on child order, so moving a child
        // among its siblings changes the fingerprint as well as adding or resizing one.
        long h = 17;
        var size = rect.Size;
        h = h * 31 + BitConverter.SingleToInt32Bits(size.X);
        h = h * 31 + BitConverter.SingleToInt32Bits(size.Y);
        var children = rect.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child) continue;
            h = h * 31 + child.SceneObject.InstanceId;
            h = h * 31 + (child.SceneObject.ActiveSelf ? 1 : 2);
            var sd = child.SizeDelta;
            h = h * 31 + BitConverter.SingleToInt32Bits(sd.X);
            h = h * 31 + BitConverter.SingleToInt32Bits(sd.Y);
            var sc = child.LocalScale;
            h = h * 31 + BitConverter.SingleToInt32Bits(sc.X) + BitConverter.SingleToInt32Bits(sc.Y);
        }
        return h;
    }

    protected override void OnEnable()
    {
        // Registration lets the UI system find this group for its signature check. The first
        // layout is requested directly, with the group's own rectangle as root if the search gives
        // none.
        UiSystem.Get().Register(this);
        if (SceneObject.RectTransform is { } rect) UiSystem.Get().MarkLayoutDirty(LayoutRebuilder.FindLayoutRoot(rect) ?? rect);
    }

    protected override void OnDisable()
    {
        // Find may give null, unlike the use of Get above, and then there is nothing to unregister
        // from.
        UiSystem.Find()?.Unregister(this);
        if (SceneObject.RectTransform is { } rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }
}

/// <summary>Shared logic of the horizontal and vertical groups: children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] private float _spacing;
    /// <summary>
    /// Expanding gives children a flexible share of at least 1, so spare space goes into their
    /// slots instead of around the whole block.
    /// </summary>
    [SerializeField] private bool _childForceExpandWidth = true;
    [SerializeField] private bool _childForceExpandHeight = true;
    /// <summary>
    /// With control on, the group sets child sizes from their layout values. With it off, a child's
    /// current SizeDelta is taken as fixed and only its position is set.
    /// </summary>
    [SerializeField] private bool _childControlWidth = true;
    [SerializeField] private bool _childControlHeight = true;
    /// <summary>
    /// Makes the local scale count in the space a child takes up; otherwise children are measured
    /// as if their scale were 1.
    /// </summary>
    [SerializeField] private bool _childScaleWidth;
    [SerializeField] private bool _childScaleHeight;
    [SerializeField] private bool _reverseArrangement;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; SetDirty(); } }
    public bool ChildControlWidth { get => _childControlWidth; set { _childControlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => _childControlHeight; set { _childControlHeight = value; SetDirty(); } }
    public bool ChildScaleWidth { get => _childScaleWidth; set { _childScaleWidth = value; SetDirty(); } }
    public bool ChildScaleHeight { get => _childScaleHeight; set { _childScaleHeight = value; SetDirty(); } }
    public bool ReverseArrangement { get => _reverseArrangement; set { _reverseArrangement = value; SetDirty(); } }

    /// <summary>
    /// Sums the children along the group's direction and takes the largest across it. With padding
    /// 10, spacing 5 and minimums 50 and 80, the minimum total is 145 along the group and 90 across
    /// it. An empty group reports just its padding.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        // True when this axis is perpendicular to the group's direction: the height of a row or
        // the width of a column.
        bool across = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float scale = useScale ? AnchorMath.Get(new Vector2(child.LocalScale.X, child.LocalScale.Y), axis) : 1f;
            if (across)
            {
                totalMin = MathF.Max(min * scale + padding, totalMin);
                totalPreferred = MathF.Max(preferred * scale + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min * scale + _spacing;
                totalPreferred += preferred * scale + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a gap after each child, and the last one has no neighbour to be kept
        // apart from.
        if (!across && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Placement interpolates between the two totals and relies on preferred not being the
        // smaller.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Needs the totals that CalcAlongAxis stored for the same axis. Across the group, each child
    /// is fitted alone into the padded space; along it, the children share the size and follow one
    /// another.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = AnchorMath.Get(RectTransform.Size, axis);
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool across = isVertical ^ (axis == 1);
        var children = RectChildren;
        int count = children.Count;
        if (across)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
                // The child takes the inner space within its own limits. With size 200, padding
                // 20, minimum 50 and preferred 100 it gets 100, or the full 180 if it is flexible.
                // Taking the larger of the minimum and the upper bound keeps the range valid, as
                // Math.Clamp throws when it is reversed.
                float required = Math.Clamp(inner, min, flexible > 0f ? MathF.Max(min, size) : MathF.Max(min, preferred));
                float start = GetStartOffset(axis, required * scale);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // The child keeps its size and is shifted inside its slot instead: one of 60
                    // in a slot of 100 moves by 20 with an alignment of 0.5.
                    float offset = (required - AnchorMath.Get(child.SizeDelta, axis)) * alignment;
                    SetChildAlongAxis(child, axis, start + offset * scale);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0f;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // With no flexible child the spare space moves the whole block by the alignment. The
            // stored total includes the padding, which GetStartOffset adds again, so it is taken
            // off first.
            if (GetTotalFlexibleSize(axis) == 0f) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // How far the children get from minimum to preferred. With totals of 100 and 300, a size
        // of 200 gives 0.5, so each stands halfway. Below the minimum it stays 0 and the children
        // overflow. Equal totals also leave it at 0, which avoids a division by zero.
        float minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (int k = 0; k < count; k++)
        {
            // Reversal changes which child takes a slot, not where the slots begin, so the
            // alignment still holds.
            var child = children[_reverseArrangement ? count - 1 - k : k];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
            float childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float offset = (childSize - AnchorMath.Get(child.SizeDelta, axis)) * alignment;
                SetChildAlongAxis(child, axis, pos + offset * scale);
            }
            // Advances by the slot rather than the child's own size, so an uncontrolled child in
            // an expanded slot still pushes the next one past the whole slot.
            pos += childSize * scale + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = AnchorMath.Get(child.SizeDelta, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows although their rectangle does
        // not.
        if (expand) flexible = MathF.Max(flexible, 1f);
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Collects the children first; the sums below run over that list.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    /// <summary>
    /// The arguments are the axis and whether the group is vertical. Here height lies across the
    /// row, so the tallest child decides.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Children one below the other, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // Width lies across a column, so the widest child decides, while the heights are added up
        // in the vertical step.
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Children in cells of one size, filled row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order carries meaning: SetCells reads the value modulo 2 as right and divided by 2 as
    /// lower, so LowerLeft, 2, gives 0 and 1. Reordering would swap corners.
    /// </summary>
    public enum Corner
    {
        UpperLeft,
        UpperRight,
        LowerLeft,
        LowerRight,
    }

    /// <summary>
    /// The direction in which neighbouring children follow each other before the grid starts a new
    /// line.
    /// </summary>
    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public enum ConstraintMode
    {
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    [SerializeField] private Corner _startCorner;
    [SerializeField] private Axis _startAxis;
    [SerializeField] private Vector2 _cellSize = new(100f, 100f);
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private ConstraintMode _constraint;
    [SerializeField] private int _constraintCount = 2;

    public Corner StartCorner { get => _startCorner; set { _startCorner = value; SetDirty(); } }
    public Axis StartAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }
    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public ConstraintMode Constraint { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// Kept at 1 or more because the count is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case ConstraintMode.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case ConstraintMode.FixedRowCount:
                // Rounds up to whole columns: 7 children in 3 rows need 3. The small subtraction
                // keeps a quotient that lands just above a whole number from adding an empty
                // column.
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Asks for a roughly square grid, so 10 children prefer 4 columns, while a single
                // column is the least it can do with.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        // Each column brings its spacing, and the one after the last is taken off: 3 columns of
        // 100 with spacing 10 need 320. The flexible value of -1 counts as not given, so the grid
        // does not ask to grow.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int rows;
        switch (_constraint)
        {
            case ConstraintMode.FixedColumnCount:
                rows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            case ConstraintMode.FixedRowCount:
                rows = _constraintCount;
                break;
            default:
                // This width was set by the walk before, so the row count follows the real column
                // count. Adding one spacing makes up for the gap missing after the last column:
                // 320 wide with cells of 100 and spacing 10 is 330 / 110, or 3 columns, and 7
                // children then need 3 rows.
                float width = RectTransform.Size.X;
                int columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                rows = (int)MathF.Ceiling(n / (float)columns);
                break;
        }
        float h = Padding.Vertical + (_cellSize.Y + _spacing.Y) * rows - _spacing.Y;
        // Minimum and preferred are equal, as the number of rows is already settled by the width
        // or the constraint.
        SetLayoutInputForAxis(h, h, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);

    public override void SetLayoutVertical() => SetCells(1);

    /// <summary>
    /// Works out the whole grid in both calls but writes one axis, so x and width are set in the
    /// horizontal walk and y and height in the vertical one.
    /// </summary>
    private void SetCells(int axis)
    {
        var children = RectChildren;
        int n = children.Count;
        // The clamps below need an upper bound of at least 1, which an empty grid would not give.
        if (n == 0) return;
        var size = RectTransform.Size;
        int cellsX, cellsY;
        if (_constraint == ConstraintMode.FixedColumnCount)
        {
            cellsX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
            cellsY = n > cellsX ? (n + cellsX - 1) / cellsX : 1;
        }
        else if (_constraint == ConstraintMode.FixedRowCount)
        {
            cellsY = _constraintCount;
            cellsX = n > cellsY ? (n + cellsY - 1) / cellsY : 1;
        }
        else
        {
            cellsX = _cellSize.X + _spacing.X <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellsY = _cellSize.Y + _spacing.Y <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }

        int cornerX = (int)_startCorner % 2;
        int cornerY = (int)_startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            // The number of cells filled before a new line starts. The actual counts are limited
            // to cells in use, so two children in a grid five cells wide are aligned as a block of
            // two.
            perMainAxis = cellsX;
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (n + perMainAxis - 1) / perMainAxis);
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (n + perMainAxis - 1) / perMainAxis);
        }
        // The size of the used block without padding, which GetStartOffset adds itself.
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (_startAxis == Axis.Horizontal)
            {
                // Remainder and quotient give the place in the line and the line: with 3 cells per
                // row, child 4 lands in column 1 of row 1, counting from 0.
                px = i % perMainAxis;
                py = i / perMainAxis;
            }
            else
            {
                px = i / perMainAxis;
                py = i % perMainAxis;
            }
            // Mirrors the column within the used block, so with 3 columns the first child goes to
            // column 2, at the right. Rows are mirrored likewise for the lower corners.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            if (axis == 0) SetChildAlongAxis(children[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            else SetChildAlongAxis(children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}
