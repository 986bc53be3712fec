/*
 * Animates a target's transform towards poses and along curves that are looked up by key. The
 * lists are turned into dictionaries on first use; the public methods check their arguments and
 * then start a routine that writes the transform frame by frame. When a keyed change or a Bezier
 * move cannot start, it logs the reason, still calls the callback and returns null, so a caller
 * that waits for the callback is not left hanging. ChangeImmediate sets the pose at once, and
 * Shake moves the target about its position without poses or curves. Routines that change the same
 * part of one target overwrite each other.
 */
using System.Collections;
using System.Numerics;
using Fellwright.Engine;

namespace Norvane.Util.SimpleTF;

/// <summary>A pose: its object's world position, world rotation and local scale, under a key.</summary>
public sealed class SimpleTransformInfo : Component
{
    /// <summary>
    /// Compared character by character, so case counts. An empty key cannot be found, and of two
    /// poses with the same key the later one in the list wins.
    /// </summary>
    public string Key = string.Empty;
}

/// <summary>
/// Moves, turns and scales a target towards keyed poses along keyed curves, as routines of this
/// component. Poses and curves are looked up by their key text itself, so two different keys
/// can never stand for one another.
/// </summary>
public sealed class SimpleTransformer2 : Component
{
    [Serializable]
    public sealed class CurveInfo
    {
        public string Key = string.Empty;
        public AnimationCurve? Curve;
    }

    /// <summary>
    /// The values are bits that can be combined: 3 is position and rotation, 7 is all three.
    /// ChangeFrom chooses its routine by this sum.
    /// </summary>
    [Flags]
    public enum EOption
    {
        Position = 1,
        Rotation = 2,
        Scale = 4,
    }

    /// <summary>
    /// Selects which clock the Bezier move waits on and adds up; the other routines advance once
    /// per frame.
    /// </summary>
    public enum EUpdateOption
    {
        Update = 0,
        FixedUpdate = 1,
    }

    private const string ChangeTag = "[SimpleTransformer2.Change] ";
    private const string BezierTag = "[SimpleTransformer2.ChangeBezier] ";
    private const string ImmediateTag = "[SimpleTransformer2.ChangeImmediate] ";

    private static readonly WaitForFixedUpdate WFFU = WaitForFixedUpdate.Instance;

    internal List<SimpleTransformInfo> _infos = new();
    internal List<CurveInfo> _curves = new();

    [RuntimeOnly] private bool _initedSet;
    [RuntimeOnly] private Dictionary<string, SimpleTransformInfo>? _infoSet;
    [RuntimeOnly] private Dictionary<string, CurveInfo>? _curveSet;

    protected override void Start() => InitSet();

    /// <summary>
    /// Fills both dictionaries once. Entries added to the lists afterwards are not seen, and
    /// neither are keys changed later. The lookups call it as well, so they also work before Start
    /// has run.
    /// </summary>
    private void InitSet()
    {
        if (_initedSet) return;
        _initedSet = true;
        _infoSet = new Dictionary<string, SimpleTransformInfo>(StringComparer.Ordinal);
        foreach (var info in _infos)
        {
            // Destroyed poses are skipped. A missing key is stored as empty text, since a
            // dictionary does not accept null, and the lookups refuse it.
            if (info.IsAlive()) _infoSet[info.Key ?? string.Empty] = info;
        }
        _curveSet = new Dictionary<string, CurveInfo>(StringComparer.Ordinal);
        foreach (var curve in _curves)
        {
            if (curve is not null) _curveSet[curve.Key ?? string.Empty] = curve;
        }
    }

    private SimpleTransformInfo? FindInfo(string? key)
    {
        if (_infoSet is null) InitSet();
        if (string.IsNullOrEmpty(key)) return null;
        // The pose is tested again because it may have been destroyed after the dictionary was
        // built; it then counts as not found.
        return _infoSet!.TryGetValue(key, out var info) && info.IsAlive() ? info : null;
    }

    public Transform? GetTransform(string key) => FindInfo(key)?.Transform;

    /// <summary>
    /// An unknown key gives zero, just like a pose at the origin; use GetTransform to tell the two
    /// apart. The same goes for rotation and scale below.
    /// </summary>
    public Vector3 GetPosition(string key) => FindInfo(key)?.Transform.Position ?? Vector3.Zero;

    public Vector3 GetRotation(string key) => FindInfo(key)?.Transform.EulerAngles ?? Vector3.Zero;

    public Vector3 GetScale(string key) => FindInfo(key)?.Transform.LocalScale ?? Vector3.Zero;

    public AnimationCurve? GetCurve(string key)
    {
        if (_curveSet is null) InitSet();
        if (string.IsNullOrEmpty(key)) return null;
        return _curveSet!.TryGetValue(key, out var info) ? info.Curve : null;
    }

    public void ChangeImmediate(Transform? target, EOption option, string endKey)
    {
        if (_infoSet is null) InitSet();
        if (target is null || !target.SceneObject.IsAlive())
        {
            Log.Error(ImmediateTag + "타겟을 찾을 수 없습니다.");
            return;
        }
        if (string.IsNullOrEmpty(endKey))
        {
            Log.Error(ImmediateTag + "변경할 정보의 키가 없습니다.");
            return;
        }
        var end = FindInfo(endKey);
        if (end is null)
        {
            Log.Error(ImmediateTag + "해당 키의 정보를 찾을 수 없습니다. key: " + endKey);
            return;
        }
        var pose = end.Transform;
        // Position and rotation are copied in world space, scale in local space. Without any of
        // the three bits nothing changes, and no error is logged.
        if ((option & EOption.Position) != 0) target.Position = pose.Position;
        if ((option & EOption.Rotation) != 0) target.Rotation = pose.Rotation;
        if ((option & EOption.Scale) != 0) target.LocalScale = pose.LocalScale;
    }

    public Routine? Change(Transform? target, EOption option, float duration, string endKey, string curveKey, Action? doneCallback, bool isClamped) =>
        ChangeFrom(target, option, duration, null, endKey, curveKey, doneCallback, isClamped, twoKeys: false);

    public Routine? Change(Transform? target, EOption option, float duration, string beginKey, string endKey, string curveKey, Action? doneCallback, bool isClamped) =>
        ChangeFrom(target, option, duration, beginKey, endKey, curveKey, doneCallback, isClamped, twoKeys: true);

    private Routine? ChangeFrom(Transform? target, EOption option, float duration, string? beginKey, string endKey, string curveKey, Action? doneCallback, bool isClamped, bool twoKeys)
    {
        if (_infoSet is null) InitSet();
        string? error = null;
        SimpleTransformInfo? begin = null, end = null;
        AnimationCurve? curve = null;
        // The first failed check gives the message. The lookups assign begin, end and curve inside
        // the conditions, so when no error is left these are known to be set, which is what the
        // null-forgiving marks below rely on.
        if (target is null || !target.SceneObject.IsAlive()) error = "타겟을 찾을 수 없습니다.";
        else if (twoKeys && string.IsNullOrEmpty(beginKey)) error = "시작 정보의 키가 없습니다.";
        else if (string.IsNullOrEmpty(endKey)) error = "끝 정보의 키가 없습니다.";
        else if (string.IsNullOrEmpty(curveKey)) error = "커브 정보의 키가 없습니다.";
        else if (twoKeys && (begin = FindInfo(beginKey)) is null) error = "시작 정보를 찾을 수 없습니다. key: " + beginKey;
        else if ((end = FindInfo(endKey)) is null) error = "끝 정보를 찾을 수 없습니다. key: " + endKey;
        else if ((curve = GetCurve(curveKey)) is null) error = "커브 정보를 찾을 수 없습니다. key: " + curveKey;
        else if (((int)option & 7) == 0) error = string.Format("해당 옵션을 실행할 수 없습니다. option: {0}", (int)option);
        if (error is not null)
        {
            Log.Error(ChangeTag + error);
            // Runs before this method returns, so the caller gets the callback before it sees the
            // null result.
            doneCallback?.Invoke();
            return null;
        }
        // With one key the start is the target's own pose. Co_Change copies it before it moves
        // anything, so the moving target does not shift its own starting point.
        var from = twoKeys ? begin!.Transform : target!;
        var to = end!.Transform;
        // The mask drops unknown bits: 9 is treated as 1, position only. The value 0 has been
        // refused above, so the last arm stands for 4, scale alone.
        return ((int)option & 7) switch
        {
            7 => StartRoutine(Co_ChangeAll(target!, from, to, duration, curve!, doneCallback, isClamped)),
            3 => StartRoutine(Co_ChangePositionAndRotation(target!, from, to, duration, curve!, doneCallback, isClamped)),
            5 => StartRoutine(Co_ChangePositionAndScale(target!, from, to, duration, curve!, doneCallback, isClamped)),
            1 => StartRoutine(Co_ChangePosition(target!, from, to, duration, curve!, doneCallback, isClamped)),
            6 => StartRoutine(Co_ChangeRotationAndScale(target!, from, to, duration, curve!, doneCallback, isClamped)),
            2 => StartRoutine(Co_ChangeRotation(target!, from, to, duration, curve!, doneCallback, isClamped)),
            _ => StartRoutine(Co_ChangeScale(target!, from, to, duration, curve!, doneCallback, isClamped)),
        };
    }

    /// <summary>
    /// The wrappers from here on differ only in the parts mask they pass to Co_Change.
    /// </summary>
    private static IEnumerator Co_ChangeAll(Transform t, Transform b, Transform e, float d, AnimationCurve c, Action? cb, bool clamp) => Co_Change(t, b, e, d, c, cb, clamp, 7);
    private static IEnumerator Co_ChangePositionAndRotation(Transform t, Transform b, Transform e, float d, AnimationCurve c, Action? cb, bool clamp) => Co_Change(t, b, e, d, c, cb, clamp, 3);
    private static IEnumerator Co_ChangePositionAndScale(Transform t, Transform b, Transform e, float d, AnimationCurve c, Action? cb, bool clamp) => Co_Change(t, b, e, d, c, cb, clamp, 5);
    private static IEnumerator Co_ChangeRotationAndScale(Transform t, Transform b, Transform e, float d, AnimationCurve c, Action? cb, bool clamp) => Co_Change(t, b, e, d, c, cb, clamp, 6);
    private static IEnumerator Co_ChangePosition(Transform t, Transform b, Transform e, float d, AnimationCurve c, Action? cb, bool clamp) => Co_Change(t, b, e, d, c, cb, clamp, 1);
    private static IEnumerator Co_ChangeRotation(Transform t, Transform b, Transform e, float d, AnimationCurve c, Action? cb, bool clamp) => Co_Change(t, b, e, d, c, cb, clamp, 2);
    private static IEnumerator Co_ChangeScale(Transform t, Transform b, Transform e, float d, AnimationCurve c, Action? cb, bool clamp) => Co_Change(t, b, e, d, c, cb, clamp, 4);

    /// <summary>
    /// Blends from the start pose, read once, to the end pose, read anew each frame, so an end pose
    /// that moves is followed. A duration of 0 or less skips the loop: the target jumps to the end
    /// and the callback follows.
    /// </summary>
    private static IEnumerator Co_Change(Transform target, Transform begin, Transform end, float duration, AnimationCurve curve, Action? doneCallback, bool isClamped, int parts)
    {
        bool pos = (parts & 1) != 0, rot = (parts & 2) != 0, scale = (parts & 4) != 0;
        float timer = 0f;
        var p0 = begin.Position;
        var r0 = begin.Rotation;
        var s0 = begin.LocalScale;
        while (timer < duration)
        {
            Alive(target, end);
            float v = curve.Evaluate(timer / duration);
            // A curve may run past 1. At 1.2, a move from 0 to 10 reaches 12, or stops at 10 when
            // clamped.
            float k = isClamped ? Mathf.Clamp01(v) : v;
            if (pos) target.Position = p0 + (end.Position - p0) * k;
            if (rot) target.Rotation = Nlerp(r0, end.Rotation, k);
            if (scale) target.LocalScale = s0 + (end.LocalScale - s0) * k;
            yield return null;
            // Time is added after the wait, so the first pass evaluates the curve at 0.
            timer += Time.DeltaTime;
        }
        // Needed once more, because the last wait of the loop may have outlived the target or the
        // end pose.
        Alive(target, end);
        // Sets the exact end pose, since the last frame falls short of the full duration and the
        // curve need not end at 1.
        if (pos) target.Position = end.Position;
        if (rot) target.Rotation = end.Rotation;
        if (scale) target.LocalScale = end.LocalScale;
        doneCallback?.Invoke();
    }

    // A pose or target destroyed mid-way ends the routine with an engine error and no callback.
    private static void Alive(Transform a, Transform b)
    {
        if (!a.SceneObject.IsAlive() || !b.SceneObject.IsAlive())
            throw new InvalidOperationException("The object of type 'Transform' has been destroyed but you are still trying to access it.");
    }

    /// <summary>Normalised linear interpolation along the shorter way; t outside 0..1 extrapolates.</summary>
    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        // A quaternion and its negative are the same rotation; turning the sign when the dot
        // product is negative avoids the long way round.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var q = new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        float len = q.Length();
        // A length near zero cannot be scaled to 1, so no rotation is returned instead of invalid
        // numbers.
        return len > 1e-6f ? Quaternion.Multiply(q, 1f / len) : Quaternion.Identity;
    }

    /// <summary>
    /// Zero ranges mean no random offset, so the path runs by exactly the two poses.
    /// </summary>
    public Routine? ChangePositionBezier(Transform? target, EUpdateOption updateOption, float duration, string middleKey, string endKey, string curveKey, Action? doneCallback) =>
        ChangeRangePositionBezier(target, updateOption, duration, middleKey, Vector3.Zero, endKey, Vector3.Zero, curveKey, doneCallback);

    /// <summary>
    /// Curves the target from its present position to the end pose, drawn towards the middle pose.
    /// Each range is the full width of a random offset around its pose, drawn once per call.
    /// </summary>
    public Routine? ChangeRangePositionBezier(Transform? target, EUpdateOption updateOption, float duration, string middleKey, Vector3 middleRange, string endKey, Vector3 endRange, string curveKey, Action? doneCallback)
    {
        if (_infoSet is null) InitSet();
        string? error = null;
        SimpleTransformInfo? middle = null, end = null;
        AnimationCurve? curve = null;
        if (target is null || !target.SceneObject.IsAlive()) error = "타겟을 찾을 수 없습니다.";
        else if (string.IsNullOrEmpty(middleKey)) error = "중간 정보의 키가 없습니다.";
        else if (string.IsNullOrEmpty(endKey)) error = "끝 정보의 키가 없습니다.";
        else if (string.IsNullOrEmpty(curveKey)) error = "커브 정보의 키가 없습니다.";
        else if ((middle = FindInfo(middleKey)) is null) error = "중간 정보를 찾을 수 없습니다. key: " + middleKey;
        else if ((end = FindInfo(endKey)) is null) error = "끝 정보를 찾을 수 없습니다. key: " + endKey;
        else if ((curve = GetCurve(curveKey)) is null) error = "커브 정보를 찾을 수 없습니다. key: " + curveKey;
        if (error is not null)
        {
            Log.Error(BezierTag + error);
            doneCallback?.Invoke();
            return null;
        }
        return StartRoutine(Co_ChangePositionBezier(target!, updateOption, duration, target!, Vector3.Zero, middle!.Transform, middleRange, end!.Transform, endRange, curve!, doneCallback));
    }

    private static IEnumerator Co_ChangePositionBezier(Transform target, EUpdateOption updateOption, float duration,
        Transform begin, Vector3 beginRange, Transform middle, Vector3 middleRange, Transform end, Vector3 endRange, AnimationCurve curve, Action? doneCallback)
    {
        float timer = 0f;
        // The three points are fixed when the routine starts. Poses that move or vanish later have
        // no influence, so only the target is checked in the loop.
        var p0 = begin.Position + Spread(beginRange);
        var p1 = middle.Position + Spread(middleRange);
        var p2 = end.Position + Spread(endRange);
        while (timer < duration)
        {
            Alive(target, target);
            // Not clamped: a curve value outside 0 to 1 carries the target beyond the ends of the
            // path.
            float d = curve.Evaluate(timer / duration);
            target.Position = LerpBezier(p0, p1, p2, d);
            if (updateOption == EUpdateOption.FixedUpdate)
            {
                // The wait and the added time have to belong to the same clock, or the move would
                // not last as long as duration says.
                yield return WFFU;
                timer += Time.FixedDeltaTime;
            }
            else
            {
                yield return null;
                timer += Time.DeltaTime;
            }
        }
        Alive(target, target);
        target.Position = p2;
        doneCallback?.Invoke();
    }

    /// <summary>
    /// Gives an offset centred on zero: a range of 4 on X yields a value between -2 and 2.
    /// </summary>
    private static Vector3 Spread(Vector3 range)
    {
        float x = Rng.Range(-range.X * 0.5f, range.X * 0.5f);
        float y = Rng.Range(-range.Y * 0.5f, range.Y * 0.5f);
        float z = Rng.Range(-range.Z * 0.5f, range.Z * 0.5f);
        return new Vector3(x, y, z);
    }

    internal static Vector3 LerpBezier(Vector3 start, Vector3 middle, Vector3 end, float delta)
    {
        // The weights add up to 1. At 0.5 they are 0.25, 0.5 and 0.25, so with points 0, 10 and 0
        // the result is 5: the middle point attracts the path, which does not pass through it.
        float u = 1f - delta;
        return u * u * start + 2f * u * delta * middle + delta * delta * end;
    }

    public void Shake(Transform? target, float duration, int shakingCount, float maxRange, float rangeRatio, bool toSmall)
    {
        if (_infoSet is null) InitSet();
        // A count of 0 is refused because Co_Shake divides the duration by it.
        if (shakingCount == 0 || target is null || !target.SceneObject.IsAlive()) return;
        StartRoutine(Co_Shake(target, duration, shakingCount, maxRange, rangeRatio, toSmall));
    }

    /// <summary>
    /// First reach of a growing shake, from which NextRange climbs by dividing. With a range of 8,
    /// a ratio of 0.5 and a count of 3 it starts at 1, and the swings reach 1, 2 and 4.
    /// </summary>
    internal static float CalcShakeToLargeRange(float range, float ratio, int count) =>
        count < 1 ? range : range * MathF.Pow(ratio, count);

    /// <summary>
    /// The next segment's reach. A growing shake divides by the ratio: with a ratio of 0 it starts
    /// at 0 and 0 / 0 would send the target to NaN, so it stays at 0 (the limit of a tiny ratio).
    /// </summary>
    internal static float NextRange(float range, float ratio, bool toSmall)
    {
        // With the same 8, 0.5 and 3, a shrinking shake starts at the full range and reaches 8, 4
        // and 2.
        if (toSmall) return range * ratio;
        float next = range / ratio;
        return float.IsFinite(next) ? next : 0f;
    }

    private static IEnumerator Co_Shake(Transform target, float duration, int shakingCount, float maxRange, float rangeRatio, bool toSmall)
    {
        float interval = duration / shakingCount;
        float range = toSmall ? maxRange : CalcShakeToLargeRange(maxRange, rangeRatio, shakingCount);
        var home = target.Position;
        // One pass more than the count: the swings come first, and the last pass leads back home.
        // That return takes an interval of its own, so 4 swings over 1 second are followed by
        // another 0.25 seconds.
        for (int segment = 0; segment <= shakingCount; segment++)
        {
            float timer = 0f;
            Alive(target, target);
            // Each segment starts where the last one left the target, so there is no jump between
            // them.
            var begin = target.Position;
            var end = home;
            if (segment != shakingCount)
            {
                // Turns the right-hand direction about the up axis by a random angle, so the shake
                // stays in the horizontal plane around home.
                var dir = Rot.AngleAxis(Rng.Range(0f, 360f), Vec.Up).Rotate(Vec.Right);
                end = home + range * dir;
            }
            // With a duration of 0 the interval is 0 as well; no segment waits, and the target
            // ends at home in the same step.
            while (timer < interval)
            {
                Alive(target, target);
                target.Position = begin + (end - begin) * Mathf.Clamp01(timer / interval);
                yield return null;
                timer += Time.DeltaTime;
            }
            range = NextRange(range, rangeRatio, toSmall);
        }
        // The last frame stops just short of the end, so home is set exactly. With a negative
        // count no segment has run, and the target is left alone.
        if (shakingCount >= 0 && target.SceneObject.IsAlive()) target.Position = home;
    }
}
