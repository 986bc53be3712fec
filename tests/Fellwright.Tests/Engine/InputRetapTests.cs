using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>A finger lifted and put down again between two frames makes two touches, not one that only moved.</summary>
public sealed class InputRetapTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_second_tap_inside_one_frame_ends_the_first_touch_and_begins_a_new_one()
    {
        InputFeed.PointerDown(0, new Vector2(10, 10));
        _world.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);

        // lifted at the first point and put down at another before the next frame
        InputFeed.PointerUp(0, new Vector2(10, 10));
        InputFeed.PointerDown(0, new Vector2(40, 40));
        _world.Step();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(10, 10), Input.GetTouch(0).Position);

        _world.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(40, 40), Input.GetTouch(0).Position);
        _world.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
    }

    [Fact]
    public void Two_quick_taps_on_a_button_click_it_twice()
    {
        var clicks = new List<string>();
        var canvas = UiTestKit.Canvas();
        UiTestKit.Button(canvas.Transform, "ok", new Vector2(100, 100), new Vector2(80, 40), clicks);
        _world.Step();

        InputFeed.PointerDown(0, new Vector2(100, 100));
        _world.Step();
        InputFeed.PointerUp(0, new Vector2(100, 100));
        InputFeed.PointerDown(0, new Vector2(100, 100));
        _world.Step();
        // the first tap clicks when its finger lifts, not after the second one
        Assert.Equal(new[] { "ok" }, clicks);
        InputFeed.PointerUp(0, new Vector2(100, 100));
        _world.Step(3);
        Assert.Equal(new[] { "ok", "ok" }, clicks);
    }
}
