using System.Numerics;

namespace Fellwright.Engine;

/// <summary>How a generated sprite is drawn when it has no picture file.</summary>
public enum SpriteShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Diamond,
    Triangle,
    Star,
}

/// <summary>
/// A picture for images: a picture file, or a generated icon (a shape in a colour, optionally with a
/// glyph on it), or both (the shape and colour stand in when the file is missing). Sizes are pixels.
/// </summary>
public sealed class Sprite : DataAsset
{
    public Color Color { get; set; } = Color.White;

    /// <summary>A picture file, relative to the app folder (or absolute).</summary>
    public string? TexturePath { get; set; }

    /// <summary>The part of the picture file used, in pixels from its top-left; empty means all of it.</summary>
    public Rect TextureRect { get; set; }

    public SpriteShape Shape { get; set; } = SpriteShape.Rectangle;

    /// <summary>A short text drawn on a generated icon ("木", "$").</summary>
    public string? Glyph { get; set; }

    public Color GlyphColor { get; set; } = Color.White;

    public Vector2 Size { get; set; } = new(64f, 64f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>Left, bottom, right, top borders for sliced drawing, in pixels.</summary>
    public Vector4 Border { get; set; }

    public Rect Rect => new(0f, 0f, Size.X, Size.Y);

    public static Sprite CreateSwatch(string name, Color color, float width = 64f, float height = 64f)
    {
        var s = Create<Sprite>(name);
        s.Color = color;
        s.Size = new Vector2(width, height);
        return s;
    }

    public static Sprite CreateIcon(string name, SpriteShape shape, Color color, string? glyph = null, float size = 64f)
    {
        var s = Create<Sprite>(name);
        s.Shape = shape;
        s.Color = color;
        s.Glyph = glyph;
        s.Size = new Vector2(size, size);
        return s;
    }

    public static Sprite FromFile(string name, string path, float width, float height)
    {
        var s = Create<Sprite>(name);
        s.TexturePath = path;
        s.Size = new Vector2(width, height);
        return s;
    }
}
