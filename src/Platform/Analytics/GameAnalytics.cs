/*
 * Turns ad, design, progression, resource and timer calls into one line of text each and hands it
 * to AnalyticsRecorder under a single service name. Most events build their detail in the builder
 * from AnalyticsRecorder.Detail, while short ones pass a finished string through the private
 * Record. Timers live in a dictionary between their start and stop, measured by the replaceable
 * Clock. Ad revenue arrives by itself once SubscribeAdImpressions has hooked the mediation
 * callbacks. The reset registered with EngineStatics puts the static state back to its defaults.
 */
using System.Globalization;
using System.Text;
using Fellwright.Engine;
using Fellwright.Platform.Ads;

namespace Fellwright.Platform.Analytics;

/// <summary>
/// Member names of this and the other enums here end up in the log text through EnumNames, so
/// renaming one changes what is written. A value without a member is written as its number.
/// </summary>
public enum GameAdAction
{
    Clicked,
    Show,
    FailedShow,
    RewardReceived,
    Request,
    Loaded,
}

public enum GameAdType
{
    Video,
    RewardedVideo,
    Playable,
    Interstitial,
    OfferWall,
    Banner,
}

public enum GameAdError
{
    Unknown,
    Offline,
    NoFill,
    InternalError,
    InvalidRequest,
    UnableToPrecache,
}

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

public enum ResourceFlowType
{
    Source,
    Sink,
}

/// <summary>
/// The game-analytics service: ad, design, progression and resource events, named timers, a
/// custom dimension and impression-level ad revenue taken from the ad-mediation callbacks. Every
/// call is written to the analytics log (<see cref="ServiceName"/>); nothing is sent anywhere.
/// </summary>
public static class GameAnalytics
{
    public const string ServiceName = "game-analytics";

    /// <summary>
    /// StartedAt is when the current running stretch began, and Accumulated holds the seconds of
    /// the stretches already ended by a pause. While Paused is set, StartedAt is stale and must not
    /// be counted.
    /// </summary>
    private sealed class Timer
    {
        public double StartedAt;
        public double Accumulated;
        public bool Paused;
    }

    /// <summary>
    /// Keyed by exact, case-sensitive name; a null name shares the entry of the empty one.
    /// </summary>
    private static readonly Dictionary<string, Timer> Timers = new(StringComparer.Ordinal);
    /// <summary>
    /// The callback objects already hooked, so that a repeated subscription does not record each
    /// impression twice.
    /// </summary>
    private static readonly List<AdFormatCallbacks> Subscribed = new();

    /// <summary>The timers' clock in seconds; tests move it.</summary>
    public static Func<double> Clock = () => Time.RealtimeSinceStartup;

    static GameAnalytics() => EngineStatics.RegisterReset(() =>
    {
        Timers.Clear();
        Subscribed.Clear();
        // Put back as well, so that a clock replaced by a test does not outlive the reset.
        Clock = () => Time.RealtimeSinceStartup;
        IsInitialized = false;
        UseBuildNumberFromPlayerSettings = false;
        CustomDimension01 = null;
    });

    public static bool IsInitialized { get; private set; }

    /// <summary>The build number reported is the app's own version text.</summary>
    public static bool UseBuildNumberFromPlayerSettings { get; set; }

    public static string? CustomDimension01 { get; private set; }

    public static void Initialize()
    {
        if (IsInitialized)
        {
            Record("Initialize", "already initialised");
            return;
        }
        IsInitialized = true;
        // The build setting is read only here, so it has to be set before this call; otherwise the
        // build is written as an empty text.
        Record("Initialize", "build=" + AnalyticsRecorder.Quote(UseBuildNumberFromPlayerSettings ? Application.Version : "") + " platform=" + Application.Platform);
    }

    /// <summary>Listens to the mediation SDK's revenue callbacks of every ad format, once.</summary>
    public static void SubscribeAdImpressions()
    {
        foreach (var callbacks in AdMediationCallbacks.All)
        {
            // A later call hooks only callback objects not seen yet, though the record below lists
            // the formats of all of them.
            if (Subscribed.Contains(callbacks)) continue;
            Subscribed.Add(callbacks);
            callbacks.OnAdRevenuePaidEvent += OnImpression;
        }
        Record("SubscribeAdImpressions", string.Join(",", AdMediationCallbacks.All.Select(c => c.Format)));
    }

    private static void OnImpression(string adUnitId, AdInfo info)
    {
        // The Append helpers write into b itself, which is why their returned builder can be
        // dropped between these statements.
        var b = AnalyticsRecorder.Detail().Append(EnumNames.Of(info.Format)).Append(" unit=");
        AnalyticsRecorder.AppendQuoted(b, adUnitId).Append(" network=");
        AnalyticsRecorder.AppendQuoted(b, info.NetworkName).Append(" placement=");
        AnalyticsRecorder.AppendQuoted(b, info.Placement).Append(" revenue=");
        AnalyticsRecorder.Record(ServiceName, "AdImpression", AnalyticsRecorder.AppendNumber(b, info.Revenue).Append(" USD"));
    }

    public static void SetCustomDimension01(string dimension)
    {
        // Null is stored as an empty text, so the property is null only until the first call or
        // after a reset.
        CustomDimension01 = dimension ?? "";
        Record("SetCustomDimension01", AnalyticsRecorder.Quote(CustomDimension01));
    }

    public static void NewAdEvent(GameAdAction action, GameAdType type, string sdkName, string placement) =>
        AnalyticsRecorder.Record(ServiceName, "AdEvent", Ad(action, type, sdkName, placement));

    public static void NewAdEvent(GameAdAction action, GameAdType type, string sdkName, string placement, GameAdError error) =>
        AnalyticsRecorder.Record(ServiceName, "AdEvent", Ad(action, type, sdkName, placement).Append(" error=").Append(EnumNames.Of(error)));

    /// <summary>
    /// The type of the last argument picks the overload: a GameAdError adds an error, a number adds
    /// a duration in milliseconds.
    /// </summary>
    public static void NewAdEvent(GameAdAction action, GameAdType type, string sdkName, string placement, long durationMs) =>
        AnalyticsRecorder.Record(ServiceName, "AdEvent", AnalyticsRecorder.AppendInvariant(Ad(action, type, sdkName, placement).Append(" duration="), durationMs));

    /// <summary>
    /// Builds the part the ad events share, such as "Loaded Banner" followed by the SDK name and
    /// the quoted placement, and returns the open builder so the caller can add its own field. The
    /// SDK name goes in unquoted; null leaves that field empty.
    /// </summary>
    private static StringBuilder Ad(GameAdAction action, GameAdType type, string sdkName, string placement)
    {
        var b = AnalyticsRecorder.Detail().Append(EnumNames.Of(action)).Append(' ').Append(EnumNames.Of(type)).Append(' ').Append(sdkName ?? "").Append(' ');
        return AnalyticsRecorder.AppendQuoted(b, placement);
    }

    public static void StartTimer(string name)
    {
        // Starting a name again replaces its timer, dropping the time gathered so far and any
        // pause.
        Timers[name ?? ""] = new Timer { StartedAt = Clock() };
        Record("StartTimer", AnalyticsRecorder.Quote(name));
    }

    public static void PauseTimer(string name)
    {
        // Without the Paused test a second pause would count the same stretch again: started at 10
        // and paused at 14 gives 4 seconds, and pausing again at 20 would add 10 more.
        if (!Timers.TryGetValue(name ?? "", out var t) || t.Paused) return;
        t.Accumulated += Clock() - t.StartedAt;
        t.Paused = true;
        Record("PauseTimer", AnalyticsRecorder.Quote(name));
    }

    public static void ResumeTimer(string name)
    {
        if (!Timers.TryGetValue(name ?? "", out var t) || !t.Paused) return;
        // The stretch restarts from now, which keeps the paused gap out of the total.
        t.StartedAt = Clock();
        t.Paused = false;
        Record("ResumeTimer", AnalyticsRecorder.Quote(name));
    }

    /// <summary>Ends the timer and gives its running time in milliseconds (0 for a timer never started).</summary>
    public static long StopTimer(string name)
    {
        // Removing the timer means a second stop returns 0 and writes no record.
        if (!Timers.Remove(name ?? "", out var t)) return 0;
        // A paused timer already has its last stretch in Accumulated. Started at 10, paused at
        // 12.5, resumed at 20 and stopped at 21, it gives 2.5 + 1 = 3.5 seconds, or 3500 ms.
        double seconds = t.Accumulated + (t.Paused ? 0 : Clock() - t.StartedAt);
        // A clock moved backwards gives 0 rather than a negative time.
        long ms = (long)Math.Round(Math.Max(0, seconds) * 1000);
        Record("StopTimer", AnalyticsRecorder.Quote(name) + " " + ms.ToString(CultureInfo.InvariantCulture) + "ms");
        return ms;
    }

    public static void NewDesignEvent(string eventId) =>
        AnalyticsRecorder.Record(ServiceName, "DesignEvent", AnalyticsRecorder.AppendQuoted(AnalyticsRecorder.Detail(), eventId));

    /// <summary>
    /// "R" is the round-trip format, so the logged text parses back to the same float.
    /// </summary>
    public static void NewDesignEvent(string eventId, float value) =>
        AnalyticsRecorder.Record(ServiceName, "DesignEvent", AnalyticsRecorder.AppendInvariant(AnalyticsRecorder.AppendQuoted(AnalyticsRecorder.Detail(), eventId).Append(" value="), value, "R"));

    public static void NewProgressionEvent(ProgressionStatus status, string progression01) => Progression(status, null, progression01);

    public static void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02) => Progression(status, null, progression01, progression02);

    public static void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02, string progression03) =>
        Progression(status, null, progression01, progression02, progression03);

    public static void NewProgressionEvent(ProgressionStatus status, string progression01, int score) => Progression(status, score, progression01);

    public static void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02, int score) =>
        Progression(status, score, progression01, progression02);

    public static void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02, string progression03, int score) =>
        Progression(status, score, progression01, progression02, progression03);

    /// <summary>
    /// The public overloads all end here, with the levels in order from outermost to innermost. A
    /// null score means none was given and leaves the field out, whereas a score of 0 is still
    /// written as " score=0".
    /// </summary>
    private static void Progression(ProgressionStatus status, int? score, params string[] progressions)
    {
        var b = AnalyticsRecorder.Detail().Append(EnumNames.Of(status));
        foreach (var p in progressions) AnalyticsRecorder.AppendQuoted(b.Append(' '), p);
        if (score is int s) AnalyticsRecorder.AppendInvariant(b.Append(" score="), s);
        AnalyticsRecorder.Record(ServiceName, "ProgressionEvent", b);
    }

    /// <summary>
    /// The amount is written as passed, with no sign added for a Sink; the direction is told by the
    /// flow name alone.
    /// </summary>
    public static void NewResourceEvent(ResourceFlowType flow, string currency, float amount, string itemType, string itemId)
    {
        var b = AnalyticsRecorder.Detail().Append(EnumNames.Of(flow)).Append(' ');
        AnalyticsRecorder.AppendInvariant(AnalyticsRecorder.AppendQuoted(b, currency).Append(' '), amount, "R").Append(" type=");
        AnalyticsRecorder.AppendQuoted(b, itemType).Append(" id=");
        AnalyticsRecorder.Record(ServiceName, "ResourceEvent", AnalyticsRecorder.AppendQuoted(b, itemId));
    }

    /// <summary>
    /// For details that are already strings; callers holding a builder go straight to
    /// AnalyticsRecorder.
    /// </summary>
    private static void Record(string call, string detail) => AnalyticsRecorder.Record(ServiceName, call, detail);
}
