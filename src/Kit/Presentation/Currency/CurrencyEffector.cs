/*
 * Moves pooled UI coins in two timed phases, spread and absorb, driven by engine routines. Init
 * has to run before Play, since it builds the pool and the helper rectangle that turns world
 * positions into anchored ones. Play starts CoroutinePlay, which reserves free coins through
 * Calc_PlayInfos and Calc_Infos, runs a CoroutineSpread per coin, waits, then runs a
 * CoroutineAbsorb per coin. A coin's IsUsed flag ties this together: Calc_Infos sets it when
 * reserving, CurrencyParticle.Init clears it on landing or hiding, and a routine moving the coin
 * quits when it finds the flag cleared.
 */
using System.Collections;
using System.Numerics;
using Fellwright.Engine;
using Norvane.Util;

namespace Norvane.UI;

/// <summary>One coin of the effect; parked far off to the side while free.</summary>
public sealed class CurrencyParticle : Component
{
    internal RectTransform? _rectTransform;
    internal Image? _icon;
    internal CanvasGroup? _group;
    [RuntimeOnly] private bool _isUsed;

    /// <summary>
    /// Here and in the properties below, a missing component makes the getter return zero or null
    /// and the setter do nothing, so a coin without an icon or a group can still fly.
    /// </summary>
    public Vector2 AnchoredPosition
    {
        get => _rectTransform?.AnchoredPosition ?? Vector2.Zero;
        set
        {
            if (_rectTransform is not null) _rectTransform.AnchoredPosition = value;
        }
    }

    public Vector2 SizeDelta
    {
        get => _rectTransform?.SizeDelta ?? Vector2.Zero;
        set
        {
            if (_rectTransform is not null) _rectTransform.SizeDelta = value;
        }
    }

    public Vector3 LocalScale
    {
        get => _rectTransform?.LocalScale ?? Vector3.Zero;
        set
        {
            if (_rectTransform is not null) _rectTransform.LocalScale = value;
        }
    }

    public Sprite? IconSprite
    {
        get => _icon?.Sprite;
        set
        {
            if (_icon is not null) _icon.Sprite = value;
        }
    }

    public float Alpha
    {
        get => _group is null ? 0f : Mathf.Clamp01(_group.Alpha);
        set
        {
            if (_group is not null) _group.Alpha = value;
        }
    }

    public bool IsUsed => _isUsed;

    /// <summary>
    /// Frees the coin: clearing IsUsed also makes a routine that still moves it stop at its next
    /// step. Icon and size stay as the last play set them.
    /// </summary>
    public void Init()
    {
        AnchoredPosition = new Vector2(100000f, 0f);
        LocalScale = Vector3.One;
        Alpha = 0f;
        _isUsed = false;
    }

    public void Use() => _isUsed = true;
}

/// <summary>
/// The coin effect of the currency counters: coins burst out around a spread point, wait a moment,
/// then fly to the absorb point, an event for each one landing. Coins are pooled and grow in batches.
/// </summary>
public sealed class CurrencyEffector : Component
{
    /// <summary>
    /// Invoked once the absorb flights have started, with the shortest and longest flight time of
    /// this burst in seconds; both are zero when no coin was free.
    /// </summary>
    public delegate void OnPlayAbsorb(float minAbsorbTime, float maxAbsorbTime);

    /// <summary>
    /// The planned flight of one coin, in anchored coordinates. AbsorbDist is measured from
    /// SpreadEndPoint, not from the spread centre, because the second flight begins there.
    /// </summary>
    public struct SpreadInfo
    {
        public CurrencyParticle Partial;
        public Vector2 SpreadEndPoint;
        public float SpraedTimeLength;
        public float AbsorbDist;
        public Vector2 AbosrbEndPoint;
    }

    internal bool _autoInitOnStart;
    internal int _particleCount = 100;
    internal bool _autoGenerate = true;
    internal int _autoGenerateCount = 50;
    /// <summary>
    /// Limits growth during a play; Init fills the pool up to _particleCount without consulting it.
    /// </summary>
    internal int _autoGenerateMaxCount = 300;
    internal CurrencyParticle? _particleOrigin;
    internal List<CurrencyParticle?>? _particleList;
    internal float _spread_MinDistance = 30f;
    internal float _spread_MaxDistance = 130f;
    internal float _spread_MinTimeLength = 0.2f;
    internal float _spread_MaxTimeLength = 0.45f;
    internal float _spread_StartScale = 0.7f;
    internal float _spread_EndScale = 0.7f;
    internal float _spread_FinishWaitTime;
    internal AnimationCurve _spread_MoveCurve = LinearCurve();
    internal AnimationCurve _spread_ScaleCurve = LinearCurve();
    internal RectTransform? _spread_CenterPoint;
    internal float _absorb_MinTimeLength = 0.3f;
    internal float _absorb_MaxTimeLength = 0.7f;
    internal float _absorb_EndScale = 1f;
    internal AnimationCurve _absorb_MoveCurve = LinearCurve();
    internal AnimationCurve _absorb_ScaleCurve = LinearCurve();
    internal RectTransform? _absorb_CenterPoint;

    /// <summary>
    /// Index examined last, kept between plays so that the search carries on around the pool
    /// instead of returning to the same first coins.
    /// </summary>
    [RuntimeOnly] private int _lastUsedPartialIndex;
    [RuntimeOnly] private RectTransform? _rtf;
    [RuntimeOnly] private bool _rtfLooked;
    [RuntimeOnly] private RectTransform? _calcSupportRTF;
    [RuntimeOnly] private Action? _onAbsorbPartial;

    private static AnimationCurve LinearCurve() => new(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));

    public event Action? OnAbsorbParticle
    {
        add => _onAbsorbPartial += value;
        remove => _onAbsorbPartial -= value;
    }

    internal int ParticleCount => _particleList?.Count ?? 0;

    /// <summary>
    /// A live view of the pool, not a copy; it can contain destroyed coins until the next Init
    /// removes them.
    /// </summary>
    internal IReadOnlyList<CurrencyParticle?> Particles => (IReadOnlyList<CurrencyParticle?>?)_particleList ?? Array.Empty<CurrencyParticle?>();

    protected override void Start()
    {
        if (_autoInitOnStart) Init();
    }

    /// <summary>
    /// Destroyed entries are dropped before counting, so they don't pass for usable coins: with 100
    /// wanted and 80 alive, 20 are added. Without a living template the pool is left as it is, and
    /// a play can use just what it already holds.
    /// </summary>
    public void Init()
    {
        GenerateCalcSupportRTF();
        if (!_particleOrigin.IsAlive()) return;
        if (_particleList is not null) _particleList.RemoveAll(p => !p.IsAlive());
        else _particleList = new List<CurrencyParticle?>();
        if (_particleList.Count < _particleCount) GeneratePartial(_particleCount - _particleList.Count);
    }

    /// <summary>
    /// Makes an inactive child with anchors and pivot in the middle, which Calc_WorldToAnchoredPos
    /// uses as a measuring point. It has the same parent as the generated coins, so its anchored
    /// position can be handed on to them.
    /// </summary>
    private void GenerateCalcSupportRTF()
    {
        var support = SceneObject.CreateChild("CalcSupport", rect: true);
        var rect = support.RectTransform!;
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.LocalRotation = Quaternion.Identity;
        rect.LocalScale = Vector3.One;
        support.SetActive(false);
        _calcSupportRTF = rect;
    }

    private void GeneratePartial(int count)
    {
        if (!_particleOrigin.IsAlive() || _particleList is null) return;
        for (int i = 0; i < count; i++)
        {
            var copy = Instantiate(_particleOrigin, Transform, false);
            // The copy may look like a visible template, so it is hidden and marked free before it
            // enters the pool.
            copy.Init();
            _particleList.Add(copy);
        }
    }

    /// <summary>
    /// Routines are stopped first, or a running play would go on with coins that were just freed. A
    /// play cut off here doesn't invoke its outstanding callbacks or the landing event, so code
    /// waiting for them has to be stopped as well.
    /// </summary>
    public void HideAllParticle()
    {
        StopAllRoutines();
        if (_particleList is null) return;
        for (int i = 0; i < _particleList.Count; i++)
        {
            var p = _particleList[i];
            if (!p.IsAlive())
            {
                Log.Warning(string.Format("[CurrencyEffector - HideAllParticle] {0}'s ParticleList[{1}] is null !", Name, i));
                continue;
            }
            p.Init();
        }
    }

    public void SetSpreadPoint_FromUI(Vector3 worldPosition) => MoveCentre(_spread_CenterPoint, worldPosition);

    public void SetAbsorbPoint_FromUI(Vector3 worldPosition) => MoveCentre(_absorb_CenterPoint, worldPosition);

    private static void MoveCentre(RectTransform? centre, Vector3 worldPosition)
    {
        if (centre is null) return;
        centre.Position = worldPosition;
        // The anchored position is saved and put back around the LocalPosition write, so the
        // centre keeps its place on the canvas while its local depth becomes zero.
        var p = centre.AnchoredPosition;
        centre.LocalPosition = new Vector3(centre.LocalPosition.X, centre.LocalPosition.Y, 0f);
        centre.AnchoredPosition = p;
    }

    public void Play(int count, OnPlayAbsorb? onPlayAbsorb, Transform? spreadPoint) =>
        Play(null, Vector2.Zero, count, onPlayAbsorb, null, spreadPoint);

    public void Play(int count, OnPlayAbsorb? onPlayAbsorb, Action? onFinishAbsorb, Transform? spreadPoint) =>
        Play(null, Vector2.Zero, count, onPlayAbsorb, onFinishAbsorb, spreadPoint);

    public void Play(Sprite? iconSprite, Vector2 iconSize, int count, OnPlayAbsorb? onPlayAbsorb, Transform? spreadPoint) =>
        Play(iconSprite, iconSize, count, onPlayAbsorb, null, spreadPoint);

    public void Play(Sprite? iconSprite, Vector2 iconSize, int count, OnPlayAbsorb? onPlayAbsorb, Action? onFinishAbsorb, Transform? spreadPoint)
    {
        // Neither callback is invoked in this case, so a caller that waits for one must ask for at
        // least one coin.
        if (count <= 0) return;
        // Without a spread point, the burst starts wherever the centre was last placed.
        if (spreadPoint is not null) SetSpreadPoint_FromUI(spreadPoint.Position);
        StartRoutine(CoroutinePlay(iconSprite, iconSize, count, onPlayAbsorb, onFinishAbsorb));
    }

    private IEnumerator CoroutinePlay(Sprite? iconSprite, Vector2 iconSize, int count, OnPlayAbsorb? onPlayAbsorb, Action? onFinishAbsorb)
    {
        ResetRTF();
        var infos = Calc_PlayInfos(iconSprite, iconSize, count, out float maxSpreadTime, out float minDist, out float maxDist);
        foreach (var info in infos) StartRoutine(CoroutineSpread(info));
        // No coin could be reserved. Both callbacks are still invoked, with zero times, so that a
        // waiting caller can go on.
        if (infos.Count == 0)
        {
            onPlayAbsorb?.Invoke(0f, 0f);
            onFinishAbsorb?.Invoke();
            yield break;
        }
        // Waits for the slowest spread, so the coins leave for the absorb point together; those
        // that arrive sooner rest at their end points.
        double until = Time.ElapsedTime + maxSpreadTime;
        while (Time.ElapsedTime < until) yield return null;
        if (_spread_FinishWaitTime > 0f) yield return CoroutineUtil.WaitForSeconds(_spread_FinishWaitTime);
        float smallest = float.MaxValue, largest = float.MinValue;
        foreach (var info in infos)
        {
            // The coin's distance is passed with the nearest and farthest of this burst, so flight
            // times are relative to the burst and not to a fixed length.
            float time = MathUtil.Lerp_Percent_Between_A_and_B(minDist, maxDist, info.AbsorbDist, _absorb_MinTimeLength, _absorb_MaxTimeLength);
            StartRoutine(CoroutineAbsorb(info.Partial, info.AbosrbEndPoint, time));
            smallest = MathF.Min(smallest, time);
            largest = MathF.Max(largest, time);
        }
        onPlayAbsorb?.Invoke(smallest, largest);
        // Waits the configured maximum, not the largest time found above, before reporting the
        // finish.
        if (_absorb_MaxTimeLength > 0f) yield return CoroutineUtil.WaitForSeconds(_absorb_MaxTimeLength);
        onFinishAbsorb?.Invoke();
    }

    private void ResetRTF()
    {
        // A flag is used rather than a null test so that an object without a rectangle is looked
        // up just once.
        if (!_rtfLooked)
        {
            _rtf = SceneObject.RectTransform;
            _rtfLooked = true;
        }
        if (_rtf is not null) _rtf.SizeDelta = Vector2.Zero;
    }

    /// <summary>
    /// Reserves coins in up to two passes: free ones from the pool, then newly made ones. The list
    /// may hold fewer than count. If it is empty, the out values keep their extreme starting
    /// numbers, which is why CoroutinePlay checks the list before using them.
    /// </summary>
    private List<SpreadInfo> Calc_PlayInfos(Sprite? iconSprite, Vector2 iconSize, int count, out float maxSpreadTime, out float minDist, out float maxDist)
    {
        var infos = new List<SpreadInfo>(count);
        maxSpreadTime = float.MinValue;
        minDist = float.MaxValue;
        maxDist = float.MinValue;
        var centre = Calc_WorldToAnchoredPos(_spread_CenterPoint);
        var target = Calc_WorldToAnchoredPos(_absorb_CenterPoint);
        if (_particleList is null) return infos;
        float angle = Rng.Range(0f, 360f);
        int remaining = count;
        int cursor = _lastUsedPartialIndex;
        // One check per pool entry makes one full round, so the search ends even when the whole
        // pool is in flight.
        Calc_Infos(infos, ref cursor, _particleList.Count, ref remaining, ref angle, centre, target, iconSprite, iconSize, ref maxSpreadTime, ref minDist, ref maxDist);
        _lastUsedPartialIndex = cursor;
        if (remaining > 0 && _autoGenerate && _particleList.Count < _autoGenerateMaxCount)
        {
            // At least 1, because the next line divides by it. Growth goes in whole batches, cut
            // to the room left: 60 missing coins with a batch of 50 ask for 100, but a pool of 250
            // with a limit of 300 gets 50, and the burst goes without the other 10.
            int batch = Math.Max(1, _autoGenerateCount);
            int n = batch * (int)Math.Ceiling(remaining / (double)batch);
            n = Math.Min(n, _autoGenerateMaxCount - _particleList.Count);
            int firstNew = _particleList.Count;
            GeneratePartial(n);
            // One before the first new coin, because Calc_Infos advances the cursor before it
            // looks.
            cursor = firstNew - 1;
            Calc_Infos(infos, ref cursor, n, ref remaining, ref angle, centre, target, iconSprite, iconSize, ref maxSpreadTime, ref minDist, ref maxDist);
            _lastUsedPartialIndex = cursor;
        }
        return infos;
    }

    /// <summary>
    /// Claims free coins and plans their flights. The ref values carry over from the first pass to
    /// the second, so the angles continue around the centre and the minimum and maximum cover the
    /// whole burst.
    /// </summary>
    private void Calc_Infos(List<SpreadInfo> infos, ref int cursor, int checks, ref int remaining, ref float angle, Vector2 centre, Vector2 target,
        Sprite? iconSprite, Vector2 iconSize, ref float maxSpreadTime, ref float minDist, ref float maxDist)
    {
        var list = _particleList!;
        while (checks > 0 && remaining > 0 && list.Count > 0)
        {
            // Wraps at the end: in a pool of 100, index 99 is followed by 0.
            cursor = cursor + 1 >= list.Count ? 0 : cursor + 1;
            checks--;
            var coin = list[cursor];
            // A destroyed or flying coin uses up a check but not one of the requested coins.
            if (!coin.IsAlive() || coin.IsUsed) continue;
            // The step is in radians, about 18 to 40 degrees, so successive coins fan out around
            // the centre at uneven gaps.
            angle += Rng.Range(0.1f * MathF.PI, 0.225f * MathF.PI);
            float d = Rng.Range(_spread_MinDistance, _spread_MaxDistance);
            var end = centre + d * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float spreadTime = MathUtil.Lerp_Percent_Between_A_and_B(_spread_MinDistance, _spread_MaxDistance, d, _spread_MinTimeLength, _spread_MaxTimeLength);
            maxSpreadTime = MathF.Max(maxSpreadTime, spreadTime);
            float dist = Vector2.Distance(end, target);
            minDist = MathF.Min(minDist, dist);
            maxDist = MathF.Max(maxDist, dist);
            // Without a sprite the coin keeps the icon and size it already has.
            if (iconSprite is not null)
            {
                coin.IconSprite = iconSprite;
                coin.SizeDelta = iconSize;
            }
            coin.AnchoredPosition = centre;
            coin.LocalScale = Vector3.Zero;
            coin.Alpha = 0f;
            // Reserved right here, while still invisible, so that a second play can't pick the
            // same coin before its spread begins.
            coin.Use();
            infos.Add(new SpreadInfo { Partial = coin, SpreadEndPoint = end, SpraedTimeLength = spreadTime, AbsorbDist = dist, AbosrbEndPoint = target });
            remaining--;
        }
    }

    private IEnumerator CoroutineSpread(SpreadInfo info)
    {
        var coin = info.Partial;
        var start = coin.AnchoredPosition;
        float e = 0f;
        coin.LocalScale = new Vector3(_spread_StartScale);
        coin.Alpha = 1f;
        while (e < info.SpraedTimeLength)
        {
            yield return null;
            e += Time.DeltaTime;
            // The coin may have been destroyed or freed during the yield; a freed coin is already
            // parked and must not be pulled back into view.
            if (!coin.IsAlive() || !coin.IsUsed) yield break;
            float t = e / info.SpraedTimeLength;
            // The last frame can take t past 1, and a curve can overshoot; clamping its result
            // keeps the coin between start and end point.
            coin.AnchoredPosition = start + (info.SpreadEndPoint - start) * Mathf.Clamp01(_spread_MoveCurve.Evaluate(t));
            coin.LocalScale = new Vector3(_spread_StartScale + (_spread_EndScale - _spread_StartScale) * Mathf.Clamp01(_spread_ScaleCurve.Evaluate(t)));
        }
    }

    private IEnumerator CoroutineAbsorb(CurrencyParticle coin, Vector2 endPoint, float timeLength)
    {
        // Starts where the spread left the coin; the scale likewise starts from _spread_EndScale,
        // so the two phases join without a jump.
        var start = coin.AnchoredPosition;
        float e = 0f;
        while (e < timeLength)
        {
            yield return null;
            e += Time.DeltaTime;
            if (!coin.IsAlive() || !coin.IsUsed) yield break;
            float t = e / timeLength;
            coin.AnchoredPosition = start + (endPoint - start) * Mathf.Clamp01(_absorb_MoveCurve.Evaluate(t));
            coin.LocalScale = new Vector3(_spread_EndScale + (_absorb_EndScale - _spread_EndScale) * Mathf.Clamp01(_absorb_ScaleCurve.Evaluate(t)));
        }
        // Checked again because a time length of zero skips the loop and the checks in it.
        if (!coin.IsAlive()) yield break;
        // Freed before the event, so a handler that starts another burst finds this coin
        // available.
        coin.Init();
        _onAbsorbPartial?.Invoke();
    }

    private Vector2 Calc_WorldToAnchoredPos(RectTransform? targetRTF)
    {
        if (_calcSupportRTF is null)
        {
            Log.Warning("[CurrencyEffector - Calc_WorldToAnchoredPos] _calcSupportRTF is null!");
            return Vector2.Zero;
        }
        if (targetRTF is null)
        {
            Log.Warning("[CurrencyEffector - Calc_WorldToAnchoredPos] target is null!");
            return Vector2.Zero;
        }
        _calcSupportRTF.Position = targetRTF.Position;
        var size = targetRTF.Rect.Size;
        // The position copied above is the target's pivot; this shifts it to the target's middle.
        // A size of 100 by 40 with pivot (0, 0) adds (50, 20), while a centred pivot adds nothing.
        _calcSupportRTF.AnchoredPosition += size * 0.5f - size * targetRTF.Pivot;
        return _calcSupportRTF.AnchoredPosition;
    }
}
