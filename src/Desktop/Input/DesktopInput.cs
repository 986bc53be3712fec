using System.Numerics;
using Fellwright.Engine;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Fellwright.Desktop.Input;

/// <summary>
/// Mouse and keyboard into the engine's input feed, once per frame before the world steps. The
/// left mouse button is finger 0; Raylib's top-down y is flipped so positions are pixels from the
/// bottom-left, as on a phone. Typed characters feed the focused input field.
/// </summary>
internal sealed class DesktopInput : IDesktopBackendPart
{
    private static readonly (KeyCode Key, RL.KeyboardKey Native)[] Keys = BuildKeyMap();
    private static readonly int[] NativeToSlot = BuildNativeToSlot();
    private readonly bool[] _keyWasHeld = new bool[Keys.Length];
    private readonly bool[] _keyQueued = new bool[Keys.Length];
    private bool _pointerWasDown;
    private bool _focused = true;
    private Vector2 _pressedAt;
    private X11ClickWatcher? _clicks;

    public void Start(DesktopContext context) => _clicks = X11ClickWatcher.TryOpen();

    /// <summary>
    /// A press began this frame, however short: what an overlay drawn outside the engine's UI (the
    /// ad) answers, so it takes the same taps as the game's own buttons.
    /// </summary>
    internal bool PressedThisFrame { get; private set; }

    /// <summary>The left button is held after this frame's feed.</summary>
    internal bool PointerHeld => _pointerWasDown;

    /// <summary>Where that press was, in pixels from the bottom-left as the engine reads them.</summary>
    internal Vector2 PressedAt => _pressedAt;

    public void BeginFrame()
    {
        // A click that went down and up since the last frame leaves no trace in the library's
        // button state; the raw events still saw it.
        bool rawClick = _clicks?.DrainClick() ?? false;
        bool focused = Raylib.IsWindowFocused();
        PressedThisFrame = false;
        if (!focused)
        {
            // Keys and buttons released while the window was away would stay held forever.
            if (_focused) InputFeed.ReleaseAll();
            _focused = false;
            _pointerWasDown = false;
            Array.Clear(_keyWasHeld);
            while (Raylib.GetKeyPressed() != 0) { }
            return;
        }
        _focused = true;

        int height = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        var position = new Vector2(m.X, height - m.Y);
        bool onScreen = Raylib.IsCursorOnScreen();
        FeedPointer(Raylib.IsMouseButtonDown(RL.MouseButton.Left), Raylib.IsMouseButtonPressed(RL.MouseButton.Left) || (rawClick && onScreen),
            Raylib.IsMouseButtonReleased(RL.MouseButton.Left), position);
        InputFeed.SetMouse(position, onScreen);

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) InputFeed.AddScroll(wheel);

        // The key-pressed queue keeps a key that went down and up again inside the frame, which
        // the held state no longer shows.
        Array.Clear(_keyQueued);
        for (int native = Raylib.GetKeyPressed(); native != 0; native = Raylib.GetKeyPressed())
        {
            if (native > 0 && native < NativeToSlot.Length && NativeToSlot[native] >= 0) _keyQueued[NativeToSlot[native]] = true;
        }
        for (int i = 0; i < Keys.Length; i++) FeedKey(i, Raylib.IsKeyDown(Keys[i].Native), _keyQueued[i]);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) InputFeed.Type((char)c);
            else if (c <= 0x10FFFF) InputFeed.Type(char.ConvertFromUtf32(c));
        }
    }

    /// <summary>
    /// One frame of the left button. A click shorter than the frame shows as up, with the
    /// library's pressed or released flag set while we last saw the button up: it still makes a
    /// whole tap, down this frame and up the next.
    /// </summary>
    internal void FeedPointer(bool down, bool pressed, bool released, Vector2 position)
    {
        bool quick = !down && !_pointerWasDown && (pressed || released);
        if (quick) InputFeed.PointerDown(0, position);
        PressedThisFrame = quick || (down && !_pointerWasDown);
        if (PressedThisFrame) _pressedAt = position;
        InputFeed.SetPointer(0, down, position);
        _pointerWasDown = down;
    }

    /// <summary>One frame of a key: a press queued by the library while the key is up again is a tap.</summary>
    internal void FeedKey(int slot, bool held, bool queuedPress)
    {
        var key = Keys[slot].Key;
        if (!held && queuedPress && !_keyWasHeld[slot]) InputFeed.TapKey(key);
        else InputFeed.SetKey(key, held);
        _keyWasHeld[slot] = held;
    }

    internal static int SlotOf(KeyCode key) => Array.FindIndex(Keys, k => k.Key == key);

    public void Draw()
    {
    }

    public void Shutdown()
    {
        _clicks?.Dispose();
        _clicks = null;
    }

    private static int[] BuildNativeToSlot()
    {
        var slots = new int[Keys.Max(k => (int)k.Native) + 1];
        Array.Fill(slots, -1);
        for (int i = 0; i < Keys.Length; i++) slots[(int)Keys[i].Native] = i;
        return slots;
    }

    private static (KeyCode, RL.KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, RL.KeyboardKey)>
        {
            (KeyCode.Space, RL.KeyboardKey.Space), (KeyCode.Escape, RL.KeyboardKey.Escape), (KeyCode.Return, RL.KeyboardKey.Enter),
            (KeyCode.Backspace, RL.KeyboardKey.Backspace), (KeyCode.Tab, RL.KeyboardKey.Tab), (KeyCode.Delete, RL.KeyboardKey.Delete),
            (KeyCode.Home, RL.KeyboardKey.Home), (KeyCode.End, RL.KeyboardKey.End),
            (KeyCode.UpArrow, RL.KeyboardKey.Up), (KeyCode.DownArrow, RL.KeyboardKey.Down), (KeyCode.LeftArrow, RL.KeyboardKey.Left), (KeyCode.RightArrow, RL.KeyboardKey.Right),
            (KeyCode.LeftShift, RL.KeyboardKey.LeftShift), (KeyCode.RightShift, RL.KeyboardKey.RightShift),
            (KeyCode.LeftControl, RL.KeyboardKey.LeftControl), (KeyCode.RightControl, RL.KeyboardKey.RightControl),
            (KeyCode.LeftAlt, RL.KeyboardKey.LeftAlt), (KeyCode.RightAlt, RL.KeyboardKey.RightAlt), (KeyCode.BackQuote, RL.KeyboardKey.Grave),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, RL.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, RL.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, RL.KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
