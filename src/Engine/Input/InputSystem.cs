using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// First thing in each frame: turns the raw feed into this frame's touches with phases and the key
/// edges. A touch reports Ended (or Canceled) for one frame at its release point, then disappears.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    public const int SystemOrder = -10_000;

    private struct Track
    {
        public bool Active;
        public bool EndNext;
        public Vector2 Position;
    }

    private readonly Track[] _tracks = new Track[InputFeed.MaxFingers];
    private readonly bool[] _keysWere = new bool[InputFeed.KeyCount];
    private readonly bool[] _keyUpNext = new bool[InputFeed.KeyCount];
    private string _lastTyped = string.Empty;

    public override int Order => SystemOrder;

    protected internal override void EarlyUpdate()
    {
        UpdateTouches();
        UpdateKeys();
        Input.MouseScrollDelta = InputFeed.Scroll;
        InputFeed.Scroll = Vector2.Zero;
        if (InputFeed.Typed.Length > 0)
        {
            // A held key repeats the same character frame after frame: the text of the last one is kept.
            if (!InputFeed.Typed.Equals(_lastTyped.AsSpan())) _lastTyped = InputFeed.Typed.ToString();
            InputFeed.Typed.Clear();
            Input.InputString = _lastTyped;
        }
        else if (Input.InputString.Length > 0)
        {
            Input.InputString = string.Empty;
        }
        Input.MousePresent = InputFeed.MousePresent;
    }

    private void UpdateTouches()
    {
        var list = Input.TouchList;
        list.Clear();
        var fingers = InputFeed.Fingers;
        for (int id = 0; id < fingers.Length; id++)
        {
            ref var f = ref fingers[id];
            ref var t = ref _tracks[id];
            if (t.Active)
            {
                if (f.Canceled)
                {
                    list.Add(new Touch(id, t.Position, Vector2.Zero, TouchPhase.Canceled));
                    t = default;
                    f.PressedSinceFrame = false;
                }
                else if (t.EndNext || !f.Down || f.ReleasedSinceFrame)
                {
                    // Lifted and put down again since the last frame: this touch ends where it was
                    // last seen and the new press begins next frame (its press flag is still set).
                    var at = t.EndNext || f.Down ? t.Position : f.Position;
                    list.Add(new Touch(id, at, at - t.Position, TouchPhase.Ended));
                    t = default;
                }
                else
                {
                    var delta = f.Position - t.Position;
                    list.Add(new Touch(id, f.Position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
                    t.Position = f.Position;
                }
            }
            else if (f.Down || f.PressedSinceFrame)
            {
                if (f.Canceled)
                {
                    f = f with { Canceled = false, PressedSinceFrame = false };
                    continue;
                }
                list.Add(new Touch(id, f.Position, Vector2.Zero, TouchPhase.Began));
                t.Active = true;
                t.Position = f.Position;
                t.EndNext = !f.Down;
                f.PressedSinceFrame = false;
            }
            f.ReleasedSinceFrame = false;
            f.Canceled = false;
        }

        if (_tracks[0].Active) Input.MousePosition = _tracks[0].Position;
        else if (list.Count > 0 && list[0].FingerId == 0) Input.MousePosition = list[0].Position;
        else Input.MousePosition = InputFeed.HoverPosition;
    }

    private void UpdateKeys()
    {
        Input.Down.Clear();
        Input.Up.Clear();
        var held = InputFeed.KeysHeld;
        var pressed = InputFeed.KeysPressed;
        for (int k = 1; k < held.Length; k++)
        {
            var key = (KeyCode)k;
            bool was = _keysWere[k];
            if (_keyUpNext[k])
            {
                _keyUpNext[k] = false;
                Input.Up.Add(key);
                Input.Held.Remove(key);
                was = false;
            }
            bool now = held[k];
            if (pressed[k] || (now && !was))
            {
                Input.Down.Add(key);
                Input.Held.Add(key);
                // Tapped between two frames: held for this frame, released in the next.
                if (!now) _keyUpNext[k] = true;
                now = true;
            }
            else if (!now && was)
            {
                Input.Up.Add(key);
                Input.Held.Remove(key);
            }
            pressed[k] = false;
            _keysWere[k] = now;
        }
    }

    protected internal override void Shutdown()
    {
        Input.TouchList.Clear();
        Input.Held.Clear();
    }
}
