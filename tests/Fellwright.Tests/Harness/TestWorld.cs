using Fellwright.Engine;

namespace Fellwright.Tests;

/// <summary>
/// A fresh headless world per test: its own data folder, a manual clock, and a log that fails
/// the test on any error or exception it did not announce with <see cref="ExpectErrors"/>.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly List<(LogType Type, string Message)> _log = new();
    private readonly List<string> _expected = new();
    private bool _expectAnyError;

    private readonly bool _ownsDataPath;

    /// <param name="dataPath">Reuse another world's data folder (a "restart"); the folder then stays.</param>
    /// <param name="compactHeapAfterSceneLoad">As the desktop build runs: full collections after each scene activates.</param>
    public TestWorld(IReadOnlyList<SceneDefinition>? buildList = null, bool development = false, string? dataPath = null, bool compactHeapAfterSceneLoad = false)
    {
        _ownsDataPath = dataPath is null;
        DataPath = dataPath ?? NewDataPath();
        Host = new EngineHost(new EngineOptions
        {
            DataPath = DataPath,
            Headless = true,
            DevelopmentBuild = development,
            BuildList = buildList,
            LogToFile = false,
            CompactHeapAfterSceneLoad = compactHeapAfterSceneLoad,
        });
        Log.WriteToConsole = false;
        Log.MessageReceived += OnLog;
        // One seed for every world: a play-through that takes a scatter of pieces or a random order
        // must play the same in every run.
        Rng.InitState(20261229);
    }

    public EngineHost Host { get; }

    /// <summary>A fresh folder for a world that should outlive this one (delete it yourself).</summary>
    public static string NewDataPath() => Path.Combine(Path.GetTempPath(), "fellwright-tests", Guid.NewGuid().ToString("N"));

    public string DataPath { get; }

    // The save's writer and the telemetry log from their own threads: every read takes a copy under the lock.
    public IReadOnlyList<(LogType Type, string Message)> LogLines
    {
        get
        {
            lock (_log) return _log.ToArray();
        }
    }

    public IEnumerable<string> Messages(LogType type) => LogLines.Where(l => l.Type == type).Select(l => l.Message);

    public IEnumerable<string> Errors => LogLines.Where(l => IsError(l.Type)).Select(l => l.Message);

    public IEnumerable<string> Warnings => Messages(LogType.Warning);

    /// <summary>Announces errors the test expects (each containing one of the texts); with no text, any error.</summary>
    public void ExpectErrors(params string[] containing)
    {
        if (containing.Length == 0) _expectAnyError = true;
        _expected.AddRange(containing);
    }

    public void Step(int frames = 1, float delta = Frame)
    {
        for (int i = 0; i < frames; i++) Host.Step(delta);
    }

    /// <summary>Steps whole frames until at least the given seconds of frame time have passed.</summary>
    public void StepSeconds(double seconds, float delta = Frame)
    {
        int frames = (int)Math.Ceiling(seconds / delta - 1e-6);
        Step(frames, delta);
    }

    /// <summary>Steps until the condition holds, failing after a frame budget.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 10_000, float delta = Frame)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Host.Step(delta);
        }
        Assert.Fail("Condition not reached within " + maxFrames + " frames");
    }

    /// <summary>
    /// Starts the real game at the boot scene and steps until a level runs with the boot loading
    /// screen gone (about seven seconds of frames: logo, fade, the gauge), as a player first sees it.
    /// </summary>
    public void StartGame(int maxFrames = 900)
    {
        // The ad network answers on its own thread after real seconds; a ready interstitial would cut
        // the boot short at a frame that depends on the machine's load, and with it everything the
        // level has done by the time the test looks. Without fill the boot runs its whole gauge.
        Fellwright.Platform.Ads.AdMediationSdk.Simulation.FillInterstitial = false;
        SceneManager.LoadScene(0);
        StepUntil(() => Norvane.Core.Loader.IsDone && SceneManager.GetActiveScene().Name.StartsWith("S_Level_", StringComparison.Ordinal), maxFrames);
    }

    public SceneObject Create(string name = "Object") => new(name);

    public T Create<T>(string name = "Object") where T : Component, new() => new SceneObject(name).AddComponent<T>();

    private static bool IsError(LogType type) => type is LogType.Error or LogType.Exception or LogType.Assert;

    private void OnLog(string message, string stackTrace, LogType type)
    {
        lock (_log) _log.Add((type, type == LogType.Exception ? message + "\n" + stackTrace : message));
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Host.Dispose();
        try
        {
            if (_ownsDataPath && Directory.Exists(DataPath)) Directory.Delete(DataPath, true);
        }
        catch (IOException)
        {
        }
        var unexpected = LogLines.Where(l => IsError(l.Type) && !_expectAnyError && !_expected.Any(e => l.Message.Contains(e, StringComparison.Ordinal))).ToList();
        if (unexpected.Count > 0)
            Assert.Fail("Unexpected errors logged:\n" + string.Join("\n", unexpected.Select(u => u.Type + ": " + u.Message)));
    }
}
