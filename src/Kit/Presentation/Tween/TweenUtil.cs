using System.Collections;
using System.Numerics;
using Fellwright.Engine;

namespace Norvane.Util;

public enum TimeType
{
    Scale = 0,
    Unscale = 1,
    FixedScale = 2,
    FixedUnscale = 3,
    Real = 4,
}

/// <summary>
/// The publisher's own tween engine, beside the platform's tween library: every tween or loop is
/// one job of <see cref="UpdateService"/>, and its token is the job's key.
/// </summary>
public static partial class TweenUtil
{
    public static readonly Func<double>[] TIME =
    {
        static () => Time.ElapsedTime,
        static () => Time.UnscaledTime,
        static () => Time.FixedTime,
        // The engine keeps no unscaled clock of physics steps: unscaled time cut to whole steps.
        static () => Math.Floor(Time.UnscaledTime / Time.FixedDeltaTime) * Time.FixedDeltaTime,
        static () => Time.RealtimeSinceStartup,
    };

    // No parameter name: it would be appended to the message, which callers match as it is.
    public static readonly Exception Except_JobNull = new ArgumentNullException(paramName: null, message: "TweenUtil : job is null");
    public static readonly Exception Except_ToNull = new ArgumentNullException(paramName: null, message: "TweenUtil : to is null");
    public static readonly Exception Except_FromNull = new ArgumentNullException(paramName: null, message: "TweenUtil : form is null");
    public static readonly Exception Except_InterpolateNull = new ArgumentNullException(paramName: null, message: "TweenUtil : interpolate is null");

    public static readonly Func<float, float> Linear = static t => t;

    /// <summary>A tween's handle: the job key, its clock and its begin on that clock.</summary>
    public struct Token
    {
        public int Value;
        public TimeType TypeTime;
        public double SecBegin;

        public Token(int value, TimeType typeTime, double secBegin)
        {
            Value = value;
            TypeTime = typeTime;
            SecBegin = secBegin;
        }

        public readonly bool IsValid() => UpdateService.ContainsJob(Value);

        /// <summary>Leaves the target where the last step put it; no callback.</summary>
        public readonly bool Stop() => UpdateService.RemoveJob(Value);
    }

    /// <summary>The full set of timing options.</summary>
    public struct Params
    {
        public bool isYoyo;
        public TimeType timeType;
        public double secBegin;
        public double secDuration;
        public Func<float, float>? timeModular;

        public Params(TimeType timeType)
            : this(timeType, Clock(timeType)())
        {
        }

        public Params(TimeType timeType, double secBegin)
        {
            isYoyo = false;
            this.timeType = timeType;
            this.secBegin = secBegin;
            secDuration = 0;
            timeModular = null;
        }

        public Params(ref Token token)
            : this(token.TypeTime)
        {
        }

        public Params(ref Token token, float secOffset)
            : this(token.TypeTime, Clock(token.TypeTime)() + secOffset)
        {
        }

        public readonly Func<double> GetTimer() => Clock(timeType);

        public Params SetBeginNow()
        {
            secBegin = GetTimer()();
            return this;
        }

        /// <summary>Eases by the curve read over 0..1 and lasts the curve's own time span.</summary>
        public Params SetCurve(AnimationCurve curve)
        {
            ArgumentNullException.ThrowIfNull(curve);
            timeModular = curve.Evaluate;
            secDuration = curve.Length < 2 ? 0 : curve[curve.Length - 1].Time - curve[0].Time;
            return this;
        }
    }

    private static Func<double> Clock(TimeType type) =>
        (uint)type < (uint)TIME.Length ? TIME[(int)type] : throw new ArgumentOutOfRangeException(nameof(type), type, "TweenUtil : unknown time type");

    internal static bool IsGone(Transform? t) => t is null || !t.SceneObject.IsAlive();

    internal static Color Gap(Color a, Color b) => new(b.R - a.R, b.G - a.G, b.B - a.B, b.A - a.A);

    internal static Color At(Color start, Color gap, float ratio) =>
        new(start.R + gap.R * ratio, start.G + gap.G * ratio, start.B + gap.B * ratio, start.A + gap.A * ratio);

    private static Params Quick(bool isYoyo, double secDuration) =>
        new(TimeType.Scale) { isYoyo = isYoyo, secDuration = secDuration };

    private static Transform Target(Component? to) => to.IsAlive() ? to.Transform : throw Except_ToNull;

    private static Transform From(Component? from) => from.IsAlive() ? from.Transform : throw Except_FromNull;

    private static Token Run<TJob>(bool loop, TJob job, Params args, Action<int>? doneCallback) where TJob : ITweenJob
    {
        var routine = new TweenRoutine<TJob>(loop, job, args);
        int key = UpdateService.AddJob(routine, doneCallback);
        return new Token(key, args.timeType, args.secBegin);
    }

    /// <summary>One tween or loop; the first step reads no clock, it starts at the begin itself.</summary>
    private sealed class TweenRoutine<TJob> : IEnumerator where TJob : ITweenJob
    {
        private readonly bool _loop;
        private readonly TJob _job;
        private Params _args;
        private Func<double>? _timer;
        private double _secDone;

        public TweenRoutine(bool loop, TJob job, Params args)
        {
            _loop = loop;
            _job = job;
            _args = args;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            double now;
            if (_timer is null)
            {
                _args.timeModular ??= Linear;
                _timer = Clock(_args.timeType);
                now = _args.secBegin;
                _secDone = _args.secBegin + _args.secDuration;
            }
            else
            {
                now = _timer();
            }
            return _loop ? LoopStep(now) : TweenStep(now);
        }

        private bool TweenStep(double now)
        {
            if (_job.IsInvalid) return false;
            if (now < _secDone)
            {
                float t = (float)((now - _args.secBegin) / _args.secDuration);
                if (_args.isYoyo) t = Yoyo(t);
                _job.Set(_args.timeModular!(t));
                return true;
            }
            if (_args.isYoyo) _job.SetStart();
            else _job.SetEnd();
            return false;
        }

        private bool LoopStep(double now)
        {
            if (_job.IsInvalid) return false;
            // Without a positive length there is nothing to repeat: the loop holds its start.
            double length = _args.secDuration;
            float t = length > 0 ? (float)(Repeat(now - _args.secBegin, length) / length) : 0f;
            if (_args.isYoyo) t = Yoyo(t);
            _job.Set(_args.timeModular!(t));
            return true;
        }

        public void Reset()
        {
        }
    }

    private static double Repeat(double value, double length) => value % length;

    private static float Yoyo(float t) => 1f - MathF.Abs(2f * t - 1f);
}
