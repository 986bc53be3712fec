/*
 * Keeps canvases, layout groups and selectables in registration lists and works on them once a
 * frame: LateUpdate sizes the root canvases, rebuilds changed layouts, then refreshes the
 * selectables. BuildDrawList and Raycast answer queries, and both begin with RefreshSortingRoots
 * and then walk each canvas's object tree. Collect walks it forwards and HitTest backwards, so
 * what is drawn last is tested first; a change to the rules for nested canvases, groups or masks
 * in one walk usually belongs in the other too. The sorted canvas list and the rebuild batch are
 * reused buffers that hold their contents only until the next call.
 */
using System.Numerics;

namespace Fellwright.Engine;

/// <summary>One graphic to draw, in drawing order, with its final colour and clipping.</summary>
public struct UiDrawItem
{
    public Graphic Graphic;
    public Canvas Canvas;

    /// <summary>The graphic's colour times its tint and the canvas groups' alpha.</summary>
    public Color Color;

    /// <summary>The canvas groups' alpha (with the graphic's fade), for colours that are not the graphic's own (text vertices).</summary>
    public float Alpha;

    /// <summary>When set, only the part inside <see cref="Clip"/> (screen pixels, y up) is drawn.</summary>
    public bool Clipped;
    /// <summary>
    /// Left at its default while Clipped is false, so read it only after checking that flag.
    /// </summary>
    public Rect Clip;

    /// <summary>A world-space canvas: the corners are world positions to project through the camera.</summary>
    public bool WorldSpace;
}

/// <summary>
/// Keeps the canvases: sizes root canvases to the screen through their scalers, runs pending
/// layouts, refreshes selectable tints, and answers "what is drawn, in which order" and "what is
/// under this point" for the drawer and the event system.
/// </summary>
internal sealed class UiSystem : EngineSystem
{
    public const int SystemOrder = 5_000;

    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// The buffer that RefreshSortingRoots refills and returns; it is no record of its own.
    /// </summary>
    private readonly List<Canvas> _sortingRoots = new();
    private readonly List<LayoutGroup> _groups = new();
    /// <summary>
    /// Roots waiting for a rebuild, each held once. Whatever the passes in UpdateCanvases leave
    /// over stays here for its next call.
    /// </summary>
    private readonly List<RectTransform> _dirtyRoots = new();
    /// <summary>
    /// The batch being rebuilt, kept apart from the dirty list so that a rebuild may mark further
    /// roots while the batch is looped over.
    /// </summary>
    private readonly List<RectTransform> _rebuilding = new();
    private readonly List<Selectable> _selectables = new();
    private int _sequence;

    public override int Order => SystemOrder;

    public static UiSystem Get() => EngineHost.System<UiSystem>();

    public static UiSystem? Find() => EngineHost.Current?.FindSystem<UiSystem>();

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        // The number is renewed even for a canvas already in the list, so registering again moves
        // it above others of equal order and kind.
        canvas.RegistrationSequence = ++_sequence;
        EngineHost.RequireCurrent().GetSystem<EventSystem>();
    }

    public void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    public void Register(LayoutGroup group)
    {
        if (!_groups.Contains(group)) _groups.Add(group);
        // Zero stands for "not laid out yet": UpdateCanvases compares it with the computed
        // signature and queues the group's root when the two differ.
        group.Signature = 0;
    }

    public void Unregister(LayoutGroup group) => _groups.Remove(group);

    public void Register(Selectable selectable)
    {
        if (!_selectables.Contains(selectable)) _selectables.Add(selectable);
    }

    public void Unregister(Selectable selectable) => _selectables.Remove(selectable);

    /// <summary>
    /// Only queues the root; the rebuild itself happens in UpdateCanvases.
    /// </summary>
    public void MarkLayoutDirty(RectTransform root)
    {
        if (!_dirtyRoots.Contains(root)) _dirtyRoots.Add(root);
    }

    public bool HasPendingLayout => _dirtyRoots.Count > 0;

    protected internal override void LateUpdate()
    {
        UpdateCanvases();
        for (int i = 0; i < _selectables.Count; i++) _selectables[i].RefreshVisualState();
    }

    protected internal override void Shutdown()
    {
        _canvases.Clear();
        _groups.Clear();
        _dirtyRoots.Clear();
        _selectables.Clear();
    }

    /// <summary>Screen size and scaler onto root canvases, then every pending layout.</summary>
    public void UpdateCanvases()
    {
        // Root canvases come first because the layouts below are worked out inside their sizes.
        // World-space and nested canvases keep the size they have.
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.RenderMode != RenderMode.WorldSpace && c.IsRootCanvas) FitToScreen(c);
        }
        for (int i = 0; i < _groups.Count; i++)
        {
            var g = _groups[i];
            if (!g.IsActiveAndEnabled) continue;
            long sig = g.ComputeSignature();
            // A changed signature queues the outermost rectangle that FindLayoutRoot reports, or
            // the group's own when it reports none.
            if (sig != g.Signature && g.SceneObject.RectTransform is { } rect) MarkLayoutDirty(LayoutRebuilder.FindLayoutRoot(rect) ?? rect);
        }
        if (_dirtyRoots.Count == 0) return;
        // A layout that changes a parent's size may dirty an outer layout; a few passes settle it.
        for (int pass = 0; pass < 4 && _dirtyRoots.Count > 0; pass++)
        {
            // The batch is copied and the dirty list emptied before any rebuild, so a root marked
            // during this pass lands in the next one instead of being lost.
            _rebuilding.Clear();
            _rebuilding.AddRange(_dirtyRoots);
            _dirtyRoots.Clear();
            for (int i = 0; i < _rebuilding.Count; i++)
            {
                var root = _rebuilding[i];
                // The object may have been destroyed between being marked and being rebuilt.
                if (root.SceneObject.IsDestroyed) continue;
                LayoutRebuilder.Rebuild(root);
            }
            // Signatures are taken again after the rebuild, since it may change what they are
            // computed from; with the old values the next call would see a change and rebuild
            // again.
            for (int i = 0; i < _groups.Count; i++)
            {
                var g = _groups[i];
                if (g.IsActiveAndEnabled) g.Signature = g.ComputeSignature();
            }
        }
        _rebuilding.Clear();
    }

    /// <summary>
    /// Makes a root canvas cover the screen in scaled units. A 1920 x 1080 screen with factor 1.5
    /// gives a root size of 1280 x 720, and the local scale of 1.5 brings it back to full pixels.
    /// Each transform write is skipped when the value already matches.
    /// </summary>
    private static void FitToScreen(Canvas c)
    {
        var rt = c.SceneObject.RectTransform;
        if (rt is null)
        {
            // The flag limits this error to one per canvas, as the method runs for it on every
            // update.
            if (!c.WarnedNotRect) Log.Error("Canvas " + c.Name + " has no RectTransform; create its object with rect: true", c);
            c.WarnedNotRect = true;
            return;
        }
        var screen = new Vector2(Screen.Width, Screen.Height);
        var scaler = c.GetComponent<CanvasScaler>();
        // Without an enabled scaler the canvas's own factor is used, so a value set by hand
        // survives the write-back below.
        float s = scaler is { Enabled: true } ? scaler.ComputeScaleFactor(screen, Screen.Dpi) : c.ScaleFactor;
        c.ScaleFactor = s;
        var size = screen / s;
        if (rt.RootSize != size) rt.RootSize = size;
        var scale = new Vector3(s, s, s);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        var half = new Vector2(0.5f, 0.5f);
        if (rt.Pivot != half) rt.Pivot = half;
        // With the pivot in the middle, the position is half the screen: (960, 540) for 1920 x
        // 1080.
        var centre = screen * 0.5f;
        if (rt.AnchoredPosition != centre) rt.AnchoredPosition = centre;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Canvases that sort on their own, from the bottom (drawn first) to the top.</summary>
    public List<Canvas> RefreshSortingRoots()
    {
        // The same list is returned every time, so a caller must finish with it before anything
        // calls this again.
        _sortingRoots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsSortingRoot) continue;
            // Insertion keeps it stable and allocation-free; there are only a few canvases.
            int k = _sortingRoots.Count;
            _sortingRoots.Add(c);
            // Shifts higher canvases up until the new one fits. With orders 0 and 5 in the list, a
            // canvas of order 2 moves the 5 to index 2 and takes index 1.
            while (k > 0 && Compare(_sortingRoots[k - 1], c) > 0)
            {
                _sortingRoots[k] = _sortingRoots[k - 1];
                k--;
            }
            _sortingRoots[k] = c;
        }
        return _sortingRoots;
    }

    /// <summary>
    /// A negative result draws a before b, so b ends up on top.
    /// </summary>
    private static int Compare(Canvas a, Canvas b)
    {
        int oa = a.SortingOrder, ob = b.SortingOrder;
        if (oa != ob) return oa.CompareTo(ob);
        // A world-space canvas is seen in the scene, behind every overlay of the same order.
        bool wa = a.RenderMode == RenderMode.WorldSpace, wb = b.RenderMode == RenderMode.WorldSpace;
        if (wa != wb) return wa ? -1 : 1;
        return a.RegistrationSequence.CompareTo(b.RegistrationSequence);
    }

    // ----- drawing -----

    /// <summary>Fills the list with every visible graphic in drawing order (bottom first).</summary>
    public void BuildDrawList(List<UiDrawItem> items)
    {
        items.Clear();
        var roots = RefreshSortingRoots();
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            float alpha = 1f;
            // The walk starts at the root's own transform, so groups above it must be resolved
            // here or a nested sorting canvas would ignore their alpha. Clipping starts off
            // afresh: masks above the root are not carried in.
            if (root.Transform.Parent is { } parent) CanvasGroup.Resolve(parent, out alpha, out _, out _);
            Collect(items, root.Transform, root, alpha, false, default, true);
        }
    }

    /// <summary>
    /// Adds a graphic before its children, so children cover parents and later siblings cover
    /// earlier ones. Alpha and clip are passed by value, which keeps a group or mask from affecting
    /// its siblings.
    /// </summary>
    private static void Collect(List<UiDrawItem> items, Transform t, Canvas canvas, float alpha, bool clipped, Rect clip, bool isRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf) return;
        var list = obj.ComponentList;
        Graphic? graphic = null;
        bool mask = false, showGraphic = true;
        // All components are read before anything is added, because a group or mask may stand
        // after the graphic in the list.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                // The isRoot check keeps a sorting canvas from skipping itself when the walk
                // starts at it.
                case Canvas nested when !isRoot && nested.IsSortingRoot:
                    return; // drawn in its own turn
                case CanvasGroup g:
                    // A group of 0.5 under an inherited 0.5 gives 0.25, or 0.5 when it ignores its
                    // parents.
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case Graphic gr when graphic is null && gr.IsActiveAndEnabled:
                    graphic = gr;
                    break;
                case RectMask2D:
                    mask = true;
                    break;
                case Mask m:
                    mask = true;
                    showGraphic = m.ShowMaskGraphic;
                    break;
            }
        }
        // Zero alpha drops only this graphic. The children are still walked, since a group below
        // may ignore its parents and be visible.
        if (graphic is not null && showGraphic && alpha > 0f)
        {
            var color = graphic.Color * graphic.Tint;
            color = color with { A = color.A * alpha * graphic.FadeAlpha };
            if (color.A > 0f)
            {
                items.Add(new UiDrawItem
                {
                    Graphic = graphic,
                    Canvas = canvas,
                    Color = color,
                    Alpha = alpha * graphic.FadeAlpha,
                    Clipped = clipped,
                    Clip = clip,
                    WorldSpace = canvas.RootCanvas.RenderMode == RenderMode.WorldSpace,
                });
            }
        }
        if (mask && t is RectTransform rect)
        {
            // The clip is narrowed after the graphic was added, so a mask limits its children and
            // not its own graphic.
            var r = RectTransformUtility.ScreenRect(rect);
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(items, children[i], canvas, alpha, clipped, clip, false);
    }

    /// <summary>
    /// Rectangles that don't overlap give a size of zero, never a negative one: x ranges 0 to 10
    /// and 20 to 30 give x0 = 20, x1 = 10 and width 0.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    // ----- pointer hits -----

    /// <summary>
    /// The topmost graphic under a screen point that takes pointers: by canvas order, then later
    /// siblings over earlier ones. World-space canvases are tested along the camera's ray.
    /// </summary>
    public bool Raycast(Vector2 screenPoint, out RaycastResult result)
    {
        var roots = RefreshSortingRoots();
        // The list runs from bottom to top, so going backwards lets the first hit win.
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var root = roots[i];
            bool allowed = true;
            if (root.Transform.Parent is { } parent) CanvasGroup.Resolve(parent, out _, out _, out allowed);
            var probe = new Probe { Screen = screenPoint };
            if (root.RootCanvas.RenderMode == RenderMode.WorldSpace)
            {
                var camera = root.RootCanvas.WorldCamera ?? Camera.Main;
                // Without a camera there is no ray to test, so this canvas is passed over and the
                // ones below it still get their turn.
                if (camera is null) continue;
                probe.World = true;
                probe.Ray = camera.ScreenPointToRay(screenPoint);
            }
            var hit = HitTest(root.Transform, ref probe, allowed, true);
            if (hit is not null)
            {
                // On a screen canvas the distance stays 0 and the hit point is the screen point
                // itself.
                var at = probe.World ? probe.Ray.GetPoint(probe.Distance) : new Vector3(screenPoint, 0f);
                result = new RaycastResult(hit, true, probe.Distance, at, root.SortingOrder);
                return true;
            }
        }
        result = default;
        return false;
    }

    /// <summary>
    /// The question and part of the answer for one canvas. It travels by reference so that Contains
    /// can hand the distance back to Raycast.
    /// </summary>
    private struct Probe
    {
        public Vector2 Screen;
        public bool World;
        public Ray Ray;
        /// <summary>
        /// Written by each successful world-space test, masks included. The hit graphic is tested
        /// last, so its distance is the one that remains.
        /// </summary>
        public float Distance;
    }

    private static bool Contains(RectTransform rect, ref Probe probe, Graphic? graphic)
    {
        // A null graphic means a mask is being tested, which uses the plain rectangle. On screen a
        // graphic decides through its own Raycast; in world space only its rectangle counts.
        if (!probe.World) return graphic?.Raycast(probe.Screen) ?? RectTransformUtility.RectangleContainsScreenPoint(rect, probe.Screen);
        if (!RectTransformUtility.RayToLocalPoint(rect, probe.Ray, out var local, out float distance)) return false;
        var r = rect.Rect;
        if (local.X < r.XMin || local.X > r.XMax || local.Y < r.YMin || local.Y > r.YMax) return false;
        probe.Distance = distance;
        return true;
    }

    /// <summary>
    /// Tests children from last to first and the object itself after them, the reverse of drawing
    /// order.
    /// </summary>
    private static SceneObject? HitTest(Transform t, ref Probe probe, bool allowed, bool isRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf) return null;
        var list = obj.ComponentList;
        bool mask = false;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas nested when !isRoot && nested.IsSortingRoot:
                    return null;
                case CanvasGroup g:
                    // A group that ignores its parents can allow hits again beneath a blocked one,
                    // but only if it blocks raycasts itself.
                    allowed = (g.IgnoreParentGroups || allowed) && g.BlocksRaycasts;
                    break;
                case RectMask2D or Mask:
                    mask = true;
                    break;
            }
        }
        // A point outside the mask rules out the whole subtree, as nothing in it is drawn there.
        if (mask && t is RectTransform maskRect && !Contains(maskRect, ref probe, null)) return null;
        var children = t.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i], ref probe, allowed, false);
            if (hit is not null) return hit;
        }
        // Checked only after the children, because a group further down may have allowed hits
        // again.
        if (!allowed) return null;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Graphic g && g.IsActiveAndEnabled && g.RaycastTarget && t is RectTransform rect && Contains(rect, ref probe, g)) return obj;
        }
        return null;
    }
}
