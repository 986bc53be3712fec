using System.Diagnostics;
using System.Globalization;
using Fellwright.Engine;

namespace Fellwright.Desktop.Rendering;

/// <summary>With --report-fps: measures whole frames (step, draw and present) from frame start to frame start and prints the rate, and the bytes the loop allocated, at exit.</summary>
internal sealed class FpsReporter : IDesktopBackendPart
{
    private const int WarmupFrames = 30;

    private readonly Stopwatch _clock = new();
    private bool _enabled;
    private int _frames;
    private double _worst;
    private double _last;
    private long _bytesAtStart;
    private long _bytesAtLast;
    private RaylibRenderer? _renderer;

    public void Start(DesktopContext context)
    {
        _enabled = context.Options.ReportFps;
        _renderer = context.Renderer;
    }

    public void BeginFrame()
    {
        if (!_enabled) return;
        _frames++;
        if (_frames == WarmupFrames)
        {
            _clock.Restart();
            _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        }
        if (_frames > WarmupFrames)
        {
            double now = _clock.Elapsed.TotalMilliseconds;
            _worst = Math.Max(_worst, now - _last);
            _last = now;
            // Read at frame starts only, so the quit at the end (which allocates) is not counted.
            _bytesAtLast = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    public void Draw()
    {
    }

    public void Shutdown()
    {
        if (!_enabled) return;
        int measured = _frames - WarmupFrames;
        if (measured <= 0)
        {
            Console.WriteLine("fps: not enough frames to measure (" + _frames + ")");
            return;
        }
        double seconds = _last / 1000.0;
        double bytes = (_bytesAtLast - _bytesAtStart) / (double)measured;
        string line = string.Format(CultureInfo.InvariantCulture,
            "fps: {0:0.0} over {1} frames at {2}x{3} (mean {4:0.00} ms, worst {5:0.00} ms, {6} draw calls and {7:0} bytes allocated a frame)",
            measured / seconds, measured, Screen.Width, Screen.Height, seconds * 1000.0 / measured, _worst, _renderer?.DrawCalls ?? 0, bytes);
        Console.WriteLine(line);
    }
}
