using System.Numerics;

namespace Fellwright.Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn like an overlay (the camera's plane is not simulated).</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle in the world (labels above buildings), seen through the camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a piece of UI. A screen-space root canvas covers the screen: its rectangle is the
/// screen divided by the scale factor, scaled back up, so every descendant's world position is
/// its position in screen pixels (y up from the bottom-left). Canvases draw by sorting order;
/// within one, later siblings draw over earlier ones.
/// </summary>
public sealed class Canvas : Component
{
    [SerializeField] private RenderMode _renderMode;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private bool _overrideSorting;
    [SerializeField] private float _scaleFactor = 1f;

    [RuntimeOnly] internal int RegistrationSequence;
    [RuntimeOnly] internal bool WarnedNotRect;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set => _renderMode = value;
    }

    /// <summary>Higher draws later (on top) and receives pointers first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>A nested canvas that sorts on its own instead of inside its parent's order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => _overrideSorting = value;
    }

    /// <summary>Screen pixels per UI unit (the scaler sets it on a root canvas; nested canvases report their root's).</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            return ReferenceEquals(root, this) ? _scaleFactor : root.ScaleFactor;
        }
        set => _scaleFactor = float.IsFinite(value) && value > 0.0001f ? value : 1f;
    }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The camera a world-space canvas is seen through; the main camera when empty.</summary>
    public Camera? WorldCamera { get; set; }

    public float PlaneDistance { get; set; } = 100f;

    public RectTransform RectTransform => SceneObject.RectTransform ?? throw new InvalidOperationException("Canvas " + Name + " needs a RectTransform (create its object with rect: true)");

    /// <summary>No enabled canvas above this one.</summary>
    public bool IsRootCanvas => FindParentCanvas() is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.FindParentCanvas(); p is not null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>Sorts on its own: a root, or a nested canvas with override sorting.</summary>
    internal bool IsSortingRoot => _overrideSorting || IsRootCanvas;

    /// <summary>The sorting order this canvas draws at (a nested canvas without override uses its parent's).</summary>
    public int RenderOrder
    {
        get
        {
            var c = this;
            while (!c._overrideSorting)
            {
                var p = c.FindParentCanvas();
                if (p is null) break;
                c = p;
            }
            return c._sortingOrder;
        }
    }

    /// <summary>The canvas's rectangle in screen pixels (the whole screen for a screen-space root).</summary>
    public Rect PixelRect
    {
        get
        {
            if (_renderMode != RenderMode.WorldSpace && IsRootCanvas) return new Rect(0, 0, Screen.Width, Screen.Height);
            return RectTransformUtility.ScreenRect(RectTransform);
        }
    }

    internal Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Canvas c && c.Enabled && !c.IsDestroyed) return c;
            }
        }
        return null;
    }

    /// <summary>Applies screen sizes and pending layouts now (after changing a scaler or a layout mid-frame).</summary>
    public static void ForceUpdateCanvases() => EngineHost.Current?.FindSystem<UiSystem>()?.UpdateCanvases();

    protected override void OnEnable() => UiSystem.Get().Register(this);

    protected override void OnDisable() => EngineHost.Current?.FindSystem<UiSystem>()?.Unregister(this);
}

public enum CanvasScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
    ConstantPhysicalSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blends between fitting the width and fitting the height, by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference area stays visible (the canvas may be larger).</summary>
    Expand,

    /// <summary>The canvas never exceeds the reference area (some of it may be cut).</summary>
    Shrink,
}

/// <summary>Sets its root canvas's scale factor from the screen size, so layouts made for one resolution fit others.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode UiScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>The scale for <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(800f, 600f);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 fits the width, 1 the height; between, a blend in log space so that halving and doubling weigh alike.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Dots per inch the UI was made for (<see cref="CanvasScaleMode.ConstantPhysicalSize"/>).</summary>
    public float DefaultDpi { get; set; } = 96f;

    public float ComputeScaleFactor(Vector2 screenSize, float dpi)
    {
        float s;
        switch (UiScaleMode)
        {
            case CanvasScaleMode.ScaleWithScreenSize:
                var reference = ReferenceResolution;
                if (reference.X <= 0f || reference.Y <= 0f || screenSize.X <= 0f || screenSize.Y <= 0f) return 1f;
                float kx = screenSize.X / reference.X, ky = screenSize.Y / reference.Y;
                s = ScreenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(kx, ky),
                    ScreenMatchMode.Shrink => MathF.Max(kx, ky),
                    _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(kx), MathF.Log2(ky), Mathf.Clamp01(MatchWidthOrHeight))),
                };
                break;
            case CanvasScaleMode.ConstantPhysicalSize:
                s = dpi > 0f && DefaultDpi > 0f ? dpi / DefaultDpi : 1f;
                break;
            default:
                s = ScaleFactor;
                break;
        }
        return float.IsFinite(s) && s > 0.0001f ? s : 1f;
    }
}

/// <summary>Fades, disables or lets pointers through a whole branch of UI.</summary>
public sealed class CanvasGroup : Component
{
    [SerializeField] private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Mathf.Clamp01(value) : 1f;
    }

    /// <summary>When false, every selectable below is not interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, pointers pass through everything below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>This group ignores the groups above it.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Alpha, interactable and raycast blocking of every enabled group from an object up.</summary>
    internal static void Resolve(Transform from, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var t = from; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            bool stop = false;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                alpha *= g._alpha;
                interactable &= g.Interactable;
                blocksRaycasts &= g.BlocksRaycasts;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) return;
        }
    }
}

/// <summary>Clips the drawing and the pointer hits of everything below to this rectangle (scroll view ports).</summary>
public sealed class RectMask2D : Component
{
}

/// <summary>Clips its children to its rectangle; its own graphic is shown only when asked.</summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;
}
