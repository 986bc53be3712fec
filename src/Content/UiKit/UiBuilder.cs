using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Content.UiKit;

/// <summary>Short builders for screen UI, as an editor would lay it out: canvases, panels, images, labels and buttons.</summary>
public static class UiBuilder
{
    /// <summary>Portrait phone layout the game's screens are drawn for.</summary>
    public static readonly Vector2 PortraitReference = new(1080f, 1920f);

    /// <summary>A screen canvas that scales from the reference resolution (matching width and height equally).</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, Vector2? referenceResolution = null, float match = 0.5f, Transform? parent = null)
    {
        var obj = parent is null ? new SceneObject(name, rect: true) : parent.SceneObject.CreateChild(name, rect: true);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = referenceResolution ?? PortraitReference;
        scaler.MatchWidthOrHeight = match;
        return canvas;
    }

    /// <summary>A template of a small world-space label board that turns to the camera: a size in canvas units shown at a scale in metres a unit.</summary>
    public static SceneObject CreateWorldLabelTemplate(string name, Vector2 size, float scale, int sortingOrder = 7)
    {
        var obj = SceneObject.CreateTemplate(name, rect: true);
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.SortingOrder = sortingOrder;
        var rect = obj.RectTransform!;
        rect.SizeDelta = size;
        rect.LocalScale = new Vector3(scale);
        obj.AddComponent<Fellwright.Game.Framework.LookAtCamera>();
        return obj;
    }

    /// <summary>A child rectangle anchored at one point of its parent (0..1 each way), placed by its pivot.</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        var rect = parent.SceneObject.CreateChild(name, rect: true).RectTransform!;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = anchoredPosition;
        return rect;
    }

    /// <summary>A child rectangle filling its parent, inset by a margin.</summary>
    public static RectTransform CreateStretched(Transform parent, string name, float margin = 0f)
    {
        var rect = parent.SceneObject.CreateChild(name, rect: true).RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(margin, margin);
        rect.OffsetMax = new Vector2(-margin, -margin);
        return rect;
    }

    public static Image AddImage(RectTransform rect, Color color, Sprite? sprite = null)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    public static TextLabel AddLabel(RectTransform rect, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = rect.SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A button: a coloured background with a centred caption; the caption does not take taps itself.</summary>
    public static Button CreateButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Color background, Color captionColor, float fontSize)
    {
        var rect = CreateRect(parent, name, anchor, anchoredPosition, size);
        var image = AddImage(rect, background, Sprite.CreateIcon(name + " Background", SpriteShape.RoundedRectangle, Color.White));
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = CreateStretched(rect, "Caption", 8f);
        AddLabel(label, caption, fontSize, captionColor);
        return button;
    }
}
