using Fellwright.Desktop;
using Fellwright.Engine;

namespace Fellwright.Tests.Desktop;

/// <summary>The executable's headless run: frames, quit-as-a-player and the exit code CI relies on.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "fellwright-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(_data)) Directory.Delete(_data, true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class PauseRecorder : Component
    {
        public static readonly List<string> Calls = new();
        protected override void Update() => Calls.Add("update");
        protected override void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);
        protected override void OnApplicationQuit() => Calls.Add("quit");
    }

    private sealed class Failing : Component
    {
        protected override void Update()
        {
            if (Time.FrameCount == 3) throw new InvalidOperationException("boom");
        }
    }

    private DesktopOptions Options(int frames) => new() { Headless = true, Frames = frames, DataPath = _data };

    [Fact]
    public void StepsTheFramesThenPausesAndQuitsAndExitsZero()
    {
        PauseRecorder.Calls.Clear();
        var scenes = new[] { new SceneDefinition("probe", _ => new SceneObject("p").AddComponent<PauseRecorder>()) };
        Assert.Equal(0, DesktopRunner.Run(Options(10), scenes));
        // The scene is built at the end of the first frame, so it updates in the other nine.
        Assert.Equal(9, PauseRecorder.Calls.Count(c => c == "update"));
        Assert.Equal(new[] { "pause True", "quit" }, PauseRecorder.Calls.Where(c => c != "update"));
        Assert.Null(EngineHost.Current);
    }

    [Fact]
    public void AnyLoggedErrorMakesTheExitCodeOne()
    {
        var scenes = new[] { new SceneDefinition("failing", _ => new SceneObject("f").AddComponent<Failing>()) };
        Assert.Equal(1, DesktopRunner.Run(Options(5), scenes));
    }

    /// <summary>A level named on the command line runs the boot's services first, then opens that level and saves it.</summary>
    [Theory]
    [InlineData("S_Level_1", 1)]
    [InlineData("S_Level_2", 2)]
    [InlineData("3", 2)] // a build index names the same scene
    public void ALevelNamedDirectlyStartsAfterTheBootAndIsSaved(string scene, int level)
    {
        Assert.Equal(0, DesktopRunner.Run(Options(900) with { Scene = scene }, Fellwright.Content.ContentRoot.BuildList));
        using var world = new TestWorld(dataPath: _data);
        string global = PlayerPrefs.GetString(SaveSystem.Internal.InternalSaveHandler.GetDatabasePath("Global"));
        Assert.Contains("\"previouslyPlayedLevel\": " + level, global, StringComparison.Ordinal);
        Assert.NotEqual("", PlayerPrefs.GetString(SaveSystem.Internal.InternalSaveHandler.GetDatabasePath("Level_" + level)));
    }

    [Fact]
    public void AnUnknownSceneFailsCleanly()
    {
        // A bad flag, like the others: exit 2.
        Assert.Equal(DesktopRunner.ExitCodes.BadArguments, DesktopRunner.Run(Options(5) with { Scene = "Nowhere" }, new[] { new SceneDefinition("only", _ => { }) }));
        Assert.Null(EngineHost.Current);
    }

    [Fact]
    public void ThePlaceholderSceneRunsClean()
    {
        Assert.Equal(0, DesktopRunner.Run(Options(120), Fellwright.Content.ContentRoot.BuildList));
    }
}

/// <summary>The scene the executable opens on until the boot sequence lands.</summary>
public sealed class PlaceholderSceneTests : IDisposable
{
    private readonly TestWorld _world = new(Fellwright.Content.ContentRoot.BuildList);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheTractorDrivesItsLoopAndTheMainCameraKeepsItInView()
    {
        SceneManager.LoadScene(Fellwright.Content.Placeholder.PlaceholderScene.Name);
        _world.Step();
        var tractor = SceneObject.Find("Tractor")!.Transform;
        var camera = Camera.Main!;
        Assert.Equal("Main Camera", camera.Name);
        var start = tractor.Position;
        _world.StepSeconds(2.0);
        Assert.True((tractor.Position - start).Length() > 3f);
        Assert.Equal(8f, new System.Numerics.Vector2(tractor.Position.X, tractor.Position.Z).Length(), 2);
        // Moving along its nose: the forward axis is the circle's tangent.
        Assert.True(MathF.Abs(System.Numerics.Vector3.Dot(tractor.Forward, System.Numerics.Vector3.Normalize(tractor.Position))) < 0.05f);
        var onScreen = camera.WorldToViewportPoint(tractor.Position);
        Assert.InRange(onScreen.X, 0.2f, 0.8f);
        Assert.InRange(onScreen.Y, 0.2f, 0.8f);
        Assert.True(onScreen.Z > 0f);
        Assert.True(RenderWorld.Require().RendererCount > 20);
        Assert.NotNull(RenderWorld.Require().Sun);
    }
}
