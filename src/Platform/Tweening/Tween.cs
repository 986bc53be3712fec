namespace Fellwright.Platform.Tweening;

/// <summary>A tween or sequence handle; the options and controls of <see cref="TweenExtensions"/> take any of them.</summary>
public interface ITweenHandle
{
    internal TweenCore? Core { get; }
}

/// <summary>
/// A handle to a running tween (or sequence). The tween itself is pooled: once it is killed the
/// handle goes stale and every call on it does nothing, so a kept handle never steers a recycled
/// tween. <c>default</c> is "no tween".
/// </summary>
public readonly struct Tween : ITweenHandle, IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _generation;

    internal Tween(TweenCore core)
    {
        _core = core;
        _generation = core.Generation;
    }

    internal Tween(TweenCore? core, int generation)
    {
        _core = core;
        _generation = generation;
    }

    public static Tween None => default;

    TweenCore? ITweenHandle.Core => Live;

    internal TweenCore? Live => _core is not null && _core.Alive && _core.Generation == _generation ? _core : null;

    /// <summary>True when the handle points at a tween that has not been killed.</summary>
    public bool IsValid => Live is not null;

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Tween other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_core, _generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    public override string ToString() => Live is { } core ? "Tween(" + core.GetType().Name + ", " + core.Duration + "s)" : "Tween(none)";
}

/// <summary>
/// A handle to a sequence: tweens, intervals and callbacks on one timeline. Build it before it
/// first plays (the frame after it was made); a sequence that already played takes nothing more.
/// </summary>
public readonly struct Sequence : ITweenHandle, IEquatable<Sequence>
{
    private readonly SequenceCore? _core;
    private readonly int _generation;

    internal Sequence(SequenceCore core)
    {
        _core = core;
        _generation = core.Generation;
    }

    TweenCore? ITweenHandle.Core => Live;

    internal SequenceCore? Live => _core is not null && _core.Alive && _core.Generation == _generation ? _core : null;

    public bool IsValid => Live is not null;

    public static implicit operator Tween(Sequence sequence) => new(sequence._core, sequence._generation);

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (Resolve(tween) is { } child) Live?.Append(child);
        return this;
    }

    /// <summary>Adds a tween at the start time of the last one added, so both run together.</summary>
    public Sequence Join(Tween tween)
    {
        if (Resolve(tween) is { } child) Live?.Join(child);
        return this;
    }

    /// <summary>Adds a tween at a time on the timeline (seconds from the sequence's start).</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        if (Resolve(tween) is { } child) Live?.Insert(atTime, child);
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        Live?.AppendInterval(interval);
        return this;
    }

    /// <summary>Shifts everything added so far later by the interval.</summary>
    public Sequence PrependInterval(float interval)
    {
        Live?.PrependInterval(interval);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (Live is { } core) core.InsertCallback(core.Duration, callback);
        return this;
    }

    public Sequence InsertCallback(float atTime, Action callback)
    {
        Live?.InsertCallback(atTime, callback);
        return this;
    }

    private TweenCore? Resolve(Tween tween)
    {
        var child = tween.Live;
        if (child is null && Live is not null) Fellwright.Engine.Log.Warning("A killed or empty tween cannot join a sequence");
        return child;
    }

    public bool Equals(Sequence other) => ReferenceEquals(_core, other._core) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_core, _generation);
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
