using System.Diagnostics;
using System.Globalization;
using Fellwright.Engine;
using RL = Raylib_cs;

namespace Fellwright.Desktop.Rendering;

/// <summary>
/// Sets how the renderer draws (--unbatched, --screenshot-unbatched), and with --report-fps
/// measures whole frames (step, draw and present) from frame start to frame start, from 30 frames
/// after the first one with a 3D picture (a loading screen is not what is measured), and prints, at
/// exit, the rate beside the mean draw calls and the mean CPU time of the 3D pass, the UI pass and
/// the game's logic, and the bytes the loop allocated (over the run, and over its last frames).
/// With --compare-batching it switches between merged and one-call-a-part drawing every few frames
/// and reports both, with their ratio. After the last frame it steps the same state a while longer as
/// a headless run does (no drawing, no pointer) and prints that logic beside the window's, and the
/// garbage collections of each generation over the measured run. Both logic figures come from one
/// <see cref="LogicClock"/>: the whole step less its render phase, which is all a headless step runs.
/// </summary>
internal sealed class FpsReporter : IDesktopBackendPart
{
    private const int WarmupFrames = 30;
    private const int CompareBlock = 30;
    private const int SettleFramesAfterSwitch = 3;

    private sealed class Stats
    {
        public int Frames;
        public double FrameMs, WorstMs, SceneMs, UiMs, LogicMs;
        public long Calls;
        public int MostCalls;

        public void Add(double frame, double scene, double ui, double logic, int calls)
        {
            Frames++;
            FrameMs += frame;
            WorstMs = Math.Max(WorstMs, frame);
            SceneMs += scene;
            UiMs += ui;
            LogicMs += logic;
            Calls += calls;
            MostCalls = Math.Max(MostCalls, calls);
        }
    }

    private readonly Stats _batched = new();
    private readonly Stats _unbatched = new();
    private bool _enabled;
    private bool _compare;
    private int _frames;
    private int _firstScene = -1;
    private long _frameStart;
    private long _bytesAtStart;
    private long _bytesAtLast;
    // The bytes at the last frame starts, so the report also shows the steady end of the run
    // apart from one-offs such as the level's first save.
    private const int SteadyFrames = 300;
    private readonly long[] _recentBytes = new long[SteadyFrames + 1];
    private int _recentCount;
    private RaylibRenderer? _renderer;
    private LogicClock? _clock;
    private readonly int[] _collectionsAtStart = new int[3];
    private readonly int[] _collectionsAtLast = new int[3];
    private double _headlessLogicMs = double.NaN;
    private double _afterDrawLogicMs = double.NaN;
    private double _pointerLogicMs = double.NaN;
    private double _streamedLogicMs = double.NaN;
    private int _headlessFrames;
    private const int HeadlessFrames = 120;
    // The window's logic of its last frames, the state the headless steps continue from (the run's
    // mean also holds the level's first frames behind the loading screen).
    private readonly double[] _recentLogic = new double[HeadlessFrames];
    private int _recentLogicCount;

    public void Start(DesktopContext context)
    {
        var options = context.Options;
        _renderer = context.Renderer;
        _renderer.Batching = _renderer.CaptureBatched = !options.Unbatched;
        if (options.UnbatchedScreenshotPath is { } twin) _renderer.SetUnbatchedTwin(Path.GetFullPath(twin));
        _enabled = options.ReportFps;
        _compare = options.ReportFps && options.CompareBatching;
        if (_enabled) _clock = new LogicClock(context.Host);
    }

    /// <summary>The window's loop steps the world through here, so its logic is timed as a headless step is.</summary>
    public void Step(EngineHost host, float dt)
    {
        if (_clock is null) host.Step(dt);
        else _clock.Step(host, dt);
    }

    public void BeginFrame()
    {
        if (!_enabled || _renderer is null) return;
        long now = Stopwatch.GetTimestamp();
        _frames++;
        if (_firstScene < 0)
        {
            if (_renderer.DrawCalls > 0) _firstScene = _frames;
            _frameStart = Stopwatch.GetTimestamp();
            return;
        }
        int measuredFrame = _frames - _firstScene - WarmupFrames;
        if (measuredFrame == 0)
        {
            _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
            for (int g = 0; g < 3; g++) _collectionsAtStart[g] = GC.CollectionCount(g);
        }
        if (measuredFrame > 0)
        {
            // The frame that just ended: its 3D and UI came from the renderer, the logic from the clock.
            bool settled = !_compare || (measuredFrame - 1) % CompareBlock >= SettleFramesAfterSwitch;
            if (settled && _renderer.LastSceneStart > _frameStart && _clock is not null)
            {
                var stats = _renderer.Batching ? _batched : _unbatched;
                double logic = _clock.LastMs;
                stats.Add(Ms(now - _frameStart), Ms(_renderer.LastSceneTicks), Ms(_renderer.LastOverlayTicks), logic, _renderer.DrawCalls);
                _recentLogic[_recentLogicCount++ % _recentLogic.Length] = logic;
            }
            // Read at frame starts only, so the quit at the end (which allocates) is not counted.
            _bytesAtLast = GC.GetAllocatedBytesForCurrentThread();
            for (int g = 0; g < 3; g++) _collectionsAtLast[g] = GC.CollectionCount(g);
            _recentBytes[_recentCount++ % _recentBytes.Length] = _bytesAtLast;
        }
        if (_compare && measuredFrame >= 0 && measuredFrame % CompareBlock == 0) _renderer.Batching = measuredFrame / CompareBlock % 2 == 0;
        _frameStart = Stopwatch.GetTimestamp();
    }

    public void Draw()
    {
    }

    /// <summary>
    /// The same state stepped as a headless run steps it (no render phase, no pointer), each step
    /// timed on its own: back to back, right after a drawn frame, and right after reading more
    /// memory than the processor caches hold (no drawing). The window's logic above the first is
    /// what only the window pays; the other two show how much of that is the caches left cold
    /// (a software rasteriser streams its buffers through the same caches).
    /// </summary>
    public void MeasureHeadless(EngineHost host, float dt)
    {
        if (!_enabled || _renderer is null || _clock is null || _batched.Frames + _unbatched.Frames == 0) return;
        var clock = _clock;
        var mouse = Fellwright.Engine.Input.MousePosition;
        bool present = Fellwright.Engine.Input.MousePresent;
        InputFeed.SetMouse(mouse, present: false);
        try
        {
            host.RenderPhase = false;
            // A few frames first: the pointer's leaving settles.
            for (int i = 0; i < 10 && !host.HasQuit; i++) host.Step(dt);
            double total = 0, afterDraw = 0, streamed = 0;
            int frames = 0;
            for (; frames < HeadlessFrames && !host.HasQuit; frames++) total += clock.Step(host, dt);
            // The pointer back where the window had it: its hit tests are the window's own logic.
            InputFeed.SetMouse(mouse, present);
            double pointer = 0;
            int pointed = 0;
            for (; pointed < HeadlessFrames && !host.HasQuit; pointed++) pointer += clock.Step(host, dt);
            InputFeed.SetMouse(mouse, present: false);
            for (int i = 0; i < 10 && !host.HasQuit; i++) host.Step(dt);
            _pointerLogicMs = pointed > 0 ? pointer / pointed : double.NaN;
            int drawn = 0;
            for (; drawn < HeadlessFrames && !host.HasQuit; drawn++)
            {
                host.RenderPhase = true;
                RL.Raylib.BeginDrawing();
                host.Step(dt);
                RL.Raylib.EndDrawing();
                host.RenderPhase = false;
                afterDraw += clock.Step(host, dt);
            }
            var memory = new byte[StreamedBytes];
            int read = 0;
            for (; read < HeadlessFrames && !host.HasQuit; read++)
            {
                host.Step(dt);
                Stream(memory);
                streamed += clock.Step(host, dt);
            }
            _headlessFrames = frames;
            _headlessLogicMs = frames > 0 ? total / frames : double.NaN;
            _afterDrawLogicMs = drawn > 0 ? afterDraw / drawn : double.NaN;
            _streamedLogicMs = read > 0 ? streamed / read : double.NaN;
        }
        finally
        {
            host.RenderPhase = true;
            InputFeed.SetMouse(mouse, present);
        }
    }

    // Twice the processor's last-level cache on the machines CI runs on.
    private const int StreamedBytes = 64 << 20;
    private static int _streamSink;

    /// <summary>Writes a byte of every cache line, so what the logic read before is gone from every cache level.</summary>
    private static void Stream(byte[] memory)
    {
        int sum = 0;
        for (int i = 0; i < memory.Length; i += 64) sum += ++memory[i];
        _streamSink += sum;
    }

    public void Shutdown()
    {
        if (!_enabled) return;
        int measured = _firstScene < 0 ? 0 : _frames - _firstScene - WarmupFrames;
        if (_batched.Frames + _unbatched.Frames == 0)
        {
            Console.WriteLine("fps: not enough frames to measure (" + _frames + ")");
            return;
        }
        double bytes = measured > 0 ? (_bytesAtLast - _bytesAtStart) / (double)measured : 0;
        string steady = string.Empty;
        if (_recentCount > SteadyFrames)
        {
            long oldest = _recentBytes[(_recentCount - 1 - SteadyFrames) % _recentBytes.Length];
            steady = string.Format(CultureInfo.InvariantCulture, " ({0:0} over the last {1} frames)", (_bytesAtLast - oldest) / (double)SteadyFrames, SteadyFrames);
        }
        if (_batched.Frames > 0) Console.WriteLine(Line(_compare ? "fps (batched)" : "fps", _batched, bytes) + steady);
        if (_unbatched.Frames > 0) Console.WriteLine(Line(_compare ? "fps (one call a part)" : "fps (one call a part)", _unbatched, bytes) + steady);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "fps: garbage collections over the measured run: gen0 {0}, gen1 {1}, gen2 {2}",
            _collectionsAtLast[0] - _collectionsAtStart[0], _collectionsAtLast[1] - _collectionsAtStart[1], _collectionsAtLast[2] - _collectionsAtStart[2]));
        if (_headlessFrames > 0)
        {
            int recent = Math.Min(_recentLogicCount, _recentLogic.Length);
            double windowed = 0;
            for (int i = 0; i < recent; i++) windowed += _recentLogic[i];
            windowed /= Math.Max(1, recent);
            double ratio = windowed / _headlessLogicMs;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "fps: logic {0:0.000} ms a frame over the window's last {1} frames against {2:0.000} ms for the same state stepped headless ({3} frames after the last, no drawing, no pointer): {4:0.00}x, goal <= 1.5 {5}; "
                + "headless with the pointer where the window had it: {6:0.000} ms; the same headless step right after a drawn frame (the drawing's cold caches): {7:0.000} ms, "
                + "right after reading {8} MB of other memory (cold caches, no drawing): {9:0.000} ms",
                windowed, recent, _headlessLogicMs, _headlessFrames, ratio, ratio <= 1.5 ? "ok" : "MISSED", _pointerLogicMs, _afterDrawLogicMs, StreamedBytes >> 20, _streamedLogicMs));
        }
        if (_batched.Frames > 0 && _unbatched.Frames > 0)
        {
            double ratio = (_batched.FrameMs / _batched.Frames) / (_unbatched.FrameMs / _unbatched.Frames);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "fps: a batched frame takes {0:0.00} of a one-call-a-part frame ({1:0.00} ms against {2:0.00} ms, goal <= 0.5 {3})",
                ratio, _batched.FrameMs / _batched.Frames, _unbatched.FrameMs / _unbatched.Frames, ratio <= 0.5 ? "ok" : "MISSED"));
        }
    }

    private static string Line(string label, Stats s, double bytes) => string.Format(CultureInfo.InvariantCulture,
        "{0}: {1:0.0} over {2} frames at {3}x{4} (mean {5:0.00} ms, worst {6:0.00} ms); a frame: {7:0.0} draw calls (most {8}), 3D {9:0.00} ms, UI {10:0.00} ms, logic {11:0.00} ms; {12:0} bytes allocated a frame",
        label, s.Frames / (s.FrameMs / 1000.0), s.Frames, Screen.Width, Screen.Height, s.FrameMs / s.Frames, s.WorstMs,
        s.Calls / (double)s.Frames, s.MostCalls, s.SceneMs / s.Frames, s.UiMs / s.Frames, s.LogicMs / s.Frames, bytes);

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}

/// <summary>
/// Times a step as a headless run has it: the whole step less its render phase (found by two
/// markers, the first and the last system to render), so the window's logic and a headless step's
/// are the same work on the same clock, end-of-frame routines and destroys included.
/// </summary>
internal sealed class LogicClock
{
    private sealed class Mark : EngineSystem
    {
        private readonly int _order;
        private readonly Func<long> _now;

        public Mark(int order, Func<long> now)
        {
            _order = order;
            _now = now;
        }

        public override int Order => _order;

        public long Stamp;

        protected internal override void Render() => Stamp = _now();
    }

    private readonly Mark _renderStart;
    private readonly Mark _renderEnd;
    private readonly Func<long> _now;
    private readonly double _msPerTick;

    /// <param name="now">The clock's ticks (tests pass their own); <paramref name="ticksPerSecond"/> goes with it.</param>
    public LogicClock(EngineHost host, Func<long>? now = null, long ticksPerSecond = 0)
    {
        _now = now ?? Stopwatch.GetTimestamp;
        _msPerTick = 1000.0 / (now is null ? Stopwatch.Frequency : ticksPerSecond);
        _renderStart = host.AddSystem(new Mark(int.MinValue, _now));
        _renderEnd = host.AddSystem(new Mark(int.MaxValue, _now));
    }

    /// <summary>The last timed step's logic, in milliseconds.</summary>
    public double LastMs { get; private set; }

    /// <summary>Steps the world and returns its logic in milliseconds (also kept in <see cref="LastMs"/>).</summary>
    public double Step(EngineHost host, float dt)
    {
        _renderStart.Stamp = _renderEnd.Stamp = long.MinValue;
        long start = _now();
        host.Step(dt);
        long ticks = _now() - start;
        if (_renderStart.Stamp >= start && _renderEnd.Stamp >= _renderStart.Stamp) ticks -= _renderEnd.Stamp - _renderStart.Stamp;
        LastMs = ticks * _msPerTick;
        return LastMs;
    }
}
