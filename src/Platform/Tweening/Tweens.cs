using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Platform.Tweening;

/// <summary>
/// The tween library's entry point: generic tweens through a getter and setter, sequences,
/// global settings and kill/complete by target. Shortcuts on engine types live in
/// <see cref="TransformTweening"/> and <see cref="ObjectTweening"/>.
/// Tweens start playing on the next frame's Update phase; a new tween's options can be set
/// until then. Main thread only.
/// </summary>
public static class Tweens
{
    private static TweenSystem? _system;

    static Tweens() => EngineStatics.RegisterReset(() =>
    {
        _system = null;
        DefaultEase = Ease.OutQuad;
        DefaultAutoKill = true;
    });

    /// <summary>The ease a new tween gets (sequences start linear, so their timeline is wall time).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether a new tween is killed when it completes.</summary>
    public static bool DefaultAutoKill { get; set; } = true;

    internal static TweenSystem System
    {
        get
        {
            var host = EngineHost.RequireCurrent();
            if (_system is null) _system = host.GetSystem<TweenSystem>();
            return _system;
        }
    }

    /// <summary>Pre-sizes the pools for this many tweens and sequences alive at once (they still grow past it).</summary>
    public static void SetCapacity(int tweens, int sequences) => System.SetCapacity(tweens, sequences);

    /// <summary>Top-level tweens and sequences not yet killed.</summary>
    public static int ActiveCount => _system?.AliveCount ?? 0;

    public static Sequence Sequence() => new(System.Rent<SequenceCore>(0f).ResetForBuild());

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        var core = System.Rent<FloatTweener>(duration);
        core.Init(FloatTarget.Custom, null, endValue);
        core.Getter = getter;
        core.Setter = setter;
        return new Tween(core);
    }

    public static Tween To(Func<int> getter, Action<int> setter, int endValue, float duration)
    {
        var core = System.Rent<IntTweener>(duration);
        core.Getter = getter;
        core.Setter = setter;
        core.EndRaw = endValue;
        return new Tween(core);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        var core = System.Rent<Vector3Tweener>(duration);
        core.Init(Vector3Target.Custom, null, endValue);
        core.Getter = getter;
        core.Setter = setter;
        return new Tween(core);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        var core = System.Rent<ColorTweener>(duration);
        core.Init(ColorTarget.Custom, null, endValue, false);
        core.Getter = getter;
        core.Setter = setter;
        return new Tween(core);
    }

    /// <summary>Only the alpha of a colour; the other channels are read back at every step.</summary>
    public static Tween ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        var core = System.Rent<ColorTweener>(duration);
        core.Init(ColorTarget.Custom, null, new Color(0f, 0f, 0f, endAlpha), true);
        core.Getter = getter;
        core.Setter = setter;
        return new Tween(core);
    }

    /// <summary>Kills every tween whose target (or owning object) is this; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => _system?.Kill(target, complete) ?? 0;

    public static int KillAll(bool complete = false) => _system?.Kill(null, complete) ?? 0;

    /// <summary>Completes every tween of the target (auto-killed ones are killed too).</summary>
    public static int Complete(object target) => _system?.Complete(target) ?? 0;

    public static void Pause(object target) => _system?.SetPlaying(target, false);

    public static void Play(object target) => _system?.SetPlaying(target, true);

    /// <summary>Whether a live tween has this target (and, if asked, is playing).</summary>
    public static bool IsTweening(object target, bool playingOnly = false) => _system?.IsTweening(target, playingOnly) ?? false;
}
