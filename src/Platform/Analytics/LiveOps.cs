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
/// custom events with text parameters, progression events and ad events. Every call is kept
/// (newest last) and written to the analytics log; nothing is sent anywhere.
/// </summary>
public static class LiveOps
{
    public const string ServiceName = "live-ops";

    private static readonly object Gate = new();
    private static readonly List<LiveOpsEvent> Events = new();

    static LiveOps() => EngineStatics.RegisterReset(() =>
    {
        lock (Gate) Events.Clear();
    });

    public static LiveOpsEvent[] CustomEvents
    {
        get
        {
            lock (Gate) return Events.ToArray();
        }
    }

    public static void NewCustomEvent(string name) => NewCustomEvent(name, null);

    public static void NewCustomEvent(string name, IReadOnlyDictionary<string, string>? parameters)
    {
        var list = parameters?.ToArray() ?? Array.Empty<KeyValuePair<string, string>>();
        var e = new LiveOpsEvent(name ?? "", list);
        lock (Gate)
        {
            if (Events.Count == AnalyticsRecorder.MaxCalls) Events.RemoveAt(0);
            Events.Add(e);
        }
        AnalyticsRecorder.Record(ServiceName, "CustomEvent", AnalyticsRecorder.Quote(e.Name) + (list.Length > 0 ? " " + AnalyticsRecorder.Object(list) : ""));
    }

    public static void NewProgressionEvent(LiveOpsProgression progression, string environment, string stage) =>
        AnalyticsRecorder.Record(ServiceName, "ProgressionEvent", progression + " " + AnalyticsRecorder.Quote(environment) + " " + AnalyticsRecorder.Quote(stage));

    public static void NewProgressionEvent(LiveOpsProgression progression, string environment, string stage, string value) =>
        AnalyticsRecorder.Record(ServiceName, "ProgressionEvent",
            progression + " " + AnalyticsRecorder.Quote(environment) + " " + AnalyticsRecorder.Quote(stage) + " value=" + AnalyticsRecorder.Quote(value));

    public static void TrackAdEvent(LiveOpsAdType type, string placement) =>
        AnalyticsRecorder.Record(ServiceName, "AdEvent", type.ToString() + " " + AnalyticsRecorder.Quote(placement));
}
