using System.Numerics;
using Fellwright.Engine;

namespace Norvane.Util;

// Every starting call in its quick form (scaled clock from now, no easing) and its full form.
public static partial class TweenUtil
{
    public static Token TweenPosition(Component to, Component from, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenPosition(to, from, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenPosition(Component to, Component from, Params args, Action<int>? doneCallback = null)
    {
        var t = Target(to); var f = From(from); var job = new WorldPositionJob(t, t.Position, f.Position);
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopPosition(Component to, Component from, bool isYoyo, double secDuration) =>
        LoopPosition(to, from, Quick(isYoyo, secDuration));

    public static Token LoopPosition(Component to, Component from, Params args)
    {
        var t = Target(to); var f = From(from); var job = new WorldPositionJob(t, t.Position, f.Position);
        return Run(true, job, args, null);
    }

    public static Token TweenPosition(Component to, Vector3 end, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenPosition(to, end, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenPosition(Component to, Vector3 end, Params args, Action<int>? doneCallback = null)
    {
        var t = Target(to); var job = new WorldPositionJob(t, t.Position, end);
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopPosition(Component to, Vector3 end, bool isYoyo, double secDuration) =>
        LoopPosition(to, end, Quick(isYoyo, secDuration));

    public static Token LoopPosition(Component to, Vector3 end, Params args)
    {
        var t = Target(to); var job = new WorldPositionJob(t, t.Position, end);
        return Run(true, job, args, null);
    }

    public static Token TweenPosition(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenPosition(to, start, end, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenPosition(Component to, Vector3 start, Vector3 end, Params args, Action<int>? doneCallback = null)
    {
        var job = new WorldPositionJob(Target(to), start, end);
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopPosition(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration) =>
        LoopPosition(to, start, end, Quick(isYoyo, secDuration));

    public static Token LoopPosition(Component to, Vector3 start, Vector3 end, Params args)
    {
        var job = new WorldPositionJob(Target(to), start, end);
        return Run(true, job, args, null);
    }

    public static Token TweenLocalPosition(Component to, Vector3 end, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenLocalPosition(to, end, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenLocalPosition(Component to, Vector3 end, Params args, Action<int>? doneCallback = null)
    {
        var t = Target(to); var job = new LocalPositionJob(t, t.LocalPosition, end);
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopLocalPosition(Component to, Vector3 end, bool isYoyo, double secDuration) =>
        LoopLocalPosition(to, end, Quick(isYoyo, secDuration));

    public static Token LoopLocalPosition(Component to, Vector3 end, Params args)
    {
        var t = Target(to); var job = new LocalPositionJob(t, t.LocalPosition, end);
        return Run(true, job, args, null);
    }

    public static Token TweenLocalPosition(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenLocalPosition(to, start, end, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenLocalPosition(Component to, Vector3 start, Vector3 end, Params args, Action<int>? doneCallback = null)
    {
        var job = new LocalPositionJob(Target(to), start, end);
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopLocalPosition(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration) =>
        LoopLocalPosition(to, start, end, Quick(isYoyo, secDuration));

    public static Token LoopLocalPosition(Component to, Vector3 start, Vector3 end, Params args)
    {
        var job = new LocalPositionJob(Target(to), start, end);
        return Run(true, job, args, null);
    }

    public static Token TweenLookAt(Component to, Component from, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenLookAt(to, from, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenLookAt(Component to, Component from, Params args, Action<int>? doneCallback = null)
    {
        var t = Target(to); var f = From(from); var job = new WorldRotationJob(t, t.Rotation, Rot.LookRotation(f.Position - t.Position));
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopLookAt(Component to, Component from, bool isYoyo, double secDuration) =>
        LoopLookAt(to, from, Quick(isYoyo, secDuration));

    public static Token LoopLookAt(Component to, Component from, Params args)
    {
        var t = Target(to); var f = From(from); var job = new WorldRotationJob(t, t.Rotation, Rot.LookRotation(f.Position - t.Position));
        return Run(true, job, args, null);
    }

    public static Token TweenLookAt(Component to, Vector3 from, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenLookAt(to, from, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenLookAt(Component to, Vector3 from, Params args, Action<int>? doneCallback = null)
    {
        var t = Target(to); var job = new WorldRotationJob(t, t.Rotation, Rot.LookRotation(from - t.Position));
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopLookAt(Component to, Vector3 from, bool isYoyo, double secDuration) =>
        LoopLookAt(to, from, Quick(isYoyo, secDuration));

    public static Token LoopLookAt(Component to, Vector3 from, Params args)
    {
        var t = Target(to); var job = new WorldRotationJob(t, t.Rotation, Rot.LookRotation(from - t.Position));
        return Run(true, job, args, null);
    }

    public static Token TweenLocalLookAt(Component to, Vector3 from, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenLocalLookAt(to, from, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenLocalLookAt(Component to, Vector3 from, Params args, Action<int>? doneCallback = null)
    {
        var t = Target(to); var job = new LocalRotationJob(t, t.LocalRotation, Rot.LookRotation(from - t.LocalPosition));
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopLocalLookAt(Component to, Vector3 from, bool isYoyo, double secDuration) =>
        LoopLocalLookAt(to, from, Quick(isYoyo, secDuration));

    public static Token LoopLocalLookAt(Component to, Vector3 from, Params args)
    {
        var t = Target(to); var job = new LocalRotationJob(t, t.LocalRotation, Rot.LookRotation(from - t.LocalPosition));
        return Run(true, job, args, null);
    }

    public static Token TweenRotation(Component to, Vector3 end, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenRotation(to, end, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenRotation(Component to, Vector3 end, Params args, Action<int>? doneCallback = null)
    {
        var t = Target(to); var job = new WorldRotationJob(t, t.EulerAngles, end);
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopRotation(Component to, Vector3 end, bool isYoyo, double secDuration) =>
        LoopRotation(to, end, Quick(isYoyo, secDuration));

    public static Token LoopRotation(Component to, Vector3 end, Params args)
    {
        var t = Target(to); var job = new WorldRotationJob(t, t.EulerAngles, end);
        return Run(true, job, args, null);
    }

    public static Token TweenRotation(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenRotation(to, start, end, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenRotation(Component to, Vector3 start, Vector3 end, Params args, Action<int>? doneCallback = null)
    {
        var job = new WorldRotationJob(Target(to), start, end);
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopRotation(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration) =>
        LoopRotation(to, start, end, Quick(isYoyo, secDuration));

    public static Token LoopRotation(Component to, Vector3 start, Vector3 end, Params args)
    {
        var job = new WorldRotationJob(Target(to), start, end);
        return Run(true, job, args, null);
    }

    public static Token TweenRotation(Component to, Quaternion end, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenRotation(to, end, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenRotation(Component to, Quaternion end, Params args, Action<int>? doneCallback = null)
    {
        var t = Target(to); var job = new WorldRotationJob(t, t.Rotation, end);
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopRotation(Component to, Quaternion end, bool isYoyo, double secDuration) =>
        LoopRotation(to, end, Quick(isYoyo, secDuration));

    public static Token LoopRotation(Component to, Quaternion end, Params args)
    {
        var t = Target(to); var job = new WorldRotationJob(t, t.Rotation, end);
        return Run(true, job, args, null);
    }

    public static Token TweenRotation(Component to, Quaternion start, Quaternion end, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenRotation(to, start, end, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenRotation(Component to, Quaternion start, Quaternion end, Params args, Action<int>? doneCallback = null)
    {
        var job = new WorldRotationJob(Target(to), start, end);
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopRotation(Component to, Quaternion start, Quaternion end, bool isYoyo, double secDuration) =>
        LoopRotation(to, start, end, Quick(isYoyo, secDuration));

    public static Token LoopRotation(Component to, Quaternion start, Quaternion end, Params args)
    {
        var job = new WorldRotationJob(Target(to), start, end);
        return Run(true, job, args, null);
    }

    public static Token TweenLocalRotation(Component to, Vector3 end, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenLocalRotation(to, end, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenLocalRotation(Component to, Vector3 end, Params args, Action<int>? doneCallback = null)
    {
        var t = Target(to); var job = new LocalRotationJob(t, t.LocalEulerAngles, end);
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopLocalRotation(Component to, Vector3 end, bool isYoyo, double secDuration) =>
        LoopLocalRotation(to, end, Quick(isYoyo, secDuration));

    public static Token LoopLocalRotation(Component to, Vector3 end, Params args)
    {
        var t = Target(to); var job = new LocalRotationJob(t, t.LocalEulerAngles, end);
        return Run(true, job, args, null);
    }

    public static Token TweenLocalRotation(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenLocalRotation(to, start, end, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenLocalRotation(Component to, Vector3 start, Vector3 end, Params args, Action<int>? doneCallback = null)
    {
        var job = new LocalRotationJob(Target(to), start, end);
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopLocalRotation(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration) =>
        LoopLocalRotation(to, start, end, Quick(isYoyo, secDuration));

    public static Token LoopLocalRotation(Component to, Vector3 start, Vector3 end, Params args)
    {
        var job = new LocalRotationJob(Target(to), start, end);
        return Run(true, job, args, null);
    }

    public static Token TweenLocalRotation(Component to, Quaternion end, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenLocalRotation(to, end, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenLocalRotation(Component to, Quaternion end, Params args, Action<int>? doneCallback = null)
    {
        var t = Target(to); var job = new LocalRotationJob(t, t.LocalRotation, end);
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopLocalRotation(Component to, Quaternion end, bool isYoyo, double secDuration) =>
        LoopLocalRotation(to, end, Quick(isYoyo, secDuration));

    public static Token LoopLocalRotation(Component to, Quaternion end, Params args)
    {
        var t = Target(to); var job = new LocalRotationJob(t, t.LocalRotation, end);
        return Run(true, job, args, null);
    }

    public static Token TweenLocalRotation(Component to, Quaternion start, Quaternion end, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenLocalRotation(to, start, end, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenLocalRotation(Component to, Quaternion start, Quaternion end, Params args, Action<int>? doneCallback = null)
    {
        var job = new LocalRotationJob(Target(to), start, end);
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopLocalRotation(Component to, Quaternion start, Quaternion end, bool isYoyo, double secDuration) =>
        LoopLocalRotation(to, start, end, Quick(isYoyo, secDuration));

    public static Token LoopLocalRotation(Component to, Quaternion start, Quaternion end, Params args)
    {
        var job = new LocalRotationJob(Target(to), start, end);
        return Run(true, job, args, null);
    }

    public static Token TweenScale(Component to, Vector3 end, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenScale(to, end, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenScale(Component to, Vector3 end, Params args, Action<int>? doneCallback = null)
    {
        var t = Target(to); var job = new ScaleJob(t, t.LocalScale, end);
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopScale(Component to, Vector3 end, bool isYoyo, double secDuration) =>
        LoopScale(to, end, Quick(isYoyo, secDuration));

    public static Token LoopScale(Component to, Vector3 end, Params args)
    {
        var t = Target(to); var job = new ScaleJob(t, t.LocalScale, end);
        return Run(true, job, args, null);
    }

    public static Token TweenScale(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenScale(to, start, end, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenScale(Component to, Vector3 start, Vector3 end, Params args, Action<int>? doneCallback = null)
    {
        var job = new ScaleJob(Target(to), start, end);
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopScale(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration) =>
        LoopScale(to, start, end, Quick(isYoyo, secDuration));

    public static Token LoopScale(Component to, Vector3 start, Vector3 end, Params args)
    {
        var job = new ScaleJob(Target(to), start, end);
        return Run(true, job, args, null);
    }

    public static Token TweenColor(Material to, Color end, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenColor(to, end, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenColor(Material to, Color end, Params args, Action<int>? doneCallback = null)
    {
        if (!to.IsAlive()) throw Except_ToNull; var job = new MaterialColorJob(to, to.Color, end);
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopColor(Material to, Color end, bool isYoyo, double secDuration) =>
        LoopColor(to, end, Quick(isYoyo, secDuration));

    public static Token LoopColor(Material to, Color end, Params args)
    {
        if (!to.IsAlive()) throw Except_ToNull; var job = new MaterialColorJob(to, to.Color, end);
        return Run(true, job, args, null);
    }

    public static Token TweenColor(Material to, Color start, Color end, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenColor(to, start, end, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenColor(Material to, Color start, Color end, Params args, Action<int>? doneCallback = null)
    {
        if (!to.IsAlive()) throw Except_ToNull; var job = new MaterialColorJob(to, start, end);
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopColor(Material to, Color start, Color end, bool isYoyo, double secDuration) =>
        LoopColor(to, start, end, Quick(isYoyo, secDuration));

    public static Token LoopColor(Material to, Color start, Color end, Params args)
    {
        if (!to.IsAlive()) throw Except_ToNull; var job = new MaterialColorJob(to, start, end);
        return Run(true, job, args, null);
    }

    public static Token TweenColor(Graphic to, Color end, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenColor(to, end, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenColor(Graphic to, Color end, Params args, Action<int>? doneCallback = null)
    {
        if (!to.IsAlive()) throw Except_ToNull; var job = new GraphicColorJob(to, to.Color, end);
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopColor(Graphic to, Color end, bool isYoyo, double secDuration) =>
        LoopColor(to, end, Quick(isYoyo, secDuration));

    public static Token LoopColor(Graphic to, Color end, Params args)
    {
        if (!to.IsAlive()) throw Except_ToNull; var job = new GraphicColorJob(to, to.Color, end);
        return Run(true, job, args, null);
    }

    public static Token TweenColor(Graphic to, Color start, Color end, bool isYoyo, double secDuration, Action<int>? doneCallback = null) =>
        TweenColor(to, start, end, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenColor(Graphic to, Color start, Color end, Params args, Action<int>? doneCallback = null)
    {
        if (!to.IsAlive()) throw Except_ToNull; var job = new GraphicColorJob(to, start, end);
        return Run(false, job, args, doneCallback);
    }

    public static Token LoopColor(Graphic to, Color start, Color end, bool isYoyo, double secDuration) =>
        LoopColor(to, start, end, Quick(isYoyo, secDuration));

    public static Token LoopColor(Graphic to, Color start, Color end, Params args)
    {
        if (!to.IsAlive()) throw Except_ToNull; var job = new GraphicColorJob(to, start, end);
        return Run(true, job, args, null);
    }

    public static Token TweenManual(ITweenJob job, bool isYoyo, float secDuration, Action<int>? doneCallback = null) =>
        TweenManual(job, Quick(isYoyo, secDuration), doneCallback);

    public static Token TweenManual(ITweenJob job, Params args, Action<int>? doneCallback = null) =>
        Run(false, job ?? throw Except_JobNull, args, doneCallback);

    public static Token LoopManual(ITweenJob job, bool isYoyo, float secDuration, Action<int>? doneCallback = null) =>
        LoopManual(job, Quick(isYoyo, secDuration), doneCallback);

    public static Token LoopManual(ITweenJob job, Params args, Action<int>? doneCallback = null) =>
        Run(true, job ?? throw Except_JobNull, args, doneCallback);

    public static Token TweenManual<T>(T to, bool isYoyo, float secDuration, Action<T, float> interpolate, Action<int>? doneCallback = null) =>
        TweenManual(to, Quick(isYoyo, secDuration), interpolate, doneCallback);

    public static Token TweenManual<T>(T to, Params args, Action<T, float> interpolate, Action<int>? doneCallback = null) =>
        Run(false, Manual(to, interpolate), args, doneCallback);

    public static Token LoopManual<T>(T to, bool isYoyo, float secDuration, Action<T, float> interpolate, Action<int>? doneCallback = null) =>
        LoopManual(to, Quick(isYoyo, secDuration), interpolate, doneCallback);

    public static Token LoopManual<T>(T to, Params args, Action<T, float> interpolate, Action<int>? doneCallback = null) =>
        Run(true, Manual(to, interpolate), args, doneCallback);

    private static ManualJob<T> Manual<T>(T to, Action<T, float>? interpolate)
    {
        if (to is null) throw Except_ToNull;
        if (interpolate is null) throw Except_InterpolateNull;
        return new ManualJob<T>(to, interpolate);
    }
}
