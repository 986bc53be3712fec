using Fellwright.Engine;
using Fellwright.Platform.Analytics;

namespace Fellwright.Platform.Attribution;

public enum AttributionEnvironment
{
    Sandbox,
    Production,
}

public enum AttributionLogLevel
{
    Verbose,
    Debug,
    Info,
    Warn,
    Error,
    Assert,
    Suppress,
}

/// <summary>Where the install came from, as the attribution service answers it.</summary>
public sealed record AttributionInfo(string? Adid, string? Network, string? Campaign, string? Adgroup = null, string? Creative = null, string? TrackerName = null);

/// <summary>How the attribution SDK starts.</summary>
public sealed class AttributionConfig
{
    public AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel = false)
    {
        AppToken = appToken ?? "";
        Environment = environment;
        AllowSuppressLogLevel = allowSuppressLogLevel;
    }

    public string AppToken { get; }
    public AttributionEnvironment Environment { get; }
    public bool AllowSuppressLogLevel { get; }
    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;
    public bool SendInBackground { get; set; }
    public bool EventBufferingEnabled { get; set; }
    public bool LaunchDeferredDeeplink { get; set; } = true;

    /// <summary>Raised on the main thread whenever the service reports the install's attribution.</summary>
    public Action<AttributionInfo>? AttributionChanged { get; set; }

    public long? SecretId { get; private set; }
    public long[] SecretInfo { get; private set; } = Array.Empty<long>();

    public void SetAppSecret(long secretId, long info1, long info2, long info3, long info4)
    {
        SecretId = secretId;
        SecretInfo = new[] { info1, info2, info3, info4 };
    }
}

/// <summary>An event sent by token, with callback parameters.</summary>
public sealed class AttributionEvent
{
    public AttributionEvent(string token) => Token = token ?? "";

    public string Token { get; }

    public List<KeyValuePair<string, string>> CallbackParameters { get; } = new();

    public void AddCallbackParameter(string key, string value) => CallbackParameters.Add(new(key, value));
}

/// <summary>One ad impression's revenue, in the order the service takes it.</summary>
public sealed record AdRevenue(string Source, double Revenue, string Currency, string? Network, string? AdUnit, string? Placement);

/// <summary>The service behind the SDK; the desktop one answers on the next frame.</summary>
public interface IAttributionBackend
{
    /// <summary>Starts the service; it reports attributions through the given callback (on the main thread).</summary>
    void Start(AttributionConfig config, Action<AttributionInfo> attributionChanged);
    void RequestAdvertisingId(Action<string?> answer);
    void TrackEvent(AttributionEvent attributionEvent);
    void TrackAdRevenue(AdRevenue revenue);
}

/// <summary>
/// The install-attribution SDK: started once with a configuration, it reports the attribution
/// through the configuration's callback and answers the advertising id. The latest events and ad
/// revenues are kept in memory (newest last, at most <see cref="AnalyticsRecorder.MaxCalls"/> each)
/// for whoever inspects them; the analytics log has them all.
/// </summary>
public static class AttributionSdk
{
    /// <summary>Its name in the analytics log, where its events and ad revenue are written too.</summary>
    public const string ServiceName = "attribution";

    private static IAttributionBackend _backend = new DesktopAttributionBackend();
    private static readonly KeptCalls<AttributionEvent> Events = new();
    private static readonly KeptCalls<AdRevenue> Revenues = new();

    static AttributionSdk() => EngineStatics.RegisterReset(() =>
    {
        _backend = new DesktopAttributionBackend();
        Config = null;
        Attribution = null;
        Events.Clear();
        Revenues.Clear();
    });

    public static IAttributionBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new DesktopAttributionBackend();
    }

    public static bool IsStarted => Config is not null;

    /// <summary>The configuration it started with.</summary>
    public static AttributionConfig? Config { get; private set; }

    /// <summary>The attribution last reported.</summary>
    public static AttributionInfo? Attribution { get; private set; }

    public static IReadOnlyList<AttributionEvent> TrackedEvents => Events.ToArray();

    public static IReadOnlyList<AdRevenue> TrackedAdRevenues => Revenues.ToArray();

    /// <summary>Starts the SDK; a second start, or one without an app token, is refused with a log line.</summary>
    public static void Start(AttributionConfig config)
    {
        if (IsStarted)
        {
            Log.Warning("[Attribution] already started; the second start is ignored");
            return;
        }
        if (string.IsNullOrWhiteSpace(config.AppToken))
        {
            Log.Error("[Attribution] no app token; the SDK stays off");
            return;
        }
        MainThread.EnsurePump();
        Config = config;
        _backend.Start(config, info =>
        {
            Attribution = info;
            config.AttributionChanged?.Invoke(info);
        });
    }

    /// <summary>Asks for the device's advertising id; the answer comes on the main thread (null when there is none).</summary>
    public static void GetAdvertisingId(Action<string?> answer)
    {
        MainThread.EnsurePump();
        _backend.RequestAdvertisingId(answer);
    }

    public static void TrackEvent(AttributionEvent attributionEvent)
    {
        if (!IsStarted)
        {
            Log.Warning("[Attribution] event " + attributionEvent.Token + " before the start is dropped");
            return;
        }
        Events.Add(attributionEvent);
        var b = AnalyticsRecorder.AppendQuoted(AnalyticsRecorder.Detail(), attributionEvent.Token).Append(' ');
        AnalyticsRecorder.Record(ServiceName, "TrackEvent", AnalyticsRecorder.AppendObject(b, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(attributionEvent.CallbackParameters)));
        _backend.TrackEvent(attributionEvent);
    }

    public static void TrackAdRevenue(string source, double revenue, string currency, string? network, string? adUnit, string? placement)
    {
        if (!IsStarted)
        {
            Log.Warning("[Attribution] ad revenue before the start is dropped");
            return;
        }
        var record = new AdRevenue(source, revenue, currency, network, adUnit, placement);
        Revenues.Add(record);
        var b = AnalyticsRecorder.AppendQuoted(AnalyticsRecorder.Detail(), source).Append(' ');
        AnalyticsRecorder.AppendNumber(b, revenue).Append(' ').Append(currency).Append(" network=");
        AnalyticsRecorder.AppendQuoted(b, network).Append(" unit=");
        AnalyticsRecorder.AppendQuoted(b, adUnit).Append(" placement=");
        AnalyticsRecorder.Record(ServiceName, "TrackAdRevenue", AnalyticsRecorder.AppendQuoted(b, placement));
        _backend.TrackAdRevenue(record);
    }
}

/// <summary>
/// The SDK's scene component: the settings a designer would give it. Unless told to wait for a
/// manual start, it starts the SDK with these settings when it starts, if nobody did earlier.
/// </summary>
public class AttributionSdkObject : Component
{
    public string AppToken = "";
    public bool StartManually = true;
    public AttributionEnvironment Environment = AttributionEnvironment.Sandbox;
    public AttributionLogLevel LogLevel = AttributionLogLevel.Info;
    public bool EventBuffering;
    public bool SendInBackground;
    public bool LaunchDeferredDeeplink = true;

    protected override void Start()
    {
        if (StartManually || AttributionSdk.IsStarted) return;
        AttributionSdk.Start(new AttributionConfig(AppToken, Environment)
        {
            LogLevel = LogLevel,
            EventBufferingEnabled = EventBuffering,
            SendInBackground = SendInBackground,
            LaunchDeferredDeeplink = LaunchDeferredDeeplink,
        });
    }
}

/// <summary>
/// The desktop has no attribution service: the install is organic without a campaign and the
/// advertising id is the all-zero id of a device that limits ad tracking. Lines are logged at
/// the configured level.
/// </summary>
public sealed class DesktopAttributionBackend : IAttributionBackend
{
    public const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    private AttributionLogLevel _level = AttributionLogLevel.Info;

    public void Start(AttributionConfig config, Action<AttributionInfo> attributionChanged)
    {
        _level = config.LogLevel;
        Info("[Attribution] started (" + config.Environment + ", desktop)");
        MainThread.Post(() => attributionChanged(new AttributionInfo("desktop-" + Application.Identifier, "Organic", "")));
    }

    public void RequestAdvertisingId(Action<string?> answer) => MainThread.Post(() => answer(ZeroAdvertisingId));

    // The lines are built only at a level that keeps them.
    public void TrackEvent(AttributionEvent attributionEvent)
    {
        if (LogsInfo) Log.Info("[Attribution] event " + attributionEvent.Token + string.Concat(attributionEvent.CallbackParameters.Select(p => " " + p.Key + "=" + p.Value)));
    }

    public void TrackAdRevenue(AdRevenue revenue)
    {
        if (LogsInfo) Log.Info("[Attribution] ad revenue " + revenue.Source + " " + revenue.Revenue.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + revenue.Currency);
    }

    private bool LogsInfo => _level <= AttributionLogLevel.Info && Log.IsLogTypeAllowed(LogType.Log);

    private void Info(string line)
    {
        if (LogsInfo) Log.Info(line);
    }
}
