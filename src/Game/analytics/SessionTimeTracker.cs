/*
 * Holds one static tracker behind a lock, so that control and reading may come from different
 * threads. Initialize creates the instance; Pause, Resume and Quit set its flag and do nothing
 * before that, while the count and time getters go through Read, which throws when there is no
 * instance. The static reset drops the instance, after which Initialize is needed again.
 */
using Fellwright.Engine;

namespace Norvane.Analytics.Session;

/// <summary>
/// Counts the player's sessions and play time. This form keeps the counters in memory for the
/// run and counts nothing yet; the session file and its tick thread come with the telemetry.
/// </summary>
public sealed class SessionTimeTracker
{
    private static readonly object Gate = new();
    private static SessionTimeTracker? _instance;

    private bool _paused;
    private readonly int _sessionCount = 1;

    static SessionTimeTracker() => EngineStatics.RegisterReset(() =>
    {
        lock (Gate) _instance = null;
    });

    private SessionTimeTracker()
    {
    }

    public static bool IsPaused
    {
        get
        {
            // Before Initialize there is no instance, and the answer is false rather than an
            // exception.
            lock (Gate) return _instance?._paused ?? false;
        }
    }

    public static void Initialize()
    {
        lock (Gate) _instance ??= new SessionTimeTracker();
    }

    public static void Pause()
    {
        lock (Gate)
        {
            if (_instance is not null) _instance._paused = true;
        }
    }

    public static void Resume()
    {
        lock (Gate)
        {
            if (_instance is not null) _instance._paused = false;
        }
    }

    public static void Quit()
    {
        lock (Gate)
        {
            // Quit leaves the tracker paused, not removed: the getters still answer, and a later
            // Resume would clear the flag.
            if (_instance is not null) _instance._paused = true;
        }
    }

    public static int GetSessionCount() => Read(t => t._sessionCount);

    public static double GetTotalPlayTimeSeconds() => Read(_ => 0d);

    public static double GetTodayPlayTimeSeconds() => Read(_ => 0d);

    public static double GetUserTotalPlayTimeSeconds() => Read(_ => 0d);

    private static T Read<T>(Func<SessionTimeTracker, T> read)
    {
        lock (Gate)
        {
            if (_instance is null) throw new InvalidOperationException("SessionTimeTracker instance has not been initialized.");
            return read(_instance);
        }
    }
}
