namespace Fellwright.Engine;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>The window (or phone screen) the game draws into. The desktop backend keeps it current.</summary>
public static class Screen
{
    static Screen() => EngineStatics.RegisterReset(Reset);

    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;
    public static float Dpi { get; internal set; } = 96f;

    /// <summary>The area not covered by notches and rounded corners, in pixels (the whole screen on the desktop).</summary>
    public static Rect SafeArea => _safeArea ?? new Rect(0, 0, Width, Height);
    private static Rect? _safeArea;

    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>The display's refresh rate as numerator/denominator (60/1 on the desktop unless told otherwise).</summary>
    public static (uint Numerator, uint Denominator) RefreshRate { get; internal set; } = (60, 1);

    public static bool IsPortrait => Height >= Width;

    /// <summary>Raised when the size changes (a resized window, a rotated phone).</summary>
    public static event Action? Resized;

    internal static void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Resized?.Invoke();
    }

    internal static void SetSafeArea(Rect? area) => _safeArea = area;

    public static bool FullScreen { get; set; }

    /// <summary>Set by the desktop to resize its window; without it the size is taken as given.</summary>
    internal static Action<int, int, bool>? ResolutionHandler { get; set; }

    /// <summary>Asks for a window (or render) size; the desktop resizes its window, headless runs just take the size.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning("SetResolution ignored a size of " + width + "x" + height);
            return;
        }
        FullScreen = fullScreen;
        if (ResolutionHandler is { } handler) handler(width, height, fullScreen);
        else SetSize(width, height);
    }

    private static void Reset()
    {
        Width = 540;
        Height = 960;
        Dpi = 96f;
        _safeArea = null;
        Orientation = ScreenOrientation.Portrait;
        RefreshRate = (60, 1);
        Resized = null;
        FullScreen = false;
        ResolutionHandler = null;
    }
}
