/*
 * Moves one value, a float, an int, a vector or a colour, from a start to an end, with one
 * TweenCore subclass per kind of value. Startup reads the target's present value and works out the
 * end; Apply then blends the two through TweenMath and writes the result back. TrySetEnd and
 * TryFrom change the ends, taking their argument as a Vector4 plus a ValueKind that says which
 * components count, and return false when the kind does not fit. Cores are pooled and reused, so
 * whoever rents one must fill in its target and raw end before it starts, and Clear drops the
 * references when it goes back.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Platform.Tweening;

/// <summary>Interpolation that lands exactly on both ends (a + (b - a) * 1 need not equal b in floats).</summary>
internal static class TweenMath
{
    /// <summary>
    /// The factor is not clamped, so an ease that overshoots carries on past the end: from 0 to 10
    /// at 1.1 gives about 11.
    /// </summary>
    internal static float Lerp(float a, float b, float t) => t == 1f ? b : t == 0f ? a : a + (b - a) * t;

    internal static Vector3 Lerp(Vector3 a, Vector3 b, float t) => t == 1f ? b : t == 0f ? a : a + (b - a) * t;

    internal static Color Lerp(Color a, Color b, float t) => t == 1f ? b : t == 0f ? a : Color.LerpUnclamped(a, b, t);

    /// <summary>
    /// MathF.Round sends halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    internal static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    /// <summary>
    /// Bits 1, 2 and 4 of the mask stand for X, Y and Z, and 7 takes the whole source. With 5, X
    /// and Z come from the source and Y from the fallback.
    /// </summary>
    internal static Vector3 Pick(Vector3 source, Vector3 fallback, int axes) => axes == 7
        ? source
        : new Vector3((axes & 1) != 0 ? source.X : fallback.X, (axes & 2) != 0 ? source.Y : fallback.Y, (axes & 4) != 0 ? source.Z : fallback.Z);

    /// <summary>
    /// W is dropped for every kind, and a Vector2 gets a Z of 0 whatever the input holds there.
    /// </summary>
    internal static Vector3 ToVector3(Vector4 v, ValueKind kind) => kind switch
    {
        ValueKind.Vector2 => new Vector3(v.X, v.Y, 0f),
        _ => new Vector3(v.X, v.Y, v.Z),
    };
}

/// <summary>What a <see cref="FloatTweener"/> reads and writes.</summary>
internal enum FloatTarget : byte
{
    Custom,
    ImageFill,
    CanvasGroupAlpha,
    CameraFieldOfView,
    VirtualCameraFieldOfView,
    /// <summary>
    /// Also needs Property, which Init clears, so it has to be set after Init.
    /// </summary>
    MaterialFloat,
    /// <summary>
    /// Also needs Index, which Init sets back to 0, so any other layer has to be set after Init.
    /// </summary>
    AnimatorLayerWeight,
}

/// <summary>A float of an engine object (fill, alpha, field of view, ...) or through a getter and setter.</summary>
internal sealed class FloatTweener : TweenCore
{
    internal FloatTarget Kind;
    /// <summary>
    /// Get and Set cast this to the type that Kind implies, so the two must be set as a matching
    /// pair or the cast throws.
    /// </summary>
    internal object? TargetRef;
    internal string? Property;
    internal int Index;
    internal Func<float>? Getter;
    internal Action<float>? Setter;
    internal float StartValue;
    internal float EndValue;
    /// <summary>
    /// The end as the caller gave it: an absolute value, or an offset when the tween is Relative.
    /// EndValue is the resolved form, and EndRaw is kept so it can be resolved again.
    /// </summary>
    internal float EndRaw;

    /// <summary>
    /// Resets what an earlier use of the pooled core may have left. Getter and Setter are nulled
    /// here too, so a custom tween assigns them after this call, as Tweens.To does.
    /// </summary>
    internal void Init(FloatTarget kind, object? target, float end)
    {
        Kind = kind;
        TargetRef = target;
        Property = null;
        Index = 0;
        Getter = null;
        Setter = null;
        EndRaw = end;
        if (target is not null) SetTargetObject(target);
    }

    internal override void Clear()
    {
        // The references are let go so that a core waiting in its pool does not keep a target or a
        // closure alive. Plain values stay, since Init overwrites them on the next use.
        base.Clear();
        TargetRef = null;
        Property = null;
        Getter = null;
        Setter = null;
    }

    private bool HasTarget => Kind == FloatTarget.Custom ? Getter is not null && Setter is not null : TargetRef is not null;

    private float Get() => Kind switch
    {
        FloatTarget.ImageFill => ((Image)TargetRef!).FillAmount,
        FloatTarget.CanvasGroupAlpha => ((CanvasGroup)TargetRef!).Alpha,
        FloatTarget.CameraFieldOfView => ((Camera)TargetRef!).FieldOfView,
        FloatTarget.VirtualCameraFieldOfView => ((VirtualCamera)TargetRef!).FieldOfView,
        FloatTarget.MaterialFloat => ((Material)TargetRef!).GetFloat(Property!),
        FloatTarget.AnimatorLayerWeight => ((Animator)TargetRef!).GetLayerWeight(Index),
        _ => Getter!(),
    };

    private void Set(float v)
    {
        switch (Kind)
        {
            case FloatTarget.ImageFill: ((Image)TargetRef!).FillAmount = v; break;
            case FloatTarget.CanvasGroupAlpha: ((CanvasGroup)TargetRef!).Alpha = v; break;
            case FloatTarget.CameraFieldOfView: ((Camera)TargetRef!).FieldOfView = v; break;
            case FloatTarget.VirtualCameraFieldOfView: ((VirtualCamera)TargetRef!).FieldOfView = v; break;
            case FloatTarget.MaterialFloat: ((Material)TargetRef!).SetFloat(Property!, v); break;
            case FloatTarget.AnimatorLayerWeight: ((Animator)TargetRef!).SetLayerWeight(Index, v); break;
            default: Setter!(v); break;
        }
    }

    internal override bool Startup()
    {
        if (!HasTarget) return false;
        // The start is read here and not when the tween is made, so changes to the target in
        // between are taken into account.
        StartValue = Get();
        // A relative end counts from the value just read: a start of 2 with a raw end of 3 ends at
        // 5.
        EndValue = Relative ? StartValue + EndRaw : EndRaw;
        return true;
    }

    internal override void Apply(float eased, int loop)
    {
        float v = TweenMath.Lerp(StartValue, EndValue, eased);
        // Each loop shifts the result by one full span. From 0 to 10, halfway through with loop at
        // 2, the value is 5 + 20 = 25.
        if (loop > 0) v += (EndValue - StartValue) * loop;
        Set(v);
    }

    internal override bool TrySetEnd(Vector4 value, ValueKind kind)
    {
        if (kind != ValueKind.Scalar) return false;
        EndRaw = value.X;
        // Before startup only the raw end is stored, and Startup resolves it. Afterwards it is
        // resolved here against the start already captured, so the start does not move.
        if (StartupDone) EndValue = Relative ? StartValue + EndRaw : EndRaw;
        return true;
    }

    internal override bool TryFrom(bool hasValue, Vector4 value, ValueKind kind)
    {
        if (!HasTarget || (hasValue && kind != ValueKind.Scalar)) return false;
        float current = Get();
        float end = Relative ? current + EndRaw : EndRaw;
        // With a value, the tween runs from it to the usual end. Without one, the ends swap: a
        // current value of 4 and a relative raw end of 3 give a run from 7 back to 4.
        if (hasValue)
        {
            StartValue = value.X;
            EndValue = end;
        }
        else
        {
            StartValue = end;
            EndValue = current;
        }
        // Written at once, so the target shows the start value without waiting for the first step.
        Set(StartValue);
        return true;
    }
}

/// <summary>An integer through a getter and setter (rounded half to even on the way).</summary>
internal sealed class IntTweener : TweenCore
{
    internal Func<int>? Getter;
    internal Action<int>? Setter;
    internal int StartValue;
    internal int EndValue;
    /// <summary>
    /// There is no Init here: Tweens.To sets Getter, Setter and this field on each rent, which
    /// replaces all that an earlier use left.
    /// </summary>
    internal int EndRaw;

    internal override void Clear()
    {
        base.Clear();
        Getter = null;
        Setter = null;
    }

    internal override bool Startup()
    {
        if (Getter is null) return false;
        StartValue = Getter();
        EndValue = Relative ? StartValue + EndRaw : EndRaw;
        return true;
    }

    internal override void Apply(float eased, int loop)
    {
        // The exact ends bypass the float arithmetic, which cannot hold every int above 2^24. In
        // between, the float result is rounded: from 0 to 5 at 0.5 gives 2.5, written as 2.
        int v = eased == 1f ? EndValue : eased == 0f ? StartValue : Mathf.RoundToInt(StartValue + (EndValue - StartValue) * eased);
        if (loop > 0) v += (EndValue - StartValue) * loop;
        Setter!(v);
    }

    internal override bool TrySetEnd(Vector4 value, ValueKind kind)
    {
        if (kind != ValueKind.Scalar) return false;
        // The end arrives as a float and is rounded to the nearest integer before it is stored.
        EndRaw = Mathf.RoundToInt(value.X);
        if (StartupDone) EndValue = Relative ? StartValue + EndRaw : EndRaw;
        return true;
    }

    internal override bool TryFrom(bool hasValue, Vector4 value, ValueKind kind)
    {
        if (Getter is null || Setter is null || (hasValue && kind != ValueKind.Scalar)) return false;
        int current = Getter();
        int end = Relative ? current + EndRaw : EndRaw;
        StartValue = hasValue ? Mathf.RoundToInt(value.X) : end;
        EndValue = hasValue ? end : current;
        Setter(StartValue);
        return true;
    }
}

/// <summary>What a <see cref="Vector3Tweener"/> reads and writes.</summary>
internal enum Vector3Target : byte
{
    Custom,
    Position,
    LocalPosition,
    LocalScale,
    /// <summary>
    /// Needs a RectTransform, as Get and Set cast to it. Z reads as 0 and is dropped on writing.
    /// </summary>
    AnchoredPosition,
    EulerAngles,
    LocalEulerAngles,
}

/// <summary>
/// Positions, scales, anchored positions and literal Euler angles of a transform, or any vector
/// through a getter and setter. An axis mask limits the write to some components, so a move on
/// one axis leaves the others to whoever else moves them; a follow transform re-reads the end
/// point every step.
/// </summary>
internal sealed class Vector3Tweener : TweenCore
{
    internal Vector3Target Kind;
    internal Transform? Transform;
    internal Func<Vector3>? Getter;
    internal Action<Vector3>? Setter;
    /// <summary>
    /// While this transform is alive, its world position replaces EndRaw as the end, and Relative
    /// is ignored.
    /// </summary>
    internal Transform? Follow;
    /// <summary>
    /// Mask of the axes to write, in the bits that TweenMath.Pick reads; 7 means all three.
    /// </summary>
    internal int Axes = 7;
    internal bool Snapping;
    internal Vector3 StartValue;
    internal Vector3 EndValue;
    internal Vector3 EndRaw;

    internal void Init(Vector3Target kind, Transform? transform, Vector3 end)
    {
        Kind = kind;
        Transform = transform;
        Getter = null;
        Setter = null;
        Follow = null;
        Axes = 7;
        Snapping = false;
        EndRaw = end;
        SetTargetObject(transform);
    }

    internal override void Clear()
    {
        base.Clear();
        Transform = null;
        Getter = null;
        Setter = null;
        Follow = null;
    }

    private Vector3 Get() => Kind switch
    {
        Vector3Target.Position => Transform!.Position,
        Vector3Target.LocalPosition => Transform!.LocalPosition,
        Vector3Target.LocalScale => Transform!.LocalScale,
        Vector3Target.AnchoredPosition => AnchoredOf((RectTransform)Transform!),
        Vector3Target.EulerAngles => Transform!.EulerAngles,
        Vector3Target.LocalEulerAngles => Transform!.LocalEulerAngles,
        _ => Getter!(),
    };

    private static Vector3 AnchoredOf(RectTransform rect)
    {
        var p = rect.AnchoredPosition;
        return new Vector3(p.X, p.Y, 0f);
    }

    private void Set(Vector3 v)
    {
        // Masked-out axes are read back just before the write, so another tween can move them
        // meanwhile. With a mask of 2, a result of (0, 7, 0) over a current (1, 5, 9) writes (1,
        // 7, 9). For a custom target this calls the getter on each write.
        if (Axes != 7) v = TweenMath.Pick(v, Get(), Axes);
        switch (Kind)
        {
            case Vector3Target.Position: Transform!.Position = v; break;
            case Vector3Target.LocalPosition: Transform!.LocalPosition = v; break;
            case Vector3Target.LocalScale: Transform!.LocalScale = v; break;
            case Vector3Target.AnchoredPosition: ((RectTransform)Transform!).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case Vector3Target.EulerAngles: Transform!.EulerAngles = v; break;
            case Vector3Target.LocalEulerAngles: Transform!.LocalEulerAngles = v; break;
            default: Setter!(v); break;
        }
    }

    private bool HasTarget => Kind == Vector3Target.Custom ? Getter is not null && Setter is not null : Transform is not null;

    private void ResolveEnd()
    {
        var raw = Follow.IsAliveTransform() ? Follow!.Position : EndRaw;
        var end = Relative && Follow is null ? StartValue + raw : raw;
        // Masked-out axes end where they start, so their span is zero and neither the blend nor
        // the loop offset moves them.
        EndValue = TweenMath.Pick(end, StartValue, Axes);
    }

    internal override bool Startup()
    {
        if (!HasTarget) return false;
        StartValue = Get();
        ResolveEnd();
        return true;
    }

    /// <summary>
    /// Takes both ends afresh from the target's present value, exactly as Startup does.
    /// </summary>
    internal override bool SnapStart() => Startup();

    internal override void Apply(float eased, int loop)
    {
        // Once the followed object is destroyed, EndValue stays at the last position read, and the
        // tween finishes there.
        if (Follow is not null && Follow.IsAliveTransform()) EndValue = TweenMath.Pick(Follow.Position, StartValue, Axes);
        var v = TweenMath.Lerp(StartValue, EndValue, eased);
        if (loop > 0) v += (EndValue - StartValue) * loop;
        // Rounding comes after the loop offset, so the final sum is whole. Set restores masked-out
        // axes afterwards, so those are not rounded.
        if (Snapping) v = TweenMath.Round(v);
        Set(v);
    }

    internal override bool TrySetEnd(Vector4 value, ValueKind kind)
    {
        if (kind == ValueKind.Color) return false;
        // A scalar is spread over all three axes, so 2 becomes (2, 2, 2).
        var v = kind == ValueKind.Scalar ? new Vector3(value.X) : TweenMath.ToVector3(value, kind);
        // An explicit end stops the following; otherwise the next Apply would overwrite it with
        // the followed position.
        Follow = null;
        EndRaw = v;
        if (StartupDone) ResolveEnd();
        return true;
    }

    internal override bool TryFrom(bool hasValue, Vector4 value, ValueKind kind)
    {
        // A followed end is refused because Apply rewrites EndValue on each step, which would undo
        // the ends chosen here.
        if (!HasTarget || Follow is not null || kind == ValueKind.Color) return false;
        var current = Get();
        var end = TweenMath.Pick(Relative ? current + EndRaw : EndRaw, current, Axes);
        if (hasValue)
        {
            var from = kind == ValueKind.Scalar ? new Vector3(value.X) : TweenMath.ToVector3(value, kind);
            StartValue = TweenMath.Pick(from, current, Axes);
            EndValue = end;
        }
        else
        {
            StartValue = end;
            EndValue = current;
        }
        Set(StartValue);
        return true;
    }
}

/// <summary>What a <see cref="ColorTweener"/> reads and writes.</summary>
internal enum ColorTarget : byte
{
    Custom,
    Graphic,
    Material,
}

/// <summary>A colour, or only its alpha (the other channels stay whatever they are at each step).</summary>
internal sealed class ColorTweener : TweenCore
{
    internal ColorTarget Kind;
    internal object? TargetRef;
    internal string? Property;
    internal Func<Color>? Getter;
    internal Action<Color>? Setter;
    internal bool AlphaOnly;
    internal Color StartValue;
    internal Color EndValue;
    /// <summary>
    /// With AlphaOnly, just the A of this is used.
    /// </summary>
    internal Color EndRaw;

    internal override void Clear()
    {
        base.Clear();
        TargetRef = null;
        Property = null;
        Getter = null;
        Setter = null;
    }

    internal void Init(ColorTarget kind, object? target, Color end, bool alphaOnly)
    {
        Kind = kind;
        TargetRef = target;
        Property = null;
        Getter = null;
        Setter = null;
        AlphaOnly = alphaOnly;
        EndRaw = end;
        if (target is not null) SetTargetObject(target);
    }

    private Color Get() => Kind switch
    {
        ColorTarget.Graphic => ((Graphic)TargetRef!).Color,
        ColorTarget.Material => ((Material)TargetRef!).GetColor(Property!),
        _ => Getter!(),
    };

    private void Set(Color c)
    {
        switch (Kind)
        {
            case ColorTarget.Graphic: ((Graphic)TargetRef!).Color = c; break;
            case ColorTarget.Material: ((Material)TargetRef!).SetColor(Property!, c); break;
            default: Setter!(c); break;
        }
    }

    private bool HasTarget => Kind == ColorTarget.Custom ? Getter is not null && Setter is not null : TargetRef is not null;

    private Color ResolveEnd(Color start)
    {
        // The other channels are copied from the start. A relative alpha is added to it: 0.25 with
        // a raw 0.5 ends at 0.75.
        if (AlphaOnly) return start with { A = Relative ? start.A + EndRaw.A : EndRaw.A };
        // Relative sums are not clamped here, so a channel can end above 1.
        return Relative ? new Color(start.R + EndRaw.R, start.G + EndRaw.G, start.B + EndRaw.B, start.A + EndRaw.A) : EndRaw;
    }

    internal override bool Startup()
    {
        if (!HasTarget) return false;
        StartValue = Get();
        EndValue = ResolveEnd(StartValue);
        return true;
    }

    internal override void Apply(float eased, int loop)
    {
        var c = TweenMath.Lerp(StartValue, EndValue, eased);
        // Only the alpha of the blend is kept. The rest is read back from the target on each step,
        // so something else can change its colour while this fades it. The loop count adds no
        // offset for colours.
        if (AlphaOnly) c = Get() with { A = c.A };
        Set(c);
    }

    internal override bool TrySetEnd(Vector4 value, ValueKind kind)
    {
        if (kind == ValueKind.Color) EndRaw = new Color(value.X, value.Y, value.Z, value.W);
        else if (kind == ValueKind.Scalar && AlphaOnly) EndRaw = EndRaw with { A = value.X };
        else return false;
        if (StartupDone) EndValue = ResolveEnd(StartValue);
        return true;
    }

    internal override bool TryFrom(bool hasValue, Vector4 value, ValueKind kind)
    {
        if (!HasTarget) return false;
        var current = Get();
        var end = ResolveEnd(current);
        if (hasValue)
        {
            if (kind == ValueKind.Color) StartValue = new Color(value.X, value.Y, value.Z, value.W);
            else if (kind == ValueKind.Scalar && AlphaOnly) StartValue = current with { A = value.X };
            else return false;
            EndValue = end;
        }
        else
        {
            StartValue = end;
            EndValue = current;
        }
        Set(StartValue);
        return true;
    }
}

/// <summary>
/// As an extension method, the check can be called on a null reference, which counts as not alive.
/// Vector3Tweener.ResolveEnd relies on that when there is no transform to follow.
/// </summary>
internal static class TweenTargetChecks
{
    /// <summary>A transform whose scene object still exists.</summary>
    internal static bool IsAliveTransform(this Transform? t) => t is not null && !t.SceneObject.IsDestroyed;
}
