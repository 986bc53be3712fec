using System.Net;
using System.Net.Sockets;
using System.Text;
using Norvane.Analytics;

namespace Fellwright.Tests.Game.Analytics;

/// <summary>
/// The telemetry's clock under the test's hand. Stepped, a background thread's pause lasts until
/// <see cref="Tick"/>; otherwise every pause passes at once and only moves the clock.
/// </summary>
internal sealed class ManualTelemetryClock
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private readonly SemaphoreSlim _release = new(0);
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly List<TimeSpan> _sleeps = new();
    private readonly bool _stepped;
    private DateTimeOffset _now;
    private int _cancelled;

    public ManualTelemetryClock(DateTimeOffset start, bool stepped = false)
    {
        _now = start;
        _stepped = stepped;
        TelemetryClock.Use(() => Now, Sleep);
    }

    public DateTimeOffset Now
    {
        get { lock (_gate) return _now; }
        set { lock (_gate) _now = value; }
    }

    public IReadOnlyList<TimeSpan> Sleeps
    {
        get { lock (_gate) return _sleeps.ToArray(); }
    }

    /// <summary>Pauses that ended because their thread was stopped.</summary>
    public int Cancelled => Volatile.Read(ref _cancelled);

    public void Advance(TimeSpan by)
    {
        lock (_gate) _now += by;
    }

    /// <summary>Waits until the stepped thread has finished its pass and paused.</summary>
    public void WaitForPause() => Assert.True(_arrived.Wait(Patience), "the thread never paused");

    /// <summary>Moves the clock, lets the paused thread run one pass and waits for its next pause.</summary>
    public void Tick(TimeSpan? advance = null)
    {
        Resume(advance);
        WaitForPause();
    }

    /// <summary>Moves the clock and lets the paused thread go on, for a pass after which it does not pause.</summary>
    public void Resume(TimeSpan? advance = null)
    {
        Advance(advance ?? TimeSpan.FromSeconds(1));
        _release.Release();
    }

    private bool Sleep(TimeSpan duration, CancellationToken stop)
    {
        lock (_gate) _sleeps.Add(duration);
        if (!_stepped)
        {
            if (stop.IsCancellationRequested) return Stopped();
            Advance(duration);
            return true;
        }
        _arrived.Release();
        try
        {
            // Bounded, so a test that forgets to tick cannot hang the run.
            _release.Wait(TimeSpan.FromSeconds(30), stop);
            return true;
        }
        catch (OperationCanceledException)
        {
            return Stopped();
        }
    }

    private bool Stopped()
    {
        Interlocked.Increment(ref _cancelled);
        return false;
    }
}

/// <summary>One request as the loopback server read it, with the telemetry clock's time of arrival.</summary>
internal sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body, DateTimeOffset At);

/// <summary>
/// A tiny HTTP server on 127.0.0.1 and a free port: one request per connection, answered by the
/// test's handler. It stops by itself after a minute at the latest.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromMinutes(1));
    private readonly Thread _thread;
    private readonly List<ReceivedRequest> _requests = new();
    private readonly Func<ReceivedRequest, CancellationToken, (int Status, string Body)> _respond;

    public LoopbackHttpServer(Func<ReceivedRequest, CancellationToken, (int Status, string Body)> respond)
    {
        _respond = respond;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _thread = new Thread(Serve) { IsBackground = true, Name = "Loopback HTTP" };
        _thread.Start();
    }

    public LoopbackHttpServer(Func<ReceivedRequest, (int Status, string Body)> respond) : this((r, _) => respond(r))
    {
    }

    public int Port { get; }

    public string Host => "http://127.0.0.1:" + Port;

    public IReadOnlyList<ReceivedRequest> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    /// <summary>A port nothing listens on (taken and given back at once).</summary>
    public static string ClosedHost()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port;
    }

    public IReadOnlyList<ReceivedRequest> WaitForRequests(int count, double seconds = 10)
    {
        Assert.True(SpinWait.SpinUntil(() => Requests.Count >= count, TimeSpan.FromSeconds(seconds)),
            "expected " + count + " requests, got " + Requests.Count);
        return Requests;
    }

    private void Serve()
    {
        var stop = _stop.Token;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                using var client = _listener.AcceptTcpClientAsync(stop).AsTask().GetAwaiter().GetResult();
                client.ReceiveTimeout = 5000;
                client.SendTimeout = 5000;
                try
                {
                    Handle(client.GetStream(), stop);
                }
                catch (IOException)
                {
                    // The client gave up (a timeout test); serve the next one.
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private void Handle(NetworkStream stream, CancellationToken stop)
    {
        string head = ReadHead(stream);
        var lines = head.Split("\r\n");
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l) : 0;
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            int n = stream.Read(body, read, length - read);
            if (n == 0) break;
            read += n;
        }
        var request = new ReceivedRequest(start[0], start.Length > 1 ? start[1] : "", headers, Encoding.UTF8.GetString(body, 0, read), TelemetryClock.Now);
        lock (_requests) _requests.Add(request);
        var (status, text) = _respond(request, stop);
        var payload = Encoding.UTF8.GetBytes(text);
        var response = Encoding.ASCII.GetBytes("HTTP/1.1 " + status + " Status\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: "
            + payload.Length + "\r\nConnection: close\r\n\r\n");
        stream.Write(response);
        stream.Write(payload);
    }

    private static string ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>(512);
        while (bytes.Count < 64 * 1024)
        {
            int b = stream.ReadByte();
            if (b < 0) break;
            bytes.Add((byte)b);
            int n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n') break;
        }
        return Encoding.ASCII.GetString(bytes.ToArray()).TrimEnd('\r', '\n');
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _thread.Join(TimeSpan.FromSeconds(5));
    }
}

/// <summary>Points the telemetry at test hosts (empty turns that traffic off) and supplies the build settings.</summary>
internal static class TelemetryHosts
{
    public static TelemetrySettings Use(string serverLog = "", string countryLookup = "", float lookupTimeoutSeconds = 5f, float quitFlushSeconds = 2f,
        float serverLogTimeoutSeconds = 10f, int serverLogQueueLimit = 1000)
    {
        var settings = Fellwright.Engine.DataAsset.Create<TelemetrySettings>("TelemetrySettings (test)");
        settings._serverLogHost = serverLog;
        settings._countryLookupHost = countryLookup;
        settings._countryLookupTimeoutSeconds = lookupTimeoutSeconds;
        settings._quitFlushSeconds = quitFlushSeconds;
        settings._serverLogTimeoutSeconds = serverLogTimeoutSeconds;
        settings._serverLogQueueLimit = serverLogQueueLimit;
        Fellwright.Engine.Resources.Register(TelemetrySettings.ResourcePath, settings);
        if (Fellwright.Engine.Resources.Load<Norvane.BuildTools.BuildSetting>(Norvane.BuildTools.BuildSetting.ResourcePath) is null)
            Fellwright.Engine.Resources.Register(Norvane.BuildTools.BuildSetting.ResourcePath,
                Fellwright.Content.App.BuildSettings.Create(Fellwright.Engine.Application.IsDevelopmentBuild));
        return settings;
    }

    /// <summary>Waits (real time) for something a background thread does.</summary>
    public static void Eventually(Func<bool> condition, string what, double seconds = 10) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(seconds)), what);
}
