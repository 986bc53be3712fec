using Fellwright.Engine;

namespace Norvane.Analytics;

/// <summary>
/// The one clock of the telemetry's stores and threads: local now (with its offset, as the session
/// file stores it), UTC now, and the pauses of the background threads. Tests swap it for a manual one.
/// </summary>
internal static class TelemetryClock
{
    private static Func<DateTimeOffset> _now = RealNow;
    private static Func<TimeSpan, CancellationToken, bool> _sleep = RealSleep;

    static TelemetryClock() => EngineStatics.RegisterReset(Restore);

    public static DateTimeOffset Now => _now();

    public static DateTime UtcNow => _now().UtcDateTime;

    /// <summary>Pauses the calling thread; false when <paramref name="stop"/> ended the pause early.</summary>
    public static bool Sleep(TimeSpan duration, CancellationToken stop) => _sleep(duration, stop);

    internal static void Use(Func<DateTimeOffset> now, Func<TimeSpan, CancellationToken, bool>? sleep = null)
    {
        _now = now;
        _sleep = sleep ?? RealSleep;
    }

    internal static void Restore()
    {
        _now = RealNow;
        _sleep = RealSleep;
    }

    private static DateTimeOffset RealNow() => DateTimeOffset.Now;

    private static bool RealSleep(TimeSpan duration, CancellationToken stop) => !stop.WaitHandle.WaitOne(duration);
}

/// <summary>
/// Stops the telemetry's background threads when the world goes. A world's systems shut down before
/// the statics are reset, so a thread never sees the next world's data folder or a half-reset store.
/// </summary>
internal static class TelemetryThreads
{
    private static readonly object Gate = new();
    private static readonly List<Action> Stops = new();

    static TelemetryThreads() => EngineStatics.RegisterReset(StopAll);

    /// <summary>Registers how to stop a thread just started; call it on the main thread.</summary>
    public static void Track(Action stop)
    {
        lock (Gate) Stops.Add(stop);
        EngineHost.Current?.GetSystem<ThreadShutdown>();
    }

    public static void StopAll()
    {
        Action[] stops;
        lock (Gate)
        {
            stops = Stops.ToArray();
            Stops.Clear();
        }
        foreach (var stop in stops)
        {
            try
            {
                stop();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private sealed class ThreadShutdown : EngineSystem
    {
        // It never steps; the order only has to be its own.
        public override int Order => 20_000;

        protected override void Shutdown() => StopAll();
    }
}

/// <summary>
/// Where the telemetry talks to: the publisher's log-collection host and the country lookup's host.
/// Empty turns that traffic off. Loaded from "Norvane/TelemetrySettings"; without the asset both are off.
/// </summary>
public sealed class TelemetrySettings : DataAsset
{
    public const string ResourcePath = "Norvane/TelemetrySettings";

    /// <summary>Scheme and host (and port) of the collection endpoint; the path is fixed.</summary>
    internal string _serverLogHost = "";

    /// <summary>Scheme and host (and port) of the IP-geolocation service; the path is fixed.</summary>
    internal string _countryLookupHost = "";

    internal float _countryLookupTimeoutSeconds = 5f;

    /// <summary>The whole budget of the one attempt at the queued records when the app quits.</summary>
    internal float _quitFlushSeconds = 2f;

    /// <summary>One delivery attempt's limit: a peer that accepts and never answers must not hold the queue for minutes.</summary>
    internal float _serverLogTimeoutSeconds = 10f;

    /// <summary>Rows waiting at most; beyond it the oldest go first.</summary>
    internal int _serverLogQueueLimit = 1000;

    private static TelemetrySettings? _instance;

    static TelemetrySettings() => EngineStatics.RegisterReset(() => _instance = null);

    public static TelemetrySettings singleton
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            _instance = Resources.Load<TelemetrySettings>(ResourcePath);
            if (!_instance.IsAlive()) _instance = Create<TelemetrySettings>("TelemetrySettings (none)");
            return _instance;
        }
    }

    public static string ServerLogHost => singleton._serverLogHost ?? "";

    public static string CountryLookupHost => singleton._countryLookupHost ?? "";

    public static TimeSpan CountryLookupTimeout => Seconds(singleton._countryLookupTimeoutSeconds, 5);

    public static TimeSpan QuitFlushBudget => Seconds(singleton._quitFlushSeconds, 2);

    public static TimeSpan ServerLogTimeout => Seconds(singleton._serverLogTimeoutSeconds, 10);

    public static int ServerLogQueueLimit => singleton._serverLogQueueLimit > 0 ? singleton._serverLogQueueLimit : 1000;

    /// <summary>The host joined with a fixed path, or none when the host is empty or not a web address.</summary>
    internal static Uri? Endpoint(string host, string path)
    {
        if (string.IsNullOrWhiteSpace(host)) return null;
        if (!Uri.TryCreate(host.Trim().TrimEnd('/') + path, UriKind.Absolute, out var uri)) return null;
        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps ? uri : null;
    }

    private static TimeSpan Seconds(float value, float fallback) =>
        TimeSpan.FromSeconds(float.IsFinite(value) && value > 0 ? value : fallback);

    // Addresses are not secrets, but the asset's text form stays its name like the build settings'.
    public override string ToString() => Name;
}

/// <summary>One background thread of the telemetry with its stop signal; stopping joins it.</summary>
internal sealed class TelemetryWorker
{
    private readonly Thread _thread;
    private readonly CancellationTokenSource _stop = new();
    private int _started;

    public TelemetryWorker(string name, Action<CancellationToken> body)
    {
        var token = _stop.Token;
        _thread = new Thread(() => body(token)) { IsBackground = true, Name = name };
    }

    public Thread Thread => _thread;

    public bool IsStopping => _stop.IsCancellationRequested;

    /// <summary>Starts the thread and has the world stop it when it goes; call on the main thread.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        _thread.Start();
        TelemetryThreads.Track(Stop);
    }

    public void Stop()
    {
        _stop.Cancel();
        if (Volatile.Read(ref _started) != 0 && _thread != Thread.CurrentThread) _thread.Join();
    }
}
