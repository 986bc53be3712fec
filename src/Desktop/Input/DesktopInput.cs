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
    private bool _focused = true;

    public void Start(DesktopContext context)
    {
    }

    public void BeginFrame()
    {
        bool focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            // Keys and buttons released while the window was away would stay held forever.
            if (_focused) InputFeed.ReleaseAll();
            _focused = false;
            return;
        }
        _focused = true;

        int height = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        var position = new Vector2(m.X, height - m.Y);
        bool down = Raylib.IsMouseButtonDown(RL.MouseButton.Left);
        if (!down && Raylib.IsMouseButtonPressed(RL.MouseButton.Left)) InputFeed.PointerDown(0, position); // a click inside one frame
        InputFeed.SetPointer(0, down, position);
        InputFeed.SetMouse(position, Raylib.IsCursorOnScreen());

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) InputFeed.AddScroll(wheel);

        foreach (var (key, native) in Keys)
        {
            bool held = Raylib.IsKeyDown(native);
            if (!held && Raylib.IsKeyPressed(native)) InputFeed.TapKey(key);
            else InputFeed.SetKey(key, held);
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) InputFeed.Type((char)c);
            else if (c <= 0x10FFFF) InputFeed.Type(char.ConvertFromUtf32(c));
        }
    }

    public void Draw()
    {
    }

    public void Shutdown()
    {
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
