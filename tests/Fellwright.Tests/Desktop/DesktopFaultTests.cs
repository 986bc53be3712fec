using Fellwright.Desktop;
using Fellwright.Engine;
using Fellwright.Engine.Persistence;
using SaveSystem;
using SaveSystem.Internal;
using Fellwright.Tests.Game.App;

namespace Fellwright.Tests.Desktop;

/// <summary>The executable against a second copy, no display, a fatal frame, and what it logs.</summary>
public sealed class DesktopFaultTests : IDisposable
{
    private readonly string _data = TestWorld.NewDataPath();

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

    private DesktopOptions Headless(int frames) => new() { Headless = true, Frames = frames, DataPath = _data };

    private static readonly SceneDefinition[] Empty = [new SceneDefinition("only", _ => { })];

    [Fact]
    public void ASecondCopyOnTheSameDataFolderExitsWithItsOwnCodeAndTouchesNothing()
    {
        Assert.Equal(DesktopRunner.ExitCodes.Ok, DesktopRunner.Run(Headless(3), Empty));
        var before = Directory.GetFiles(_data).ToDictionary(f => f, f => (File.GetLastWriteTimeUtc(f), new FileInfo(f).Length));

        // What the first copy holds for its whole run.
        using (DataFolderLock.Acquire(_data))
        {
            var console = new StringWriter();
            var original = Console.Error;
            Console.SetError(console);
            int code;
            try
            {
                code = DesktopRunner.Run(Headless(3), Empty);
            }
            finally
            {
                Console.SetError(original);
            }
            Assert.Equal(DesktopRunner.ExitCodes.AlreadyRunning, code);
            Assert.Contains("already running with the data folder", console.ToString(), StringComparison.Ordinal);
            Assert.Null(EngineHost.Current);
        }
        var after = Directory.GetFiles(_data).ToDictionary(f => f, f => (File.GetLastWriteTimeUtc(f), new FileInfo(f).Length));
        Assert.Equal(before, after);

        // Released with its world: worlds in sequence on one folder never trip on it.
        Assert.Equal(DesktopRunner.ExitCodes.Ok, DesktopRunner.Run(Headless(3), Empty));
        using (new TestWorld(dataPath: _data)) { }
        using (new TestWorld(dataPath: _data)) { }
    }

    [Fact]
    public void TwoWorldsOnOneFolderAtOnceAreRefused()
    {
        using var holder = DataFolderLock.Acquire(_data);
        Assert.Throws<DataFolderInUseException>(() => new EngineHost(new EngineOptions { DataPath = _data, Headless = true, LogToFile = false }));
        Assert.Null(EngineHost.Current);
    }

    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData("unused", null, "cannot be opened")]
    [InlineData("", "wayland-0", "DISPLAY is not set")] // the drawing library speaks X11 only
    public void TheDisplayIsCheckedBeforeTheWindow(string? display, string? wayland, string? problem)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (display == "unused") display = UnusedDisplay();
        string? found = DisplayCheck.LinuxProblem(display, wayland);
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found, StringComparison.Ordinal);
    }

    /// <summary>A virtual screen without GLX: the drawing library would crash on it, so the check refuses it first.</summary>
    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "has no GLX extension")]
    public void AnXDisplayWithoutGlxIsRefusedBeforeTheWindow(bool glx, string? problem)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) return;
        string display = UnusedDisplay();
        var args = display + " -screen 0 64x64x24 -nolisten tcp" + (glx ? "" : " -extension GLX");
        using var server = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("/usr/bin/Xvfb", args) { RedirectStandardError = true, UseShellExecute = false })!;
        try
        {
            string socket = "/tmp/.X11-unix/X" + display[1..];
            for (int i = 0; i < 200 && !File.Exists(socket) && !server.HasExited; i++) Thread.Sleep(50);
            if (!File.Exists(socket)) return; // no virtual screen on this machine: nothing to check against
            string? found = DisplayCheck.LinuxProblem(display, null);
            if (problem is null) Assert.Null(found);
            else Assert.Contains(problem, found, StringComparison.Ordinal);
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
        }
    }

    // Virtual screens of other runs on this machine may hold any low number.
    private static string UnusedDisplay()
    {
        for (int n = 4000; n < 5000; n++)
        {
            if (!File.Exists("/tmp/.X11-unix/X" + n) && !File.Exists("/tmp/.X" + n + "-lock")) return ":" + n;
        }
        throw new InvalidOperationException("no free display number");
    }

    [Fact]
    public void AWindowedStartWithoutADisplayLogsTheAdviceAndExitsInsteadOfCrashing()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            int code = DesktopRunner.Run(new DesktopOptions { Frames = 3, DataPath = _data }, Empty);
            Assert.Equal(DesktopRunner.ExitCodes.ErrorsLogged, code);
            string log = File.ReadAllText(Path.Combine(_data, "player.log"));
            Assert.Contains("Could not open a window: neither DISPLAY nor WAYLAND_DISPLAY is set; try --headless", log, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void AFatalFrameStillPausesAndSavesBeforeTheRunEnds()
    {
        var scenes = SaveFixture.Scenes(level1: _ => new SceneObject("owner").AddComponent<CounterOwner>());
        int code = DesktopRunner.Run(Headless(600) with { Scene = "Starter" }, scenes, frame =>
        {
            if (SceneManager.GetActiveScene().Name != "S_Level_1" || frame < 10) return;
            EngineObject.FindFirstObjectByType<CounterOwner>()!.Value = 77;
            throw new InvalidOperationException("fatal");
        });
        Assert.Equal(DesktopRunner.ExitCodes.ErrorsLogged, code);

        using var world = new TestWorld(dataPath: _data);
        Assert.Contains("\"counter\": 77", PlayerPrefs.GetString(InternalSaveHandler.GetDatabasePath("Level_1")), StringComparison.Ordinal);
        Assert.Contains("fatal", File.ReadAllText(Path.Combine(_data, "player.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void OpenUrlLogsTheSchemeAndHostOnly()
    {
        using var world = new TestWorld();
        Application.OpenURL("https://user:secret@example.com/path?token=abc123#frag");
        Application.OpenURL("ftp://user:secret@example.com/?token=abc123");
        string logged = string.Join("\n", world.LogLines.Select(l => l.Message));
        Assert.Contains("OpenURL https://example.com", logged, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", logged, StringComparison.Ordinal);
        Assert.DoesNotContain("abc123", logged, StringComparison.Ordinal);
        Assert.Equal("https://user:secret@example.com/path?token=abc123#frag", Assert.Single(Application.OpenedUrls));
    }
}
