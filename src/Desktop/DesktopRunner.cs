using System.Globalization;
using Fellwright.Content;
using Fellwright.Desktop.Rendering;
using Fellwright.Engine;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Fellwright.Desktop;

/// <summary>
/// Runs the game: makes the world from Content's build list, loads the first scene and drives the
/// frame loop, headless (no window, no native calls) or in a Raylib window. The exit code is one
/// of <see cref="ExitCodes"/>.
/// </summary>
public static class DesktopRunner
{
    public static class ExitCodes
    {
        public const int Ok = 0;

        /// <summary>An error or exception was logged, or the run itself failed.</summary>
        public const int ErrorsLogged = 1;

        /// <summary>A bad flag (an unknown scene included).</summary>
        public const int BadArguments = 2;

        /// <summary>Another copy of the game runs with the same data folder; nothing was touched.</summary>
        public const int AlreadyRunning = 3;
    }

    public static int Run(DesktopOptions options) => Run(options, ContentRoot.BuildList);

    /// <param name="afterFrame">Runs after each frame with the frame count (tests make a frame fail here).</param>
    internal static int Run(DesktopOptions options, IReadOnlyList<SceneDefinition> buildList, Action<int>? afterFrame = null)
    {
        string dataPath = Path.GetFullPath(options.DataPath ?? DefaultDataPath());
        if (DataFolderCheck.Problem(dataPath) is { } refused)
        {
            Console.Error.WriteLine("The data folder cannot be used: " + refused);
            return ExitCodes.ErrorsLogged;
        }
        if (options.FromDataPath is { } from && SavedStateCopy.Copy(from, dataPath) is { } notCopied)
        {
            Console.Error.WriteLine(notCopied);
            return ExitCodes.BadArguments;
        }
        int errors = 0;
        EngineHost? host = null;
        try
        {
            try
            {
                host = new EngineHost(new EngineOptions
                {
                    DataPath = dataPath,
                    Headless = options.Headless,
                    DevelopmentBuild = options.Development,
                    UseWallClock = options.SteppingDelta is null,
                    BuildList = buildList,
                    CompactHeapAfterSceneLoad = true,
                });
            }
            catch (Fellwright.Engine.Persistence.DataFolderInUseException e)
            {
                Console.Error.WriteLine(e.Message);
                return ExitCodes.AlreadyRunning;
            }
            Log.MessageReceived += (_, _, type) =>
            {
                if (type is LogType.Error or LogType.Exception or LogType.Assert) Interlocked.Increment(ref errors);
            };
            ContentRoot.RegisterAssets();
            if (SceneManager.SceneCountInBuildSettings == 0)
            {
                Log.Error("The build list is empty: nothing to run");
                return ExitCodes.ErrorsLogged;
            }
            if (!TryFindFirstScene(options.Scene, out int first))
            {
                Console.Error.WriteLine("--scene needs a scene of the build list, got '" + options.Scene + "'");
                Console.Error.WriteLine(DesktopOptions.Usage);
                return ExitCodes.BadArguments;
            }
            // A level named directly still needs the boot's services (the save, the statics, the
            // managers): the run starts at the boot, which then opens that level.
            if (first > 0 && LevelNumberOf(SceneManager.GetSceneNameByBuildIndex(first)) is int level && SceneManager.GetBuildIndexByName(Fellwright.Content.App.AppScenes.BootName) == 0)
            {
                Fellwright.App.LevelManager.RequestStartLevel(level);
                first = 0;
            }
            SceneManager.LoadScene(first);
            if (options.ReportStartup) afterFrame = ReportStartup(afterFrame);

            if (options.Headless) RunHeadless(host, options, afterFrame);
            else RunWindowed(host, options, afterFrame); // a window that cannot open logs its error, which sets the code
        }
        catch (Exception e)
        {
            // Anything that escapes the engine's own guards ends the run, logged, with a failure code.
            if (EngineHost.Current is not null) Log.Exception(e);
            else Console.Error.WriteLine("[exception] " + e);
            errors++;
        }
        finally
        {
            host?.Dispose();
        }
        if (errors > 0) Console.Error.WriteLine(errors + " error(s) logged; exit code 1");
        return errors > 0 ? ExitCodes.ErrorsLogged : ExitCodes.Ok;
    }

    private static int? LevelNumberOf(string? sceneName) =>
        sceneName is not null && sceneName.StartsWith("S_Level_", StringComparison.Ordinal)
            && int.TryParse(sceneName.AsSpan(8), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null;

    /// <summary>At the end of the first frame a level is the active scene: the time since the process began, then quit.</summary>
    private static Action<int> ReportStartup(Action<int>? next)
    {
        bool reported = false;
        return frames =>
        {
            next?.Invoke(frames);
            if (reported || !SceneManager.GetActiveScene().Name.StartsWith("S_Level", StringComparison.Ordinal)) return;
            reported = true;
            double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "startup: {0:0} ms from process start to the first level frame ({1} frames)", ms, frames));
            Application.Quit();
        };
    }

    private static bool TryFindFirstScene(string? scene, out int index)
    {
        index = 0;
        if (scene is null) return true;
        index = int.TryParse(scene, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : SceneManager.GetBuildIndexByName(scene);
        return index >= 0 && index < SceneManager.SceneCountInBuildSettings;
    }

    /// <summary>
    /// Leaves the game as a player does, on every way out of a frame loop: a fatal exception must
    /// not also cost the player the pause's save.
    /// </summary>
    private static void QuitGuarded(EngineHost host)
    {
        // Focus goes first (notifications schedule on it), then pause and quit, so the game saves.
        Guard(() => LeaveFocus(host));
        Guard(host.Quit);
    }

    private static void RunHeadless(EngineHost host, DesktopOptions options, Action<int>? afterFrame)
    {
        if (options.ScreenshotPath is not null) Log.Warning("--screenshot needs a window; a headless run draws nothing");
        float dt = options.SteppingDelta ?? DesktopOptions.DefaultFixedDelta;
        int frames = 0;
        try
        {
            while (!host.HasQuit && (options.Frames is not { } limit || frames < limit))
            {
                host.Step(dt);
                frames++;
                afterFrame?.Invoke(frames);
                if (Application.QuitRequested) break;
            }
        }
        finally
        {
            QuitGuarded(host);
        }
    }

    private static bool RunWindowed(EngineHost host, DesktopOptions options, Action<int>? afterFrame)
    {
        // The drawing library crashes the process when it cannot reach a display: look first.
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Log.Error("Could not open a window: " + noDisplay + "; try --headless");
            QuitGuarded(host);
            return false;
        }
        RL.Raylib.SetTraceLogLevel(options.Development ? RL.TraceLogLevel.Info : RL.TraceLogLevel.Warning);
        Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, Application.ProductName);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window (is there a display?); try --headless");
            QuitGuarded(host);
            return false;
        }
        Raylib.SetExitKey(RL.KeyboardKey.Null); // Escape belongs to the game (back), not to quitting
        Raylib.SetWindowMinSize(180, 320);

        var renderer = new RaylibRenderer();
        renderer.Load();
        host.AddSystem(renderer);
        var context = new DesktopContext(host, options, renderer);
        var parts = DesktopParts.Create();
        foreach (var part in parts) part.Start(context);
        renderer.SetOverlays(parts);

        ScreenCapture.Backend = renderer.QueueCapture;
        ScreenCapture.TextureBackend = renderer.QueueTextureCapture;
        Screen.ResolutionHandler = (w, h, fullScreen) =>
        {
            Raylib.SetWindowSize(w, h);
            if (fullScreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        };
        Application.UrlOpener = url => Raylib.OpenURL(url);

        var pacing = new FramePacing(options.ReportFps);
        var fps = parts.OfType<FpsReporter>().FirstOrDefault();
        string? screenshot = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath);
        int frames = 0;
        var lifecycle = new WindowLifecycle();
        try
        {
            while (true)
            {
                bool closing = Raylib.WindowShouldClose();
                bool last = closing || (options.Frames is { } limit && frames + 1 >= limit);
                Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                pacing.Apply();
                lifecycle.Update(host, Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
                for (int i = 0; i < parts.Count; i++)
                {
                    try
                    {
                        parts[i].BeginFrame();
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                    }
                }

                float dt = options.SteppingDelta ?? Raylib.GetFrameTime();
                Raylib.BeginDrawing();
                if (fps is not null) fps.Step(host, dt);
                else host.Step(dt);
                frames++;
                if (last && screenshot is not null) renderer.QueueCapture(screenshot);
                renderer.FlushCaptures();
                Raylib.EndDrawing();
                afterFrame?.Invoke(frames);

                if (last || host.HasQuit || Application.QuitRequested)
                {
                    if (last && !host.HasQuit) fps?.MeasureHeadless(host, options.SteppingDelta ?? DesktopOptions.DefaultFixedDelta);
                    break;
                }
            }
        }
        finally
        {
            // Closing the window is how a desktop player leaves: focus, pause (the game saves), quit;
            // before the window goes, so the quit's own handlers still see a live renderer.
            QuitGuarded(host);
            for (int i = parts.Count - 1; i >= 0; i--) Guard(parts[i].Shutdown);
            ScreenCapture.Backend = null;
            ScreenCapture.TextureBackend = null;
            Screen.ResolutionHandler = null;
            Application.UrlOpener = null;
            renderer.Unload();
            Raylib.CloseWindow();
        }
        return true;
    }

    private static void LeaveFocus(EngineHost host)
    {
        if (!host.HasQuit && Application.IsFocused) host.SendApplicationFocus(false);
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static string DefaultDataPath() => DataFolderCheck.DefaultPath();

    /// <summary>Applies the game's frame-rate and vsync wishes when they change.</summary>
    private sealed class FramePacing
    {
        private readonly bool _uncapped;
        private int _appliedRate = int.MinValue;
        private int _appliedVSync = int.MinValue;

        public FramePacing(bool uncapped) => _uncapped = uncapped;

        public void Apply()
        {
            int rate = Time.TargetFrameRate, vsync = Time.VSyncCount;
            // A measuring run goes flat out whatever the game asks, so the report shows the frame's cost.
            if (_uncapped) rate = vsync = 0;
            if (rate == _appliedRate && vsync == _appliedVSync) return;
            _appliedRate = rate;
            _appliedVSync = vsync;
            if (vsync > 0)
            {
                Raylib.SetWindowState(RL.ConfigFlags.VSyncHint);
                Raylib.SetTargetFPS(0);
                return;
            }
            Raylib.ClearWindowState(RL.ConfigFlags.VSyncHint);
            // With no wish from the game a desktop window runs at 60 rather than burn a core; a measuring
            // run goes flat out whatever the game's frame-rate setting says.
            Raylib.SetTargetFPS(_uncapped ? 0 : rate > 0 ? rate : 60);
        }
    }
}
