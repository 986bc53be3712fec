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

public struct WorldPositionJob : ITweenJob
{
    public Transform to;
    public Vector3 start, end, gap;

    public WorldPositionJob(Transform to, Vector3 start, Vector3 end)
    {
        this.to = to;
        this.start = start;
        this.end = end;
        gap = end - start;
    }

    public readonly bool IsInvalid => TweenUtil.IsGone(to);
    public readonly void Set(float ratio) => to.Position = start + gap * ratio;
    public readonly void SetStart() => to.Position = start;
    public readonly void SetEnd() => to.Position = end;
}

public struct LocalPositionJob : ITweenJob
{
    public Transform to;
    public Vector3 start, end, gap;

    public LocalPositionJob(Transform to, Vector3 start, Vector3 end)
    {
        this.to = to;
        this.start = start;
        this.end = end;
        gap = end - start;
    }

    public readonly bool IsInvalid => TweenUtil.IsGone(to);
    public readonly void Set(float ratio) => to.LocalPosition = start + gap * ratio;
    public readonly void SetStart() => to.LocalPosition = start;
    public readonly void SetEnd() => to.LocalPosition = end;
}

public struct ScaleJob : ITweenJob
{
    public Transform to;
    public Vector3 start, end, gap;

    public ScaleJob(Transform to, Vector3 start, Vector3 end)
    {
        this.to = to;
        this.start = start;
        this.end = end;
        gap = end - start;
    }

    public readonly bool IsInvalid => TweenUtil.IsGone(to);
    public readonly void Set(float ratio) => to.LocalScale = start + gap * ratio;
    public readonly void SetStart() => to.LocalScale = start;
    public readonly void SetEnd() => to.LocalScale = end;
}

/// <summary>Turns by raw Euler degrees about the start's own axes (0 to 720 about y turns twice).</summary>
public struct WorldRotationJob : ITweenJob
{
    public Transform to;
    public Quaternion start, end;
    public Vector3 gap;

    public WorldRotationJob(Transform to, Vector3 start, Vector3 end)
    {
        this.to = to;
        this.start = Rot.Euler(start);
        this.end = Rot.Euler(end);
        gap = end - start;
    }

    public WorldRotationJob(Transform to, Quaternion start, Quaternion end)
    {
        this.to = to;
        this.start = start;
        this.end = end;
        gap = end.ToEuler() - start.ToEuler();
    }

    public readonly bool IsInvalid => TweenUtil.IsGone(to);
    public readonly void Set(float ratio) => to.Rotation = start * Rot.Euler(gap * ratio);
    public readonly void SetStart() => to.Rotation = start;
    public readonly void SetEnd() => to.Rotation = end;
}

public struct LocalRotationJob : ITweenJob
{
    public Transform to;
    public Quaternion start, end;
    public Vector3 gap;

    public LocalRotationJob(Transform to, Vector3 start, Vector3 end)
    {
        this.to = to;
        this.start = Rot.Euler(start);
        this.end = Rot.Euler(end);
        gap = end - start;
    }

    public LocalRotationJob(Transform to, Quaternion start, Quaternion end)
    {
        this.to = to;
        this.start = start;
        this.end = end;
        gap = end.ToEuler() - start.ToEuler();
    }

    public readonly bool IsInvalid => TweenUtil.IsGone(to);
    public readonly void Set(float ratio) => to.LocalRotation = start * Rot.Euler(gap * ratio);
    public readonly void SetStart() => to.LocalRotation = start;
    public readonly void SetEnd() => to.LocalRotation = end;
}

public struct MaterialColorJob : ITweenJob
{
    public Material to;
    public Color start, end, gap;

    public MaterialColorJob(Material to, Color start, Color end)
    {
        this.to = to;
        this.start = start;
        this.end = end;
        gap = TweenUtil.Gap(start, end);
    }

    public readonly bool IsInvalid => !to.IsAlive();
    public readonly void Set(float ratio) => to.Color = TweenUtil.At(start, gap, ratio);
    public readonly void SetStart() => to.Color = start;
    public readonly void SetEnd() => to.Color = end;
}

public struct GraphicColorJob : ITweenJob
{
    public Graphic to;
    public Color start, end, gap;

    public GraphicColorJob(Graphic to, Color start, Color end)
    {
        this.to = to;
        this.start = start;
        this.end = end;
        gap = TweenUtil.Gap(start, end);
    }

    public readonly bool IsInvalid => !to.IsAlive();
    public readonly void Set(float ratio) => to.Color = TweenUtil.At(start, gap, ratio);
    public readonly void SetStart() => to.Color = start;
    public readonly void SetEnd() => to.Color = end;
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
