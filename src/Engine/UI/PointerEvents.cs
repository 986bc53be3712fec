using System.Numerics;

namespace Fellwright.Engine;

/// <summary>What a pointer ray hit: a UI element or a world object.</summary>
public readonly record struct RaycastResult(SceneObject? SceneObject, bool IsUI, float Distance, Vector3 WorldPosition, int SortingOrder)
{
    public bool IsValid => SceneObject is not null;
}

/// <summary>One pointer (touch or mouse) as UI handlers see it, in screen pixels with y up from the bottom.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public bool Dragging { get; internal set; }
    public SceneObject? PointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    public SceneObject? PointerEnter { get; internal set; }
    public bool Used { get; private set; }
    public void Use() => Used = true;

    /// <summary>The object under the pointer when it went down, before any handler lookup.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    public RaycastResult PointerCurrentRaycast { get; internal set; }

    public RaycastResult PointerPressRaycast { get; internal set; }

    /// <summary>False once a drag moved the press away from its object: the release is no click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Wheel movement for scroll handlers.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    public int ClickCount { get; internal set; }

    /// <summary>Set false by a potential-drag handler so dragging starts without the threshold (sliders).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>For tests and input code that script a pointer.</summary>
    public PointerEventData(int pointerId, Vector2 position)
    {
        PointerId = pointerId;
        Position = position;
        PressPosition = position;
    }

    internal void ResetUsed() => Used = false;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }

/// <summary>The event system's selection (the focused input field, the last pressed selectable).</summary>
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>A ray test into the world for pointers that hit no UI (a physics ray from the camera).</summary>
public interface IWorldPointerRaycaster
{
    bool Raycast(Vector2 screenPosition, out RaycastResult result);
}
