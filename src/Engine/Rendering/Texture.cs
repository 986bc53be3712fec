namespace Fellwright.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
    MirrorOnce,
}

public enum RenderTextureFormat
{
    ARGB32,
    Default,
    DefaultHDR,
    RGB565,
    ARGBHalf,
    R8,
    Depth,
}

/// <summary>An image the renderer or the UI can draw.</summary>
public abstract class Texture : DataAsset
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    public int AnisoLevel { get; set; } = 1;
}

/// <summary>
/// A texture a camera draws into (3D previews in menus). The desktop backend allocates the GPU
/// side when a camera first draws into it, and again whenever its size or format changes.
/// </summary>
public sealed class RenderTexture : Texture
{
    [SerializeField] private int _width;
    [SerializeField] private int _height;
    [SerializeField] private int _depth;
    [SerializeField] private RenderTextureFormat _format;
    private bool _created;

    private RenderTexture()
    {
        Name = "RenderTexture";
    }

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        : this()
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _depth = depth;
        _format = format;
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Depth-buffer bits: 0 (none), 16 or 24.</summary>
    public int Depth => _depth;

    public RenderTextureFormat Format => _format;

    public bool UseMipMap { get; set; }
    public bool AutoGenerateMips { get; set; }
    public int AntiAliasing { get; set; } = 1;

    /// <summary>Bumps when the GPU side must be made again.</summary>
    public int Version { get; private set; }

    public bool IsCreated() => _created && !IsDestroyed;

    /// <summary>Marks the texture as created; the backend makes the GPU side on first use.</summary>
    public bool Create()
    {
        if (IsDestroyed) return false;
        _created = true;
        return true;
    }

    public void Release()
    {
        _created = false;
        Version++;
    }

    /// <summary>Changes the size (and the format); a created texture is made again at the new size.</summary>
    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        Version++;
    }
}
