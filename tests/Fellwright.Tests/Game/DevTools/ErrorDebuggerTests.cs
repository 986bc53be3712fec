/*
 * Checks when logged errors open the error box, when repeats leave it closed, and how many are
 * remembered. Two tests call LogMessage directly to control message, stack trace and type. The
 * last goes through Log.Error on a worker thread, where the main-thread pump delivers the error at
 * the next frame.
 */
using Fellwright.Engine;
using TaviGames.Development.Debugging;

namespace Fellwright.Tests.Game.DevTools;

public class ErrorDebuggerTests
{
    /// <summary>
    /// The text and the box are assigned before the frame is stepped, so the component starts with
    /// both in place.
    /// </summary>
    private static ErrorDebugger Box(TestWorld world)
    {
        var host = world.Create("Errors");
        var debugger = host.AddComponent<ErrorDebugger>();
        var text = host.CreateChild("Text", rect: true).AddComponent<TextLabel>();
        debugger._errorTextComponent = text;
        debugger._box = host.CreateChild("Box");
        world.Step();
        return debugger;
    }

    [Fact]
    public void Only_errors_change_the_box_and_a_repeat_only_replaces_the_text()
    {
        using var world = new TestWorld();
        var box = Box(world);
        Assert.False(box.IsShown);
        box.LogMessage("careful", "", LogType.Warning);
        box.LogMessage("fyi", "", LogType.Log);
        Assert.False(box.IsShown);
        Assert.Equal("", box.Text);

        box.LogMessage("A", "at X", LogType.Error);
        Assert.True(box.IsShown);
        // Hiding closes the box but forgets nothing, so the repeat of A below changes the text
        // while the box stays closed.
        box.Hide();
        box.LogMessage("B", "at Y", LogType.Exception);
        Assert.True(box.IsShown);
        box.Hide();
        box.LogMessage("A", "at X", LogType.Error);
        Assert.False(box.IsShown);
        Assert.Equal("A \n at X", box.Text);
        // The same message from another place is another text.
        box.LogMessage("A", "at Z", LogType.Error);
        // Message and stack trace together identify an error, so A at Z counts as new.
        Assert.True(box.IsShown);
    }

    [Fact]
    public void The_seen_set_is_capped_and_a_forgotten_error_only_shows_its_box_again()
    {
        using var world = new TestWorld();
        var box = Box(world);
        // The loop runs to the cap inclusive and so logs one error too many, which pushes out the
        // oldest, E0. The newest is still remembered and stays quiet below, while E0 opens the box
        // again.
        for (int i = 0; i <= ErrorDebugger.MaxRememberedErrors; i++) box.LogMessage("E" + i, "", LogType.Error);
        Assert.Equal(ErrorDebugger.MaxRememberedErrors, box.RememberedCount);
        box.Hide();
        box.LogMessage("E" + ErrorDebugger.MaxRememberedErrors, "", LogType.Error);
        Assert.False(box.IsShown);
        box.LogMessage("E0", "", LogType.Error);
        Assert.True(box.IsShown);
    }

    [Fact]
    public void An_error_logged_on_another_thread_shows_on_the_next_frame()
    {
        using var world = new TestWorld();
        world.ExpectErrors("from a worker");
        Fellwright.Platform.MainThread.EnsurePump();
        var box = Box(world);
        var worker = new Thread(() => Log.Error("from a worker"));
        worker.Start();
        // After the join the error has certainly been logged, so a box that is still closed proves
        // that showing it waits for a frame.
        worker.Join();
        Assert.False(box.IsShown);
        world.Step();
        Assert.True(box.IsShown);
        Assert.StartsWith("from a worker", box.Text);
    }
}
