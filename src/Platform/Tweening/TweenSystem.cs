using Fellwright.Engine;

namespace Fellwright.Platform.Tweening;

/// <summary>
/// Steps every playing top-level tween once a frame in the Update phase, after the components and
/// routines; paused and completed ones are not walked. Cores come from per-kind pools and go back
/// to them after their kill, so a running tween allocates nothing and starting one reuses a core.
/// </summary>
internal sealed class TweenSystem : EngineSystem
{
    public override int Order => 0;

    /// <summary>Idle tweens checked each frame for a destroyed owner, however many there are.</summary>
    private const int IdleChecksPerFrame = 8;

    private static int _kindCount;

    private static class Kind<T> where T : TweenCore
    {
        internal static readonly int Index = Interlocked.Increment(ref _kindCount) - 1;
    }

    // Every live top-level core sits in exactly one of these, both sorted by stamp: playing ones
    // are stepped, paused and completed ones wait at no cost per frame. Dead ones wait for the
    // end of the step to go back to their pool.
    private readonly List<TweenCore> _running = new(64);
    private readonly List<TweenCore> _idle = new(64);
    private readonly List<TweenCore> _dead = new(64);
    private Stack<TweenCore>?[] _pools = new Stack<TweenCore>?[16];
    private int _tweenCapacity = 64;
    private int _sequenceCapacity = 16;
    private long _nextStamp;
    private int _idleCursor;

    // The walk: the index last stepped, where this frame's tweens end, the stamp last stepped
    // and the first stamp made during the walk (those begin next frame).
    private bool _updating;
    private int _walkIndex;
    private int _walkEnd;
    private long _walkedStamp;
    private long _walkStampLimit;

    internal int TweenCapacity => _tweenCapacity;
    internal int SequenceCapacity => _sequenceCapacity;

    /// <summary>Top-level tweens and sequences that are still alive (playing or not).</summary>
    internal int AliveCount => _running.Count + _idle.Count;

    /// <summary>Tweens the frame steps: playing, top-level, alive.</summary>
    internal int RunningCount => _running.Count;

    /// <summary>Cores waiting in the pools.</summary>
    internal int PooledCount
    {
        get
        {
            int n = 0;
            foreach (var p in _pools) n += p?.Count ?? 0;
            return n;
        }
    }

    internal void SetCapacity(int tweens, int sequences)
    {
        _tweenCapacity = Math.Max(tweens, 1);
        _sequenceCapacity = Math.Max(sequences, 1);
        int all = _tweenCapacity + _sequenceCapacity;
        _running.EnsureCapacity(all);
        _idle.EnsureCapacity(all);
        _dead.EnsureCapacity(all);
        for (int i = 0; i < _pools.Length; i++) _pools[i]?.EnsureCapacity(i == Kind<SequenceCore>.Index ? _sequenceCapacity : _tweenCapacity);
    }

    internal T Rent<T>(float duration) where T : TweenCore, new()
    {
        int index = Kind<T>.Index;
        if (index >= _pools.Length) Array.Resize(ref _pools, Math.Max(index + 1, _pools.Length * 2));
        var pool = _pools[index] ??= new Stack<TweenCore>(typeof(T) == typeof(SequenceCore) ? _sequenceCapacity : _tweenCapacity);
        T core = pool.Count > 0 ? (T)pool.Pop() : new T();
        core.PoolIndex = index;
        core.InPool = false;
        core.Setup(this, duration);
        core.Stamp = _nextStamp++;
        _running.Add(core); // the newest stamp: the end keeps the order
        return core;
    }

    /// <summary>A live top-level core was paused or played: it moves between the stepped and the idle list.</summary>
    internal void OnPlayingChanged(TweenCore t)
    {
        if (t.Playing)
        {
            RemoveFrom(_idle, t);
            InsertRunning(t);
        }
        else
        {
            RemoveRunning(t);
            Insert(_idle, t);
        }
    }

    /// <summary>The core joins a sequence, which steps it from now on.</summary>
    internal void Adopt(TweenCore child)
    {
        if (!child.Alive || child.Parent is not null) return;
        if (child.Playing) RemoveRunning(child);
        else RemoveFrom(_idle, child);
    }

    /// <summary>A top-level core dies: out of its list now, into its pool after the step.</summary>
    internal void Retire(TweenCore t)
    {
        if (t.Playing) RemoveRunning(t);
        else RemoveFrom(_idle, t);
        _dead.Add(t);
    }

    private void InsertRunning(TweenCore t)
    {
        Insert(_running, t);
        if (!_updating) return;
        if (t.Stamp <= _walkedStamp)
        {
            // behind the walk: it steps from next frame
            _walkIndex++;
            _walkEnd++;
        }
        else if (t.Stamp < _walkStampLimit)
        {
            _walkEnd++; // ahead of the walk: it steps this frame, in its place
        }
    }

    private void RemoveRunning(TweenCore t)
    {
        if (!RemoveFrom(_running, t) || !_updating) return;
        if (t.Stamp <= _walkedStamp)
        {
            _walkIndex--;
            _walkEnd--;
        }
        else if (t.Stamp < _walkStampLimit)
        {
            _walkEnd--;
        }
    }

    private static void Insert(List<TweenCore> list, TweenCore t) => list.Insert(LowerBound(list, t.Stamp), t);

    private static bool RemoveFrom(List<TweenCore> list, TweenCore t)
    {
        int at = LowerBound(list, t.Stamp);
        if (at >= list.Count || !ReferenceEquals(list[at], t)) return false;
        list.RemoveAt(at);
        return true;
    }

    /// <summary>The first index whose stamp is at least the given one.</summary>
    private static int LowerBound(List<TweenCore> list, long stamp)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].Stamp < stamp) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    protected internal override void Update()
    {
        if (_dead.Count > 0) RecycleDead();
        CheckIdleOwners();
        if (_running.Count == 0) return;
        float scaled = Time.DeltaTime;
        float unscaled = Time.UnscaledDeltaTime;
        _updating = true;
        _walkIndex = -1;
        _walkEnd = _running.Count;
        _walkedStamp = -1;
        _walkStampLimit = _nextStamp;
        try
        {
            // Tweens started by callbacks in this walk sit past its end and begin next frame;
            // the walk's bounds follow tweens that pause, play or die under it.
            while (++_walkIndex < _walkEnd)
            {
                var t = _running[_walkIndex];
                _walkedStamp = t.Stamp;
                if (t.Owner is { IsDestroyed: true })
                {
                    t.Die(true);
                    continue;
                }
                try
                {
                    t.Tick(t.Unscaled ? unscaled : scaled);
                }
                catch (Exception e)
                {
                    // A setter that throws every frame would flood the log; the tween ends.
                    Log.Exception(e);
                    t.Die(true);
                }
            }
        }
        finally
        {
            _updating = false;
        }
        if (_dead.Count > 0) RecycleDead();
    }

    /// <summary>
    /// A paused tween of a destroyed object ends as a stepped one would, found by a few checks a
    /// frame so a forest of idle tweens adds nothing to the frame however large it grows.
    /// </summary>
    private void CheckIdleOwners()
    {
        for (int n = 0; n < IdleChecksPerFrame && _idle.Count > 0; n++)
        {
            if (_idleCursor >= _idle.Count) _idleCursor = 0;
            var t = _idle[_idleCursor];
            if (t.Owner is { IsDestroyed: true }) t.Die(true); // leaves the list: the cursor stays
            else _idleCursor++;
        }
    }

    private void RecycleDead()
    {
        for (int i = 0; i < _dead.Count; i++) Recycle(_dead[i]);
        _dead.Clear();
    }

    private void Recycle(TweenCore t)
    {
        if (t.InPool) return;
        if (t is SequenceCore s)
        {
            foreach (var e in s.Entries)
            {
                if (e.Tween is { } child) Recycle(child);
            }
        }
        t.Clear();
        t.InPool = true;
        _pools[t.PoolIndex]!.Push(t);
    }

    /// <summary>
    /// The live top-level core after a stamp and below a limit, from either list. Walking by stamp
    /// keeps the order of making while callbacks pause, play, kill or start tweens on the way.
    /// </summary>
    private TweenCore? NextAfter(long stamp, long limit)
    {
        int r = LowerBound(_running, stamp + 1);
        int i = LowerBound(_idle, stamp + 1);
        var a = r < _running.Count ? _running[r] : null;
        var b = i < _idle.Count ? _idle[i] : null;
        var next = a is null ? b : b is null ? a : a.Stamp < b.Stamp ? a : b;
        return next is not null && next.Stamp < limit ? next : null;
    }

    /// <summary>Kills every tween matching the target (or all with none); returns how many.</summary>
    internal int Kill(object? target, bool complete)
    {
        int n = 0;
        // Completing may start new tweens; only those present now are considered.
        long limit = _nextStamp;
        for (var t = NextAfter(-1, limit); t is not null; t = NextAfter(t.Stamp, limit))
        {
            if (target is not null && !Matches(t, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal int Complete(object? target)
    {
        int n = 0;
        long limit = _nextStamp;
        for (var t = NextAfter(-1, limit); t is not null; t = NextAfter(t.Stamp, limit))
        {
            if (t.Completed) continue;
            if (target is not null && !Matches(t, target)) continue;
            t.Complete();
            n++;
        }
        return n;
    }

    internal bool IsTweening(object target, bool playingOnly)
    {
        foreach (var t in _running)
        {
            if (Matches(t, target)) return true;
        }
        if (playingOnly) return false;
        foreach (var t in _idle)
        {
            if (Matches(t, target)) return true;
        }
        return false;
    }

    internal void SetPlaying(object? target, bool playing)
    {
        long limit = _nextStamp;
        for (var t = NextAfter(-1, limit); t is not null; t = NextAfter(t.Stamp, limit))
        {
            if (t.Completed) continue;
            if (target is not null && !Matches(t, target)) continue;
            t.Playing = playing;
        }
    }

    // A component's tweens also answer to its scene object, as a transform's do.
    private static bool Matches(TweenCore t, object target) =>
        ReferenceEquals(t.Target, target) || ReferenceEquals(t.Owner, target) ||
        (t.Owner is Component c && ReferenceEquals(c.SceneObject, target));

    protected internal override void Shutdown()
    {
        long limit = _nextStamp;
        for (var t = NextAfter(-1, limit); t is not null; t = NextAfter(t.Stamp, limit)) t.Die(false);
        _running.Clear();
        _idle.Clear();
        _dead.Clear();
    }
}
