/*
 * Tests a Joystick by calling its pointer handlers directly, by holding keys, and by feeding
 * touches through the UI. Each instance of the class builds a joystick with a handle and a range
 * of 100, so an offset of 50 from the press gives a direction of 0.5. Pointer calls take effect
 * immediately, while keys and fed touches need a world step. A press claims the joystick for one
 * pointer id until that pointer is released or the input is reset, and it takes priority over the
 * keys.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform.Controls;

namespace Fellwright.Tests.Platform;

public class JoystickTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly Joystick _joystick;
    private readonly RectTransform _handle;

    public JoystickTests()
    {
        var obj = new SceneObject("Joystick", rect: true);
        _handle = (RectTransform)obj.CreateChild("Handle").Transform;
        _joystick = obj.AddComponent<Joystick>();
        _joystick._handle = _handle;
        _joystick.HandleRange = 100f;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The id stands for a finger and defaults to 0, so tests with one finger can leave it out.
    /// </summary>
    private static PointerEventData Pointer(float x, float y, int id = 0) => new(id, new Vector2(x, y));

    /// <summary>
    /// All cases press at (100, 100). Dragging to (-200, 400) is an offset of (-3, 3) in ranges,
    /// cut to length 1 as about (-0.707, 0.707). Dragging to (110, 105) is about 0.11 long, under
    /// the dead zone of 0.2, and gives zero. Outside the dead zone the value is not rescaled: 0.5
    /// stays 0.5.
    /// </summary>
    [Theory]
    [InlineData(150f, 100f, 0.5f, 0f)]
    [InlineData(100f, 40f, 0f, -0.6f)]
    [InlineData(400f, 100f, 1f, 0f)]          // beyond the range: clamped to length 1
    [InlineData(-200f, 400f, -0.7071068f, 0.7071068f)]
    [InlineData(110f, 105f, 0f, 0f)]          // inside the dead zone
    public void ADragGivesTheOffsetOverTheRangeAtMostOne(float x, float y, float expectedX, float expectedY)
    {
        _joystick.DeadZone = 0.2f;
        _joystick.OnPointerDown(Pointer(100f, 100f));
        _joystick.OnDrag(Pointer(x, y));
        Assert.Equal(expectedX, _joystick.Direction.X, 4);
        Assert.Equal(expectedY, _joystick.Direction.Y, 4);
        // The small excess allows for rounding when a long offset is cut to length 1.
        Assert.True(_joystick.Direction.Length() <= 1.0001f);
        // The handle follows the limited direction and not the finger, so it stays within 100
        // units of the centre.
        Assert.Equal(_joystick.Direction * 100f, _handle.AnchoredPosition);
    }

    [Fact]
    public void ReleasingOrResettingCentresTheHandle()
    {
        _joystick.OnPointerDown(Pointer(100f, 100f));
        _joystick.OnDrag(Pointer(100f, 180f));
        Assert.True(_joystick.IsPressed);
        _joystick.OnPointerUp(Pointer(100f, 180f));
        Assert.Equal(Vector2.Zero, _joystick.Direction);
        Assert.Equal(Vector2.Zero, _handle.AnchoredPosition);
        Assert.False(_joystick.IsPressed);

        _joystick.OnPointerDown(Pointer(0f, 0f));
        _joystick.OnDrag(Pointer(50f, 0f));
        // Resets while the finger is still down, as when a game takes control away in the middle
        // of a drag.
        _joystick.ResetInput();
        Assert.Equal(Vector2.Zero, _joystick.Direction);
        _joystick.OnDrag(Pointer(90f, 0f)); // the old finger no longer steers
        Assert.Equal(Vector2.Zero, _joystick.Direction);
    }

    [Fact]
    public void OnlyTheFingerThatPressedSteers()
    {
        _joystick.OnPointerDown(Pointer(100f, 100f, id: 1));
        // The second press must neither take over nor move the centre. The later drag of finger 1
        // is still measured from (100, 100), so 50 up gives 0.5.
        _joystick.OnPointerDown(Pointer(500f, 500f, id: 2));
        _joystick.OnDrag(Pointer(900f, 900f, id: 2));
        _joystick.OnDrag(Pointer(100f, 150f, id: 1));
        Assert.Equal(new Vector2(0f, 0.5f), _joystick.Direction);
        _joystick.OnPointerUp(Pointer(900f, 900f, id: 2));
        // Lifting a finger that does not steer leaves the joystick pressed.
        Assert.True(_joystick.IsPressed);
    }

    [Fact]
    public void AFixedJoystickMeasuresFromItsBackground()
    {
        var background = (RectTransform)new SceneObject("Ring", rect: true).Transform;
        background.Position = new Vector3(200f, 200f, 0f);
        _joystick._background = background;
        _joystick.Mode = JoystickMode.Fixed;
        _joystick.OnPointerDown(Pointer(220f, 200f));
        // In Fixed mode the press itself already steers: 20 units right of the ring's centre at
        // 200 gives 0.2, with no drag.
        Assert.Equal(new Vector2(0.2f, 0f), _joystick.Direction);
        _joystick.Mode = JoystickMode.Floating;
        // The finger must be lifted before the next press, because a joystick already held ignores
        // new presses.
        _joystick.OnPointerUp(Pointer(220f, 200f));
        _joystick.OnPointerDown(Pointer(50f, 60f));
        // In Floating mode the ring jumps to the press, so the offset starts at zero.
        Assert.Equal(new Vector3(50f, 60f, 0f), background.Position);
        Assert.Equal(Vector2.Zero, _joystick.Direction);
    }

    /// <summary>
    /// Two keys at right angles give a diagonal cut to length 1, about 0.707 on each axis, and
    /// opposite keys cancel out.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.W }, 0f, 1f)]
    [InlineData(new[] { KeyCode.DownArrow }, 0f, -1f)]
    [InlineData(new[] { KeyCode.A }, -1f, 0f)]
    [InlineData(new[] { KeyCode.RightArrow, KeyCode.UpArrow }, 0.7071068f, 0.7071068f)]
    [InlineData(new[] { KeyCode.D, KeyCode.A }, 0f, 0f)]
    public void HeldKeysGiveTheSameDirection(KeyCode[] keys, float expectedX, float expectedY)
    {
        foreach (var k in keys) _world.HoldKey(k);
        // Keys are read during a frame, so the direction changes only after a step, both on
        // pressing and on letting go.
        _world.Step();
        Assert.Equal(expectedX, _joystick.Direction.X, 5);
        Assert.Equal(expectedY, _joystick.Direction.Y, 5);
        foreach (var k in keys) _world.HoldKey(k, false);
        _world.Step();
        Assert.Equal(Vector2.Zero, _joystick.Direction);
    }

    [Fact]
    public void AFingerOnTheScreenDrivesItThroughTheUi()
    {
        var canvas = UiTestKit.Canvas();
        var pad = UiTestKit.Image(canvas.Transform, "Pad", new Vector2(200f, 200f), new Vector2(300f, 300f));
        var joystick = pad.SceneObject.AddComponent<Joystick>();
        joystick.HandleRange = 100f;
        // Goes through the input feed so that the UI has to find the pad under the finger and pass
        // the events on; each change is delivered by the step after it.
        InputFeed.PointerDown(0, new Vector2(150f, 150f));
        _world.Step();
        Assert.True(joystick.IsPressed);
        InputFeed.PointerMove(0, new Vector2(150f, 200f));
        _world.Step();
        InputFeed.PointerMove(0, new Vector2(150f, 230f));
        _world.Step();
        Assert.Equal(0f, joystick.Direction.X, 4);
        // The offset is taken from the press at y = 150 and not from the previous move, so 230
        // gives 80 of 100.
        Assert.Equal(0.8f, joystick.Direction.Y, 4);
        InputFeed.PointerUp(0, new Vector2(150f, 230f));
        _world.Step();
        Assert.Equal(Vector2.Zero, joystick.Direction);
        Assert.False(joystick.IsPressed);
    }

    [Fact]
    public void AFingerWinsOverTheKeys()
    {
        _world.HoldKey(KeyCode.W);
        _world.Step();
        _joystick.OnPointerDown(Pointer(0f, 0f));
        _joystick.OnDrag(Pointer(30f, 0f));
        // Steps with W still held, to show that the frame's key reading does not overwrite the
        // finger's direction.
        _world.Step();
        Assert.Equal(new Vector2(0.3f, 0f), _joystick.Direction);
        _joystick.OnPointerUp(Pointer(30f, 0f));
        _world.Step();
        // W was never released, so it steers again on the first step after the finger lifts.
        Assert.Equal(new Vector2(0f, 1f), _joystick.Direction);
    }
}
