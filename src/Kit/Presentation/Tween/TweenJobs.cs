using System.Numerics;
using Fellwright.Engine;

namespace Norvane.Util;

/// <summary>What a tween drives: a value at a ratio (beyond 0..1 extrapolates) and its exact ends.</summary>
public interface ITweenJob
{
    bool IsInvalid { get; }

    void Set(float ratio);

    void SetStart();

    void SetEnd();
}

/// <summary>
/// Which value of its target a job writes. The jobs take it as a struct type argument, so each
/// job is its own compiled code and the write inlines: no delegate, no boxing on a tween's step.
/// </summary>
public interface ITweenSlot<in TTarget, in TValue>
{
    void Write(TTarget target, TValue value);
}

public readonly struct WorldPositionSlot : ITweenSlot<Transform, Vector3>
{
    public void Write(Transform target, Vector3 value) => target.Position = value;
}

public readonly struct LocalPositionSlot : ITweenSlot<Transform, Vector3>
{
    public void Write(Transform target, Vector3 value) => target.LocalPosition = value;
}

public readonly struct LocalScaleSlot : ITweenSlot<Transform, Vector3>
{
    public void Write(Transform target, Vector3 value) => target.LocalScale = value;
}

public readonly struct WorldRotationSlot : ITweenSlot<Transform, Quaternion>
{
    public void Write(Transform target, Quaternion value) => target.Rotation = value;
}

public readonly struct LocalRotationSlot : ITweenSlot<Transform, Quaternion>
{
    public void Write(Transform target, Quaternion value) => target.LocalRotation = value;
}

public readonly struct MaterialColorSlot : ITweenSlot<Material, Color>
{
    public void Write(Material target, Color value) => target.Color = value;
}

public readonly struct GraphicColorSlot : ITweenSlot<Graphic, Color>
{
    public void Write(Graphic target, Color value) => target.Color = value;
}

/// <summary>A vector of a transform: start + gap × ratio.</summary>
public struct VectorTween<TSlot> where TSlot : struct, ITweenSlot<Transform, Vector3>
{
    public Transform to;
    public Vector3 start, end, gap;

    public VectorTween(Transform to, Vector3 start, Vector3 end)
    {
        this.to = to;
        this.start = start;
        this.end = end;
        gap = end - start;
    }

    public readonly bool IsInvalid => TweenUtil.IsGone(to);
    public readonly void Set(float ratio) => default(TSlot).Write(to, start + gap * ratio);
    public readonly void SetStart() => default(TSlot).Write(to, start);
    public readonly void SetEnd() => default(TSlot).Write(to, end);
}

/// <summary>Turns by raw Euler degrees about the start's own axes (0 to 720 about y turns twice).</summary>
public struct RotationTween<TSlot> where TSlot : struct, ITweenSlot<Transform, Quaternion>
{
    public Transform to;
    public Quaternion start, end;
    public Vector3 gap;

    public RotationTween(Transform to, Vector3 start, Vector3 end)
    {
        this.to = to;
        this.start = Rot.Euler(start);
        this.end = Rot.Euler(end);
        gap = end - start;
    }

    public RotationTween(Transform to, Quaternion start, Quaternion end)
    {
        this.to = to;
        this.start = start;
        this.end = end;
        gap = end.ToEuler() - start.ToEuler();
    }

    public readonly bool IsInvalid => TweenUtil.IsGone(to);
    public readonly void Set(float ratio) => default(TSlot).Write(to, start * Rot.Euler(gap * ratio));
    public readonly void SetStart() => default(TSlot).Write(to, start);
    public readonly void SetEnd() => default(TSlot).Write(to, end);
}

/// <summary>A colour, all four channels, unclamped: start + gap × ratio.</summary>
public struct ColorTween<TTarget, TSlot> where TTarget : EngineObject where TSlot : struct, ITweenSlot<TTarget, Color>
{
    public TTarget to;
    public Color start, end, gap;

    public ColorTween(TTarget to, Color start, Color end)
    {
        this.to = to;
        this.start = start;
        this.end = end;
        gap = new Color(end.R - start.R, end.G - start.G, end.B - start.B, end.A - start.A);
    }

    public readonly bool IsInvalid => !to.IsAlive();
    public readonly void Set(float ratio) =>
        default(TSlot).Write(to, new Color(start.R + gap.R * ratio, start.G + gap.G * ratio, start.B + gap.B * ratio, start.A + gap.A * ratio));
    public readonly void SetStart() => default(TSlot).Write(to, start);
    public readonly void SetEnd() => default(TSlot).Write(to, end);
}

// The jobs a starting call makes: each is its tween over the slot it writes.

public struct WorldPositionJob : ITweenJob
{
    public VectorTween<WorldPositionSlot> tween;

    public WorldPositionJob(Transform to, Vector3 start, Vector3 end) => tween = new(to, start, end);

    public readonly bool IsInvalid => tween.IsInvalid;
    public readonly void Set(float ratio) => tween.Set(ratio);
    public readonly void SetStart() => tween.SetStart();
    public readonly void SetEnd() => tween.SetEnd();
}

public struct LocalPositionJob : ITweenJob
{
    public VectorTween<LocalPositionSlot> tween;

    public LocalPositionJob(Transform to, Vector3 start, Vector3 end) => tween = new(to, start, end);

    public readonly bool IsInvalid => tween.IsInvalid;
    public readonly void Set(float ratio) => tween.Set(ratio);
    public readonly void SetStart() => tween.SetStart();
    public readonly void SetEnd() => tween.SetEnd();
}

public struct ScaleJob : ITweenJob
{
    public VectorTween<LocalScaleSlot> tween;

    public ScaleJob(Transform to, Vector3 start, Vector3 end) => tween = new(to, start, end);

    public readonly bool IsInvalid => tween.IsInvalid;
    public readonly void Set(float ratio) => tween.Set(ratio);
    public readonly void SetStart() => tween.SetStart();
    public readonly void SetEnd() => tween.SetEnd();
}

public struct WorldRotationJob : ITweenJob
{
    public RotationTween<WorldRotationSlot> tween;

    public WorldRotationJob(Transform to, Vector3 start, Vector3 end) => tween = new(to, start, end);

    public WorldRotationJob(Transform to, Quaternion start, Quaternion end) => tween = new(to, start, end);

    public readonly bool IsInvalid => tween.IsInvalid;
    public readonly void Set(float ratio) => tween.Set(ratio);
    public readonly void SetStart() => tween.SetStart();
    public readonly void SetEnd() => tween.SetEnd();
}

public struct LocalRotationJob : ITweenJob
{
    public RotationTween<LocalRotationSlot> tween;

    public LocalRotationJob(Transform to, Vector3 start, Vector3 end) => tween = new(to, start, end);

    public LocalRotationJob(Transform to, Quaternion start, Quaternion end) => tween = new(to, start, end);

    public readonly bool IsInvalid => tween.IsInvalid;
    public readonly void Set(float ratio) => tween.Set(ratio);
    public readonly void SetStart() => tween.SetStart();
    public readonly void SetEnd() => tween.SetEnd();
}

public struct MaterialColorJob : ITweenJob
{
    public ColorTween<Material, MaterialColorSlot> tween;

    public MaterialColorJob(Material to, Color start, Color end) => tween = new(to, start, end);

    public readonly bool IsInvalid => tween.IsInvalid;
    public readonly void Set(float ratio) => tween.Set(ratio);
    public readonly void SetStart() => tween.SetStart();
    public readonly void SetEnd() => tween.SetEnd();
}

public struct GraphicColorJob : ITweenJob
{
    public ColorTween<Graphic, GraphicColorSlot> tween;

    public GraphicColorJob(Graphic to, Color start, Color end) => tween = new(to, start, end);

    public readonly bool IsInvalid => tween.IsInvalid;
    public readonly void Set(float ratio) => tween.Set(ratio);
    public readonly void SetStart() => tween.SetStart();
    public readonly void SetEnd() => tween.SetEnd();
}

/// <summary>Anything at all, through a caller's interpolation; only a null target counts as gone.</summary>
public struct ManualJob<T> : ITweenJob
{
    public T to;
    public Action<T, float> interpolate;

    public ManualJob(T to, Action<T, float> interpolate)
    {
        this.to = to;
        this.interpolate = interpolate;
    }

    public readonly bool IsInvalid => to is null;
    public readonly void Set(float ratio) => interpolate(to, ratio);
    public readonly void SetStart() => Set(0f);
    public readonly void SetEnd() => Set(1f);
}
