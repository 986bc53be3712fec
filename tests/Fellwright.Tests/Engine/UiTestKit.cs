/*
 * Builds the canvases, rectangles, images and buttons that the UI tests share, and records the
 * pointer events they get. Button builds on Image and Image on Rect, so all three are placed the
 * same way. New canvases are created without a parent, and everything else hangs below the
 * transform passed in.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests;

/// <summary>Small UI fixtures: a canvas at scale 1 (its units are screen pixels) and elements placed by their centre.</summary>
internal static class UiTestKit
{
    public static Canvas Canvas(string name = "Canvas", int order = 0)
    {
        var canvas = new SceneObject(name, rect: true).AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>A rectangle anchored at its parent's bottom-left, so its anchored position is its centre in parent units.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var obj = parent.SceneObject.CreateChild(name, rect: true);
        var rect = obj.RectTransform!;
        // With both anchors on the same point the parent's size adds nothing, so SizeDelta is the
        // full size: (100, 60) gives 100 by 60.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = centre;
        return rect;
    }

    public static Image Image(Transform parent, string name, Vector2 centre, Vector2 size) =>
        Rect(parent, name, centre, size).SceneObject.AddComponent<Image>();

    public static Button Button(Transform parent, string name, Vector2 centre, Vector2 size, List<string>? clicks = null)
    {
        // The image comes first because it gives the button a graphic that the pointer can hit.
        var image = Image(parent, name, centre, size);
        var button = image.SceneObject.AddComponent<Button>();
        // Without a list the button gets no listener, which leaves OnClick free for a test's own.
        if (clicks is not null) button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }
}

/// <summary>Records every pointer callback it receives, by name.</summary>
internal sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Calls = new();
    public Vector2 DragTotal;

    public void OnPointerDown(PointerEventData e) => Calls.Add("down");
    public void OnPointerUp(PointerEventData e) => Calls.Add("up");
    public void OnPointerClick(PointerEventData e) => Calls.Add("click");
    public void OnPointerEnter(PointerEventData e) => Calls.Add("enter");
    public void OnPointerExit(PointerEventData e) => Calls.Add("exit");
    public void OnBeginDrag(PointerEventData e) => Calls.Add("begin");

    public void OnDrag(PointerEventData e)
    {
        Calls.Add("drag");
        // Sums the movement of each drag event, so tests can compare it with the whole path.
        DragTotal += e.Delta;
    }

    public void OnEndDrag(PointerEventData e) => Calls.Add("end");
}
