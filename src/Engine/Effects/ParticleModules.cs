using System.Numerics;

namespace Fellwright.Engine;

public enum ParticleSystemSimulationSpace
{
    Local,
    World,
}

/// <summary>What happens to the object when a system has stopped and its last particle died.</summary>
public enum ParticleSystemStopAction
{
    None,
    Disable,
    Destroy,
    /// <summary>Calls <see cref="IParticleSystemStoppedHandler"/> on the object's components.</summary>
    Callback,
}

public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear,
    StopEmitting,
}

public enum ParticleSystemShapeType
{
    Sphere,
    Hemisphere,
    Cone,
    Box,
    Circle,
}

public enum MinMaxCurveMode
{
    Constant,
    TwoConstants,
}

/// <summary>Told when a system whose stop action is Callback has finished.</summary>
public interface IParticleSystemStoppedHandler
{
    void OnParticleSystemStopped();
}

/// <summary>A value that is either a constant or picked at random between two constants for each particle or burst.</summary>
public readonly record struct MinMaxCurve
{
    public MinMaxCurve(float constant)
    {
        Mode = MinMaxCurveMode.Constant;
        ConstantMin = constant;
        ConstantMax = constant;
    }

    public MinMaxCurve(float min, float max)
    {
        Mode = MinMaxCurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
    }

    public MinMaxCurveMode Mode { get; }
    public float ConstantMin { get; }
    public float ConstantMax { get; }

    /// <summary>The value of a constant curve (the upper constant of a random one).</summary>
    public float Constant => ConstantMax;

    public float Evaluate(float random01) =>
        Mode == MinMaxCurveMode.Constant ? ConstantMax : ConstantMin + (ConstantMax - ConstantMin) * random01;

    public static implicit operator MinMaxCurve(float constant) => new(constant);
}

/// <summary>A colour, or a random pick between two colours for each particle.</summary>
public readonly record struct MinMaxGradient
{
    public MinMaxGradient(Color color)
    {
        ColorMin = color;
        ColorMax = color;
        Random = false;
    }

    public MinMaxGradient(Color min, Color max)
    {
        ColorMin = min;
        ColorMax = max;
        Random = true;
    }

    public Color ColorMin { get; }
    public Color ColorMax { get; }
    public bool Random { get; }

    public Color Color => ColorMax;

    public Color Evaluate(float random01) => Random ? Color.LerpUnclamped(ColorMin, ColorMax, random01) : ColorMax;

    public static implicit operator MinMaxGradient(Color color) => new(color);
}

/// <summary>
/// A burst: at <see cref="Time"/> seconds into each cycle of the system, emit <see cref="Count"/>
/// particles, <see cref="CycleCount"/> times <see cref="RepeatInterval"/> apart. A value copy:
/// read it, change it, write it back with SetBurst.
/// </summary>
public struct Burst
{
    public Burst(float time, MinMaxCurve count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        Time = time;
        Count = count;
        CycleCount = cycleCount;
        RepeatInterval = repeatInterval;
        Probability = 1f;
    }

    public float Time { get; set; }
    public MinMaxCurve Count { get; set; }
    public int CycleCount { get; set; }
    public float RepeatInterval { get; set; }
    public float Probability { get; set; }
}

[Serializable]

public sealed class MainModule
{
    private float _duration = 5f;
    private float _simulationSpeed = 1f;
    private int _maxParticles = 1000;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) ? Mathf.Max(0.05f, value) : _duration;
    }

    public bool Loop { get; set; } = true;
    public MinMaxCurve StartDelay { get; set; } = 0f;
    public MinMaxCurve StartLifetime { get; set; } = 5f;
    public MinMaxCurve StartSpeed { get; set; } = 5f;
    public MinMaxCurve StartSize { get; set; } = 1f;
    public MinMaxGradient StartColor { get; set; } = Color.White;
    public float GravityModifier { get; set; }
    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

    public float SimulationSpeed
    {
        get => _simulationSpeed;
        set => _simulationSpeed = float.IsFinite(value) ? Mathf.Max(0f, value) : _simulationSpeed;
    }

    /// <summary>Runs on real frame time, so it keeps going while the game is paused (effects on menus).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Plays when the object is enabled (each time it is, which is what pooled effects rely on).</summary>
    public bool PlayOnAwake { get; set; } = true;

    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Clamp(value, 0, 100_000);
    }

    public ParticleSystemStopAction StopAction { get; set; }
}

[Serializable]

public sealed class EmissionModule
{
    private Burst[] _bursts = Array.Empty<Burst>();

    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public MinMaxCurve RateOverTime { get; set; } = 10f;

    public int BurstCount => _bursts.Length;

    public Burst GetBurst(int index)
    {
        if ((uint)index >= (uint)_bursts.Length) throw new ArgumentOutOfRangeException(nameof(index), "Burst " + index + " of " + _bursts.Length);
        return _bursts[index];
    }

    public void SetBurst(int index, Burst burst)
    {
        if ((uint)index >= (uint)_bursts.Length) throw new ArgumentOutOfRangeException(nameof(index), "Burst " + index + " of " + _bursts.Length);
        _bursts[index] = burst;
    }

    public void SetBursts(ReadOnlySpan<Burst> bursts)
    {
        _bursts = bursts.ToArray();
        Version++;
    }

    public void AddBurst(Burst burst)
    {
        Array.Resize(ref _bursts, _bursts.Length + 1);
        _bursts[^1] = burst;
        Version++;
    }

    internal Burst[] BurstArray => _bursts;

    /// <summary>Bumps when the number of bursts changes.</summary>
    internal int Version { get; private set; }
}

[Serializable]

public sealed class ShapeModule
{
    public bool Enabled { get; set; } = true;
    public ParticleSystemShapeType ShapeType { get; set; } = ParticleSystemShapeType.Cone;
    public float Radius { get; set; } = 1f;

    /// <summary>Cone half-angle in degrees.</summary>
    public float Angle { get; set; } = 25f;

    /// <summary>Box extents (full size).</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Offset of the shape from the system's origin, in its local space.</summary>
    public Vector3 Position { get; set; }
}

/// <summary>Multiplies each particle's start colour from <see cref="Start"/> at birth to <see cref="End"/> at death.</summary>
[Serializable]
public sealed class ColorOverLifetimeModule
{
    public bool Enabled { get; set; }
    public Color Start { get; set; } = Color.White;
    public Color End { get; set; } = Color.White.WithAlpha(0f);
}

/// <summary>Multiplies each particle's start size by a curve over its normalized age.</summary>
[Serializable]
public sealed class SizeOverLifetimeModule
{
    public bool Enabled { get; set; }
    public AnimationCurve Size { get; set; } = AnimationCurve.Linear(0f, 1f, 1f, 0f);
}

/// <summary>A live particle as the renderer draws it: world position, size and colour now.</summary>
public readonly record struct ParticleState(Vector3 Position, float Size, Color Color, float NormalizedAge);
