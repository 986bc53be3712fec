using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// A visible UI element: a rectangle with a colour that can receive pointers. The drawn colour is
/// the colour times the selectable tint times the alpha of the canvas groups above.
/// </summary>
public abstract class Graphic : Component
{
    [SerializeField] private Color _color = Color.White;
    [RuntimeOnly] internal Color Tint = Color.White;
    [RuntimeOnly] internal float FadeAlpha = 1f;

    public virtual Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>When false, pointers pass through this element to whatever is below.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => SceneObject.RectTransform ?? throw new InvalidOperationException(GetType().Name + " on " + Name + " needs a RectTransform (create its object with rect: true)");

    /// <summary>The nearest canvas above (or on) this element.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                var list = t.SceneObject.ComponentList;
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is Canvas c && c.Enabled && !c.IsDestroyed) return c;
                }
            }
            return null;
        }
    }

    /// <summary>The colour a selectable's transition laid over this graphic.</summary>
    public Color TintColor => Tint;

    /// <summary>Sets the transition tint (immediately: the fade a phone shows is not worth its state here).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        Tint = useAlpha ? target : target with { A = Tint.A };
    }

    /// <summary>An extra alpha laid over the colour (a toggle's check mark fading in and out).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => FadeAlpha = Mathf.Clamp01(alpha);

    /// <summary>Whether a screen point hits this element (its rectangle by default).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint);

    /// <summary>Sizes the rectangle to the content's own size (a sprite's pixels, a text's preferred size).</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>Asks the layout above to run again (content size changed).</summary>
    public void SetLayoutDirty()
    {
        if (SceneObject.RectTransform is { } rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    internal override void OnAttached()
    {
        if (SceneObject.RectTransform is null)
            Log.Error(GetType().Name + " added to " + SceneObject.Name + ", which has no RectTransform; create UI objects with rect: true");
    }

    protected override void OnEnable() => SetLayoutDirty();

    protected override void OnDisable() => SetLayoutDirty();
}
