using Fellwright.Engine;

namespace Fellwright.Platform.Tweening;

/// <summary>
/// Steps every top-level tween once a frame in the Update phase, after the components and
/// routines. Cores come from per-kind pools and go back to them after their kill, so a running
/// tween allocates nothing and starting one reuses a core.
/// </summary>
internal sealed class TweenSystem : EngineSystem
{
    public override int Order => 0;

    private static int _kindCount;

    private static class Kind<T> where T : TweenCore
    {
        internal static readonly int Index = Interlocked.Increment(ref _kindCount) - 1;
    }

    private readonly List<TweenCore> _active = new(64);
    private Stack<TweenCore>?[] _pools = new Stack<TweenCore>?[16];
    private int _tweenCapacity = 64;
    private int _sequenceCapacity = 16;
    private bool _needsSweep;
    private bool _updating;

    internal int TweenCapacity => _tweenCapacity;
    internal int SequenceCapacity => _sequenceCapacity;

    /// <summary>Top-level tweens and sequences that are still alive (playing or not).</summary>
    internal int AliveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active)
            {
                if (t.Alive && t.Parent is null) n++;
            }
            return n;
        }
    }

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

    internal IReadOnlyList<TweenCore> Active => _active;

    internal void SetCapacity(int tweens, int sequences)
    {
        _tweenCapacity = Math.Max(tweens, 1);
        _sequenceCapacity = Math.Max(sequences, 1);
        _active.EnsureCapacity(_tweenCapacity + _sequenceCapacity);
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
        _active.Add(core);
        return core;
    }

    internal void MarkSweep() => _needsSweep = true;

    protected internal override void Update()
    {
        if (_needsSweep && !_updating) Sweep();
        int count = _active.Count;
        if (count == 0) return;
        float scaled = Time.DeltaTime;
        float unscaled = Time.UnscaledDeltaTime;
        _updating = true;
        try
        {
            // Tweens started by callbacks in this loop sit past count and begin next frame.
            for (int i = 0; i < count; i++)
            {
                var t = _active[i];
                if (!t.Alive || t.Parent is not null) continue;
                if (t.Owner is { IsDestroyed: true })
                {
                    t.Die(true);
                    continue;
                }
                if (!t.Playing) continue;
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
        if (_needsSweep) Sweep();
    }

    /// <summary>Drops dead and sequenced cores from the list (keeping the order) and pools the dead.</summary>
    private void Sweep()
    {
        _needsSweep = false;
        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            var t = _active[read];
            if (t.Alive && t.Parent is null)
            {
                _active[write++] = t;
            }
            else if (!t.Alive && t.Parent is null)
            {
                Recycle(t);
            }
            // alive or dead children belong to their sequence, which recycles them
        }
        _active.RemoveRange(write, _active.Count - write);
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

    /// <summary>Kills every tween matching the target (or all with none); returns how many.</summary>
    internal int Kill(object? target, bool complete)
    {
        int n = 0;
        // Completing may start new tweens; only those present now are considered.
        int count = _active.Count;
        for (int i = 0; i < count && i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.Alive || t.Parent is not null) continue;
            if (target is not null && !Matches(t, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal int Complete(object? target)
    {
        int n = 0;
        int count = _active.Count;
        for (int i = 0; i < count && i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.Alive || t.Parent is not null || t.Completed) continue;
            if (target is not null && !Matches(t, target)) continue;
            t.Complete();
            n++;
        }
        return n;
    }

    internal bool IsTweening(object target, bool playingOnly)
    {
        foreach (var t in _active)
        {
            if (t.Alive && t.Parent is null && Matches(t, target) && (!playingOnly || t.Playing)) return true;
        }
        return false;
    }

    internal void SetPlaying(object? target, bool playing)
    {
        foreach (var t in _active)
        {
            if (!t.Alive || t.Parent is not null || t.Completed) continue;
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
        foreach (var t in _active)
        {
            if (t.Alive && t.Parent is null) t.Die(false);
        }
        _active.Clear();
        _needsSweep = false;
    }
}
