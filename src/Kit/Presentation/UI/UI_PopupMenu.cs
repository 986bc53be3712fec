/*
 * Lays out a pop-up menu by moving its items between one origin and evenly spaced positions. Awake
 * collects the items and folds them without animation; after that ToggleState flips the state and
 * calls Expand or Collapse, which both go through MoveItem. Setup must run again if the parent's
 * children change, because the moves use the collected array.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform.Tweening;

namespace Fellwright.Progression;

/// <summary>A menu whose items fan out from a point in steps of a fixed spacing and fold back into it.</summary>
public class UI_PopupMenu : Component
{
    internal Vector2 _itemSpacing = new(0f, 120f);
    internal float _expandDuration = 0.25f;
    internal Ease _expandEase = Ease.OutBack;
    internal float _collapseDuration = 0.2f;
    internal Ease _collapseEase = Ease.InBack;
    internal RectTransform? _collapsePoint;
    internal RectTransform? _itemsParent;
    internal bool _animate = true;
    [RuntimeOnly] private bool _expanded;
    [RuntimeOnly] private RectTransform[] _items = Array.Empty<RectTransform>();

    public bool IsExpanded => _expanded;

    protected override void Awake()
    {
        Setup();
        Collapse(false);
    }

    /// <summary>Collects the items parent's children (those with a rectangle transform).</summary>
    public void Setup()
    {
        if (_itemsParent is null)
        {
            _items = Array.Empty<RectTransform>();
            return;
        }
        var items = new List<RectTransform>(_itemsParent.ChildCount);
        for (int i = 0; i < _itemsParent.ChildCount; i++)
        {
            if (_itemsParent.GetChild(i) is RectTransform rect) items.Add(rect);
        }
        _items = items.ToArray();
    }

    public void ToggleState()
    {
        // Only this method changes the expanded flag; Expand and Collapse just move the items.
        bool wasExpanded = _expanded;
        _expanded = !_expanded;
        if (wasExpanded) Collapse(_animate);
        else Expand(_animate);
    }

    public void Expand(bool animate)
    {
        var origin = Origin;
        // Counting from k + 1 keeps the first item off the origin: with the default spacing the
        // items sit 120, 240 and 360 above it.
        for (int k = 0; k < _items.Length; k++)
            MoveItem(_items[k], origin + _itemSpacing * (k + 1), animate, _expandDuration, _expandEase);
    }

    public void Collapse(bool animate)
    {
        var origin = Origin;
        foreach (var item in _items) MoveItem(item, origin, animate, _collapseDuration, _collapseEase);
    }

    private Vector2 Origin => _collapsePoint?.AnchoredPosition ?? Vector2.Zero;

    private static void MoveItem(RectTransform item, Vector2 target, bool animate, float duration, Ease ease)
    {
        // An unfinished tween would keep pulling the item to its old target, so it is ended before
        // either kind of move.
        item.TweenKill();
        if (animate) item.TweenAnchorPos(target, duration).SetEase(ease);
        else item.AnchoredPosition = target;
    }

    protected override void OnDestroy()
    {
        // Ends tweens still running on the items, which would otherwise outlive the menu.
        foreach (var item in _items) item.TweenKill();
    }
}
