/*
 * Checks how raw input turns into the per-frame state that game code reads through Input. Tests
 * queue pointer, key, text and scroll changes through InputFeed or the TestWorld helpers, and Step
 * makes them visible. One-frame states such as Began, key down and typed text must therefore be
 * read after one step and before the next. Input is static, so each test depends on its own
 * TestWorld to start clean.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public sealed class InputTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Asserts a single touch before returning it, so a stray or missing finger fails here rather
    /// than as a wrong phase.
    /// </summary>
    private static Touch Only()
    {
        Assert.Equal(1, Input.TouchCount);
        return Input.GetTouch(0);
    }

    [Fact]
    public void A_touch_goes_through_began_stationary_moved_ended_then_disappears()
    {
        _world.Touch(0, new Vector2(10, 20));
        _world.Step();
        Assert.Equal(TouchPhase.Began, Only().Phase);
        Assert.Equal(new Vector2(10, 20), Only().Position);
        Assert.True(Input.GetMouseButtonDown(0));

        _world.Step();
        Assert.Equal(TouchPhase.Stationary, Only().Phase);
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));

        _world.Touch(0, new Vector2(15, 30));
        _world.Step();
        Assert.Equal(TouchPhase.Moved, Only().Phase);
        // The movement since the previous frame: (15, 30) minus (10, 20) gives (5, 10).
        Assert.Equal(new Vector2(5, 10), Only().DeltaPosition);

        // Gives no position, so the ended touch must report the last known point.
        _world.Release();
        _world.Step();
        Assert.Equal(TouchPhase.Ended, Only().Phase);
        Assert.Equal(new Vector2(15, 30), Only().Position);
        Assert.True(Input.GetMouseButtonUp(0));

        _world.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_still_begins_and_ends()
    {
        // Both changes arrive before one step. The release is held back a frame, so that Began and
        // Ended can each be seen.
        InputFeed.PointerDown(0, new Vector2(5, 5));
        InputFeed.PointerUp(0);
        _world.Step();
        Assert.Equal(TouchPhase.Began, Only().Phase);
        _world.Step();
        Assert.Equal(TouchPhase.Ended, Only().Phase);
        _world.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Several_fingers_are_reported_in_finger_order_and_a_canceled_one_ends_as_canceled()
    {
        // Finger 3 goes down first, yet index 0 must be finger 1: GetTouch takes an index into the
        // touches sorted by finger id, not an id.
        _world.Touch(3, new Vector2(30, 30));
        _world.Touch(1, new Vector2(10, 10));
        _world.Step();
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(1, Input.GetTouch(0).FingerId);
        Assert.Equal(3, Input.GetTouch(1).FingerId);

        InputFeed.CancelPointer(3);
        _world.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(1).Phase);
        _world.Step();
        Assert.Equal(1, Input.TouchCount);
    }

    [Fact]
    public void Key_down_is_reported_only_in_the_first_frame_and_up_in_the_release_frame()
    {
        _world.HoldKey(KeyCode.Space);
        _world.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.True(Input.AnyKeyDown);

        _world.Step(3);
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.False(Input.AnyKeyDown);

        _world.HoldKey(KeyCode.Space, false);
        _world.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
        _world.Step();
        Assert.False(Input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void A_key_tapped_between_frames_is_down_for_one_frame_then_up()
    {
        // PressKey steps once itself, so the next lines read the down frame. GetKey is still true
        // there although the key has already been released.
        _world.PressKey(KeyCode.F1);
        Assert.True(Input.GetKeyDown(KeyCode.F1));
        Assert.True(Input.GetKey(KeyCode.F1));
        _world.Step();
        Assert.False(Input.GetKeyDown(KeyCode.F1));
        Assert.True(Input.GetKeyUp(KeyCode.F1));
        Assert.False(Input.GetKey(KeyCode.F1));
    }

    [Fact]
    public void Typed_text_and_wheel_last_one_frame()
    {
        // Scroll is queued first because Type steps the frame, and both must land in that same
        // frame.
        InputFeed.AddScroll(new Vector2(0, 2));
        _world.Type("ab");
        Assert.Equal("ab", Input.InputString);
        Assert.Equal(new Vector2(0, 2), Input.MouseScrollDelta);
        _world.Step();
        Assert.Equal(string.Empty, Input.InputString);
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
    }

    [Fact]
    public void A_repeated_character_is_read_again_without_a_new_text()
    {
        _world.Type("w");
        var first = Input.InputString;
        _world.Step();
        InputFeed.Type('w');
        _world.Step();
        // Compares references: the same single character must give back the same string object,
        // even after an empty frame and through the char overload.
        Assert.Same(first, Input.InputString);
        InputFeed.Type('x');
        _world.Step();
        Assert.Equal("x", Input.InputString);
    }

    [Fact]
    public void A_fresh_world_starts_without_the_previous_worlds_fingers()
    {
        _world.Touch(0, new Vector2(1, 1));
        _world.Step();
        // The test runner calls Dispose once more after this test, so TestWorld.Dispose has to
        // accept a second call.
        _world.Dispose();
        using var next = new TestWorld();
        next.Step();
        Assert.Equal(0, Input.TouchCount);
    }
}
