/*
 * Checks the order in which components hear of focus, pause and quit, once through a whole
 * headless DesktopRunner run and once by feeding window flags to WindowLifecycle by hand. In both,
 * a Recorder component appends each callback to one static list, which is compared with the exact
 * expected sequence. The list is shared, so each test clears it before it starts.
 */
using Fellwright.Desktop;
using Fellwright.Engine;

namespace Fellwright.Tests.Desktop;

/// <summary>Leaving the game on the desktop: focus goes before the pause that saves and the quit.</summary>
public sealed class LeaveFocusTests : IDisposable
{
    private readonly string _data = TestWorld.NewDataPath();

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }

    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static because the runner builds the component inside the scene's own builder, so the
        /// first test has no instance to read from.
        /// </summary>
        public static readonly List<string> Calls = new();
        protected override void OnApplicationFocus(bool focused) => Calls.Add("focus " + focused);
        protected override void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);
        protected override void OnApplicationQuit() => Calls.Add("quit");
    }

    [Fact]
    public void AHeadlessRunEndsWithFocusLossThenPauseThenQuit()
    {
        Recorder.Calls.Clear();
        var scenes = new[] { new SceneDefinition("probe", _ => new SceneObject("r").AddComponent<Recorder>()) };
        Assert.Equal(0, DesktopRunner.Run(new DesktopOptions { Headless = true, Frames = 5, DataPath = _data }, scenes));
        Assert.Equal(new[] { "focus False", "pause True", "quit" }, Recorder.Calls);
    }

    /// <summary>Minimising and restoring the window are the phone's background and foreground; focus alone pauses nothing.</summary>
    [Fact]
    public void MinimisingPausesAndRestoringResumesWhileFocusAloneOnlyFocuses()
    {
        Recorder.Calls.Clear();
        using var world = new TestWorld();
        world.Create<Recorder>();
        world.Step();
        var lifecycle = new WindowLifecycle();
        // Flags go to the lifecycle before the world steps, so callbacks that wait for the step
        // are still recorded before the next assertion.
        void Frame(bool focused, bool minimized)
        {
            lifecycle.Update(world.Host, focused, minimized);
            world.Step();
        }
        Frame(true, false);
        Assert.Empty(Recorder.Calls);
        Frame(false, true); // minimised
        // Repeating the same flags must add nothing, since callbacks answer changes and not
        // states.
        Frame(false, true);
        Assert.Equal(new[] { "focus False", "pause True" }, Recorder.Calls);
        Frame(true, false); // restored
        Assert.Equal(new[] { "focus False", "pause True", "pause False", "focus True" }, Recorder.Calls);
        Recorder.Calls.Clear();
        Frame(false, false); // another window in front: focus only
        Frame(false, true); // then minimised from behind
        // Focus stays false here, so only "pause False" is added; "focus True" waits for the next
        // frame.
        Frame(false, false); // restored, still behind
        Frame(true, false);
        Assert.Equal(new[] { "focus False", "pause True", "pause False", "focus True" }, Recorder.Calls);
        Assert.False(lifecycle.Minimized);
    }
}
