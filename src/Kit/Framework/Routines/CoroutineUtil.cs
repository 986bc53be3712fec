using System.Collections;
using Fellwright.Engine;

namespace Norvane.Util;

/// <summary>
/// Ready-made waits to run or nest in a routine. Each tests its condition at its first step, so a
/// wait that is already satisfied ends in the frame it starts; a timed wait fixes its deadline at
/// that first step and expires from the first step whose clock reads at least the deadline.
/// </summary>
public static class CoroutineUtil
{
    private enum Clock : byte
    {
        Scaled,
        Unscaled,
        Realtime,
    }

    /// <summary>Shared for the whole app, so yielding it every frame allocates nothing.</summary>
    public static Fellwright.Engine.WaitForEndOfFrame WaitForEndOfFrame => Fellwright.Engine.WaitForEndOfFrame.Instance;

    public static Fellwright.Engine.WaitForFixedUpdate WaitForFixedUpdate => Fellwright.Engine.WaitForFixedUpdate.Instance;

    public static IEnumerator WaitForSeconds(double sec) => Timed(Clock.Scaled, sec);

    public static IEnumerator WaitForSecondsUnscaled(double sec) => Timed(Clock.Unscaled, sec);

    public static IEnumerator WaitForSecondsRealtime(double sec) => Timed(Clock.Realtime, sec);

    public static IEnumerator WaitUntil(Func<bool>? predicate)
    {
        if (predicate is null) yield break;
        while (!predicate()) yield return null;
    }

    public static IEnumerator WaitWhile(Func<bool>? predicate)
    {
        if (predicate is null) yield break;
        while (predicate()) yield return null;
    }

    public static IEnumerator WaitForSecondsOrUntil(double sec, Func<bool>? predicate) => WaitForSeconds_PredicateJob(sec, predicate, true, true);
    public static IEnumerator WaitForSecondsAndUntil(double sec, Func<bool>? predicate) => WaitForSeconds_PredicateJob(sec, predicate, false, true);
    public static IEnumerator WaitForSecondsOrWhile(double sec, Func<bool>? predicate) => WaitForSeconds_PredicateJob(sec, predicate, true, false);
    public static IEnumerator WaitForSecondsAndWhile(double sec, Func<bool>? predicate) => WaitForSeconds_PredicateJob(sec, predicate, false, false);

    public static IEnumerator WaitForSecondsUnscaledOrUntil(double sec, Func<bool>? predicate) => WaitForUnscaled_PredicateJob(sec, predicate, true, true);
    public static IEnumerator WaitForSecondsUnscaledAndUntil(double sec, Func<bool>? predicate) => WaitForUnscaled_PredicateJob(sec, predicate, false, true);
    public static IEnumerator WaitForSecondsUnscaledOrWhile(double sec, Func<bool>? predicate) => WaitForUnscaled_PredicateJob(sec, predicate, true, false);
    public static IEnumerator WaitForSecondsUnscaledAndWhile(double sec, Func<bool>? predicate) => WaitForUnscaled_PredicateJob(sec, predicate, false, false);

    public static IEnumerator WaitForSecondsRealtimeOrUntil(double sec, Func<bool>? predicate) => WaitForRealtime_PredicateJob(sec, predicate, true, true);
    public static IEnumerator WaitForSecondsRealtimeAndUntil(double sec, Func<bool>? predicate) => WaitForRealtime_PredicateJob(sec, predicate, false, true);
    public static IEnumerator WaitForSecondsRealtimeOrWhile(double sec, Func<bool>? predicate) => WaitForRealtime_PredicateJob(sec, predicate, true, false);
    public static IEnumerator WaitForSecondsRealtimeAndWhile(double sec, Func<bool>? predicate) => WaitForRealtime_PredicateJob(sec, predicate, false, false);

    /// <summary>
    /// Or: ends at the deadline or as soon as the predicate answers <paramref name="isUntil"/>, asking it only before the deadline.
    /// And: ends once the deadline has passed and the predicate answers <paramref name="isUntil"/>, asking it only from the deadline on.
    /// </summary>
    public static IEnumerator WaitForSeconds_PredicateJob(double sec, Func<bool>? predicate, bool isOr, bool isUntil) =>
        Combined(Clock.Scaled, sec, predicate, isOr, isUntil);

    public static IEnumerator WaitForUnscaled_PredicateJob(double sec, Func<bool>? predicate, bool isOr, bool isUntil) =>
        Combined(Clock.Unscaled, sec, predicate, isOr, isUntil);

    public static IEnumerator WaitForRealtime_PredicateJob(double sec, Func<bool>? predicate, bool isOr, bool isUntil) =>
        Combined(Clock.Realtime, sec, predicate, isOr, isUntil);

    private static double Now(Clock clock) => clock switch
    {
        Clock.Scaled => Time.ElapsedTime,
        Clock.Unscaled => Time.UnscaledTime,
        _ => Time.RealtimeSinceStartup,
    };

    private static IEnumerator Timed(Clock clock, double sec)
    {
        double deadline = Now(clock) + sec;
        while (Now(clock) < deadline) yield return null;
    }

    private static IEnumerator Combined(Clock clock, double sec, Func<bool>? predicate, bool isOr, bool isUntil)
    {
        double deadline = Now(clock) + sec;
        while (true)
        {
            bool expired = Now(clock) >= deadline;
            if (predicate is null)
            {
                if (expired) yield break;
            }
            else if (isOr)
            {
                if (expired || predicate() == isUntil) yield break;
            }
            else if (expired && predicate() == isUntil)
            {
                yield break;
            }
            yield return null;
        }
    }
}
