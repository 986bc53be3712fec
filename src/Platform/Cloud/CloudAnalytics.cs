using System.Text;
using Fellwright.Engine;
using Fellwright.Platform.Analytics;

namespace Fellwright.Platform.Cloud;

/// <summary>One typed event parameter: text, 64-bit integer or double.</summary>
public sealed class CloudParameter
{
    public CloudParameter(string name, string value)
    {
        Name = name ?? "";
        Value = value ?? "";
    }

    public CloudParameter(string name, long value)
    {
        Name = name ?? "";
        Value = value;
    }

    public CloudParameter(string name, double value)
    {
        Name = name ?? "";
        Value = value;
    }

    public string Name { get; }

    /// <summary>A string, a long or a double.</summary>
    public object Value { get; }

    /// <summary>The member as the log file shows it: texts quoted, numbers bare.</summary>
    public string ToJsonMember() => AnalyticsRecorder.Quote(Name) + ":" + Value switch
    {
        string s => AnalyticsRecorder.Quote(s),
        long l => l.ToString(System.Globalization.CultureInfo.InvariantCulture),
        double d => AnalyticsRecorder.Number(d),
        _ => "null",
    };
}

/// <summary>One logged event with its parameters in the order given.</summary>
public sealed record CloudEvent(string Name, IReadOnlyList<CloudParameter> Parameters)
{
    public object? this[string name] => Parameters.FirstOrDefault(p => p.Name == name)?.Value;
}

/// <summary>
/// The cloud app's event analytics: named events with typed parameters. The desktop keeps them
/// (newest last) and writes each to the analytics log; nothing is sent anywhere.
/// </summary>
public static class CloudAnalytics
{
    public const string ServiceName = "cloud-analytics";

    /// <summary>The service's own name for an ad impression with its revenue.</summary>
    public const string EventAdImpression = "ad_impression";

    private static readonly object Gate = new();
    private static readonly List<CloudEvent> Events = new();

    static CloudAnalytics() => EngineStatics.RegisterReset(() =>
    {
        lock (Gate) Events.Clear();
    });

    public static CloudEvent[] LoggedEvents
    {
        get
        {
            lock (Gate) return Events.ToArray();
        }
    }

    public static void LogEvent(string name, params CloudParameter[] parameters) => LogEvent(name, (IEnumerable<CloudParameter>)parameters);

    public static void LogEvent(string name, IEnumerable<CloudParameter>? parameters)
    {
        var list = parameters?.Where(p => p is not null).ToArray() ?? Array.Empty<CloudParameter>();
        var e = new CloudEvent(name ?? "", list);
        lock (Gate)
        {
            if (Events.Count == AnalyticsRecorder.MaxCalls) Events.RemoveAt(0);
            Events.Add(e);
        }
        var b = new StringBuilder("{");
        foreach (var p in list)
        {
            if (b.Length > 1) b.Append(',');
            b.Append(p.ToJsonMember());
        }
        AnalyticsRecorder.Record(ServiceName, "LogEvent", AnalyticsRecorder.Quote(e.Name) + " " + b.Append('}'));
    }
}
