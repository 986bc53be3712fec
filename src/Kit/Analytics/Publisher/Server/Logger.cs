using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using Fellwright.Engine;
using Fellwright.Engine.Json;
using Norvane.Analytics.Server.Model;
using Norvane.BuildTools;
using Fellwright.Platform.Analytics;
using EngineLog = Fellwright.Engine.Log;

namespace Norvane.Analytics.Server;

/// <summary>
/// Delivers the publisher's own rows to its collection endpoint: each row is wrapped in a small
/// envelope naming its kind and queued; one background sender, started with the first row, posts
/// them one at a time, trying each up to three times a second apart. Nothing is kept on disk. Every row
/// is also written to the analytics log, as the other services' stand-ins do, whether it is uploaded or not.
/// </summary>
/// <remarks>
/// Rows hold the device, advertising and user ids: only development builds write a row to the engine log
/// (the analytics log in the data folder holds what would go out, as the other stand-ins' files do);
/// a dropped row is logged by its kind alone.
/// </remarks>
public static class Logger
{
    public const string EndpointPath = "/write_to_bigquery";
    public const string EventKind = "_ga";
    public const string AdRevenueKind = "_iaa";
    public const int MaxAttempts = 3;

    /// <summary>The name the rows go under in the analytics log.</summary>
    public const string ServiceName = "server-log";

    private const string Tag = "[Norvane.Analytics.Server.Logger]";

    private static readonly TimeSpan IdlePoll = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan FailedTakePause = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan DefaultRetryDelay = TimeSpan.FromSeconds(1);

    private readonly record struct Pending(string Kind, string Body);

    private static readonly ConcurrentQueue<Pending> _logPool = new();
    // Wakes the idle sender at once instead of at its next poll.
    private static readonly SemaphoreSlim Arrived = new(0);
    private static readonly object Gate = new();
    private static TelemetryWorker? _sender;
    private static Pending? _inFlight;
    private static bool _offLogged;
    private static bool _overflowLogged;
    private static bool _quit;
    private static TimeSpan _retryDelay = DefaultRetryDelay;
    [ThreadStatic] private static StringBuilder? _envelope;

    static Logger() => EngineStatics.RegisterReset(ResetStatics);

    /// <summary>The collection endpoint, or the empty text when none is set (uploading is then off).</summary>
    public static string URL => TelemetrySettings.Endpoint(TelemetrySettings.ServerLogHost, EndpointPath)?.AbsoluteUri ?? "";

    /// <summary>The pause after a failed attempt.</summary>
    internal static TimeSpan RetryDelay
    {
        get => _retryDelay;
        set => _retryDelay = value;
    }

    internal static Thread? SenderThread
    {
        get { lock (Gate) return _sender?.Thread; }
    }

    /// <summary>Rows waiting, the one being sent included.</summary>
    internal static int PendingCount
    {
        get { lock (Gate) return _logPool.Count + (_inFlight is null ? 0 : 1); }
    }

    /// <summary>An ad-revenue row: every field of the record by name, the basic fields first.</summary>
    public static void Log(IaaData data) =>
        Submit(AdRevenueKind, Envelope(AdRevenueKind, JsonModel.ToCompactString(JsonModel.FromObject(data))), true);

    /// <summary>An event row, in the map's order.</summary>
    public static void Log(IEnumerable<KeyValuePair<string, object?>> map) => Submit(EventKind, Envelope(EventKind, DictionaryToJson(map)), true);

    /// <summary>A whole envelope; its kind is read back from it for the drop report.</summary>
    public static void Log(string record) => Submit(KindOf(record), record, true);

    /// <summary>An event row this build does not upload: only the analytics log gets it.</summary>
    public static void Record(IEnumerable<KeyValuePair<string, object?>> map) => Submit(EventKind, Envelope(EventKind, DictionaryToJson(map)), false);

    public static string Envelope(string kind, string rowJson) => "{\"t_id\":" + JsonString(kind) + ",\"data\":" + rowJson + "}";

    /// <summary>
    /// One flat object: texts as strings, 32-bit ints, floats and doubles as bare numbers, booleans,
    /// the basic fields' JSON values as strings of their text, anything else as its text; absent values left out.
    /// </summary>
    public static string DictionaryToJson(IEnumerable<KeyValuePair<string, object?>> map)
    {
        var builder = new StringBuilder(512).Append('{');
        bool first = true;
        foreach (var (name, value) in map) AppendMember(builder, name, value, ref first);
        return builder.Append('}').ToString();
    }

    /// <summary>One member of a row as <see cref="DictionaryToJson"/> writes it; an absent value writes nothing.</summary>
    internal static void AppendMember(StringBuilder builder, string? name, object? value, ref bool first)
    {
        if (value is null) return;
        if (!first) builder.Append(',');
        first = false;
        AppendJsonString(builder, name ?? "").Append(':');
        switch (value)
        {
            case string text: AppendJsonString(builder, text); break;
            case int i: AnalyticsRecorder.AppendInvariant(builder, i); break;
            case float f:
                Span<char> single = stackalloc char[64];
                f.TryFormat(single, out int singleLength, default, CultureInfo.InvariantCulture);
                AppendNumber(builder, float.IsFinite(f), single[..singleLength]);
                break;
            case double d:
                Span<char> number = stackalloc char[64];
                d.TryFormat(number, out int numberLength, default, CultureInfo.InvariantCulture);
                AppendNumber(builder, double.IsFinite(d), number[..numberLength]);
                break;
            case bool b: builder.Append(b ? "true" : "false"); break;
            case JsonValue node: AppendJsonString(builder, NodeText(node)); break;
            case JsonNode node: AppendJsonString(builder, node.ToJsonString()); break;
            case ISpanFormattable formattable:
                Span<char> formatted = stackalloc char[64];
                if (formattable.TryFormat(formatted, out int written, default, CultureInfo.InvariantCulture))
                    AnalyticsRecorder.AppendJsonString(builder, formatted[..written], relaxed: true);
                else AppendJsonString(builder, formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            case IFormattable formattable: AppendJsonString(builder, formattable.ToString(null, CultureInfo.InvariantCulture)); break;
            default: AppendJsonString(builder, value.ToString() ?? ""); break;
        }
    }

    internal static StringBuilder AppendJsonString(StringBuilder builder, string text) => AnalyticsRecorder.AppendJsonString(builder, text, relaxed: true);

    /// <summary>This thread's builder for one whole envelope, emptied.</summary>
    internal static StringBuilder EnvelopeBuilder()
    {
        var b = _envelope ??= new StringBuilder(2048);
        b.Clear();
        return b;
    }

    /// <summary>An envelope built in <see cref="EnvelopeBuilder"/>: recorded, and queued when uploading; a text is made only to queue it.</summary>
    internal static void Submit(string kind, StringBuilder record, bool upload)
    {
        AnalyticsRecorder.Record(ServiceName, kind, record);
        if (!upload) return;
        if (!BuildSetting.IS_DEV && !UploadsOn()) return;
        Enqueue(kind, record.ToString());
    }

    // False (with its note, once) when no endpoint is set: nothing would be queued.
    private static bool UploadsOn()
    {
        lock (Gate)
        {
            if (_quit) return false;
            if (URL.Length > 0) return true;
            if (!_offLogged) EngineLog.Info(Tag + " Server log off: no collection endpoint is set");
            _offLogged = true;
            return false;
        }
    }

    /// <summary>
    /// At quit: stops the sender and gives every row still waiting one short attempt within one
    /// budget; what does not go out is reported by kind. Nothing to do when uploading is off.
    /// </summary>
    public static void Quit()
    {
        TelemetryWorker? sender;
        lock (Gate)
        {
            if (_quit) return;
            _quit = true;
            sender = _sender;
        }
        string url = URL;
        if (url.Length == 0) return;
        sender?.Stop();
        var rows = new List<Pending>();
        lock (Gate)
        {
            if (_inFlight is { } current) rows.Add(current);
            _inFlight = null;
            while (_logPool.TryDequeue(out var row)) rows.Add(row);
        }
        if (rows.Count == 0) return;

        var budget = TelemetrySettings.QuitFlushBudget;
        var dropped = new SortedDictionary<string, int>(StringComparer.Ordinal);
        using (var client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan })
        using (var deadline = new CancellationTokenSource(budget))
        {
            var uri = new Uri(url);
            foreach (var row in rows)
            {
                if (deadline.IsCancellationRequested || !TrySend(client, uri, row.Body, deadline.Token))
                    dropped[row.Kind] = dropped.GetValueOrDefault(row.Kind) + 1;
            }
        }
        foreach (var (kind, count) in dropped)
            EngineLog.Warning(Tag + " Quit: " + count + " " + kind + " record(s) not delivered in " + budget.TotalSeconds + " s, dropped");
    }

    private static void Submit(string kind, string record, bool upload)
    {
        AnalyticsRecorder.Record(ServiceName, kind, record);
        if (upload) Enqueue(kind, record);
    }

    private static void Enqueue(string kind, string record)
    {
        if (BuildSetting.IS_DEV) EngineLog.Info(Tag + " - " + record);
        lock (Gate)
        {
            if (_quit) return;
            string url = URL;
            if (url.Length == 0)
            {
                if (!_offLogged) EngineLog.Info(Tag + " Server log off: no collection endpoint is set");
                _offLogged = true;
                return;
            }
            if (_sender is null)
            {
                var uri = new Uri(url);
                var timeout = TelemetrySettings.ServerLogTimeout;
                _sender = new TelemetryWorker("Server log sender", stop => SendProc(uri, timeout, stop));
                _sender.Start();
            }
            // A peer that stays away must not grow the queue without end: the oldest rows make room.
            int limit = TelemetrySettings.ServerLogQueueLimit;
            while (_logPool.Count >= limit && _logPool.TryDequeue(out _))
            {
                if (_overflowLogged) continue;
                _overflowLogged = true;
                EngineLog.Warning(Tag + " More than " + limit + " records wait for the collection endpoint; dropping the oldest");
            }
            _logPool.Enqueue(new Pending(kind, record));
        }
        Arrived.Release();
    }

    private static void SendProc(Uri uri, TimeSpan timeout, CancellationToken stop)
    {
        // A short limit: the default 100 s would let a peer that never answers hold each row for minutes.
        // Stopping cancels the request in flight.
        using var client = new HttpClient { Timeout = timeout };
        try
        {
            while (!stop.IsCancellationRequested)
            {
                if (_logPool.IsEmpty)
                {
                    Arrived.Wait(IdlePoll, stop);
                    continue;
                }
                Pending row;
                lock (Gate)
                {
                    if (!_logPool.TryDequeue(out row))
                    {
                        row = default;
                    }
                    else
                    {
                        _inFlight = row;
                    }
                }
                if (row.Body is null)
                {
                    if (!TelemetryClock.Sleep(FailedTakePause, stop)) break;
                    continue;
                }
                if (Deliver(client, uri, row, stop))
                {
                    lock (Gate) _inFlight = null;
                }
                else if (!stop.IsCancellationRequested)
                {
                    // Reported before it leaves the count, so whoever waits for an empty queue sees the report.
                    EngineLog.Warning(Tag + " A " + row.Kind + " record was not delivered after " + MaxAttempts + " attempts, dropped");
                    lock (Gate) _inFlight = null;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped while idle.
        }
    }

    // Up to three attempts, a pause after each failure. False when all failed or the sender stopped.
    private static bool Deliver(HttpClient client, Uri uri, Pending row, CancellationToken stop)
    {
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            if (TrySend(client, uri, row.Body, stop)) return true;
            if (!TelemetryClock.Sleep(_retryDelay, stop)) return false;
        }
        return false;
    }

    /// <summary>One POST; delivered only when the answer is a record with code 200 or 999.</summary>
    private static bool TrySend(HttpClient client, Uri uri, string body, CancellationToken stop)
    {
        try
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = client.PostAsync(uri, content, stop).GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode) return false;
            string text = response.Content.ReadAsStringAsync(stop).GetAwaiter().GetResult();
            var answer = JsonModel.ToObject<LogRespose>(JsonModel.ParseObject(text));
            return answer is { code: 200 or 999 };
        }
        catch (Exception)
        {
            // Network, status, a body that is no such record: all one failed attempt.
            return false;
        }
    }

    private static string KindOf(string record)
    {
        try
        {
            return JsonModel.ParseObject(record)["t_id"]?.GetValue<string>() ?? "unknown";
        }
        catch (Exception e) when (e is JsonModelException or InvalidOperationException or FormatException)
        {
            return "unknown";
        }
    }

    private static string NodeText(JsonValue node) =>
        node.TryGetValue(out string? text) ? text : node.ToJsonString();

    private static void AppendNumber(StringBuilder builder, bool finite, ReadOnlySpan<char> text)
    {
        // JSON has no NaN or infinity: those go as their text.
        if (!finite)
        {
            AnalyticsRecorder.AppendJsonString(builder, text, relaxed: true);
            return;
        }
        foreach (char c in text) builder.Append(c == 'E' ? 'e' : c);
    }

    private static string JsonString(string text) => JsonModel.ToCompactString(JsonValue.Create(text));

    private static void ResetStatics()
    {
        TelemetryWorker? sender;
        lock (Gate) sender = _sender;
        sender?.Stop();
        lock (Gate)
        {
            while (_logPool.TryDequeue(out _)) { }
            while (Arrived.CurrentCount > 0) Arrived.Wait(0);
            _sender = null;
            _inFlight = null;
            _offLogged = false;
            _overflowLogged = false;
            _quit = false;
            _retryDelay = DefaultRetryDelay;
        }
        _envelope = null;
    }
}
