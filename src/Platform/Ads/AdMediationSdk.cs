using System.Collections.Concurrent;
using Fellwright.Engine;

namespace Fellwright.Platform.Ads;

/// <summary>Where the SDK places a banner or an MREC on the screen.</summary>
public enum AdViewPosition
{
    TopCenter,
    TopLeft,
    TopRight,
    Centered,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

/// <summary>
/// How the simulated network answers. Loads succeed or fail by the fill switches; every length is
/// real time, as the network and a player watching an ad know nothing of the game's time scale.
/// </summary>
public sealed class AdNetworkSimulation
{
    public bool FillInterstitial { get; set; } = true;
    public bool FillRewarded { get; set; } = true;
    public bool FillBanner { get; set; } = true;
    public bool FillMRec { get; set; } = true;

    /// <summary>A header bid answers with a bid (true) or with "no bid".</summary>
    public bool FillBids { get; set; } = true;

    /// <summary>Seconds from asking the SDK to start to its answer.</summary>
    public float InitSeconds { get; set; } = 0.5f;

    /// <summary>Seconds from a load request to the loaded or load-failed callback.</summary>
    public float LoadSeconds { get; set; } = 1.5f;

    /// <summary>An interstitial's countdown before it can be closed.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>A rewarded video's length; the reward is granted when it has played to the end.</summary>
    public float RewardedSeconds { get; set; } = 10f;

    /// <summary>Revenue of one impression in US dollars, by format.</summary>
    public double InterstitialRevenue { get; set; } = 0.012;
    public double RewardedRevenue { get; set; } = 0.025;
    public double BannerRevenue { get; set; } = 0.0008;
    public double MRecRevenue { get; set; } = 0.002;

    public string NetworkName { get; set; } = "Simulated Network";
}

/// <summary>A full-window ad on screen.</summary>
public sealed class FullScreenAd
{
    internal FullScreenAd(AdFormat format, string adUnitId, string placement, float length, AdInfo info)
    {
        Format = format;
        AdUnitId = adUnitId;
        Placement = placement;
        Length = length;
        Info = info;
    }

    public AdFormat Format { get; }
    public string AdUnitId { get; }
    public string Placement { get; }

    /// <summary>Seconds of real time the ad plays (an interstitial's countdown, a video's length).</summary>
    public float Length { get; }

    public float Elapsed { get; internal set; }

    public float Remaining => Math.Max(0f, Length - Elapsed);

    /// <summary>A rewarded video played to its end: the reward was granted.</summary>
    public bool Rewarded { get; internal set; }

    /// <summary>An interstitial can be closed once its countdown ran out; a rewarded video at any time (early: no reward).</summary>
    public bool CanClose => Format == AdFormat.Rewarded || Elapsed >= Length;

    internal AdInfo Info { get; }
}

/// <summary>
/// The ad-mediation SDK stand-in: ad units that load after a while and fill or not by
/// <see cref="Simulation"/>, one full-window ad at a time that the player closes (the desktop draws
/// it with a countdown and a close button), a banner and an MREC, and every answer raised on the
/// SDK's own callback thread through <see cref="AdMediationCallbacks"/>. Nothing leaves the machine.
/// Calls come from the main thread.
/// </summary>
public static class AdMediationSdk
{
    private sealed class Unit
    {
        public Unit(string id, AdFormat format)
        {
            Id = id;
            Format = format;
        }

        public readonly string Id;
        public readonly AdFormat Format;
        public float LoadRemaining = -1f;
        public bool Loaded;
        public bool Visible;
        public AdViewPosition Position;
        public Color Background = Color.Clear;
        public readonly Dictionary<string, object?> LocalExtras = new(StringComparer.Ordinal);
    }

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Unit> Units = new(StringComparer.Ordinal);
    private static readonly List<Unit> UnitList = new();
    private static readonly Dictionary<string, string> ExtraParameters = new(StringComparer.Ordinal);
    private static string _sdkKey = "";
    private static bool _initialized;
    private static float _initRemaining = -1f;
    private static FullScreenAd? _showing;
    private static int _debuggerOpened;
    private static CallbackThread? _callbacks;

    static AdMediationSdk() => EngineStatics.RegisterReset(Reset);

    private static void Reset()
    {
        _callbacks?.Dispose();
        _callbacks = null;
        lock (Gate)
        {
            Units.Clear();
            UnitList.Clear();
            ExtraParameters.Clear();
            _sdkKey = "";
            _initialized = false;
            _initRemaining = -1f;
            _showing = null;
            _debuggerOpened = 0;
            OnSdkInitializedEvent = null;
            Simulation = new AdNetworkSimulation();
            AutoClose = true;
            VerboseLogging = false;
            HasUserConsent = false;
            DoNotSell = false;
        }
    }

    public static AdNetworkSimulation Simulation { get; set; } = new();

    /// <summary>
    /// With no screen to draw on (headless runs), a full-window ad closes by itself at the end of its
    /// length, as if watched. The desktop's overlay switches this off and lets the player close it.
    /// </summary>
    public static bool AutoClose { get; set; } = true;

    public static bool VerboseLogging { get; private set; }
    public static bool HasUserConsent { get; private set; }
    public static bool DoNotSell { get; private set; }
    public static bool IsInitialized { get { lock (Gate) return _initialized; } }

    /// <summary>The key was given (its value is never logged or shown).</summary>
    public static bool HasSdkKey { get { lock (Gate) return _sdkKey.Length > 0; } }

    /// <summary>How often the mediation debugger was opened.</summary>
    public static int MediationDebuggerOpened => Volatile.Read(ref _debuggerOpened);

    /// <summary>Raised on the callback thread once the SDK has started.</summary>
    public static event Action? OnSdkInitializedEvent;

    public static void SetSdkKey(string sdkKey)
    {
        lock (Gate) _sdkKey = sdkKey ?? "";
    }

    public static void SetVerboseLogging(bool enabled) => VerboseLogging = enabled;

    public static void SetHasUserConsent(bool consent) => HasUserConsent = consent;

    public static void SetDoNotSell(bool doNotSell) => DoNotSell = doNotSell;

    public static void ShowMediationDebugger()
    {
        Interlocked.Increment(ref _debuggerOpened);
        Log.Info("[AdMediation] mediation debugger: " + UnitCount + " ad units, network \"" + Simulation.NetworkName + "\"");
    }

    private static int UnitCount { get { lock (Gate) return UnitList.Count; } }

    /// <summary>Starts the SDK; <see cref="OnSdkInitializedEvent"/> follows after a short while, on the callback thread.</summary>
    public static void InitializeSdk()
    {
        EnsureRunning();
        lock (Gate)
        {
            if (_initialized || _initRemaining >= 0f) return;
            if (_sdkKey.Length == 0) Log.Warning("[AdMediation] started without an SDK key");
            _initRemaining = Simulation.InitSeconds;
        }
    }

    public static void SetExtraParameter(string key, string value)
    {
        lock (Gate) ExtraParameters[key ?? ""] = value ?? "";
    }

    public static string? GetExtraParameter(string key)
    {
        lock (Gate) return ExtraParameters.TryGetValue(key, out var v) ? v : null;
    }

    public static void SetInterstitialExtraParameter(string adUnitId, string key, string value) =>
        SetLocalExtraParameter(adUnitId, AdFormat.Interstitial, key, value);

    public static void SetInterstitialLocalExtraParameter(string adUnitId, string key, object? value) =>
        SetLocalExtraParameter(adUnitId, AdFormat.Interstitial, key, value);

    public static void SetRewardedAdLocalExtraParameter(string adUnitId, string key, object? value) =>
        SetLocalExtraParameter(adUnitId, AdFormat.Rewarded, key, value);

    public static void SetBannerLocalExtraParameter(string adUnitId, string key, object? value) =>
        SetLocalExtraParameter(adUnitId, AdFormat.Banner, key, value);

    private static void SetLocalExtraParameter(string adUnitId, AdFormat format, string key, object? value)
    {
        lock (Gate) GetUnit(adUnitId, format).LocalExtras[key ?? ""] = value;
    }

    /// <summary>A local extra value given to an ad unit (what a header bid attached), or null.</summary>
    public static object? GetLocalExtraParameter(string adUnitId, string key)
    {
        lock (Gate) return Units.TryGetValue(adUnitId ?? "", out var u) && u.LocalExtras.TryGetValue(key, out var v) ? v : null;
    }

    // ----- interstitials and rewarded ads -----

    public static void LoadInterstitial(string adUnitId) => Load(adUnitId, AdFormat.Interstitial);

    public static void LoadRewardedAd(string adUnitId) => Load(adUnitId, AdFormat.Rewarded);

    public static bool IsInterstitialReady(string adUnitId) => IsLoaded(adUnitId, AdFormat.Interstitial);

    public static bool IsRewardedAdReady(string adUnitId) => IsLoaded(adUnitId, AdFormat.Rewarded);

    public static void ShowInterstitial(string adUnitId, string? placement = null) => Show(adUnitId, AdFormat.Interstitial, placement ?? "");

    public static void ShowRewardedAd(string adUnitId, string? placement = null) => Show(adUnitId, AdFormat.Rewarded, placement ?? "");

    /// <summary>The full-window ad on screen, or null.</summary>
    public static FullScreenAd? Showing { get { lock (Gate) return _showing; } }

    /// <summary>The player closes the full-window ad (the overlay's close button).</summary>
    public static void CloseShowing()
    {
        FullScreenAd? ad;
        lock (Gate)
        {
            ad = _showing;
            if (ad is null || !ad.CanClose) return;
            _showing = null;
        }
        var callbacks = AdMediationCallbacks.For(ad.Format);
        Post(() => callbacks.RaiseHidden(ad.AdUnitId, ad.Info));
    }

    /// <summary>The player taps the ad itself.</summary>
    public static void ClickShowing()
    {
        var ad = Showing;
        if (ad is null) return;
        Post(() => AdMediationCallbacks.For(ad.Format).RaiseClicked(ad.AdUnitId, ad.Info));
    }

    // ----- banners and MRECs -----

    public static void CreateBanner(string adUnitId, AdViewPosition position) => Create(adUnitId, AdFormat.Banner, position);

    public static void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        lock (Gate) GetUnit(adUnitId, AdFormat.Banner).Background = color;
    }

    public static void ShowBanner(string adUnitId) => SetVisible(adUnitId, AdFormat.Banner, true);

    public static void HideBanner(string adUnitId) => SetVisible(adUnitId, AdFormat.Banner, false);

    public static void DestroyBanner(string adUnitId) => Destroy(adUnitId, AdFormat.Banner);

    public static void CreateMRec(string adUnitId, AdViewPosition position) => Create(adUnitId, AdFormat.MRec, position);

    public static void LoadMRec(string adUnitId) => Load(adUnitId, AdFormat.MRec);

    public static void ShowMRec(string adUnitId) => SetVisible(adUnitId, AdFormat.MRec, true);

    public static void HideMRec(string adUnitId) => SetVisible(adUnitId, AdFormat.MRec, false);

    /// <summary>What the screen shows of a banner or MREC: visible only once it exists, has loaded and was asked to show.</summary>
    public readonly record struct AdView(string AdUnitId, AdFormat Format, AdViewPosition Position, Color Background);

    /// <summary>Fills <paramref name="into"/> with the banners and MRECs on screen.</summary>
    public static void GetVisibleViews(List<AdView> into)
    {
        into.Clear();
        lock (Gate)
        {
            foreach (var u in UnitList)
            {
                if (u.Visible && u.Loaded && u.Format is AdFormat.Banner or AdFormat.MRec) into.Add(new AdView(u.Id, u.Format, u.Position, u.Background));
            }
        }
    }

    // ----- the machinery -----

    /// <summary>Waits until every callback raised so far has run (tests; never the main thread of a game).</summary>
    public static bool WaitForCallbacks(int timeoutMs = 2000) => _callbacks?.WaitIdle(timeoutMs) ?? true;

    /// <summary>Queues an answer on the SDK's callback thread.</summary>
    internal static void Post(Action callback)
    {
        var thread = _callbacks;
        if (thread is null)
        {
            Log.Warning("[AdMediation] no callback thread: the world is gone");
            return;
        }
        thread.Post(callback);
    }

    private static void EnsureRunning()
    {
        var host = EngineHost.Current;
        if (host is null) return;
        host.GetSystem<Ticker>();
        _callbacks ??= new CallbackThread();
    }

    private static Unit GetUnit(string adUnitId, AdFormat format)
    {
        adUnitId ??= "";
        if (!Units.TryGetValue(adUnitId, out var unit))
        {
            unit = new Unit(adUnitId, format);
            Units.Add(adUnitId, unit);
            UnitList.Add(unit);
        }
        return unit;
    }

    private static bool IsLoaded(string adUnitId, AdFormat format)
    {
        lock (Gate) return _initialized && Units.TryGetValue(adUnitId ?? "", out var u) && u.Format == format && u.Loaded;
    }

    private static void Load(string adUnitId, AdFormat format)
    {
        EnsureRunning();
        lock (Gate)
        {
            var unit = GetUnit(adUnitId, format);
            // One load at a time per unit; a loaded unit stays loaded until shown.
            if (unit.LoadRemaining >= 0f) return;
            if (unit.Loaded && format is AdFormat.Interstitial or AdFormat.Rewarded)
            {
                var info = InfoFor(unit, "");
                Post(() => AdMediationCallbacks.For(format).RaiseLoaded(unit.Id, info));
                return;
            }
            unit.LoadRemaining = Simulation.LoadSeconds;
        }
    }

    private static void Create(string adUnitId, AdFormat format, AdViewPosition position)
    {
        EnsureRunning();
        lock (Gate)
        {
            var unit = GetUnit(adUnitId, format);
            unit.Position = position;
            if (!unit.Loaded && unit.LoadRemaining < 0f) unit.LoadRemaining = Simulation.LoadSeconds;
        }
    }

    private static void Destroy(string adUnitId, AdFormat format)
    {
        lock (Gate)
        {
            if (!Units.TryGetValue(adUnitId ?? "", out var unit) || unit.Format != format) return;
            unit.Visible = false;
            unit.Loaded = false;
            unit.LoadRemaining = -1f;
        }
    }

    private static void SetVisible(string adUnitId, AdFormat format, bool visible)
    {
        lock (Gate)
        {
            var unit = GetUnit(adUnitId, format);
            bool shownNow = visible && !unit.Visible && unit.Loaded;
            unit.Visible = visible;
            if (shownNow) RaiseImpression(unit, "");
        }
    }

    private static void Show(string adUnitId, AdFormat format, string placement)
    {
        EnsureRunning();
        lock (Gate)
        {
            var unit = GetUnit(adUnitId, format);
            var info = InfoFor(unit, placement);
            var callbacks = AdMediationCallbacks.For(format);
            if (_showing is not null)
            {
                Post(() => callbacks.RaiseDisplayFailed(unit.Id, new AdErrorInfo(AdErrorInfo.AlreadyShowing, "Another fullscreen ad is already showing"), info));
                return;
            }
            if (!_initialized || !unit.Loaded)
            {
                Post(() => callbacks.RaiseDisplayFailed(unit.Id, new AdErrorInfo(AdErrorInfo.NotReady, "Ad not ready"), info));
                return;
            }
            unit.Loaded = false;
            float length = format == AdFormat.Rewarded ? Simulation.RewardedSeconds : Simulation.InterstitialSeconds;
            _showing = new FullScreenAd(format, unit.Id, placement, length, info);
            RaiseImpression(unit, placement);
        }
    }

    private static void RaiseImpression(Unit unit, string placement)
    {
        var info = InfoFor(unit, placement);
        var callbacks = AdMediationCallbacks.For(unit.Format);
        Post(() =>
        {
            callbacks.RaiseDisplayed(unit.Id, info);
            callbacks.RaiseRevenuePaid(unit.Id, info);
        });
    }

    private static AdInfo InfoFor(Unit unit, string placement)
    {
        var s = Simulation;
        double revenue = unit.Format switch
        {
            AdFormat.Interstitial => s.InterstitialRevenue,
            AdFormat.Rewarded => s.RewardedRevenue,
            AdFormat.Banner => s.BannerRevenue,
            _ => s.MRecRevenue,
        };
        bool bid = unit.LocalExtras.ContainsKey("amazon_ad_response");
        return new AdInfo(unit.Id, unit.Format, s.NetworkName, "sim-" + unit.Format.ToString().ToLowerInvariant(), placement, revenue, bid ? "header-bid" : "default");
    }

    private static bool Fills(AdFormat format) => format switch
    {
        AdFormat.Interstitial => Simulation.FillInterstitial,
        AdFormat.Rewarded => Simulation.FillRewarded,
        AdFormat.Banner => Simulation.FillBanner,
        _ => Simulation.FillMRec,
    };

    /// <summary>Advances starts, loads and the ad on screen by the frame's real time; on the main thread.</summary>
    /// <remarks>Every answer is raised from a helper: a lambda here would cost a closure on every frame.</remarks>
    private static void Tick(float realDelta)
    {
        lock (Gate)
        {
            if (_initRemaining >= 0f)
            {
                _initRemaining -= realDelta;
                if (_initRemaining < 0f) Started();
            }
            if (!_initialized) return;
            for (int i = 0; i < UnitList.Count; i++)
            {
                var unit = UnitList[i];
                if (unit.LoadRemaining < 0f) continue;
                unit.LoadRemaining -= realDelta;
                if (unit.LoadRemaining >= 0f) continue;
                unit.LoadRemaining = -1f;
                LoadFinished(unit);
            }
            var ad = _showing;
            if (ad is null) return;
            ad.Elapsed += realDelta;
            if (ad.Format == AdFormat.Rewarded && !ad.Rewarded && ad.Elapsed >= ad.Length) GrantReward(ad);
        }
        if (AutoClose && Showing is { } end && end.Elapsed >= end.Length) CloseShowing();
    }

    private static void Started()
    {
        _initialized = true;
        var started = OnSdkInitializedEvent;
        if (started is not null) Post(() => RaiseStarted(started));
    }

    private static void LoadFinished(Unit unit)
    {
        var callbacks = AdMediationCallbacks.For(unit.Format);
        if (Fills(unit.Format))
        {
            unit.Loaded = true;
            var info = InfoFor(unit, "");
            Post(() => callbacks.RaiseLoaded(unit.Id, info));
            if (unit.Visible && unit.Format is AdFormat.Banner or AdFormat.MRec) RaiseImpression(unit, "");
        }
        else Post(() => callbacks.RaiseLoadFailed(unit.Id, new AdErrorInfo(AdErrorInfo.NoFill, "No Fill")));
    }

    private static void GrantReward(FullScreenAd ad)
    {
        ad.Rewarded = true;
        Post(() => AdMediationCallbacks.Rewarded.RaiseReward(ad.AdUnitId, new AdReward("coins", 1), ad.Info));
    }

    private static void RaiseStarted(Action started)
    {
        foreach (var handler in started.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Error("[AdMediation] an SDK-initialised listener failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    private sealed class Ticker : EngineSystem
    {
        // After the game's tweens and agents; nothing there waits on the SDK within the frame.
        public override int Order => 30;

        protected internal override void Update() => Tick(Time.UnscaledDeltaTime);

        protected internal override void Shutdown()
        {
            _callbacks?.Dispose();
            _callbacks = null;
        }
    }

    /// <summary>The SDK's own thread: answers run there in the order they were raised.</summary>
    private sealed class CallbackThread : IDisposable
    {
        private readonly BlockingCollection<Action> _queue = new();
        private readonly Thread _thread;
        private int _pending;

        public CallbackThread()
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "Ad SDK callbacks" };
            _thread.Start();
        }

        public void Post(Action action)
        {
            Interlocked.Increment(ref _pending);
            try
            {
                _queue.Add(action);
            }
            catch (InvalidOperationException)
            {
                Interlocked.Decrement(ref _pending);
            }
        }

        public bool WaitIdle(int timeoutMs)
        {
            if (Thread.CurrentThread == _thread) return true;
            var until = Environment.TickCount64 + timeoutMs;
            while (Volatile.Read(ref _pending) > 0)
            {
                if (Environment.TickCount64 > until) return false;
                Thread.Sleep(1);
            }
            return true;
        }

        private void Run()
        {
            foreach (var action in _queue.GetConsumingEnumerable())
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Log.Error("[AdMediation] a callback failed: " + e.GetType().Name + ": " + e.Message);
                }
                finally
                {
                    Interlocked.Decrement(ref _pending);
                }
            }
        }

        public void Dispose()
        {
            _queue.CompleteAdding();
            if (Thread.CurrentThread != _thread) _thread.Join(2000);
        }
    }
}
