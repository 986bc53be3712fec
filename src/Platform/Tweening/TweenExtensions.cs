using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Platform.Tweening;

/// <summary>
/// Options, callbacks, controls and queries of a tween or sequence. Options chain
/// (<c>t.SetDelay(1).SetEase(Ease.OutBack).OnComplete(done)</c>) and return the same handle;
/// every call on a killed tween does nothing.
/// Setting a callback replaces the one set before; the Add... forms add one beside it.
/// </summary>
public static class TweenExtensions
{
    // ----- options -----

    /// <summary>Seconds before the tween starts (also waited again by a restart that includes it).</summary>
    public static T SetDelay<T>(this T handle, float delay) where T : struct, ITweenHandle
    {
        if (handle.Core is { } core)
        {
            if (core.Parent is not null) Log.Warning("Set the delay of a tween before it joins a sequence");
            else core.Delay = delay > 0f ? delay : 0f;
        }
        return handle;
    }

    /// <summary>Number of loops (-1 for endless) and how each new loop starts.</summary>
    public static T SetLoops<T>(this T handle, int loops, LoopType loopType = LoopType.Restart) where T : struct, ITweenHandle
    {
        if (handle.Core is { } core)
        {
            if (core.Parent is not null)
            {
                Log.Warning("Set the loops of a tween before it joins a sequence");
                return handle;
            }
            core.Loops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
            core.LoopType = loopType;
        }
        return handle;
    }

    public static T SetEase<T>(this T handle, Ease ease) where T : struct, ITweenHandle
    {
        if (handle.Core is { } core)
        {
            core.Ease = ease;
            core.Overshoot = EaseFunctions.DefaultOvershoot;
            core.CustomEase = null;
        }
        return handle;
    }

    /// <summary>An ease with its overshoot (Back) or amplitude (Elastic).</summary>
    public static T SetEase<T>(this T handle, Ease ease, float overshoot) where T : struct, ITweenHandle
    {
        if (handle.Core is { } core)
        {
            core.Ease = ease;
            core.Overshoot = overshoot;
            core.CustomEase = null;
        }
        return handle;
    }

    /// <summary>A custom ease: normalised time (0..1) to eased fraction.</summary>
    public static T SetEase<T>(this T handle, Func<float, float> ease) where T : struct, ITweenHandle
    {
        if (handle.Core is { } core) core.CustomEase = ease;
        return handle;
    }

    /// <summary>An animation curve as the ease, stretched over its key times; a curve without keys leaves the ease linear.</summary>
    public static T SetEase<T>(this T handle, AnimationCurve? curve) where T : struct, ITweenHandle
    {
        if (handle.Core is not { } core) return handle;
        if (curve is null || curve.Length == 0)
        {
            core.Ease = Ease.Linear;
            core.CustomEase = null;
            return handle;
        }
        float first = curve[0].Time;
        float span = curve[curve.Length - 1].Time - first;
        core.CustomEase = span > 0f ? t => curve.Evaluate(first + t * span) : t => curve.Evaluate(first);
        return handle;
    }

    /// <summary>Whether the tween is killed (and recycled) once it completes; on by default.</summary>
    public static T SetAutoKill<T>(this T handle, bool autoKill = true) where T : struct, ITweenHandle
    {
        if (handle.Core is { } core) core.AutoKill = autoKill;
        return handle;
    }

    /// <summary>True: runs on unscaled time, so it plays on at time scale 0.</summary>
    public static T SetUpdate<T>(this T handle, bool unscaledTime) where T : struct, ITweenHandle
    {
        if (handle.Core is { } core) core.Unscaled = unscaledTime;
        return handle;
    }

    /// <summary>What kill-by-target finds this tween under; an engine object also ends it when destroyed.</summary>
    public static T SetTarget<T>(this T handle, object target) where T : struct, ITweenHandle
    {
        handle.Core?.SetTargetObject(target);
        return handle;
    }

    /// <summary>The end value is read as an offset from the start value.</summary>
    public static T SetRelative<T>(this T handle, bool relative = true) where T : struct, ITweenHandle
    {
        if (handle.Core is { } core)
        {
            if (core.StartupDone) Log.Warning("Set a tween relative before it starts");
            else core.Relative = relative;
        }
        return handle;
    }

    // ----- callbacks -----

    /// <summary>Raised when the tween first plays after its delay (again after a restart).</summary>
    public static T OnStart<T>(this T handle, Action? callback) where T : struct, ITweenHandle
    {
        if (handle.Core is { } core) core.StartCallback = callback;
        return handle;
    }

    /// <summary>Raised on every step that moved the value.</summary>
    public static T OnUpdate<T>(this T handle, Action? callback) where T : struct, ITweenHandle
    {
        if (handle.Core is { } core) core.UpdateCallback = callback;
        return handle;
    }

    /// <summary>Raised at the end of every loop, the last one included.</summary>
    public static T OnStepComplete<T>(this T handle, Action? callback) where T : struct, ITweenHandle
    {
        if (handle.Core is { } core) core.StepCompleteCallback = callback;
        return handle;
    }

    /// <summary>Raised once the last loop ends (or on Complete). Replaces an earlier completion callback.</summary>
    public static T OnComplete<T>(this T handle, Action? callback) where T : struct, ITweenHandle
    {
        if (handle.Core is { } core) core.CompleteCallback = callback;
        return handle;
    }

    /// <summary>Raised when the tween is killed, also by the automatic kill after completion.</summary>
    public static T OnKill<T>(this T handle, Action? callback) where T : struct, ITweenHandle
    {
        if (handle.Core is { } core) core.KillCallback = callback;
        return handle;
    }

    public static T AddOnStart<T>(this T handle, Action callback) where T : struct, ITweenHandle
    {
        if (handle.Core is { } core) core.StartCallback += callback;
        return handle;
    }

    /// <summary>Adds a completion callback after those already set.</summary>
    public static T AddOnComplete<T>(this T handle, Action callback) where T : struct, ITweenHandle
    {
        if (handle.Core is { } core) core.CompleteCallback += callback;
        return handle;
    }

    /// <summary>Adds a kill callback after those already set.</summary>
    public static T AddOnKill<T>(this T handle, Action callback) where T : struct, ITweenHandle
    {
        if (handle.Core is { } core) core.KillCallback += callback;
        return handle;
    }

    // ----- from values and end values -----

    /// <summary>Runs from the given end value to the target's current value; the start is applied at once.</summary>
    public static T From<T>(this T handle) where T : struct, ITweenHandle => FromCore(handle, false, default, ValueKind.Scalar);

    /// <summary>Runs from this value to the end value; the value is applied at once.</summary>
    public static T From<T>(this T handle, float value) where T : struct, ITweenHandle =>
        FromCore(handle, true, new Vector4(value, value, value, value), ValueKind.Scalar);

    public static T From<T>(this T handle, Vector2 value) where T : struct, ITweenHandle =>
        FromCore(handle, true, new Vector4(value, 0f, 0f), ValueKind.Vector2);

    public static T From<T>(this T handle, Vector3 value) where T : struct, ITweenHandle =>
        FromCore(handle, true, new Vector4(value, 0f), ValueKind.Vector3);

    public static T From<T>(this T handle, Color value) where T : struct, ITweenHandle =>
        FromCore(handle, true, new Vector4(value.R, value.G, value.B, value.A), ValueKind.Color);

    private static T FromCore<T>(T handle, bool hasValue, Vector4 value, ValueKind kind) where T : struct, ITweenHandle
    {
        if (handle.Core is not { } core) return handle;
        if (core.Started)
        {
            Log.Warning("From applies only before a tween starts");
            return handle;
        }
        if (core.Owner is { IsDestroyed: true }) return handle;
        if (!core.TryFrom(hasValue, value, kind))
        {
            Log.Warning("This tween cannot run from a " + (hasValue ? kind.ToString() : "given") + " value (" + core.GetType().Name + ")");
            return handle;
        }
        core.StartupDone = true;
        return handle;
    }

    /// <summary>
    /// Points the tween at a new end value (optionally a new duration, and the target's current value
    /// as the new start) and rewinds it to its beginning without pausing it. Restart it to replay.
    /// </summary>
    public static T ChangeEndValue<T>(this T handle, Vector3 end, float duration = -1f, bool snapStartValue = false) where T : struct, ITweenHandle
    {
        handle.Core?.ChangeEnd(new Vector4(end, 0f), ValueKind.Vector3, duration, snapStartValue);
        return handle;
    }

    public static T ChangeEndValue<T>(this T handle, Vector2 end, float duration = -1f, bool snapStartValue = false) where T : struct, ITweenHandle
    {
        handle.Core?.ChangeEnd(new Vector4(end, 0f, 0f), ValueKind.Vector2, duration, snapStartValue);
        return handle;
    }

    public static T ChangeEndValue<T>(this T handle, float end, float duration = -1f, bool snapStartValue = false) where T : struct, ITweenHandle
    {
        handle.Core?.ChangeEnd(new Vector4(end, end, end, end), ValueKind.Scalar, duration, snapStartValue);
        return handle;
    }

    public static T ChangeEndValue<T>(this T handle, Color end, float duration = -1f, bool snapStartValue = false) where T : struct, ITweenHandle
    {
        handle.Core?.ChangeEnd(new Vector4(end.R, end.G, end.B, end.A), ValueKind.Color, duration, snapStartValue);
        return handle;
    }

    // ----- controls -----

    public static T Pause<T>(this T handle) where T : struct, ITweenHandle
    {
        if (TopLevel(handle, "paused") is { } core) core.Playing = false;
        return handle;
    }

    /// <summary>Resumes a paused tween; a completed tween stays complete (restart it instead).</summary>
    public static T Play<T>(this T handle) where T : struct, ITweenHandle
    {
        if (TopLevel(handle, "played") is { } core && !core.Completed) core.Playing = true;
        return handle;
    }

    public static T TogglePause<T>(this T handle) where T : struct, ITweenHandle
    {
        if (TopLevel(handle, "paused") is { } core && !core.Completed) core.Playing = !core.Playing;
        return handle;
    }

    /// <summary>Back to the start values and playing from the beginning, the delay included unless told otherwise.</summary>
    public static T Restart<T>(this T handle, bool includeDelay = true) where T : struct, ITweenHandle
    {
        TopLevel(handle, "restarted")?.Restart(includeDelay);
        return handle;
    }

    /// <summary>Kills the tween; with complete, it first jumps to its end and raises completion. Kill raises OnKill only.</summary>
    public static void Kill<T>(this T handle, bool complete = false) where T : struct, ITweenHandle =>
        TopLevel(handle, "killed")?.Kill(complete);

    /// <summary>Jumps to the end, raising completion (and, when auto-killed, the kill).</summary>
    public static void Complete<T>(this T handle) where T : struct, ITweenHandle => TopLevel(handle, "completed")?.Complete();

    private static TweenCore? TopLevel<T>(T handle, string what) where T : struct, ITweenHandle
    {
        var core = handle.Core;
        if (core?.Parent is not null)
        {
            Log.Warning("A tween inside a sequence cannot be " + what + " on its own");
            return null;
        }
        return core;
    }

    // ----- queries -----

    /// <summary>Not killed yet (a completed tween without auto-kill is still active).</summary>
    public static bool IsActive<T>(this T handle) where T : struct, ITweenHandle => handle.Core is not null;

    /// <summary>Active, not paused and not complete (a delay counts as playing).</summary>
    public static bool IsPlaying<T>(this T handle) where T : struct, ITweenHandle =>
        handle.Core is { } core && core.Root.Playing && !core.Root.Completed;

    public static bool IsComplete<T>(this T handle) where T : struct, ITweenHandle => handle.Core is { Completed: true };

    /// <summary>Seconds played, without the delay; with loops, across all loops.</summary>
    public static float Elapsed<T>(this T handle, bool includeLoops = true) where T : struct, ITweenHandle =>
        handle.Core is { } core ? (includeLoops ? core.FullPosition : core.Position) : 0f;

    /// <summary>Seconds of one loop, or of all loops (infinity when endless).</summary>
    public static float Duration<T>(this T handle, bool includeLoops = true) where T : struct, ITweenHandle =>
        handle.Core is { } core ? (includeLoops ? core.FullDuration : core.Duration) : 0f;

    public static float Delay<T>(this T handle) where T : struct, ITweenHandle => handle.Core?.Delay ?? 0f;

    public static int CompletedLoops<T>(this T handle) where T : struct, ITweenHandle => handle.Core?.CompletedLoops ?? 0;
}
