using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Platform.Controls;

/// <summary>Where a joystick's centre is.</summary>
public enum JoystickMode
{
    /// <summary>The centre is wherever the finger comes down (the background, if any, moves there).</summary>
    Floating,
    /// <summary>The centre is the background's position on the screen (a screen-space canvas, world x and y in pixels).</summary>
    Fixed,
}

/// <summary>
/// An on-screen joystick. A press, drag and release give a direction of length at most 1: the
/// finger's offset from the centre divided by the handle range in pixels, zero inside the dead
/// zone. The arrow keys and WASD give the same direction while held (when no finger is down),
/// so every scene with a joystick plays from the keyboard too. Only the finger that pressed
/// steers it until it lifts.
/// </summary>
[ExecutionOrder(-50)] // before the components that read it in their Update
public class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private const int NoPointer = int.MinValue;

    internal float _handleRange = 100f;
    internal float _deadZone;
    internal JoystickMode _mode = JoystickMode.Floating;
    internal bool _keyboardEnabled = true;

    /// <summary>The ring the handle moves in (optional); a floating joystick moves it to the press point.</summary>
    internal RectTransform? _background;

    /// <summary>The knob (optional): its anchored position follows the direction.</summary>
    internal RectTransform? _handle;

    [RuntimeOnly] private int _pointerId = NoPointer;
    [RuntimeOnly] private Vector2 _centre;
    [RuntimeOnly] private Vector2 _direction;
    [RuntimeOnly] private bool _fromKeys;

    /// <summary>The current direction; its length is at most 1.</summary>
    public Vector2 Direction => _direction;

    public float Horizontal => _direction.X;

    public float Vertical => _direction.Y;

    /// <summary>A finger is holding the joystick.</summary>
    public bool IsPressed => _pointerId != NoPointer;

    /// <summary>The handle's offset from the centre in pixels (direction times range).</summary>
    public Vector2 HandlePosition => _direction * _handleRange;

    /// <summary>Where the current press put the centre, in screen pixels.</summary>
    public Vector2 Centre => _centre;

    public float HandleRange
    {
        get => _handleRange;
        set => _handleRange = value > 1f ? value : 1f;
    }

    /// <summary>Fraction of the range (0..1) below which the direction reads zero.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = Math.Clamp(value, 0f, 1f);
    }

    public JoystickMode Mode
    {
        get => _mode;
        set => _mode = value;
    }

    public bool KeyboardEnabled
    {
        get => _keyboardEnabled;
        set => _keyboardEnabled = value;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_pointerId != NoPointer) return;
        _pointerId = eventData.PointerId;
        _fromKeys = false;
        if (_mode == JoystickMode.Fixed && _background is not null)
        {
            var p = _background.Position;
            _centre = new Vector2(p.X, p.Y);
        }
        else
        {
            _centre = eventData.Position;
            if (_background is not null)
            {
                var p = _background.Position;
                _background.Position = new Vector3(eventData.Position, p.Z);
            }
        }
        SetFromPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId != _pointerId) return;
        SetFromPointer(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != _pointerId) return;
        ResetInput();
    }

    /// <summary>Lets go: no finger, zero direction, the handle back at the centre.</summary>
    public void ResetInput()
    {
        _pointerId = NoPointer;
        _fromKeys = false;
        SetDirection(Vector2.Zero);
    }

    protected override void OnDisable() => ResetInput();

    protected override void Update()
    {
        if (!_keyboardEnabled || _pointerId != NoPointer) return;
        var keys = KeyDirection();
        if (keys != Vector2.Zero)
        {
            _fromKeys = true;
            SetDirection(keys);
        }
        else if (_fromKeys)
        {
            _fromKeys = false;
            SetDirection(Vector2.Zero);
        }
    }

    /// <summary>Arrows and WASD as a direction; diagonals are normalised so the length stays at 1.</summary>
    public static Vector2 KeyDirection()
    {
        float x = 0f, y = 0f;
        if (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D)) x += 1f;
        if (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A)) x -= 1f;
        if (Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.W)) y += 1f;
        if (Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.S)) y -= 1f;
        var v = new Vector2(x, y);
        return x != 0f && y != 0f ? Vector2.Normalize(v) : v;
    }

    private void SetFromPointer(Vector2 position)
    {
        var offset = (position - _centre) / _handleRange;
        float length = offset.Length();
        if (length < _deadZone || length <= 0f) offset = Vector2.Zero;
        else if (length > 1f) offset /= length;
        SetDirection(offset);
    }

    private void SetDirection(Vector2 direction)
    {
        _direction = direction;
        if (_handle is not null) _handle.AnchoredPosition = direction * _handleRange;
    }
}
