/*
 * Keeps a counter's amount as a settled value plus a list of gains still being counted. OnEnable
 * enters the counter in a registry by concrete type and subscribes to amount changes; a change
 * goes through RefreshAll to OnRefresh, which compares the new total with the settled value and
 * pending gains together. A rise becomes a list node with its own Co_PlayFx, which plays the
 * CurrencyEffector, counts up and moves the gain into the settled value. Derived classes supply
 * the amount, its event and the haptics; the variants supply the arithmetic.
 */
using System.Collections;
using System.Numerics;
using Fellwright.Engine;

namespace Norvane.UI;

/// <summary>
/// An animated currency counter: a rise flies coins into the counter and counts the label up as
/// they land, a fall shows at once. Of several enabled counters of one concrete type, the one
/// enabled last animates and the others jump. The three variants differ in the value type.
/// </summary>
public abstract class CurrencyHUDCore<TValue, TCurrent> : Component
    where TValue : struct, INumber<TValue>
    where TCurrent : struct
{
    /// <summary>
    /// One gain in progress: Target is the full gain, Current the part already counted into the
    /// label. It is a struct, so a change has to be written back to its list node.
    /// </summary>
    public struct ObtainInfo
    {
        public TCurrent Current;
        public TValue Target;
    }

    public sealed class HUDInfos
    {
        /// <summary>
        /// The starting value matches no real frame, so the first refresh goes through.
        /// </summary>
        public int LastRefreshFrame = int.MinValue;
        /// <summary>
        /// In order of enabling; the last entry is the focused counter.
        /// </summary>
        public readonly List<CurrencyHUDCore<TValue, TCurrent>> List = new();
    }

    /// <summary>
    /// Static in a generic class, so each pair of value types has its own registry. It is null
    /// until a counter is enabled, and again after an engine reset.
    /// </summary>
    private static Dictionary<Type, HUDInfos>? _hudDict;

    static CurrencyHUDCore() => EngineStatics.RegisterReset(() => _hudDict = null);

    internal bool _useAbsorbFx = true;
    internal int _minFxMaxCountPerObtain = 1;
    internal int _maxFxMaxCountPerObtain = 30;
    internal float _fxCountPerValue = 0.8f;
    internal CurrencyEffector? _fx;
    internal Image? _icon;
    internal Fellwright.Engine.Animation? _iconAnim;
    internal TextLabel? _valueTMP;

    /// <summary>
    /// Excludes pending gains. It can drop below zero for a while when a fall arrives during a
    /// gain; ApplyValue_ForUI hides that.
    /// </summary>
    [RuntimeOnly] private TValue _value;
    [RuntimeOnly] private float _lastAnimAt;
    [RuntimeOnly] private float _lastHapticAt;
    [RuntimeOnly] private Sprite? _fxIcon;
    [RuntimeOnly] private Vector2 _fxSize;
    [RuntimeOnly] private LinkedList<ObtainInfo>? _obtainInfos;
    [RuntimeOnly] private Action<TValue>? _refreshCallback;
    [RuntimeOnly] private Action? _absorbCallback;

    public bool UseAbsorbFx
    {
        get => _useAbsorbFx;
        set => _useAbsorbFx = value;
    }

    /// <summary>The settled amount: what the label shows once every pending gain has finished.</summary>
    internal TValue SettledValue => _value;

    internal int PendingGains => _obtainInfos?.Count ?? 0;

    protected virtual float Interval_Anim => 0.1f;
    protected virtual float Interval_Haptic => 0.1f;

    protected virtual void _Awake() { }
    protected abstract void _OnDestroy();
    protected virtual void _OnEnable() { }
    protected virtual void _OnDisable() { }
    protected abstract void _Start();
    protected abstract void _OnAbsorbParticle();

    protected virtual void PlayIconAnim()
    {
        if (!_iconAnim.IsAlive()) return;
        _iconAnim.Stop();
        _iconAnim.Play();
    }

    protected abstract void PlayHaptic();
    /// <summary>
    /// The callback expects the new total, not the difference, because OnRefresh works out the
    /// difference itself.
    /// </summary>
    protected abstract void RegistEvent(Action<TValue> callback);
    protected abstract void UnregistEvent(Action<TValue> callback);
    /// <summary>
    /// Receives the amount as shown, at zero or above, on each label update, which includes every
    /// frame of a count.
    /// </summary>
    protected abstract void _ApplyValue_ForUI(TValue value);
    protected abstract TValue GetCurrencyValue_FromUserData();

    protected virtual string ValueToString(TValue value) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0}", value);

    // The variant's arithmetic.
    private protected abstract TValue CalcShown(TValue settled, LinkedList<ObtainInfo> pending);
    private protected abstract int CalcCoinCount(TValue target);
    private protected abstract TCurrent CalcCounted(TValue target, float elapsedRatio);

    /// <summary>
    /// Cached so that OnDisable hands UnregistEvent the same delegate that OnEnable registered.
    /// </summary>
    private Action<TValue> RefreshCallback => _refreshCallback ??= RefreshAll_CurrentType;

    protected override void Awake()
    {
        // The list and the effector are set up before _Awake, so a derived class can rely on them
        // there.
        _obtainInfos = new LinkedList<ObtainInfo>();
        if (_fx.IsAlive())
        {
            _fx.Init();
            _absorbCallback = OnAbsorbParticle;
            _fx.OnAbsorbParticle += _absorbCallback;
        }
        _Awake();
    }

    protected override void Start() => _Start();

    protected override void OnEnable()
    {
        _hudDict ??= new Dictionary<Type, HUDInfos>();
        AddGetHUDInfos(GetType())!.List.Add(this);
        RegistEvent(RefreshCallback);
        // Jumps to the present amount, so that changes made while the counter was disabled don't
        // play as a gain.
        OnRefresh(GetCurrencyValue_FromUserData(), true);
        _OnEnable();
    }

    protected override void OnDisable()
    {
        _OnDisable();
        // The registry may have been reset since OnEnable, hence the null check.
        AddGetHUDInfos(GetType())?.List.Remove(this);
        UnregistEvent(RefreshCallback);
    }

    protected override void OnDestroy()
    {
        if (_fx.IsAlive() && _absorbCallback is not null) _fx.OnAbsorbParticle -= _absorbCallback;
        _obtainInfos?.Clear();
        _obtainInfos = null;
        _OnDestroy();
    }

    /// <summary>
    /// Updates this counter alone, without going through the registry or its once-per-frame check.
    /// </summary>
    public void Refresh(bool useSkipAnim) => OnRefresh(GetCurrencyValue_FromUserData(), useSkipAnim);

    public void Refresh(TValue value, bool useSkipAnim) => OnRefresh(value, useSkipAnim);

    public static void RefreshAll(Type key, TValue value, bool force)
    {
        var infos = AddGetHUDInfos(key);
        if (infos is null) return;
        int frame = Time.FrameCount;
        // Every enabled counter of the type subscribes, so one change calls this once per counter.
        // The first call serves the whole list and the rest of that frame's calls end here, unless
        // forced.
        if (!force && frame == infos.LastRefreshFrame) return;
        infos.LastRefreshFrame = frame;
        bool focused = true;
        // Runs from the end of the list, so the living counter enabled last comes first and may
        // animate; the others get useSkipAnim set.
        for (int i = infos.List.Count - 1; i >= 0; i--)
        {
            var hud = infos.List[i];
            if (!hud.IsAlive()) continue;
            hud.OnRefresh(value, !focused);
            focused = false;
        }
    }

    public static CurrencyHUDCore<TValue, TCurrent>? GetFocusedHUD(Type key)
    {
        if (_hudDict is null || !_hudDict.TryGetValue(key, out var infos) || infos.List.Count == 0) return null;
        return infos.List[^1];
    }

    protected void RefreshAll_CurrentType(TValue value) => RefreshAll(GetType(), value, false);

    /// <summary>
    /// Adds an empty entry for an unknown type, but returns null while there is no registry at all.
    /// </summary>
    private static HUDInfos? AddGetHUDInfos(Type key)
    {
        if (_hudDict is null) return null;
        if (!_hudDict.TryGetValue(key, out var infos)) _hudDict[key] = infos = new HUDInfos();
        return infos;
    }

    public void SetAbsorbPoint_FromUI(Vector3 worldPosition)
    {
        if (_fx.IsAlive()) _fx.SetAbsorbPoint_FromUI(worldPosition);
    }

    public void SetSpreadPoint_FromUI(Vector3 worldPosition)
    {
        if (_fx.IsAlive()) _fx.SetSpreadPoint_FromUI(worldPosition);
    }

    /// <summary>
    /// Read when a gain's routine starts, so it applies to later gains and not to coins already
    /// flying. With a null icon, the counter's own icon and size are used.
    /// </summary>
    public void SetFxInfo(Sprite? icon, Vector2 size)
    {
        _fxIcon = icon;
        _fxSize = size;
    }

    public void ClearFxInfo()
    {
        _fxIcon = null;
        _fxSize = Vector2.Zero;
    }

    /// <summary>Coins that should start over a 3D object: its screen point taken into the canvas rectangle.</summary>
    private protected void SpreadFromWorld(Vector3 worldPos, Camera worldCamera, RectTransform uiCanvasRect)
    {
        var s = worldCamera.WorldToScreenPoint(worldPos);
        var rect = uiCanvasRect.Rect;
        float w = rect.Width, h = rect.Height;
        var p = uiCanvasRect.Position;
        float k = uiCanvasRect.LocalScale.X;
        // Scales screen pixels to canvas units and measures from the middle: x 1440 on a screen
        // 1920 wide and a canvas 960 wide gives 720 - 480 = 240.
        var local = new Vector3(s.X / Fellwright.Engine.Screen.Width * w - w / 2f, s.Y / Fellwright.Engine.Screen.Height * h - h / 2f, 0f);
        // The offset is added to the canvas position, which therefore has to be the canvas middle;
        // the X scale serves both axes, so the scale has to be uniform.
        SetSpreadPoint_FromUI(p + k * local);
    }

    private void OnRefresh(TValue value, bool useSkipAnim)
    {
        if (useSkipAnim)
        {
            // The counting routines have to stop before the list is cleared and the value
            // replaced; otherwise one could later add its gain on top of the new total. Stopping
            // them also releases any that wait for an effector play that HideAllParticle cuts off.
            StopAllRoutines();
            if (_fx.IsAlive()) _fx.HideAllParticle();
            _obtainInfos?.Clear();
            _value = value;
            ApplyValue_ForUI();
            return;
        }
        // Compared with where the label is heading, not with what it shows: with 100 settled and
        // 50 pending, a new total of 180 adds a gain of just 30.
        var d = value - Calc_TargetValue();
        if (d > TValue.Zero && _obtainInfos is not null && SceneObject.ActiveInHierarchy)
        {
            var node = _obtainInfos.AddLast(new ObtainInfo { Current = default, Target = d });
            StartRoutine(Co_PlayFx(node));
            return;
        }
        // Reached for a fall, for no change, and for a rise that can't be animated. Pending gains
        // keep counting: with 100 settled and 50 pending, a new total of 120 makes the settled
        // value 70, and the label ends at 120.
        _value += d;
        ApplyValue_ForUI();
    }

    private TValue Calc_TargetValue()
    {
        if (_obtainInfos is null) return TValue.Zero;
        var sum = _value;
        foreach (var info in _obtainInfos) sum += info.Target;
        return sum;
    }

    private TValue Calc_CurrentValue() => _obtainInfos is null ? TValue.Zero : CalcShown(_value, _obtainInfos);

    private void ApplyValue_ForUI()
    {
        var shown = Calc_CurrentValue();
        // A fall during a gain can outweigh the settled part: 10 settled, 50 pending and a new
        // total of 20 leave -30 settled, so the label stays at 0 until more than 30 has been
        // counted.
        if (shown < TValue.Zero) shown = TValue.Zero;
        if (_valueTMP is not null) _valueTMP.Text = ValueToString(shown);
        _ApplyValue_ForUI(shown);
    }

    /// <summary>
    /// Runs once per gain, so overlapping gains count side by side, each in its own node, and the
    /// label adds them up.
    /// </summary>
    private IEnumerator Co_PlayFx(LinkedListNode<ObtainInfo> node)
    {
        var target = node.Value.Target;
        // The shortest counting time in seconds, also used when no coins fly.
        float length = 0.25f;
        if (_useAbsorbFx && _fx.IsAlive())
        {
            bool waiting = true;
            float wait = 0f;
            Sprite? sprite = null;
            var size = Vector2.Zero;
            if (_fxIcon is not null)
            {
                sprite = _fxIcon;
                size = _fxSize;
            }
            else if (_icon is not null)
            {
                sprite = _icon.Sprite;
                size = _icon.RectTransform.Rect.Size;
            }
            // A count of nothing would never answer: every gain flies at least one coin.
            int count = Math.Max(1, CalcCoinCount(target));
            // The effector answers when the coins set off for the counter. Counting waits for the
            // first landing and lasts until the last: flights of 0.3 to 0.7 seconds give a wait of
            // 0.3 and a count of 0.4.
            _fx.Play(sprite, size, count, (minAbsorb, maxAbsorb) =>
            {
                wait = minAbsorb;
                waiting = false;
                length = MathF.Max(length, maxAbsorb - minAbsorb);
            }, null, null);
            while (waiting) yield return null;
            if (wait > 0f)
            {
                double until = Time.ElapsedTime + wait;
                while (Time.ElapsedTime < until) yield return null;
            }
        }
        float elapsed = 0f;
        while (elapsed < length)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            var info = node.Value;
            info.Current = CalcCounted(target, MathF.Min(1f, elapsed / length));
            node.Value = info;
            ApplyValue_ForUI();
            // With the effect wanted but no effector alive, there are no landings, so the counting
            // frames trigger the icon and haptic reactions instead.
            if (_useAbsorbFx && !_fx.IsAlive()) OnAbsorbParticle();
        }
        // The gain moves to the settled value and leaves the list before the label is drawn, with
        // no yield between, so it is neither counted twice nor missing for a frame.
        _value += target;
        // A node taken out by a clear has no list any more, and removing it again would throw.
        if (node.List is not null) node.List.Remove(node);
        ApplyValue_ForUI();
    }

    private void OnAbsorbParticle()
    {
        float now = (float)Time.ElapsedTime;
        // Landings can come faster than the feedback should play. With an interval of 0.1,
        // landings at 1.00, 1.05 and 1.12 animate at 1.00 and 1.12; _OnAbsorbParticle below still
        // runs for all three.
        if (now - _lastAnimAt > Interval_Anim)
        {
            PlayIconAnim();
            _lastAnimAt = now;
        }
        if (now - _lastHapticAt > Interval_Haptic)
        {
            PlayHaptic();
            _lastHapticAt = now;
        }
        _OnAbsorbParticle();
    }

    /// <summary>Nearest integer, ties to even, then clamped to the per-gain range.</summary>
    private protected int ClampCoins(double wanted) =>
        (int)Math.Clamp(Math.Round(wanted, MidpointRounding.ToEven), _minFxMaxCountPerObtain, Math.Max(_minFxMaxCountPerObtain, _maxFxMaxCountPerObtain));
}

/// <summary>The counter of a 32-bit amount.</summary>
public abstract class CurrencyHUDBase : CurrencyHUDCore<int, float>
{
    public int MinFxMaxCountPerObtain => _minFxMaxCountPerObtain;
    public int MaxFxMaxCountPerObtain => _maxFxMaxCountPerObtain;
    public float FxCountPerValue => _fxCountPerValue;

    public void SetFxCountInfo(int min, int max, float countPerValue)
    {
        _minFxMaxCountPerObtain = min;
        _maxFxMaxCountPerObtain = max;
        _fxCountPerValue = countPerValue;
    }

    public void SetSpreadPoint_FromWorld(Vector3 worldPos, Camera worldCamera, RectTransform uiCanvasRect) => SpreadFromWorld(worldPos, worldCamera, uiCanvasRect);

    public void SetIcon(Sprite? sprite)
    {
        if (_icon is not null) _icon.Sprite = sprite;
    }

    // Summed in double, not single precision: a label above 16,777,216 still lands on the amount.
    private protected override int CalcShown(int settled, LinkedList<ObtainInfo> pending)
    {
        double sum = settled;
        foreach (var info in pending) sum += info.Current;
        // Clamped before the cast, so a sum beyond the 32-bit range shows the nearest limit
        // instead of an undefined number.
        return (int)Math.Clamp(Math.Round(sum, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// With 0.8 coins per unit and a range of 1 to 30, a gain of 10 flies 8 coins and a gain of 100
    /// flies 30. ClampCoins raises the upper bound to the lower one if needed, since Math.Clamp
    /// throws when they are reversed.
    /// </summary>
    private protected override int CalcCoinCount(int target) => ClampCoins((double)(_fxCountPerValue * target));

    private protected override float CalcCounted(int target, float elapsedRatio) => elapsedRatio * target;
}

/// <summary>The counter of a 64-bit amount.</summary>
public abstract class CurrencyHUDBase_Long : CurrencyHUDCore<long, float>
{
    public void SetSpreadPoint_FromWorld(Vector3 worldPos, Camera worldCamera, RectTransform uiCanvasRect) => SpreadFromWorld(worldPos, worldCamera, uiCanvasRect);

    public void SetIcon(Sprite? sprite)
    {
        if (_icon is not null) _icon.Sprite = sprite;
    }

    private protected override long CalcShown(long settled, LinkedList<ObtainInfo> pending)
    {
        double counted = 0;
        foreach (var info in pending) counted += info.Current;
        // The settled part stays out of floating point, because a double can't hold every 64-bit
        // integer; rounding touches just the parts still being counted.
        return settled + (long)Math.Round(counted, MidpointRounding.ToEven);
    }

    private protected override int CalcCoinCount(long target) => ClampCoins((double)(_fxCountPerValue * target));

    /// <summary>
    /// A float loses units on large gains while counting; Co_PlayFx then adds the exact target, so
    /// the settled amount is unaffected.
    /// </summary>
    private protected override float CalcCounted(long target, float elapsedRatio) => elapsedRatio * target;
}

/// <summary>The counter of an arbitrary-precision amount: counted parts are exact integers.</summary>
public abstract class CurrencyHUDBase_BigInt : CurrencyHUDCore<BigInteger, BigInteger>
{
    /// <summary>
    /// Fixed-point scale that lets a float ratio multiply a BigInteger, in steps of one
    /// ten-thousandth.
    /// </summary>
    public const int BIG_INTEGER_CALC_FACTOR = 10000;

    private protected override BigInteger CalcShown(BigInteger settled, LinkedList<ObtainInfo> pending)
    {
        var sum = settled;
        foreach (var info in pending) sum += info.Current;
        return sum;
    }

    private protected override int CalcCoinCount(BigInteger target)
    {
        // Multiplies before dividing, to keep small gains from vanishing. The division cuts off:
        // at 0.8 a gain of 7 gives 56000 / 10000 = 5 coins, where the other variants round 5.6 to
        // 6.
        var n = target * (int)(_fxCountPerValue * BIG_INTEGER_CALC_FACTOR) / BIG_INTEGER_CALC_FACTOR;
        if (n < _minFxMaxCountPerObtain) return _minFxMaxCountPerObtain;
        // The cast can't overflow, as n is below an int here.
        if (n < _maxFxMaxCountPerObtain) return (int)n;
        return _maxFxMaxCountPerObtain;
    }

    /// <summary>
    /// Half of a gain of 7 is 7 * 5000 / 10000 = 3. At ratio 1 the factors cancel, so the count
    /// ends on the exact target.
    /// </summary>
    private protected override BigInteger CalcCounted(BigInteger target, float elapsedRatio) =>
        target * (int)(elapsedRatio * BIG_INTEGER_CALC_FACTOR) / BIG_INTEGER_CALC_FACTOR;
}
