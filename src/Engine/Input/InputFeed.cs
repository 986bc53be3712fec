using System.Numerics;
using System.Text;

namespace Fellwright.Engine;

/// <summary>
/// Raw input as a backend sees it: which fingers are down where, which keys are held, what was
/// typed. The desktop backend writes it before each frame, tests write it directly; the game never
/// does. Positions are pixels, y up from the bottom-left. A press and release that both happen
/// between two frames still give the touch (or key) one frame of Began and one of Ended.
/// </summary>
internal static class InputFeed
{
    public const int MaxFingers = 10;

    internal struct Finger
    {
        public bool Down;
        public Vector2 Position;
        public bool PressedSinceFrame;
        public bool ReleasedSinceFrame;
        public bool Canceled;
    }

    internal static readonly Finger[] Fingers = new Finger[MaxFingers];
    internal static readonly int KeyCount = Enum.GetValues<KeyCode>().Max(k => (int)k) + 1;
    internal static readonly bool[] KeysHeld = new bool[KeyCount];
    internal static readonly bool[] KeysPressed = new bool[KeyCount];
    internal static readonly StringBuilder Typed = new();
    internal static Vector2 Scroll;
    internal static Vector2 HoverPosition;
    internal static bool MousePresent;

    static InputFeed() => EngineStatics.RegisterReset(() =>
    {
        Array.Clear(Fingers);
        Array.Clear(KeysHeld);
        Array.Clear(KeysPressed);
        Typed.Clear();
        Scroll = Vector2.Zero;
        HoverPosition = Vector2.Zero;
        MousePresent = false;
    });

    /// <summary>Sets one finger's state; the usual per-frame call of a backend.</summary>
    public static void SetPointer(int fingerId, bool down, Vector2 position)
    {
        if (!ValidFinger(fingerId)) return;
        EnsureSystem();
        ref var f = ref Fingers[fingerId];
        if (down && !f.Down) f.PressedSinceFrame = true;
        if (!down && f.Down) f.ReleasedSinceFrame = true;
        f.Down = down;
        f.Position = position;
        if (fingerId == 0) HoverPosition = position;
    }

    public static void PointerDown(int fingerId, Vector2 position) => SetPointer(fingerId, true, position);

    public static void PointerMove(int fingerId, Vector2 position)
    {
        if (!ValidFinger(fingerId)) return;
        SetPointer(fingerId, Fingers[fingerId].Down, position);
    }

    public static void PointerUp(int fingerId, Vector2 position) => SetPointer(fingerId, false, position);

    public static void PointerUp(int fingerId)
    {
        if (!ValidFinger(fingerId)) return;
        SetPointer(fingerId, false, Fingers[fingerId].Position);
    }

    /// <summary>The system took the touch away (a call, a gesture); it ends as Canceled.</summary>
    public static void CancelPointer(int fingerId)
    {
        if (!ValidFinger(fingerId)) return;
        ref var f = ref Fingers[fingerId];
        if (!f.Down && !f.PressedSinceFrame) return;
        f.Canceled = true;
        f.Down = false;
    }

    /// <summary>The mouse hovering without a press (desktop); touch screens never call it.</summary>
    public static void SetMouse(Vector2 position, bool present = true)
    {
        EnsureSystem();
        HoverPosition = position;
        MousePresent = present;
    }

    public static void SetKey(KeyCode key, bool held)
    {
        int k = (int)key;
        if (k <= 0 || k >= KeyCount) return;
        EnsureSystem();
        if (held && !KeysHeld[k]) KeysPressed[k] = true;
        KeysHeld[k] = held;
    }

    /// <summary>A key pressed and released before the next frame.</summary>
    public static void TapKey(KeyCode key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    public static void AddScroll(Vector2 delta)
    {
        EnsureSystem();
        Scroll += delta;
    }

    public static void Type(char c)
    {
        EnsureSystem();
        Typed.Append(c);
    }

    public static void Type(string text)
    {
        EnsureSystem();
        Typed.Append(text);
    }

    /// <summary>
    /// Something drawn over the whole game (a full-window ad) takes the input: a press the game has
    /// not seen never reaches it, a touch it has seen ends as Canceled (no click), and keys let go
    /// without a press.
    /// </summary>
    public static void CoverAll()
    {
        for (int i = 0; i < MaxFingers; i++) CancelPointer(i);
        Array.Clear(KeysPressed);
        Array.Clear(KeysHeld);
    }

    /// <summary>The window lost focus: every finger and key lets go.</summary>
    public static void ReleaseAll()
    {
        for (int i = 0; i < MaxFingers; i++)
        {
            if (Fingers[i].Down) SetPointer(i, false, Fingers[i].Position);
        }
        for (int k = 1; k < KeyCount; k++) KeysHeld[k] = false;
    }

    private static bool ValidFinger(int fingerId)
    {
        if ((uint)fingerId < MaxFingers) return true;
        Log.Warning("Touch " + fingerId + " ignored: only fingers 0 to " + (MaxFingers - 1) + " are tracked");
        return false;
    }

    private static void EnsureSystem() => EngineHost.Current?.GetSystem<InputSystem>();
}
