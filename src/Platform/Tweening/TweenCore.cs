using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Platform.Tweening;

/// <summary>What kind of value a ChangeEndValue or From call hands over.</summary>
internal enum ValueKind : byte
{
    Scalar,
    Vector2,
    Vector3,
    Color,
}

/// <summary>
/// The pooled state of one tween or sequence. Handles (<see cref="Tween"/>) carry the generation
/// they were made for, so a handle kept after the kill can never steer the recycled object.
/// </summary>
internal abstract class TweenCore
{
    internal TweenSystem System = null!;
    internal int PoolIndex;
    internal int Generation;
    internal bool Alive;
    internal bool InPool;
    internal SequenceCore? Parent;

    /// <summary>What kill-by-target matches (a transform, a material, an image...).</summary>
    internal object? Target;

    /// <summary>The engine object whose destruction ends the tween without a word (safe mode).</summary>
    internal EngineObject? Owner;

    internal float Delay;
    internal float Duration;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease;
    internal float Overshoot;
    internal Func<float, float>? CustomEase;
    internal bool AutoKill;
    internal bool Unscaled;
    internal bool Relative;

    /// <summary>Rent order; the system keeps its lists sorted by it so tweens step in the order they were made.</summary>
    internal long Stamp;

    private bool _playing;

    /// <summary>Setting it moves a top-level tween in or out of the list the system steps.</summary>
    internal bool Playing
    {
        get => _playing;
        set
        {
            if (_playing == value) return;
            _playing = value;
            if (Alive && Parent is null) System.OnPlayingChanged(this);
        }
    }
    internal bool DelayDone;
    internal float DelayElapsed;
    internal bool StartupDone;
    internal bool Started;
    internal bool Completed;
    internal int CompletedLoops;
    internal float Position;

    /// <summary>Bumped by every outside control call, so a callback that restarts or kills its own tween stops the step that raised it.</summary>
    internal int Epoch;

    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? StepCompleteCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;

    internal bool IsSequence => this is SequenceCore;

    internal float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    internal float FullPosition => CompletedLoops * Duration + Position;

    internal TweenCore Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    /// <summary>Puts a fresh or recycled core into its starting state.</summary>
    internal void Setup(TweenSystem system, float duration)
    {
        System = system;
        Alive = true;
        Parent = null;
        Target = null;
        Owner = null;
        Delay = 0f;
        Duration = duration > 0f ? duration : 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = IsSequence ? Ease.Linear : Tweens.DefaultEase;
        Overshoot = EaseFunctions.DefaultOvershoot;
        CustomEase = null;
        AutoKill = Tweens.DefaultAutoKill;
        Unscaled = false;
        Relative = false;
        _playing = true;
        DelayDone = false;
        DelayElapsed = 0f;
        StartupDone = false;
        Started = false;
        Completed = false;
        CompletedLoops = 0;
        Position = 0f;
        Epoch = 0;
        StartCallback = null;
        UpdateCallback = null;
        StepCompleteCallback = null;
        CompleteCallback = null;
        KillCallback = null;
    }

    /// <summary>Drops every reference so an idle pooled core keeps nothing alive.</summary>
    internal virtual void Clear()
    {
        Target = null;
        Owner = null;
        Parent = null;
        CustomEase = null;
        StartCallback = null;
        UpdateCallback = null;
        StepCompleteCallback = null;
        CompleteCallback = null;
        KillCallback = null;
    }

    internal void SetTargetObject(object? target)
    {
        Target = target;
        Owner = target switch
        {
            Transform t => t.SceneObject,
            EngineObject o => o,
            _ => Owner,
        };
    }

    // ----- what each kind of tween supplies -----

    /// <summary>Captures the start values when the tween first plays; false when the target is gone.</summary>
    internal abstract bool Startup();

    /// <summary>Writes the value at an eased fraction (0 start, 1 end); loop is the loop index for incremental loops.</summary>
    internal abstract void Apply(float eased, int loop);

    internal virtual bool TrySetEnd(Vector4 value, ValueKind kind) => false;

    /// <summary>Makes the tween run from a value (or, without one, from its end value) to the current one, applied at once.</summary>
    internal virtual bool TryFrom(bool hasValue, Vector4 value, ValueKind kind) => false;

    /// <summary>Reads the target's current value as the new start.</summary>
    internal virtual bool SnapStart() => Startup();

    /// <summary>Called as a new loop begins (sequences rewind their children on restart loops).</summary>
    internal virtual void OnLoopBegin(int loop)
    {
    }

    /// <summary>Puts the target back to its start state for a restart or a rewinding parent.</summary>
    internal virtual void RewindValues()
    {
        if (StartupDone) ApplyStart();
    }

    /// <summary>The value at fraction 0; not ApplyAt(0, 0), which a zero-length tween reads as its end.</summary>
    private void ApplyStart() => Apply(EvaluateEase(0f), 0);

    // ----- time -----

    internal float EvaluateEase(float t)
    {
        if (CustomEase is { } custom) return custom(t);
        return EaseFunctions.Evaluate(Ease, t, Overshoot);
    }

    internal virtual void ApplyAt(int loop, float position)
    {
        float t = Duration > 0f ? position / Duration : 1f;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        Apply(EvaluateEase(t), LoopType == LoopType.Incremental ? loop : 0);
    }

    /// <summary>Advances a top-level tween by one frame's delta.</summary>
    internal void Tick(float dt)
    {
        if (!DelayDone)
        {
            DelayElapsed += dt;
            if (DelayElapsed < Delay) return;
            dt = DelayElapsed - Delay;
            DelayElapsed = Delay;
            DelayDone = true;
        }
        // From the current loop, not the whole timeline: after hours of an endless tween that
        // clock would have outgrown float precision and eaten most of each frame's delta.
        Goto(CompletedLoops, Position + dt);
    }

    /// <summary>
    /// Moves to a time on the whole timeline (loops included), applying the value and raising the
    /// callbacks on the way. Sequences call it on their children with the child's local time.
    /// </summary>
    internal void Goto(float full) => Goto(0, full);

    /// <summary>Moves to <paramref name="local"/> seconds after the start of loop <paramref name="baseLoops"/>.</summary>
    private void Goto(int baseLoops, float local)
    {
        if (!Alive) return;
        if (Owner is { IsDestroyed: true })
        {
            if (Parent is null) Die(true);
            return;
        }
        int epoch = Epoch;
        if (!StartupDone)
        {
            if (!Startup())
            {
                if (Parent is null) Die(true);
                return;
            }
            StartupDone = true;
        }
        if (!Started)
        {
            Started = true;
            if (!Raise(StartCallback, epoch)) return;
        }

        if (local < 0f) local = 0f;
        bool reachEnd;
        int newLoops;
        float position;
        if (Loops >= 0 && (Duration <= 0f || local >= Duration * (Loops - baseLoops)))
        {
            reachEnd = true;
            newLoops = Loops;
            position = Duration;
        }
        else if (Duration <= 0f)
        {
            // an endless zero-length tween just holds its end value
            reachEnd = false;
            newLoops = CompletedLoops;
            position = 0f;
        }
        else
        {
            reachEnd = false;
            int whole = (int)(local / Duration);
            newLoops = baseLoops + whole;
            position = local - whole * Duration;
            if (position < 0f) position = 0f;
        }

        if (newLoops > CompletedLoops)
        {
            int guard = 0;
            while (CompletedLoops < newLoops)
            {
                ApplyAt(CompletedLoops, Duration);
                if (!Alive || Epoch != epoch) return;
                CompletedLoops++;
                if (Loops >= 0 && CompletedLoops >= Loops) break;
                if (!Raise(StepCompleteCallback, epoch)) return;
                OnLoopBegin(CompletedLoops);
                if (++guard > 10_000)
                {
                    CompletedLoops = newLoops;
                    break;
                }
            }
        }
        else if (newLoops < CompletedLoops)
        {
            CompletedLoops = newLoops;
        }

        Position = position;
        ApplyAt(reachEnd ? Loops - 1 : CompletedLoops, position);
        if (!Alive || Epoch != epoch) return;
        if (!Raise(UpdateCallback, epoch)) return;

        if (reachEnd)
        {
            if (Completed) return;
            Completed = true;
            if (Parent is null) Playing = false;
            if (!Raise(StepCompleteCallback, epoch)) return;
            if (!Raise(CompleteCallback, epoch)) return;
            if (AutoKill && Parent is null) Die(true);
        }
        else
        {
            Completed = false;
        }
    }

    /// <summary>Runs a callback; false when it ended or re-steered this tween.</summary>
    private bool Raise(Action? callback, int epoch)
    {
        if (callback is null) return true;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        return Alive && Epoch == epoch;
    }

    internal static void RaiseSafely(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // ----- control -----

    internal void Complete()
    {
        if (!Alive || Completed) return;
        Epoch++;
        DelayDone = true;
        if (Loops < 0)
        {
            // an endless tween completes at the end value of its first loop
            if (!StartupDone)
            {
                if (!Startup())
                {
                    Die(true);
                    return;
                }
                StartupDone = true;
            }
            int epoch = Epoch;
            if (!Started)
            {
                Started = true;
                if (!Raise(StartCallback, epoch)) return;
            }
            ApplyAt(0, Duration);
            Completed = true;
            Playing = false;
            if (!Raise(CompleteCallback, epoch)) return;
            if (AutoKill) Die(true);
            return;
        }
        Goto(FullDuration);
    }

    internal void Kill(bool complete)
    {
        if (!Alive) return;
        if (complete && !Completed)
        {
            Complete();
            if (!Alive) return;
        }
        Die(true);
    }

    /// <summary>Ends the tween: handles go stale at once, the core returns to its pool at the next sweep.</summary>
    internal void Die(bool raiseKill)
    {
        if (!Alive) return;
        if (Parent is null) System.Retire(this);
        Alive = false;
        _playing = false;
        Generation++;
        Epoch++;
        var kill = KillCallback;
        OnDie(raiseKill);
        if (raiseKill) RaiseSafely(kill);
    }

    /// <summary>Sequences end their children here.</summary>
    internal virtual void OnDie(bool raiseKill)
    {
    }

    internal void Restart(bool includeDelay)
    {
        if (!Alive) return;
        Epoch++;
        RewindValues();
        ResetTime(includeDelay);
        Playing = true;
    }

    /// <summary>Back to the start of the timeline, keeping the captured start values.</summary>
    internal void ResetTime(bool includeDelay)
    {
        CompletedLoops = 0;
        Position = 0f;
        Completed = false;
        Started = false;
        if (includeDelay)
        {
            DelayDone = false;
            DelayElapsed = 0f;
        }
        else
        {
            DelayDone = true;
        }
    }

    internal void ChangeEnd(Vector4 value, ValueKind kind, float duration, bool snapStartValue)
    {
        if (!Alive) return;
        if (!TrySetEnd(value, kind))
        {
            Log.Warning("This tween has no " + kind + " end value to change (" + GetType().Name + ")");
            return;
        }
        if (duration >= 0f)
        {
            if (Parent is null) Duration = duration;
            else Log.Warning("The duration of a tween inside a sequence cannot change");
        }
        Epoch++;
        if (snapStartValue)
        {
            if (!SnapStart())
            {
                Die(true);
                return;
            }
            StartupDone = true;
        }
        // Like a rewind that keeps playing: the new path starts from its beginning.
        if (StartupDone) ApplyStart();
        CompletedLoops = 0;
        Position = 0f;
        Completed = false;
    }
}
