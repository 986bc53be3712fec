using System.Globalization;
using Fellwright.Content;
using Fellwright.Desktop.Rendering;
using Fellwright.Engine;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Fellwright.Desktop;

/// <summary>
/// Runs the game: makes the world from Content's build list, loads the first scene and drives the
/// frame loop, headless (no window, no native calls) or in a Raylib window. The exit code is 0,
/// or 1 when any error or exception was logged (or the run itself failed).
/// </summary>
public static class DesktopRunner
{
    public static int Run(DesktopOptions options) => Run(options, ContentRoot.BuildList);

    internal static int Run(DesktopOptions options, IReadOnlyList<SceneDefinition> buildList)
    {
        string dataPath = Path.GetFullPath(options.DataPath ?? DefaultDataPath());
        int errors = 0;
        EngineHost? host = null;
        try
        {
            host = new EngineHost(new EngineOptions
            {
                DataPath = dataPath,
                Headless = options.Headless,
                DevelopmentBuild = options.Development,
                UseWallClock = options.SteppingDelta is null,
                BuildList = buildList,
            });
            Log.MessageReceived += (_, _, type) =>
            {
                if (type is LogType.Error or LogType.Exception or LogType.Assert) Interlocked.Increment(ref errors);
            };
            ContentRoot.RegisterAssets();
            if (!LoadFirstScene(options.Scene)) return 1;

            if (options.Headless) RunHeadless(host, options);
            else if (!RunWindowed(host, options)) errors++;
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
        return errors > 0 ? 1 : 0;
    }

    private static bool LoadFirstScene(string? scene)
    {
        if (SceneManager.SceneCountInBuildSettings == 0)
        {
            Log.Error("The build list is empty: nothing to run");
            return false;
        }
        if (scene is null)
        {
            SceneManager.LoadScene(0);
            return true;
        }
        int index = int.TryParse(scene, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : SceneManager.GetBuildIndexByName(scene);
        if (index < 0 || index >= SceneManager.SceneCountInBuildSettings)
        {
            Log.Error("No scene '" + scene + "' in the build list");
            return false;
        }
        SceneManager.LoadScene(index);
        return true;
    }

    private static void RunHeadless(EngineHost host, DesktopOptions options)
    {
        if (options.ScreenshotPath is not null) Log.Warning("--screenshot needs a window; a headless run draws nothing");
        float dt = options.SteppingDelta ?? DesktopOptions.DefaultFixedDelta;
        int frames = 0;
        while (!host.HasQuit && (options.Frames is not { } limit || frames < limit))
        {
            host.Step(dt);
            frames++;
            if (Application.QuitRequested) break;
        }
        LeaveFocus(host);
        host.Quit();
    }

    private static bool RunWindowed(EngineHost host, DesktopOptions options)
    {
        RL.Raylib.SetTraceLogLevel(options.Development ? RL.TraceLogLevel.Info : RL.TraceLogLevel.Warning);
        Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, Application.ProductName);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window (is there a display?); try --headless");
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
        Screen.ResolutionHandler = (w, h, fullScreen) =>
        {
            Raylib.SetWindowSize(w, h);
            if (fullScreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        };
        Application.UrlOpener = url => Raylib.OpenURL(url);

        var pacing = new FramePacing(options.ReportFps);
        string? screenshot = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath);
        int frames = 0;
        bool focused = true;
        try
        {
            while (true)
            {
                bool closing = Raylib.WindowShouldClose();
                bool last = closing || (options.Frames is { } limit && frames + 1 >= limit);
                Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                pacing.Apply();
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    host.SendApplicationFocus(focused);
                }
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
                host.Step(dt);
                frames++;
                if (last && screenshot is not null) renderer.QueueCapture(screenshot);
                renderer.FlushCaptures();
                Raylib.EndDrawing();

                if (last || host.HasQuit || Application.QuitRequested) break;
            }
            // Closing the window is how a desktop player leaves: focus goes first (notifications
            // schedule on it), then pause, so the game saves.
            if (focused) LeaveFocus(host);
            host.Quit();
        }
        finally
        {
            for (int i = parts.Count - 1; i >= 0; i--) Guard(parts[i].Shutdown);
            ScreenCapture.Backend = null;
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

    private static string DefaultDataPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Path.Combine(root, "Fellwright");
    }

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
