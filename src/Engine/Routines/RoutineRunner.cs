using System.Collections;

namespace Fellwright.Engine;

/// <summary>Steps every live routine at its resume point in the frame.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> _active = new();

    public int Count => _active.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error("Routine couldn't be started because the object '" + owner.Name + "' is inactive", owner);
            routine.Finish();
            return routine;
        }
        (owner.Routines ??= new List<Routine>(2)).Add(routine);
        _active.Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>Resumes the routines whose wait ended, for the waits that resume after Update.</summary>
    public void RunUpdatePhase() => RunWhere(static (r, frame) => r.Wait switch
    {
        WaitKind.NextFrame => frame > r.WaitFrame,
        WaitKind.ScaledTime => frame > r.WaitFrame && Time.ElapsedValue >= r.WaitUntilTime,
        WaitKind.RealTime => frame > r.WaitFrame && Time.RealtimeSinceStartup >= r.WaitUntilTime,
        WaitKind.Custom => frame > r.WaitFrame && !((CustomYieldInstruction)r.WaitObject!).KeepWaiting,
        WaitKind.Routine => ((Routine)r.WaitObject!).IsDone,
        WaitKind.Task => ((Task)r.WaitObject!).IsCompleted,
        WaitKind.Operation => ((AsyncOperation)r.WaitObject!).IsDone,
        _ => false,
    });

    public void RunEndOfFramePhase() => RunWhere(static (r, _) => r.Wait == WaitKind.EndOfFrame);

    public void RunFixedPhase() => RunWhere(static (r, _) => r.Wait == WaitKind.FixedStep);

    private void RunWhere(Func<Routine, int, bool> due)
    {
        int frame = Time.FrameCountValue;
        // Routines started during this pass are appended and wait for their own resume point.
        int count = _active.Count;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            var r = _active[i];
            if (r.IsDone)
            {
                anyDone = true;
                continue;
            }
            if (due(r, frame)) Step(r);
            if (r.IsDone) anyDone = true;
        }
        if (anyDone) _active.RemoveAll(static r => r.IsDone);
    }

    private static void Step(Routine r)
    {
        while (!r.IsDone)
        {
            bool moved;
            try
            {
                moved = r.Top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, r.Owner);
                End(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own body
            if (!moved)
            {
                r.Pop();
                if (r.Depth == 0)
                {
                    End(r);
                    return;
                }
                continue;
            }
            if (SetWait(r, r.Top.Current)) return;
        }
    }

    /// <summary>
    /// A routine ran out: the one that yielded it goes on now, in this frame and phase, rather than
    /// at the next poll (which, for a routine listed before it, would be the next frame).
    /// </summary>
    private static void End(Routine r)
    {
        var waiter = r.Waiter;
        r.Finish();
        if (waiter is { IsDone: false, Wait: WaitKind.Routine } && ReferenceEquals(waiter.WaitObject, r)) Step(waiter);
    }

    /// <summary>Records what the routine waits for; false when it should keep running now (a nested enumerator).</summary>
    private static bool SetWait(Routine r, object? value)
    {
        r.WaitObject = null;
        r.WaitFrame = Time.FrameCountValue;
        switch (value)
        {
            case null:
                r.Wait = WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                r.Wait = WaitKind.ScaledTime;
                r.WaitUntilTime = Time.ElapsedValue + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                r.Wait = WaitKind.RealTime;
                r.WaitUntilTime = Time.RealtimeSinceStartup + w.Seconds;
                return true;
            case WaitForEndOfFrame:
                r.Wait = WaitKind.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                r.Wait = WaitKind.FixedStep;
                return true;
            case CustomYieldInstruction custom:
                if (!custom.KeepWaiting)
                {
                    // Already satisfied: the engine still resumes it next frame.
                    r.Wait = WaitKind.NextFrame;
                    return true;
                }
                r.Wait = WaitKind.Custom;
                r.WaitObject = custom;
                return true;
            case Routine other:
                r.Wait = WaitKind.Routine;
                r.WaitObject = other;
                if (!other.IsDone) other.Waiter ??= r; // a second waiter is polled as before
                return true;
            case Task task:
                r.Wait = WaitKind.Task;
                r.WaitObject = task;
                return true;
            case AsyncOperation op:
                r.Wait = WaitKind.Operation;
                r.WaitObject = op;
                return true;
            case IEnumerator inner:
                r.Push(inner);
                return false;
            default:
                r.Wait = WaitKind.NextFrame;
                return true;
        }
    }

    public void Clear()
    {
        foreach (var r in _active.ToArray()) r.Stop();
        _active.Clear();
    }
}
