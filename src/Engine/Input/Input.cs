using System.Numerics;

namespace Fellwright.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>
/// A touch as the game reads it; on the desktop the mouse is touch 0. Positions are pixels with the
/// origin at the bottom-left of the screen and y growing upwards (the desktop backend flips the
/// window's top-down y). The delta is the movement since the previous frame.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Keys the game and its desktop controls read.</summary>
public enum KeyCode
{
    None,
    Space, Escape, Return, Backspace, Tab,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, BackQuote,
    Delete, Home, End, LeftAlt, RightAlt,
}

/// <summary>
/// Touches and keys of this frame. A backend (the desktop, or a test) feeds raw state through
/// <see cref="InputFeed"/>; <see cref="InputSystem"/> turns it into phases at the start of each frame,
/// so every component sees the same touches and key edges for the whole frame.
/// </summary>
public static class Input
{
    internal static readonly List<Touch> TouchList = new(InputFeed.MaxFingers);
    internal static readonly HashSet<KeyCode> Held = new();
    internal static readonly HashSet<KeyCode> Down = new();
    internal static readonly HashSet<KeyCode> Up = new();

    static Input() => EngineStatics.RegisterReset(() =>
    {
        TouchList.Clear();
        Held.Clear();
        Down.Clear();
        Up.Clear();
        MousePosition = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
        InputString = string.Empty;
        MousePresent = false;
        MultiTouchEnabled = true;
    });

    public static int TouchCount => TouchList.Count;

    public static Touch GetTouch(int index) => TouchList[index];

    public static bool TouchSupported => true;

    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The mouse (or the last touch of finger 0) in pixels, y up from the bottom-left.</summary>
    public static Vector2 MousePosition { get; internal set; }

    /// <summary>True when a mouse hovers over the window (desktop); touch screens have none.</summary>
    public static bool MousePresent { get; internal set; }

    /// <summary>Wheel movement this frame; positive y scrolls up.</summary>
    public static Vector2 MouseScrollDelta { get; internal set; }

    /// <summary>Characters typed this frame ('\b' for backspace is not included; read the key).</summary>
    public static string InputString { get; internal set; } = string.Empty;

    public static bool GetKey(KeyCode key) => Held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => Down.Contains(key);

    public static bool GetKeyUp(KeyCode key) => Up.Contains(key);

    public static bool AnyKey => Held.Count > 0 || TouchList.Count > 0;

    public static bool AnyKeyDown => Down.Count > 0 || TouchList.Exists(static t => t.Phase == TouchPhase.Began);

    public static bool GetMouseButton(int button) => button == 0 && TouchList.Exists(static t => t.FingerId == 0 && t.Phase != TouchPhase.Ended && t.Phase != TouchPhase.Canceled);

    public static bool GetMouseButtonDown(int button) => button == 0 && TouchList.Exists(static t => t.FingerId == 0 && t.Phase == TouchPhase.Began);

    public static bool GetMouseButtonUp(int button) => button == 0 && TouchList.Exists(static t => t.FingerId == 0 && t.Phase == TouchPhase.Ended);
}
