using System.Diagnostics;
using System.Globalization;

namespace Fellwright.Engine;

public sealed class EngineOptions
{
    /// <summary>The app data folder (preferences, logs, saves). Required so nothing touches a player's folder by accident.</summary>
    public required string DataPath { get; init; }

    public bool Headless { get; init; } = true;

    public bool DevelopmentBuild { get; init; }

    /// <summary>Real time follows the wall clock; off, it follows the frame deltas (deterministic runs and tests).</summary>
    public bool UseWallClock { get; init; }

    /// <summary>Write the log to a file in the data folder.</summary>
    public bool LogToFile { get; init; } = true;

    public IReadOnlyList<SceneDefinition>? BuildList { get; init; }

    public string? ResourcesRoot { get; init; }

    /// <summary>
    /// Two full, compacting collections right after a scene activates, while the loading screen
    /// still shows: the new level's long-lived state lands in the oldest generation together and
    /// sizes its budget, so play never pays a full collection for what the load left half-promoted.
    /// Off in tests, where it would only cost time.
    /// </summary>
    public bool CompactHeapAfterSceneLoad { get; init; }
}

/// <summary>
/// One world: the frame loop and every engine service. Only one exists at a time; disposing it
/// resets every engine and game static, so the next world starts like a fresh process.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? _current;

    private readonly List<EngineSystem> _systems = new();
    private EngineSystem[] _systemArray = Array.Empty<EngineSystem>();
    private double _fixedAccumulator;
    private bool _disposed;
    private bool _quitDone;
    private readonly Stopwatch _wallClock = new();
    private readonly Persistence.DataFolderLock _folderLock;

    internal readonly Lifecycle Lifecycle;
    internal readonly RoutineRunner Routines;
    internal readonly SceneRegistry Scenes;
    internal readonly AssetDatabase Assets;

    public EngineHost(EngineOptions options)
    {
        if (_current is not null) throw new InvalidOperationException("A world is already running; dispose it first");
        // Before anything touches the folder: a second copy of the game must leave it exactly as it is.
        _folderLock = Persistence.DataFolderLock.Acquire(options.DataPath);
        EngineStatics.ResetAll();
        _current = this;
        Options = options;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner();
        Scenes = new SceneRegistry(this);
        Assets = new AssetDatabase();
        if (options.ResourcesRoot is not null) Assets.ResourcesRoot = options.ResourcesRoot;

        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("en-US");

        Directory.CreateDirectory(options.DataPath);
        Application.PersistentDataPath = options.DataPath;
        Application.IsDevelopmentBuild = options.DevelopmentBuild;
        Application.IsPlaying = true;
        if (options.LogToFile) Log.OpenFile(Path.Combine(options.DataPath, "player.log"));
        if (options.UseWallClock)
        {
            _wallClock.Start();
            Time.RealClock = () => _wallClock.Elapsed.TotalSeconds;
        }
        if (options.BuildList is not null) Scenes.SetBuildList(options.BuildList);
    }

    public static EngineHost? Current => _current;

    public static EngineHost RequireCurrent() => _current ?? throw new InvalidOperationException("No world is running");

    public EngineOptions Options { get; }

    public bool IsHeadless => Options.Headless;

    /// <summary>Off, a windowed host steps as a headless one does: no render phase (a frame report's like-for-like logic figure).</summary>
    public bool RenderPhase { get; set; } = true;

    /// <summary>True once quit ran; the loop that drives the world should stop.</summary>
    public bool HasQuit => _quitDone;

    // ----- systems -----

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        foreach (var s in _systemArray)
        {
            if (s is T typed) return typed;
        }
        return AddSystem(new T());
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systemArray)
        {
            if (s is T typed) return typed;
        }
        return null;
    }

    /// <summary>Adds a system; one whose order another system already has is refused.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        foreach (var s in _systems)
        {
            if (ReferenceEquals(s, system)) return system;
            if (s.Order == system.Order)
                throw new InvalidOperationException("System " + system.GetType().Name + " has order " + system.Order + ", which " + s.GetType().Name + " already has");
        }
        _systems.Add(system);
        _systemArray = _systems.OrderBy(s => s.Order).ToArray();
        return system;
    }

    public static T System<T>() where T : EngineSystem, new() => RequireCurrent().GetSystem<T>();

    // ----- the frame -----

    /// <summary>Runs one frame of the given real length.</summary>
    public void Step(float unscaledDeltaSeconds)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(EngineHost));
        if (unscaledDeltaSeconds < 0f) unscaledDeltaSeconds = 0f;
        Time.FrameCountValue++;
        Time.UnscaledDeltaTimeValue = unscaledDeltaSeconds;
        Time.UnscaledElapsedValue += unscaledDeltaSeconds;
        float scaled = MathF.Min(unscaledDeltaSeconds, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.DeltaTimeValue = scaled;
        Time.ElapsedValue += scaled;

        var systems = _systemArray;
        for (int i = 0; i < systems.Length; i++) Guard(systems[i], 0);
        Lifecycle.RunPendingStarts();

        // Fixed steps catch up with scaled time, at most a few per frame.
        _fixedAccumulator += scaled;
        float fixedDelta = Time.FixedDeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= fixedDelta - 1e-9 && steps < 8)
        {
            _fixedAccumulator -= fixedDelta;
            steps++;
            Time.InFixedStepValue = true;
            Time.FixedElapsedValue += fixedDelta;
            Lifecycle.RunFixedUpdate();
            for (int i = 0; i < systems.Length; i++) Guard(systems[i], 1);
            Routines.RunFixedPhase();
            Time.InFixedStepValue = false;
        }
        if (steps == 8) _fixedAccumulator = 0;

        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        Routines.RunUpdatePhase();
        for (int i = 0; i < systems.Length; i++) Guard(systems[i], 2);
        Lifecycle.RunLateUpdate();
        for (int i = 0; i < systems.Length; i++) Guard(systems[i], 3);
        if (!Options.Headless && RenderPhase)
        {
            for (int i = 0; i < systems.Length; i++) Guard(systems[i], 4);
        }
        Routines.RunEndOfFramePhase();
        Lifecycle.ProcessDestroys();
        Scenes.ProcessPending();
        Lifecycle.ProcessDestroys();
    }

    private static void Guard(EngineSystem system, int phase)
    {
        try
        {
            switch (phase)
            {
                case 0: system.EarlyUpdate(); break;
                case 1: system.FixedStep(); break;
                case 2: system.Update(); break;
                case 3: system.LateUpdate(); break;
                default: system.Render(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Runs frames of a fixed length.</summary>
    public void StepFrames(int frames, float deltaSeconds)
    {
        for (int i = 0; i < frames && !_quitDone; i++) Step(deltaSeconds);
    }

    // ----- application messages -----

    public void SendApplicationPause(bool paused) => Lifecycle.SendApplicationPause(paused);

    public void SendApplicationFocus(bool focused)
    {
        Application.IsFocused = focused;
        Lifecycle.SendApplicationFocus(focused);
    }

    /// <summary>
    /// Leaves the game as a player does: pause first (the game saves on pause, not on quit), then
    /// quit, then the preferences store is flushed.
    /// </summary>
    public void Quit()
    {
        if (_quitDone) return;
        _quitDone = true;
        Lifecycle.SendApplicationPause(true);
        Lifecycle.SendApplicationQuit();
        Scenes.DestroyAll();
        Lifecycle.ProcessDestroys();
        // Waits for every save handed to the background writer, the pause's included.
        PlayerPrefs.Save();
        Application.IsPlaying = false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _systemArray)
        {
            try { s.Shutdown(); }
            catch (Exception e) { Log.Exception(e); }
        }
        Routines.Clear();
        Lifecycle.Clear();
        Assets.Clear();
        _current = null;
        EngineStatics.ResetAll();
        // Released only after the reset has finished the last save.
        _folderLock.Dispose();
    }
}
