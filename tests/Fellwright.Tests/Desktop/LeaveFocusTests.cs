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
}
