using Fellwright.Engine;

namespace Fellwright.Platform.Cloud;

/// <summary>
/// The crash-reporting SDK's custom log: lines that would go out with the next crash report.
/// The desktop keeps the latest ones in memory. Safe from any thread (the log hook runs on the
/// thread that logged).
/// </summary>
public static class CrashReporting
{
    /// <summary>As the service, only the latest lines are kept.</summary>
    public const int MaxLines = 64;

    private static readonly object Gate = new();
    private static readonly Queue<string> Lines = new();
    private static int _total;

    static CrashReporting() => EngineStatics.RegisterReset(() =>
    {
        lock (Gate)
        {
            Lines.Clear();
            _total = 0;
        }
    });

    public static void Log(string message)
    {
        lock (Gate)
        {
            if (Lines.Count == MaxLines) Lines.Dequeue();
            Lines.Enqueue(message ?? "");
            _total++;
        }
    }

    /// <summary>How many lines were logged this run, including the ones no longer kept.</summary>
    public static int TotalLogged
    {
        get
        {
            lock (Gate) return _total;
        }
    }

    public static string[] RecentLines()
    {
        lock (Gate) return Lines.ToArray();
    }
}
