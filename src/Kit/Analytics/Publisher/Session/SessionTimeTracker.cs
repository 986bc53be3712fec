using Fellwright.Engine;

namespace Norvane.Analytics.Session;

/// <summary>Reads and writes "session_data.json" in the data folder.</summary>
public static class SessionFileManager
{
    public const string FileName = "session_data.json";

    // A failing disk fails every tick: each kind of failure is said once a run.
    private static int _readWarned, _writeWarned;

    static SessionFileManager() => EngineStatics.RegisterReset(() => _readWarned = _writeWarned = 0);

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static SessionData? LoadSessionData() => LoadSessionData(FilePath);

    /// <summary>Sets the record's session length and writes it; a failure is logged and the record stays in memory.</summary>
    public static void SaveSessionData(SessionData data, TimeSpan sessionDuration) => SaveSessionData(FilePath, data, sessionDuration);

    internal static SessionData? LoadSessionData(string path)
    {
        try
        {
            var data = TelemetryFiles.Read<SessionData>(path);
            data?.Normalize();
            return data;
        }
        catch (Exception e) when (TelemetryFiles.IsReadFailure(e))
        {
            if (Interlocked.Exchange(ref _readWarned, 1) == 0) Log.Warning("Failed to load session data: " + e.Message);
            TelemetryFiles.KeepAside(path);
            return null;
        }
    }

    internal static void SaveSessionData(string path, SessionData data, TimeSpan sessionDuration)
    {
        data.ElapsedTime = sessionDuration;
        Write(path, Serialize(data));
    }

    internal static string Serialize(SessionData data) => TelemetryFiles.Serialize(data);

    internal static void Write(string path, string text)
    {
        try
        {
            TelemetryFiles.Write(path, text);
        }
        catch (Exception e) when (TelemetryFiles.IsWriteFailure(e))
        {
            if (Interlocked.Exchange(ref _writeWarned, 1) == 0) Log.Warning("Failed to save session data: " + e.Message);
        }
    }
}

/// <summary>
/// Counts play sessions and play time in whole seconds and keeps them in "session_data.json". A
/// background tick adds one second a second while the app is in front; every read of the counters
/// and every tick's change take <see cref="LockObj"/>, so a reader sees whole ticks only.
/// </summary>
public sealed class SessionTimeTracker
{
    public static readonly object LockObj = new();

    private static SessionTimeTracker? _instance;

    private readonly SessionData _sessionData;
    private readonly TimeTracker _timeTracker;
    private readonly string _filePath;
    private bool _quit;

    static SessionTimeTracker() => EngineStatics.RegisterReset(StopForReset);

    private SessionTimeTracker(SessionData data, string filePath)
    {
        _sessionData = data;
        _filePath = filePath;
        _timeTracker = new TimeTracker(data, filePath);
    }

    /// <summary>Whether the tick is paused (the app is in the background); false without a tracker.</summary>
    public static bool IsPaused
    {
        get
        {
            lock (LockObj) return _instance?._timeTracker.IsPaused ?? false;
        }
    }

    /// <summary>The running tick, for tests that watch its thread.</summary>
    internal static TimeTracker? Tracker
    {
        get { lock (LockObj) return _instance?._timeTracker; }
    }

    public static void Initialize()
    {
        SessionTimeTracker tracker;
        lock (LockObj)
        {
            if (_instance is not null) return;
            string path = SessionFileManager.FilePath;
            var now = TelemetryClock.Now;
            var data = SessionFileManager.LoadSessionData(path) ?? SessionData.CreateNew(now);
            string today = SessionData.DateKey(now);
            if (today != data.currentDate)
            {
                data.TodayPlayTime = TimeSpan.Zero;
                data.currentDate = today;
                data.sessionCount = 0;
            }
            data.SessionStartTime = now;
            data.ElapsedTime = TimeSpan.Zero;
            data.sessionCount = SessionData.CountOneMore(data.sessionCount);
            _instance = tracker = new SessionTimeTracker(data, path);
        }
        // Outside the lock: the tick's first pass takes it at once.
        tracker._timeTracker.Start();
        TelemetryThreads.Track(StopForReset);
    }

    public static void Pause()
    {
        lock (LockObj) _instance?._timeTracker.Pause();
    }

    public static void Resume()
    {
        lock (LockObj) _instance?._timeTracker.Resume();
    }

    /// <summary>Stops the tick, stamps the session's end and writes the file; once per process.</summary>
    public static void Quit()
    {
        SessionTimeTracker? tracker;
        lock (LockObj)
        {
            tracker = _instance;
            if (tracker is null || tracker._quit) return;
            tracker._quit = true;
        }
        // The tick takes the lock on every pass, so it is stopped without holding it.
        tracker._timeTracker.Stop();
        string text;
        lock (LockObj)
        {
            tracker._sessionData.LastSessionEndTime = TelemetryClock.Now;
            text = SessionFileManager.Serialize(tracker._sessionData);
        }
        SessionFileManager.Write(tracker._filePath, text);
    }

    public static int GetSessionCount() => Read(d => d.sessionCount);

    public static double GetTotalPlayTimeSeconds() => Read(d => d.TotalPlayTime.TotalSeconds);

    public static double GetUserTotalPlayTimeSeconds() => Read(d => d.UserTotalPlayTime.TotalSeconds);

    public static double GetTodayPlayTimeSeconds() => Read(d => d.TodayPlayTime.TotalSeconds);

    public static double GetElapsedTimeSeconds() => Read(d => d.ElapsedTime.TotalSeconds);

    public static DateTime GetSessionStartTimeDateTime() => Read(d => d.SessionStartTime.LocalDateTime);

    /// <summary>The counters without the failure before the tracker exists (rows built early carry zeros).</summary>
    internal static bool TryRead(out int sessionCount, out double totalSeconds, out double userTotalSeconds)
    {
        lock (LockObj)
        {
            var d = _instance?._sessionData;
            sessionCount = d?.sessionCount ?? 0;
            totalSeconds = d?.TotalPlayTime.TotalSeconds ?? 0;
            userTotalSeconds = d?.UserTotalPlayTime.TotalSeconds ?? 0;
            return d is not null;
        }
    }

    private static T Read<T>(Func<SessionData, T> read)
    {
        lock (LockObj)
        {
            if (_instance is null) throw new InvalidOperationException("SessionTimeTracker instance has not been initialized.");
            return read(_instance._sessionData);
        }
    }

    // A world going away is not a quit: the thread ends and the file keeps the last tick.
    private static void StopForReset()
    {
        SessionTimeTracker? tracker;
        lock (LockObj)
        {
            tracker = _instance;
            _instance = null;
        }
        tracker?._timeTracker.Stop();
    }
}

/// <summary>The one-second tick of the session tracker, on a background thread of its own.</summary>
public sealed class TimeTracker
{
    public const int SessionTimeoutMinutes = 5;

    private static readonly TimeSpan TickLength = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan SessionTimeout = TimeSpan.FromMinutes(SessionTimeoutMinutes);

    private readonly SessionData _data;
    private readonly string _filePath;
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _isRunning;
    private volatile bool _isPaused;
    private Thread? _trackingThread;
    private DateTimeOffset _lastCheckedTime;

    internal TimeTracker(SessionData data, string filePath)
    {
        _data = data;
        _filePath = filePath;
    }

    public bool IsPaused => _isPaused;

    public bool IsRunning => _isRunning;

    internal Thread? Thread => _trackingThread;

    internal void Start()
    {
        if (_trackingThread is not null) return;
        _isRunning = true;
        _isPaused = false;
        _lastCheckedTime = TelemetryClock.Now;
        _trackingThread = new Thread(Run) { IsBackground = true, Name = "Session tick" };
        _trackingThread.Start();
    }

    public void Pause() => _isPaused = true;

    public void Resume() => _isPaused = false;

    /// <summary>Ends the tick and waits for its thread; the pause in between ends at once.</summary>
    public void Stop()
    {
        _isRunning = false;
        _stop.Cancel();
        var thread = _trackingThread;
        if (thread is not null && thread != Thread.CurrentThread) thread.Join();
    }

    /// <summary>More than the session timeout lies between the record's last session end and the time.</summary>
    public static bool ShouldStartNewSession(SessionData data, DateTimeOffset time) =>
        (time - data.LastSessionEndTime).Duration() > SessionTimeout;

    private void Run()
    {
        var stop = _stop.Token;
        bool failed = false;
        while (_isRunning)
        {
            try
            {
                if (!_isPaused) Tick();
            }
            catch (Exception e)
            {
                // An exception on this thread would end the process with nothing in the log: it is
                // logged once and the tick goes on, the counters as they stood.
                if (!failed) Log.Error("Session tick failed; the play-time counters keep their last values: " + e);
                failed = true;
            }
            if (!TelemetryClock.Sleep(TickLength, stop)) break;
        }
    }

    private void Tick()
    {
        string text;
        DateTimeOffset now;
        lock (SessionTimeTracker.LockObj)
        {
            if (!_isRunning) return;
            now = TelemetryClock.Now;
            // Either way: a clock set back by more than the timeout opens a session too.
            if ((now - _lastCheckedTime).Duration() > SessionTimeout)
            {
                _data.SessionStartTime = now;
                _data.ElapsedTime = TimeSpan.Zero;
                _data.sessionCount = SessionData.CountOneMore(_data.sessionCount);
            }
            var elapsed = SessionData.AddSaturating(_data.ElapsedTime, TickLength);
            string today = SessionData.DateKey(now);
            if (today != _data.currentDate)
            {
                _data.TodayPlayTime = TimeSpan.Zero;
                _data.currentDate = today;
            }
            _data.TodayPlayTime = SessionData.AddSaturating(_data.TodayPlayTime, TickLength);
            _data.TotalPlayTime = SessionData.AddSaturating(_data.TotalPlayTime, TickLength);
            _data.UserTotalPlayTime = SessionData.AddSaturating(_data.UserTotalPlayTime, TickLength);
            _data.ElapsedTime = elapsed;
            text = SessionFileManager.Serialize(_data);
            _lastCheckedTime = now;
        }
        // Only this thread writes while it runs (quit writes after joining it), so the disk work
        // needs no lock and a reader never waits for the flush.
        SessionFileManager.Write(_filePath, text);
    }
}
