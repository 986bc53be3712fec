using Fellwright.Engine;

namespace Fellwright.Platform.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks played as one tween. Children are owned by the
/// sequence: they leave the top-level list, run on the sequence's (eased) time and die with it.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    internal struct Entry
    {
        public TweenCore? Tween;
        public Action? Callback;
        public float Start;
        public float Length;

        /// <summary>The child-local time last applied; -1 while the child has not been reached in this pass.</summary>
        public float Applied;
    }

    internal readonly List<Entry> Entries = new();
    private float _time;
    private float _lastInsertTime;

    internal SequenceCore ResetForBuild()
    {
        Entries.Clear();
        _time = 0f;
        _lastInsertTime = 0f;
        return this;
    }

    internal override void Clear()
    {
        base.Clear();
        Entries.Clear();
    }

    /// <summary>Children can only be added while the sequence has not played yet, nor joined another one.</summary>
    private bool CanBuild(string what)
    {
        if (StartupDone)
        {
            Log.Warning("A sequence that already played cannot " + what);
            return false;
        }
        if (Parent is not null)
        {
            // its parent took its length when it was added
            Log.Warning("A sequence inside another cannot " + what + "; build it before adding it");
            return false;
        }
        return true;
    }

    internal void Append(TweenCore child) => Insert(Duration, child);

    internal void Join(TweenCore child) => Insert(_lastInsertTime, child);

    internal void Insert(float time, TweenCore child)
    {
        if (!CanBuild("take more tweens")) return;
        if (!child.Alive)
        {
            Log.Warning("A killed tween cannot join a sequence");
            return;
        }
        if (child.Parent is not null || child == this)
        {
            Log.Warning("A tween can belong to one sequence only");
            return;
        }
        if (child.Started || child.Completed)
        {
            Log.Warning("A tween that already played cannot join a sequence");
            return;
        }
        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (p == child)
            {
                Log.Warning("A sequence cannot contain its own parent");
                return;
            }
        }
        if (child.Loops < 0)
        {
            Log.Warning("An endless tween inside a sequence plays one loop");
            child.Loops = 1;
        }
        if (time < 0f) time = 0f;
        System.Adopt(child);
        child.Parent = this;
        child.DelayDone = true;
        float start = time + child.Delay;
        float length = child.FullDuration;
        Entries.Add(new Entry { Tween = child, Start = start, Length = length, Applied = -1f });
        if (start + length > Duration) Duration = start + length;
        _lastInsertTime = time;
    }

    internal void AppendInterval(float interval)
    {
        if (!CanBuild("take more intervals")) return;
        _lastInsertTime = Duration;
        if (interval > 0f) Duration += interval;
    }

    internal void PrependInterval(float interval)
    {
        if (!CanBuild("take more intervals") || interval <= 0f) return;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            e.Start += interval;
            Entries[i] = e;
        }
        Duration += interval;
        _lastInsertTime += interval;
    }

    internal void InsertCallback(float time, Action callback)
    {
        if (!CanBuild("take more callbacks")) return;
        if (time < 0f) time = 0f;
        Entries.Add(new Entry { Callback = callback, Start = time, Length = 0f, Applied = -1f });
        if (time > Duration) Duration = time;
        _lastInsertTime = time;
    }

    /// <summary>
    /// The timeline is complete once it first plays: its entries are put in time order (ties keep
    /// the order they were added), so a jump over several of them (a completion, a long frame)
    /// runs them as the timeline would, whatever order they were inserted in.
    /// </summary>
    internal override bool Startup()
    {
        // a stable insertion sort: few entries, usually already in order, and no allocation
        for (int i = 1; i < Entries.Count; i++)
        {
            var e = Entries[i];
            int j = i - 1;
            while (j >= 0 && Entries[j].Start > e.Start)
            {
                Entries[j + 1] = Entries[j];
                j--;
            }
            Entries[j + 1] = e;
        }
        return true;
    }

    internal override void Apply(float eased, int loop) => Advance(Math.Clamp(eased * Duration, 0f, Duration));

    internal override void ApplyAt(int loop, float position)
    {
        float t = Duration > 0f ? position / Duration : 1f;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        Apply(EvaluateEase(t), loop);
    }

    internal override void OnLoopBegin(int loop)
    {
        if (LoopType != LoopType.Yoyo) RewindChildren();
    }

    internal override void RewindValues()
    {
        if (StartupDone) RewindChildren();
    }

    /// <summary>Back to time 0, restoring the children's start values latest first so the earliest wins.</summary>
    private void RewindChildren()
    {
        for (int i = Entries.Count - 1; i >= 0; i--)
        {
            var e = Entries[i];
            if (e.Tween is { } child && e.Applied >= 0f)
            {
                child.RewindValues();
                child.ResetTime(false);
            }
            e.Applied = -1f;
            Entries[i] = e;
        }
        _time = 0f;
    }

    private void Advance(float now)
    {
        int epoch = Epoch;
        if (now >= _time) Forward(now, epoch);
        else Backward(now, epoch);
    }

    // Forward in time order, so a later child that starts where an earlier one ended captures
    // the value the earlier one left.
    private void Forward(float now, int epoch)
    {
        _time = now;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (e.Start > now) continue;
            float local = MathF.Min(now - e.Start, e.Length);
            if (e.Applied == local) continue;
            if (e.Callback is { } callback)
            {
                if (e.Applied >= 0f) continue;
                e.Applied = 0f;
                Entries[i] = e;
                RaiseSafely(callback);
            }
            else
            {
                e.Applied = local;
                Entries[i] = e;
                e.Tween!.Goto(local);
            }
            if (!Alive || Epoch != epoch) return;
        }
    }

    // Backward (yoyo) in reverse order, so the earliest child's start value is applied last.
    private void Backward(float now, int epoch)
    {
        _time = now;
        for (int i = Entries.Count - 1; i >= 0; i--)
        {
            var e = Entries[i];
            if (e.Applied < 0f) continue;
            if (e.Callback is not null)
            {
                if (e.Start > now || now <= 0f)
                {
                    e.Applied = -1f;
                    Entries[i] = e;
                }
                continue;
            }
            if (e.Length <= 0f)
            {
                // A zero-length child has no time to run back through: once the timeline is back
                // before it (or at 0) it shows its start again, and the next pass forward re-applies it.
                if (e.Start > now || now <= 0f)
                {
                    e.Applied = -1f;
                    Entries[i] = e;
                    e.Tween!.RewindValues();
                }
                continue;
            }
            float local = e.Start > now ? 0f : MathF.Min(now - e.Start, e.Length);
            if (local == e.Applied) continue;
            e.Applied = local;
            Entries[i] = e;
            e.Tween!.Goto(local);
            if (!Alive || Epoch != epoch) return;
        }
    }

    internal override void OnDie(bool raiseKill)
    {
        for (int i = 0; i < Entries.Count; i++)
        {
            if (Entries[i].Tween is { } child) child.Die(raiseKill);
        }
    }
}
