using System.Numerics;
using Fellwright.Desktop.Input;
using Fellwright.Engine;

namespace Fellwright.Tests.Desktop;

/// <summary>What the library reports for a click or key tap shorter than a frame still makes a whole tap.</summary>
public class DesktopInputTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly DesktopInput _input = new();
    private static readonly Vector2 At = new(100f, 200f);

    public void Dispose() => _world.Dispose();

    private TouchPhase? Phase() => Input.TouchCount > 0 ? Input.GetTouch(0).Phase : null;

    [Theory]
    [InlineData(false, true)] // the release callback moved the previous state: shows as released
    [InlineData(true, false)] // shows as pressed while already up
    public void AClickInsideOneFrameIsDownThenUpOnTheNext(bool pressed, bool released)
    {
        _input.FeedPointer(down: false, pressed, released, At);
        _world.Step();
        Assert.Equal(TouchPhase.Began, Phase());
        Assert.Equal(At, Input.GetTouch(0).Position);

        _input.FeedPointer(down: false, pressed: false, released: false, At);
        _world.Step();
        Assert.Equal(TouchPhase.Ended, Phase());

        _input.FeedPointer(down: false, pressed: false, released: false, At);
        _world.Step();
        Assert.Null(Phase());
    }

    [Fact]
    public void AnOrdinaryHoldAndReleaseMakesOneTouch()
    {
        var phases = new List<TouchPhase?>();
        foreach (var (down, pressed, released) in new[] { (true, true, false), (true, false, false), (false, false, true), (false, false, false) })
        {
            _input.FeedPointer(down, pressed, released, At);
            _world.Step();
            phases.Add(Phase());
        }
        Assert.Equal(new TouchPhase?[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Ended, null }, phases);
    }

    [Fact]
    public void AKeyTapInsideOneFrameIsDownThenUp()
    {
        int space = DesktopInput.SlotOf(KeyCode.Space);
        _input.FeedKey(space, held: false, queuedPress: true);
        _world.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));

        _input.FeedKey(space, held: false, queuedPress: false);
        _world.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));

        // Held across frames, the queued press is the ordinary start of the hold.
        _input.FeedKey(space, held: true, queuedPress: true);
        _world.Step();
        _input.FeedKey(space, held: true, queuedPress: false);
        _world.Step();
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.False(Input.GetKeyUp(KeyCode.Space));
    }
}
