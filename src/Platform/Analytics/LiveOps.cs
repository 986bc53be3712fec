using Fellwright.Engine;

namespace Fellwright.Platform.Analytics;

public enum LiveOpsProgression
{
    Started,
    Completed,
    Failed,
}

public enum LiveOpsAdType
{
    Interstitial,
    Reward,
    Banner,
}

/// <summary>One custom event as the live-ops service takes it: a name and text parameters in order.</summary>
public sealed record LiveOpsEvent(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters)
{
    public string? this[string key] => Parameters.FirstOrDefault(p => p.Key == key).Value;
}

/// <summary>
/// The live-ops service's event side (its remote configuration is <see cref="RemoteConfig.RemoteConfigSdk"/>):
/// custom events with text parameters, progression events and ad events. The latest custom events
/// are kept (newest last, at most <see cref="AnalyticsRecorder.MaxCalls"/>) and every call is
/// written to the analytics log; nothing is sent anywhere.
/// </summary>
public static class LiveOps
{
    public const string ServiceName = "live-ops";

    private static readonly object Gate = new();
    // The parameters of the kept events share one store: an event costs no garbage.
    private static readonly KeptRecords<string, KeyValuePair<string, string>> Events = new(8 * AnalyticsRecorder.MaxCalls);

    [ThreadStatic] private static KeyValuePair<string, string>[]? _scratch;

    static LiveOps() => EngineStatics.RegisterReset(() =>
    {
        lock (Gate) Events.Clear();
        _scratch = null;
    });

    public static LiveOpsEvent[] CustomEvents
    {
        get
        {
            lock (Gate)
            {
                var all = new LiveOpsEvent[Events.Count];
                for (int i = 0; i < all.Length; i++)
                {
                    all[i] = new LiveOpsEvent(Events.Header(i), Events.Items(i).ToArray());
                }
                return all;
            }
        }
    }

    public static void NewCustomEvent(string name) => NewCustomEvent(name, ReadOnlySpan<KeyValuePair<string, string>>.Empty);

    public static void NewCustomEvent(string name, IReadOnlyDictionary<string, string>? parameters)
    {
        if (parameters is Dictionary<string, string> map)
        {
            NewCustomEvent(name, map);
            return;
        }
        NewCustomEvent(name, (parameters?.ToArray() ?? Array.Empty<KeyValuePair<string, string>>()).AsSpan());
    }

    /// <summary>As the general form, reading the map without an enumerator object.</summary>
    public static void NewCustomEvent(string name, Dictionary<string, string> parameters)
    {
        var list = _scratch is { } s && s.Length >= parameters.Count ? s : _scratch = new KeyValuePair<string, string>[Math.Max(16, parameters.Count)];
        int n = 0;
        foreach (var pair in parameters) list[n++] = pair;
        NewCustomEvent(name, list.AsSpan(0, n));
    }

    public static void NewCustomEvent(string name, ReadOnlySpan<KeyValuePair<string, string>> parameters)
    {
        name ??= "";
        lock (Gate)
        {
            Events.Add(name, parameters);
        }
        var b = AnalyticsRecorder.Detail();
        AnalyticsRecorder.AppendQuoted(b, name);
        if (parameters.Length > 0) AnalyticsRecorder.AppendObject(b.Append(' '), parameters);
        AnalyticsRecorder.Record(ServiceName, "CustomEvent", b);
    }

    public static void NewProgressionEvent(LiveOpsProgression progression, string environment, string stage)
    {
        var b = AnalyticsRecorder.Detail().Append(EnumNames.Of(progression)).Append(' ');
        AnalyticsRecorder.AppendQuoted(b, environment).Append(' ');
        AnalyticsRecorder.Record(ServiceName, "ProgressionEvent", AnalyticsRecorder.AppendQuoted(b, stage));
    }

    public static void NewProgressionEvent(LiveOpsProgression progression, string environment, string stage, string value)
    {
        var b = AnalyticsRecorder.Detail().Append(EnumNames.Of(progression)).Append(' ');
        AnalyticsRecorder.AppendQuoted(b, environment).Append(' ');
        AnalyticsRecorder.AppendQuoted(b, stage).Append(" value=");
        AnalyticsRecorder.Record(ServiceName, "ProgressionEvent", AnalyticsRecorder.AppendQuoted(b, value));
    }

    public static void TrackAdEvent(LiveOpsAdType type, string placement)
    {
        var b = AnalyticsRecorder.Detail().Append(EnumNames.Of(type)).Append(' ');
        AnalyticsRecorder.Record(ServiceName, "AdEvent", AnalyticsRecorder.AppendQuoted(b, placement));
    }
}
