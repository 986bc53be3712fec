using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests;

/// <summary>Scripted pointers and keys for tests: positions are screen pixels, y up from the bottom-left.</summary>
public static class InputHelpers
{
    /// <summary>Sets a finger down (or up) at a point; it takes effect in the next frame.</summary>
    public static void Touch(this TestWorld world, int finger, Vector2 position, bool down = true) => InputFeed.SetPointer(finger, down, position);

    public static void Release(this TestWorld world, int finger = 0) => InputFeed.PointerUp(finger);

    /// <summary>Press, a frame, release, a frame: the click is delivered in the second frame.</summary>
    public static void Click(this TestWorld world, Vector2 position, int finger = 0)
    {
        InputFeed.PointerDown(finger, position);
        world.Step();
        InputFeed.PointerUp(finger, position);
        world.Step();
    }

    public static void Click(this TestWorld world, float x, float y) => world.Click(new Vector2(x, y));

    /// <summary>Press at one point, move to another in even steps (a frame each), release there.</summary>
    public static void Drag(this TestWorld world, Vector2 from, Vector2 to, int moves = 4, int finger = 0)
    {
        InputFeed.PointerDown(finger, from);
        world.Step();
        for (int i = 1; i <= moves; i++)
        {
            InputFeed.PointerMove(finger, Vector2.Lerp(from, to, i / (float)moves));
            world.Step();
        }
        InputFeed.PointerUp(finger, to);
        world.Step();
    }

    /// <summary>A mouse hovering (desktop) without a press.</summary>
    public static void Hover(this TestWorld world, Vector2 position) => InputFeed.SetMouse(position);

    /// <summary>Presses and releases a key before the next frame, then steps it.</summary>
    public static void PressKey(this TestWorld world, KeyCode key)
    {
        InputFeed.TapKey(key);
        world.Step();
    }

    public static void HoldKey(this TestWorld world, KeyCode key, bool held = true) => InputFeed.SetKey(key, held);

    /// <summary>Types text (as a keyboard would) and steps a frame.</summary>
    public static void Type(this TestWorld world, string text)
    {
        InputFeed.Type(text);
        world.Step();
    }
}
