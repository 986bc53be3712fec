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

/// <summary>
/// One typed event parameter as a value: what a caller that logs often hands over (from a reused
/// buffer) instead of a <see cref="CloudParameter"/> object a call.
/// </summary>
public readonly struct CloudValue
{
    private enum Kind : byte { Text, Long, Double }

    private readonly Kind _kind;
    private readonly string? _text;
    private readonly long _long;
    private readonly double _double;

    public CloudValue(string name, string value)
    {
        Name = name ?? "";
        _kind = Kind.Text;
        _text = value ?? "";
        _long = 0;
        _double = 0;
    }

    public CloudValue(string name, long value)
    {
        Name = name ?? "";
        _kind = Kind.Long;
        _text = null;
        _long = value;
        _double = 0;
    }

    public CloudValue(string name, double value)
    {
        Name = name ?? "";
        _kind = Kind.Double;
        _text = null;
        _long = 0;
        _double = value;
    }

    public string Name { get; }

    public CloudParameter ToParameter() => _kind switch
    {
        Kind.Long => new CloudParameter(Name, _long),
        Kind.Double => new CloudParameter(Name, _double),
        _ => new CloudParameter(Name, _text ?? ""),
    };

    /// <summary>The member as the log file shows it: texts quoted, numbers bare.</summary>
    public StringBuilder AppendJsonMember(StringBuilder b)
    {
        AnalyticsRecorder.AppendQuoted(b, Name).Append(':');
        return _kind switch
        {
            Kind.Long => AnalyticsRecorder.AppendInvariant(b, _long),
            Kind.Double => AnalyticsRecorder.AppendNumber(b, _double),
            _ => AnalyticsRecorder.AppendQuoted(b, _text),
        };
    }

    internal static CloudValue Of(CloudParameter p) => p.Value switch
    {
        long l => new CloudValue(p.Name, l),
        double d => new CloudValue(p.Name, d),
        string t => new CloudValue(p.Name, t),
        _ => new CloudValue(p.Name, p.Value?.ToString() ?? ""),
    };
}

/// <summary>One logged event with its parameters in the order given.</summary>
public sealed record CloudEvent(string Name, IReadOnlyList<CloudParameter> Parameters)
{
    public object? this[string name] => Parameters.FirstOrDefault(p => p.Name == name)?.Value;
}

/// <summary>
/// The cloud app's event analytics: named events with typed parameters. The desktop keeps the
/// latest (newest last, at most <see cref="AnalyticsRecorder.MaxCalls"/>) and writes each to the
/// analytics log; nothing is sent anywhere.
/// </summary>
public static class CloudAnalytics
{
    public const string ServiceName = "cloud-analytics";

    /// <summary>The service's own name for an ad impression with its revenue.</summary>
    public const string EventAdImpression = "ad_impression";

    private static readonly object Gate = new();
    // The parameters of the kept events share one store: logging costs no garbage.
    private static readonly KeptRecords<string, CloudValue> Events = new(8 * AnalyticsRecorder.MaxCalls);

    static CloudAnalytics() => EngineStatics.RegisterReset(() =>
    {
        lock (Gate) Events.Clear();
    });

    public static CloudEvent[] LoggedEvents
    {
        get
        {
            lock (Gate)
            {
                var all = new CloudEvent[Events.Count];
                for (int i = 0; i < all.Length; i++)
                {
                    var values = Events.Items(i);
                    var parameters = new CloudParameter[values.Length];
                    for (int p = 0; p < values.Length; p++) parameters[p] = values[p].ToParameter();
                    all[i] = new CloudEvent(Events.Header(i), parameters);
                }
                return all;
            }
        }
    }

    public static void LogEvent(string name, params CloudParameter[] parameters) => LogEvent(name, (IEnumerable<CloudParameter>)parameters);

    public static void LogEvent(string name, IEnumerable<CloudParameter>? parameters) =>
        LogEvent(name, (parameters?.Where(p => p is not null).Select(CloudValue.Of).ToArray() ?? Array.Empty<CloudValue>()).AsSpan());

    public static void LogEvent(string name, ReadOnlySpan<CloudValue> parameters)
    {
        name ??= "";
        lock (Gate)
        {
            Events.Add(name, parameters);
        }
        var b = AnalyticsRecorder.Detail();
        AnalyticsRecorder.AppendQuoted(b, name).Append(" {");
        for (int i = 0; i < parameters.Length; i++)
        {
            if (i > 0) b.Append(',');
            parameters[i].AppendJsonMember(b);
        }
        AnalyticsRecorder.Record(ServiceName, "LogEvent", b.Append('}'));
    }
}
