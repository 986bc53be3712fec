using System.Globalization;
using System.Text;
using System.Text.Json;
using Fellwright.Engine;

namespace Fellwright.Platform.Analytics;

/// <summary>One call that reached an analytics service stand-in.</summary>
public sealed record AnalyticsCall(string Service, string Call, string Detail)
{
    public override string ToString() => Service + " " + Call + (Detail.Length > 0 ? " " + Detail : "");
}

/// <summary>
/// Where the analytics stand-ins put what a real service would have been sent: in memory (the
/// latest calls, for tests and debug views) and appended to "analytics.log" in the app's data
/// folder, one line a call, so a developer can read what would have gone out. Nothing leaves
/// the machine. Safe from any thread.
/// </summary>
public static class AnalyticsRecorder
{
    public const string FileName = "analytics.log";

    /// <summary>Calls kept in memory; older ones are still in the file.</summary>
    public const int MaxCalls = 4096;

    /// <summary>At this size the file is moved aside to "analytics.log.1" and a new one begun.</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly object Gate = new();
    private static readonly UTF8Encoding Utf8 = new(false);
    private static readonly List<AnalyticsCall> Calls = new();
    private static int _total;
    private static bool _writeFailureReported;

    static AnalyticsRecorder() => EngineStatics.RegisterReset(() =>
    {
        lock (Gate)
        {
            Calls.Clear();
            _total = 0;
            _writeFailureReported = false;
        }
    });

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>Calls recorded this run, including those no longer kept.</summary>
    public static int TotalRecorded
    {
        get
        {
            lock (Gate) return _total;
        }
    }

    /// <summary>The calls kept, oldest first.</summary>
    public static AnalyticsCall[] Recorded()
    {
        lock (Gate) return Calls.ToArray();
    }

    /// <summary>The kept calls of one service, oldest first.</summary>
    public static AnalyticsCall[] Recorded(string service)
    {
        lock (Gate) return Calls.Where(c => c.Service == service).ToArray();
    }

    public static void Record(string service, string call, string detail = "")
    {
        var entry = new AnalyticsCall(service ?? "", call ?? "", detail ?? "");
        lock (Gate)
        {
            if (Calls.Count == MaxCalls) Calls.RemoveAt(0);
            Calls.Add(entry);
            _total++;
            Append(entry);
        }
    }

    // Under the gate: lines of two threads never interleave.
    private static void Append(AnalyticsCall entry)
    {
        string path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var info = new FileInfo(path);
            if (info.Exists && info.Length >= MaxFileBytes) File.Move(path, path + ".1", true);
            string line = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " " + entry + "\n";
            File.AppendAllText(path, line, Utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a locked file costs the developer's copy only; the calls stay in memory.
            if (_writeFailureReported) return;
            _writeFailureReported = true;
            Log.Warning("[Analytics] could not write " + FileName + ": " + e.Message);
        }
    }

    /// <summary>A JSON string, for names and texts in a detail.</summary>
    public static string Quote(string? text) => JsonSerializer.Serialize(text ?? "");

    /// <summary>A number in the invariant form, round-trippable.</summary>
    public static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A compact JSON object of text values, in the given order.</summary>
    public static string Object(IEnumerable<KeyValuePair<string, string>>? members)
    {
        var b = new StringBuilder("{");
        if (members is not null)
        {
            foreach (var (key, value) in members)
            {
                if (b.Length > 1) b.Append(',');
                b.Append(Quote(key)).Append(':').Append(Quote(value));
            }
        }
        return b.Append('}').ToString();
    }
}
