/*
 * Drives the mediation SDK for four ad formats and turns its callbacks into answers to the game's
 * requests. Init starts the SDKs; once the mediation SDK reports ready, OnSdkInitialized
 * subscribes to the callbacks and starts the first loads. A show request stores its callback, then
 * shows a loaded ad or waits for one, and the path that closes, fails or times out answers it and
 * clears the state. Each format keeps its own flags, guarded by one lock. Subclasses change units,
 * error texts, traces and the cooldown through virtual members.
 */
using System.Collections;
using System.Globalization;
using Fellwright.Engine;
using Fellwright.Platform;
using Fellwright.Platform.Ads;
using Norvane.Analytics;
using Norvane.BuildTools;
using Norvane.Core;
using Norvane.Core.AnalyticsV2;
using Norvane.Core.AnalyticsV2.Handlers;
using Norvane.Util;

namespace Norvane.Ads.Adapter
{
    /// <summary>
    /// The mediation SDK's adapter, shared by the plain adapter and the bid-floor one: set-up,
    /// banner, MREC, interstitials and rewarded videos. Every SDK callback arrives on the SDK's
    /// thread and is handed to the main thread before anything of the game runs; state changes are
    /// made under the adapter's lock all the same. Waits count real time, so a paused game
    /// (time scale 0) still gets its answers.
    /// </summary>
    public abstract class MaxAdapterBase : IAdapter
    {
        public const string AmazonResponseKey = "amazon_ad_response";
        public const string AmazonErrorKey = "amazon_ad_error";
        public const string MediationDebuggerKey = "SDK_TEST";

        /// <summary>Back-off of load failures: 2 to the power of the failures so far, at most this power.</summary>
        public const int MaxRetryPower = 6;

        public const float RewardedDispatchDelay = 0.5f;
        /// <summary>
        /// Wait before the next rewarded load when the last one started has not succeeded; unlike
        /// the interstitial back-off it does not grow.
        /// </summary>
        public const float RewardedReloadDelay = 5f;

        /// <summary>
        /// One accepted call of ShowRewardedVideo. Coroutines keep the object and compare it by
        /// reference with _rvRequest, so a wait or a dispatch that outlives its request ends
        /// without answering a newer one.
        /// </summary>
        private sealed class RewardedRequest
        {
            public RewardedRequest(Action<AdManager.Code> callback, string placement)
            {
                Callback = callback;
                Placement = placement;
            }

            public readonly Action<AdManager.Code> Callback;
            public readonly string Placement;
            /// <summary>
            /// Set just before the SDK is asked to show. From then on a newer request is refused
            /// instead of replacing this one, and a show failure ends it.
            /// </summary>
            public bool AskedToShow;
            public bool Rewarded;
            /// <summary>
            /// The running WaitForRewarded coroutine; null when the video was ready at once or the
            /// wait is over.
            /// </summary>
            public Routine? Wait;
        }

        /// <summary>
        /// Guards the fields below. A thread that holds a C# lock can take it again, and this class
        /// relies on that: ShowBanner calls LoadBanner, and game callbacks run inside the lock and
        /// may call back into the adapter.
        /// </summary>
        protected readonly object _gate = new();
        protected readonly LogClassPrinter _logPrinter;

        /// <summary>
        /// True when an app id was configured; while it is false, banner, interstitial and rewarded
        /// loads go out without a header bid.
        /// </summary>
        protected bool _initializedAmazon;
        protected bool _isInitialized;

        protected string _interstitialPlacement = "";
        protected bool _interstitialLoaded;
        /// <summary>
        /// A request is pending, either waiting for a load or handed to the SDK. Load and show
        /// failures answer the caller only while it is set.
        /// </summary>
        protected bool _interstitialShow;
        protected bool _interstitialDisplayed;
        /// <summary>
        /// Not null marks a pending request, and the reference identifies it to the time-out and to
        /// a re-submission. While it is held, ShowInterstitialCore refuses other requests.
        /// </summary>
        protected Action<bool>? _interstitialCallback;
        protected Routine? _interstitialTimeOut;
        /// <summary>
        /// Failures in a row; the wait before the next load grows with it, and a loaded
        /// interstitial sets it back to 0.
        /// </summary>
        protected int _retryAttempt;
        protected bool _loadedAmazonInterstitial;

        // The pending request was handed to the SDK: a late loaded answer must not show it a second time.
        private bool _interstitialAskedToShow;

        /// <summary>
        /// Mirrors the callback of _rvRequest and must be set and cleared with it. While it is not
        /// null, interstitial requests are refused and application pauses are reported.
        /// </summary>
        protected Action<AdManager.Code>? _rewardedVideoCallback;
        protected bool _rewardedVideoShow;
        protected bool _isRewarded;
        protected string _rewardedPlacement = "";
        /// <summary>
        /// 0 means load at once; any other value is the wait in seconds. LoadMaxRewardedAd raises
        /// it and a loaded video puts it back to 0.
        /// </summary>
        protected float _dealyedLoadTimeRewardedVideo;
        protected bool _isLoadedAmazonRewardedVideo;
        private RewardedRequest? _rvRequest;

        /// <summary>
        /// A load was accepted but the banner has not been created yet, as while a header bid is
        /// awaited; a second LoadBanner is then ignored.
        /// </summary>
        protected bool _bannerProcLoading;
        /// <summary>
        /// Set as soon as the banner is created, before an ad has filled it, and cleared by
        /// HideBanner or a failed load.
        /// </summary>
        protected bool _bannerLoaded;
        protected bool _bannerShow;
        /// <summary>
        /// ShowBanner was called before the banner existed; CreateMaxBanner uses the reservation up
        /// by showing the banner once.
        /// </summary>
        protected bool _bannerReservedShow;
        protected AdManager.BannerPosiiton _bannerPosition = AdManager.BannerPosiiton.TOP;

        protected bool _isInitedMREC;
        protected bool _isLoadedMREC;
        protected bool _isShowingMREC;
        protected int _retryAttemptMREC;

        protected MaxAdapterBase(string printerName) => _logPrinter = new LogClassPrinter(printerName, "#afeeee");

        /// <summary>The class name inside the bracketed log tags.</summary>
        protected abstract string Tag { get; }

        public string InterstitialAdUnitId => BuildSetting.INTERSTITIAL_AD_ID;
        public string RewardedAdUnitId => BuildSetting.REWARDED_AD_ID;
        public string BannerAdUnitId => BuildSetting.BANNER_AD_ID;
        public string MRECAdUnitId => BuildSetting.MREC_AD_ID;

        /// <summary>The unit every interstitial load, readiness question and show uses.</summary>
        protected virtual string CurrentInterstitialUnit => InterstitialAdUnitId;

        /// <summary>The unit a header bid's answer for interstitials is attached to.</summary>
        protected virtual string AmazonInterstitialUnit => InterstitialAdUnitId;

        /// <summary>Load and show timings go to performance traces.</summary>
        protected virtual bool UseTraces => true;

        /// <summary>Interstitial load failures the back-off has counted.</summary>
        internal int RetryAttempt { get { lock (_gate) return _retryAttempt; } }

        internal int RetryAttemptMREC { get { lock (_gate) return _retryAttemptMREC; } }

        internal bool IsBannerLoaded { get { lock (_gate) return _bannerLoaded; } }

        internal bool IsBannerReservedShow { get { lock (_gate) return _bannerReservedShow; } }

        internal bool IsShowingMREC { get { lock (_gate) return _isShowingMREC; } }

        /// <summary>The delay before the next rewarded load; 0 right after a load succeeded.</summary>
        internal float RewardedLoadDelay { get { lock (_gate) return _dealyedLoadTimeRewardedVideo; } }

        protected void L(string text) => Fellwright.Engine.Log.Info(text);

        /// <summary>The SDK answered: the rest runs on the main thread, under the adapter's lock.</summary>
        protected void OnMain(Action handler) => MainThread.Post(() =>
        {
            lock (_gate) handler();
        });

        // ----- set-up -----

        public virtual void OnApplicationPause(bool pauseStatus)
        {
            lock (_gate)
            {
                // With no rewarded request pending, a pause is not reported.
                if (_rewardedVideoCallback is not null) AnalyticsSender.OnApplicationPause(pauseStatus, _rewardedPlacement);
            }
        }

        public void Init()
        {
            lock (_gate)
            {
                // The flag is set at the start, not when the SDK reports ready. Without it a
                // second call would subscribe again, and each SDK answer would be handled twice.
                if (_isInitialized) return;
                _initializedAmazon = false;
                _isInitialized = true;
            }
            // SDK answers reach the game through MainThread.Post, so the pump is set up before an
            // SDK is started.
            MainThread.EnsurePump();
            var amazon = AmazonSetting.Instance;
            if (!string.IsNullOrEmpty(amazon.AppId))
            {
                HeaderBiddingSdk.Initialize(amazon.AppId);
                HeaderBiddingSdk.SetMediationNetwork("MAX");
                HeaderBiddingSdk.EnableLogging(BuildSetting.IS_DEV);
                HeaderBiddingSdk.EnableTesting(BuildSetting.IS_DEV);
                _initializedAmazon = true;
            }
            // Subscribed before InitializeSdk, or a quick answer could be missed and no format
            // would be set up. BeforeSdkStart and AfterSdkStart stand on either side of the start,
            // so a subclass can choose when its parameters are set.
            AdMediationSdk.OnSdkInitializedEvent += () => OnMain(OnSdkInitialized);
            AdMediationSdk.SetSdkKey(BuildSetting.APPLOVIN_SDK_KEY);
            BeforeSdkStart();
            AdMediationSdk.InitializeSdk();
            AfterSdkStart();
            if (BuildSetting.IS_DEV) AdMediationSdk.SetVerboseLogging(true);
        }

        protected virtual void BeforeSdkStart()
        {
        }

        protected virtual void AfterSdkStart()
        {
        }

        private void OnSdkInitialized()
        {
            L("MAX SDK Initialized");
            AdMediationSdk.SetHasUserConsent(true);
            AdMediationSdk.SetDoNotSell(false);
            InitializeInterstitialAds();
            InitializeRewardedAds();
            InitializeBannerAds();
            InitializeMREC();
            // In development builds the debugger opens once: the stored value becomes 1 before it
            // is shown, so later starts skip it for as long as the preference is kept.
            if (BuildSetting.IS_DEV && PlayerPrefs.GetInt(MediationDebuggerKey, 0) == 0)
            {
                PlayerPrefs.SetInt(MediationDebuggerKey, 1);
                AdMediationSdk.ShowMediationDebugger();
            }
        }

        // ----- traces -----

        protected void TraceStart(string name, params (string Key, string Value)[] attributes)
        {
            // With UseTraces false both trace helpers return at once, so callers need no check of
            // their own.
            if (!UseTraces) return;
            FirebasePerformance.StartTrace(name);
            foreach (var (k, v) in attributes) FirebasePerformance.PutAttribute(name, k, v);
        }

        protected void TraceStop(string name, params (string Key, string Value)[] attributes)
        {
            if (!UseTraces) return;
            // Attributes are put on while the trace still runs; after StopTrace they would come
            // too late to belong to it.
            foreach (var (k, v) in attributes) FirebasePerformance.PutAttribute(name, k, v);
            FirebasePerformance.StopTrace(name);
        }

        /// <summary>
        /// The keys end in an underscore so that they stand beside the AdUnitId, Network and
        /// Placement given at the start of a trace instead of overwriting them.
        /// </summary>
        protected static (string, string)[] Ending(string adUnitId, AdInfo info) =>
            new[] { ("AdUnitId_", adUnitId), ("Network_", info.NetworkName), ("Placement_", info.NetworkPlacement) };

        // ----- revenue -----

        private static RevenuePaidInfo Revenue(AdInfo info) =>
            new(info.NetworkName, info.AdUnitIdentifier, info.Placement, info.NetworkPlacement, info.Revenue);

        private void HandleAdRevenuePaidEvent_Banner(string adUnitId, AdInfo info) => AnalyticsSender.AdsBannerEvent.RevenuePaid(adUnitId, Revenue(info));

        /// <summary>
        /// Reported in two places, as for rewarded videos; banner revenue goes to AnalyticsSender
        /// alone.
        /// </summary>
        private void HandleAdRevenuePaidEvent_Interstitial(string adUnitId, AdInfo info)
        {
            AnalyticsSender.AdsInterstitialEvent.RevenuePaid(adUnitId, Revenue(info));
            NvAnalyticHelper.Log(NvAnalyticHelper.AdFormat.interstitial, info.Placement, info.AdUnitIdentifier, info.NetworkName, info.NetworkPlacement, info.WaterfallName, info.Revenue);
        }

        private void HandleAdRevenuePaidEvent_Reward(string adUnitId, AdInfo info)
        {
            AnalyticsSender.AdsRewardedVideoEvent.RevenuePaid(adUnitId, Revenue(info));
            NvAnalyticHelper.Log(NvAnalyticHelper.AdFormat.reward, info.Placement, info.AdUnitIdentifier, info.NetworkName, info.NetworkPlacement, info.WaterfallName, info.Revenue);
        }

        // ----- banner -----

        private void InitializeBannerAds()
        {
            // Nothing is loaded here: unlike interstitials and rewarded videos, the banner waits
            // for LoadBanner or ShowBanner.
            var c = AdMediationCallbacks.Banner;
            c.OnAdLoadedEvent += (id, info) => OnMain(() => BannerAdLoadedEvent(id, info));
            c.OnAdLoadFailedEvent += (id, error) => OnMain(() => BannerAdLoadFailedEvent(id, error));
            c.OnAdClickedEvent += (id, info) => OnMain(() => AnalyticsSender.AdsBannerEvent.Click(id));
            c.OnAdRevenuePaidEvent += (id, info) => OnMain(() => HandleAdRevenuePaidEvent_Banner(id, info));
        }

        public void LoadBanner(AdManager.BannerPosiiton position)
        {
            lock (_gate)
            {
                L("[" + Tag + ".LoadBanner] BEGIN.");
                if (string.IsNullOrEmpty(BannerAdUnitId))
                {
                    L("[" + Tag + ".LoadBanner] STOP. banner ad unit id is null or empty.");
                    return;
                }
                // Returns before the position is stored, so a call with another position does not
                // move a banner that exists or is on its way.
                if (_bannerLoaded || _bannerProcLoading)
                {
                    L("[" + Tag + ".LoadBanner] BEGIN. already loaded banner.");
                    return;
                }
                _bannerProcLoading = true;
                _bannerPosition = position;
                L("[" + Tag + ".LoadBanner] PROC. with amazon");
                CreateMaxBannerWithAmazon();
                L("[" + Tag + ".LoadBanner] END.");
            }
        }

        /// <summary>
        /// Each path ends in CreateMaxBanner: at once when header bidding is off or has no slot,
        /// otherwise after the bid has succeeded or failed. The bid's result is attached to the
        /// unit first, so that it is in place when the banner is created.
        /// </summary>
        private void CreateMaxBannerWithAmazon()
        {
            string tag = "[" + Tag + ".CreateMaxBannerWithAmazon] ";
            L(tag + "BEGIN.");
            if (!_initializedAmazon)
            {
                L(tag + "STOP. amazon is not initialized.");
                CreateMaxBanner();
                return;
            }
            string slot = AmazonSetting.Instance.BannerSlotId;
            if (string.IsNullOrEmpty(slot))
            {
                L(tag + "STOP. amazon slot id is null or empty.");
                CreateMaxBanner();
                return;
            }
            L(tag + "PROC. try load ad. slotid: " + slot);
            HeaderBiddingSdk.RequestBid(slot, 320, 50,
                response => OnMain(() =>
                {
                    L(tag + "CALLBACK. OnSuccess.");
                    AdMediationSdk.SetBannerLocalExtraParameter(BannerAdUnitId, AmazonResponseKey, response);
                    CreateMaxBanner();
                }),
                error => OnMain(() =>
                {
                    L(tag + "CALLBACK. OnFailed. error: " + error + ",  code: " + error.Code.ToString(CultureInfo.InvariantCulture) + ",  msg: " + error.Message);
                    AdMediationSdk.SetBannerLocalExtraParameter(BannerAdUnitId, AmazonErrorKey, error);
                    CreateMaxBanner();
                }));
        }

        /// <summary>
        /// A value outside the named positions falls to the bottom centre. A ShowBanner with no
        /// LoadBanner before it uses the field's initial TOP, which becomes TopCenter.
        /// </summary>
        internal static AdViewPosition ToSdkPosition(AdManager.BannerPosiiton position) => position switch
        {
            AdManager.BannerPosiiton.TOP => AdViewPosition.TopCenter,
            AdManager.BannerPosiiton.BOTTOM => AdViewPosition.BottomCenter,
            AdManager.BannerPosiiton.TOP_LEFT => AdViewPosition.TopLeft,
            AdManager.BannerPosiiton.TOP_RIGHT => AdViewPosition.TopRight,
            AdManager.BannerPosiiton.BOTTOM_LEFT => AdViewPosition.BottomLeft,
            AdManager.BannerPosiiton.BOTTOM_RIGHT => AdViewPosition.BottomRight,
            _ => AdViewPosition.BottomCenter,
        };

        private void CreateMaxBanner()
        {
            L("[" + Tag + ".CreateMaxBanner] BEGIN.");
            if (!_bannerLoaded)
            {
                var position = ToSdkPosition(_bannerPosition);
                L("[" + Tag + ".CreateMaxBanner] PROC. banner pos: " + position);
                AdMediationSdk.CreateBanner(BannerAdUnitId, position);
                // Both flags change before ShowBanner is called below; with _bannerLoaded still
                // false, ShowBanner would take its load path again instead of showing the banner.
                _bannerProcLoading = false;
                _bannerLoaded = true;
                if (_bannerReservedShow)
                {
                    _bannerReservedShow = false;
                    ShowBanner();
                }
            }
            L("[" + Tag + ".CreateMaxBanner] END.");
        }

        public void ShowBanner()
        {
            lock (_gate)
            {
                L("[NV." + Tag + ".ShowBanner] BEGIN");
                _bannerShow = true;
                if (_bannerLoaded)
                {
                    L("[NV." + Tag + ".ShowBanner] is loaded banner");
                    AdMediationSdk.SetBannerBackgroundColor(BannerAdUnitId, new Color(0f, 0f, 0f, 1f));
                    AdMediationSdk.ShowBanner(BannerAdUnitId);
                }
                else
                {
                    L("[NV." + Tag + ".ShowBanner] is not loaded banner");
                    // The reservation must be set before LoadBanner. Without a header bid the
                    // banner is created inside that call, and CreateMaxBanner calls back into
                    // ShowBanner, this time with _bannerLoaded true. With a bid the same happens
                    // once its answer arrives.
                    _bannerReservedShow = true;
                    LoadBanner(_bannerPosition);
                }
                L("[NV." + Tag + ".ShowBanner] END");
            }
        }

        public void HideBanner()
        {
            lock (_gate)
            {
                L("[NV." + Tag + ".HideBanner] BEGIN");
                // Clearing the reservation keeps a banner whose bid is still awaited from
                // appearing when the answer comes. The banner is destroyed as well as hidden, so
                // the next ShowBanner has to create it again.
                _bannerReservedShow = false;
                _bannerLoaded = false;
                _bannerShow = false;
                AdMediationSdk.HideBanner(BannerAdUnitId);
                AdMediationSdk.DestroyBanner(BannerAdUnitId);
                L("[NV." + Tag + ".HideBanner] END");
            }
        }

        private void BannerAdLoadedEvent(string adUnitId, AdInfo info)
        {
            _bannerLoaded = true;
            // A banner that was loaded but not asked for, or hidden since, stays hidden when its
            // ad arrives. Otherwise each loaded answer reports a show and shows the banner again.
            if (!_bannerShow) return;
            AnalyticsSender.AdsBannerEvent.Show(BannerAdUnitId);
            AdMediationSdk.SetBannerBackgroundColor(BannerAdUnitId, new Color(0f, 0f, 0f, 1f));
            AdMediationSdk.ShowBanner(BannerAdUnitId);
        }

        private void BannerAdLoadFailedEvent(string adUnitId, AdErrorInfo error)
        {
            // The next ShowBanner then goes through LoadBanner instead of showing the banner
            // directly.
            _bannerLoaded = false;
            L("[" + Tag + ".BannerAdLoadFailedEvent] error: " + error.CodeName + ",  msg: " + error.Message);
        }

        // ----- MREC -----

        private void InitializeMREC()
        {
            var f = _logPrinter.GetFuncPrinter("InitializeMREC");
            f.Begin();
            if (_isInitedMREC)
            {
                f.End("Already initialized");
                return;
            }
            // Without a unit id _isInitedMREC stays false, so IsMRECReady answers false, and
            // ShowMREC and HideMREC only log.
            if (string.IsNullOrEmpty(MRECAdUnitId))
            {
                f.End("MREC Uint id is null or empty.");
                return;
            }
            _isInitedMREC = true;
            _isLoadedMREC = false;
            AdMediationSdk.CreateMRec(MRECAdUnitId, AdViewPosition.BottomCenter);
            var c = AdMediationCallbacks.MRec;
            c.OnAdLoadedEvent += (id, info) => OnMain(() => OnMRecAdLoadedEvent(id));
            c.OnAdLoadFailedEvent += (id, error) => OnMain(() => OnMRecAdLoadFailedEvent(id, error));
            c.OnAdClickedEvent += (id, info) => OnMain(() => Only("OnMRecAdClickedEvent", id));
            c.OnAdRevenuePaidEvent += (id, info) => OnMain(() => Only("OnMRecAdRevenuePaidEvent", id));
            c.OnAdExpandedEvent += (id, info) => OnMain(() => Only("OnMRecAdExpandedEvent", id));
            c.OnAdCollapsedEvent += (id, info) => OnMain(() => Only("OnMRecAdCollapsedEvent", id));
            f.End();
        }

        /// <summary>
        /// For MREC callbacks that change no state: they leave a begin and an end line in the log.
        /// </summary>
        private void Only(string func, string adUnitId)
        {
            var f = _logPrinter.GetFuncPrinter(func);
            f.Begin("adUnitId: " + adUnitId);
            f.End();
        }

        public bool IsMRECReady()
        {
            lock (_gate) return _isInitedMREC && _isLoadedMREC;
        }

        public void ShowMREC()
        {
            lock (_gate)
            {
                var f = _logPrinter.GetFuncPrinter("ShowMREC");
                if (!IsMRECReady()) f.Stop("is not ready.");
                else if (_isShowingMREC) f.Stop("Already showing.");
                else
                {
                    _isShowingMREC = true;
                    AdMediationSdk.ShowMRec(MRECAdUnitId);
                }
            }
        }

        public void HideMREC()
        {
            lock (_gate)
            {
                var f = _logPrinter.GetFuncPrinter("HideMREC");
                if (!IsMRECReady()) f.Stop("is not ready.");
                else if (!_isShowingMREC) f.Stop("is not showing");
                else
                {
                    _isShowingMREC = false;
                    AdMediationSdk.HideMRec(MRECAdUnitId);
                }
            }
        }

        private void OnMRecAdLoadedEvent(string adUnitId)
        {
            _logPrinter.GetFuncPrinter("OnMRecAdLoadedEvent").Begin("adUnitId: " + adUnitId);
            _isLoadedMREC = true;
            _retryAttemptMREC = 0;
        }

        // Backs off as interstitial loads do, rather than asking again at once without end.
        private void OnMRecAdLoadFailedEvent(string adUnitId, AdErrorInfo error)
        {
            _logPrinter.GetFuncPrinter("OnMRecAdLoadFailedEvent").Begin("adUnitId: " + adUnitId + ",  errorCode: " + error.CodeName + ",  errorMsg: " + error.Message);
            // Raised before the wait is computed, so the first failure waits 2^1 = 2 s, where a
            // count of 0 would give 1 s; from the sixth on it is 2^6 = 64 s. The loaded flag is
            // left alone, so an MREC loaded earlier stays ready while a new load is retried.
            _retryAttemptMREC++;
            App.Coroutine(AfterRealSeconds(BackOffSeconds(_retryAttemptMREC), () => AdMediationSdk.LoadMRec(adUnitId)));
        }

        /// <summary>2, 4, 8, 16, 32 and then 64 s for the first, second, ... failure.</summary>
        public static float BackOffSeconds(int failures) => (float)Math.Pow(2, Math.Min(MaxRetryPower, failures));

        /// <summary>
        /// The lock is taken after the wait, so it is not held while the coroutine sleeps. State
        /// may have changed by then, so the action has to do any checks it needs itself.
        /// </summary>
        protected IEnumerator AfterRealSeconds(float seconds, Action action)
        {
            yield return new WaitForSecondsRealtime(seconds);
            lock (_gate) action();
        }

        // ----- interstitials -----

        private void InitializeInterstitialAds()
        {
            var c = AdMediationCallbacks.Interstitial;
            c.OnAdLoadedEvent += (id, info) => OnMain(() => InterstitialAdReadyEvent(id, info));
            c.OnAdLoadFailedEvent += (id, error) => OnMain(() => InterstitialAdLoadFailedEvent(id, error));
            c.OnAdDisplayFailedEvent += (id, error, info) => OnMain(() => InterstitialAdShowFailedEvent(id, error, info));
            c.OnAdHiddenEvent += (id, info) => OnMain(() => InterstitialAdClosedEvent(id, info));
            c.OnAdRevenuePaidEvent += (id, info) => OnMain(() => HandleAdRevenuePaidEvent_Interstitial(id, info));
            c.OnAdDisplayedEvent += (id, info) => OnMain(() => InterstitialAdOpenedEvent(id, info));
            c.OnAdClickedEvent += (id, info) => OnMain(() => AnalyticsSender.AdsInterstitialEvent.Click(id));
            // The first load; later ones follow a close, a failed load or a request that has to
            // wait.
            LoadInterstitial();
        }

        /// <summary>
        /// The enum member's name is sent as the event name, so renaming a member renames the
        /// event.
        /// </summary>
        private static void Funnel(EInterstitialAdsFunnel step) => AnalyticsSender.CustomEvent.Send(step.ToString(), null, null, null);

        public void LoadInterstitial()
        {
            lock (_gate)
            {
                string tag = "[" + Tag + ".LoadInterstitial] ";
                L(tag + "BEGIN.");
                string unit = CurrentInterstitialUnit;
                if (string.IsNullOrEmpty(unit))
                {
                    L(tag + "STOP. interstitial ad unit id is null or empty");
                    return;
                }
                string slot = AmazonSetting.Instance.InterstitialSlotId;
                if (_loadedAmazonInterstitial || string.IsNullOrEmpty(slot) || !_initializedAmazon)
                {
                    L(tag + "PROC. Try Load max interstitial.");
                    TraceStart("NV_IS_LOAD", ("AdUnitId", unit));
                    AdMediationSdk.LoadInterstitial(unit);
                    return;
                }
                // Set before the answer arrives, so a load asked for meanwhile, like each later
                // one, goes straight to the mediation SDK rather than requesting a second bid.
                _loadedAmazonInterstitial = true;
                TraceStart("NV_IS_LOAD_AZ", ("AdUnitId", slot));
                L(tag + "PROC. Try load iterstitial with amazon. amazonISID: " + slot);
                HeaderBiddingSdk.RequestBid(slot, 320, 480,
                    response => OnMain(() =>
                    {
                        L(tag + "CALLBACK. OnSuccess Load Amazon");
                        TraceStop("NV_IS_LOAD_AZ");
                        // Read again instead of reusing unit, because a subclass may have moved to
                        // another floor while the bid was awaited. The bid is attached to
                        // AmazonInterstitialUnit, which can differ from the unit loaded.
                        string next = CurrentInterstitialUnit;
                        TraceStart("NV_IS_LOAD", ("AdUnitId", next));
                        AdMediationSdk.SetInterstitialLocalExtraParameter(AmazonInterstitialUnit, AmazonResponseKey, response);
                        AdMediationSdk.LoadInterstitial(next);
                    }),
                    error => OnMain(() =>
                    {
                        L(tag + "CALLBACK. OnFailed Load amazon. error: " + error + ",  code: " + error.Code.ToString(CultureInfo.InvariantCulture) + ",  msg: " + error.Message);
                        TraceStop("NV_IS_LOAD_AZ", ("Error", error.Message));
                        // A failed bid does not stop the load; the error is attached where the
                        // response would have been.
                        string next = CurrentInterstitialUnit;
                        TraceStart("NV_IS_LOAD", ("AdUnitId", next));
                        AdMediationSdk.SetInterstitialLocalExtraParameter(AmazonInterstitialUnit, AmazonErrorKey, error);
                        AdMediationSdk.LoadInterstitial(next);
                    }));
            }
        }

        public void ShowInterstitial(Action<bool> callback, string interstitialPlacement = "", bool waitUntilLoaded = true, float timeOut = 5) =>
            ShowInterstitialCore(callback, interstitialPlacement, waitUntilLoaded, timeOut, false);

        /// <summary>
        /// Takes new requests and, with resubmission true, the pending request again once its ad
        /// has loaded. An accepted request is answered by EndInterstitial or
        /// InterstitialAdClosedEvent, unless HideInterstitial drops it first.
        /// </summary>
        private void ShowInterstitialCore(Action<bool> callback, string placement, bool waitUntilLoaded, float timeOut, bool resubmission)
        {
            lock (_gate)
            {
                Funnel(EInterstitialAdsFunnel.ADFN_ISC_7_CALLBACK);
                // A re-submission passes the very callback that is pending, so it does not count
                // as another request.
                bool otherPending = _interstitialCallback is not null && !(resubmission && ReferenceEquals(callback, _interstitialCallback));
                if (otherPending || _rewardedVideoCallback is not null)
                {
                    // A refused re-submission is the pending request's answer: it ends here, time-out and all.
                    if (resubmission && !otherPending) EndInterstitial(false);
                    else callback?.Invoke(false);
                    return;
                }
                Funnel(EInterstitialAdsFunnel.ADFN_ISC_8_ID);
                string unit = CurrentInterstitialUnit;
                if (string.IsNullOrEmpty(unit))
                {
                    callback?.Invoke(false);
                    return;
                }
                // A re-submission may still have its time-out running; left alone, it would answer
                // false while the ad is on screen.
                StopInterstitialTimeOut();
                _interstitialPlacement = placement ?? "";
                _interstitialShow = true;
                _interstitialCallback = callback;
                Funnel(EInterstitialAdsFunnel.ADFN_ISC_9_READY);
                if (AdMediationSdk.IsInterstitialReady(unit))
                {
                    Funnel(EInterstitialAdsFunnel.ADFN_ISC_10_CALL);
                    TraceStart("NV_IS_SHOW", ("Placement", _interstitialPlacement), ("AdUnitId", unit));
                    // No time-out runs from here on, since the length of an ad is not known; the
                    // answer comes from the SDK's callbacks or from CancelInterstitial.
                    _interstitialAskedToShow = true;
                    AdMediationSdk.ShowInterstitial(unit, _interstitialPlacement);
                }
                else if (waitUntilLoaded)
                {
                    var owner = callback;
                    // The callback goes along as the identity of the request. With timeOut 5 the
                    // caller gets false after 5 s of real time, or earlier if the load fails
                    // first; an ad that loads in time is shown as soon as its answer arrives.
                    _interstitialTimeOut = App.Coroutine(InterstitialTimeOut(owner, timeOut));
                    LoadInterstitial();
                }
                else EndInterstitial(false);
            }
        }

        private void StopInterstitialTimeOut()
        {
            if (_interstitialTimeOut is null) return;
            App.CancelCoroutine(_interstitialTimeOut);
            _interstitialTimeOut = null;
        }

        // The time-out belongs to the request that started it: a later request is never ended by it.
        private IEnumerator InterstitialTimeOut(Action<bool>? owner, float seconds)
        {
            yield return new WaitForSecondsRealtime(seconds);
            lock (_gate)
            {
                if (!ReferenceEquals(owner, _interstitialCallback)) yield break;
                // The coroutine is about to end by itself; clearing the field first keeps
                // EndInterstitial from cancelling it while it runs.
                _interstitialTimeOut = null;
                EndInterstitial(false);
            }
        }

        /// <summary>Answers the pending interstitial request and forgets it.</summary>
        private void EndInterstitial(bool shown)
        {
            // The state is cleared before the callback runs, because the callback may ask for
            // another ad at once. With the old callback still stored that request would be
            // refused, and clearing afterwards would wipe it.
            var callback = _interstitialCallback;
            _interstitialCallback = null;
            _interstitialShow = false;
            _interstitialAskedToShow = false;
            StopInterstitialTimeOut();
            callback?.Invoke(shown);
        }

        /// <summary>
        /// Forgets the pending request without answering it, where CancelInterstitial answers
        /// false. The SDK is not told, so an ad on screen stays, and its close still starts a
        /// reload and the cooldown.
        /// </summary>
        public void HideInterstitial()
        {
            lock (_gate)
            {
                _interstitialShow = false;
                _interstitialAskedToShow = false;
                _interstitialCallback = null;
                StopInterstitialTimeOut();
            }
        }

        public void CancelInterstitial()
        {
            lock (_gate) EndInterstitial(false);
        }

        public bool IsInterstitialReady() => AdMediationSdk.IsInterstitialReady(CurrentInterstitialUnit);

        private void InterstitialAdReadyEvent(string adUnitId, AdInfo info)
        {
            TraceStop("NV_IS_LOAD", Ending(adUnitId, info));
            _logPrinter.GetFuncPrinter("InterstitialAdReadyEvent").Begin("adUnitId: " + adUnitId);
            _interstitialLoaded = true;
            // Only a request that is still waiting is shown. It goes in with waitUntilLoaded
            // false, so if the unit is not ready after all, the request ends with false instead of
            // starting another load and wait.
            if (_interstitialShow && !_interstitialAskedToShow && _interstitialCallback is { } pending) ShowInterstitialCore(pending, _interstitialPlacement, false, 5, true);
            // Ends the run of failures, so the next back-off starts at 2 s again.
            _retryAttempt = 0;
        }

        private void InterstitialAdLoadFailedEvent(string adUnitId, AdErrorInfo error)
        {
            TraceStop("NV_IS_LOAD", ("AdUnitId_", adUnitId), ("Error", error.Message));
            AnalyticsSender.AdsInterstitialEvent.FailedToLoad(_interstitialPlacement, EErrorFromType.MaxSdk, error.Code, InterstitialErrorText(error));
            _interstitialLoaded = false;
            // A waiting request is answered at the first failed load, without using up its
            // time-out: with timeOut 5 and a failure after 1 s, the caller gets false at 1 s, and
            // the retry follows at least 2 s later.
            if (_interstitialShow)
            {
                _interstitialDisplayed = false;
                EndInterstitial(false);
            }
            // The hook gets the count without this failure and may change the unit, which the
            // retry reads when it runs. For the sixth failure in a row the hook gets 5 and the
            // wait is 2^6 = 64 s.
            int before = _retryAttempt;
            BeforeInterstitialRetry(before);
            _retryAttempt++;
            App.Coroutine(AfterRealSeconds(BackOffSeconds(_retryAttempt), LoadInterstitial));
        }

        /// <summary>The error message the reports carry.</summary>
        protected virtual string InterstitialErrorText(AdErrorInfo error) => error.Message;

        /// <summary>Runs before a failed load is counted, with the failures counted before it.</summary>
        protected virtual void BeforeInterstitialRetry(int failuresBefore)
        {
        }

        private void InterstitialAdShowFailedEvent(string adUnitId, AdErrorInfo error, AdInfo info)
        {
            TraceStop("NV_IS_SHOW", Ending(adUnitId, info).Append(("Error", error.Message)).ToArray());
            AnalyticsSender.AdsInterstitialEvent.FailedToShow(_interstitialPlacement, EErrorFromType.MaxSdk, error.Code, InterstitialErrorText(error));
            _interstitialDisplayed = false;
            _interstitialLoaded = false;
            // After HideInterstitial the flag is false and no caller is left to answer.
            if (_interstitialShow) EndInterstitial(false);
        }

        protected virtual void InterstitialAdOpenedEvent(string adUnitId, AdInfo info)
        {
            TraceStop("NV_IS_SHOW", Ending(adUnitId, info));
            TraceStart("NV_IS_COMPLETE", ("AdUnitId", adUnitId), ("Network", info.NetworkName), ("Placement", info.NetworkPlacement));
            _interstitialDisplayed = true;
        }

        private void InterstitialAdClosedEvent(string adUnitId, AdInfo info)
        {
            TraceStop("NV_IS_COMPLETE", Ending(adUnitId, info));
            L("Interstitial dismissed");
            // Does the work of EndInterstitial(true) and clears the loaded and displayed flags
            // too, all before the callback can ask for another ad.
            var callback = _interstitialCallback;
            _interstitialCallback = null;
            _interstitialDisplayed = false;
            _interstitialLoaded = false;
            _interstitialShow = false;
            _interstitialAskedToShow = false;
            StopInterstitialTimeOut();
            callback?.Invoke(true);
            // Comes before the reload, so that LoadInterstitial picks its unit after a subclass
            // has reset its floor.
            BeforeReloadAfterClose();
            LoadInterstitial();
            // The cooldown counts from the close, not from the moment the ad appeared, and starts
            // even when no request was pending any more.
            User.LastAdTime = AdManager.Clock();
        }

        protected virtual void BeforeReloadAfterClose()
        {
        }

        // ----- rewarded videos -----

        private void InitializeRewardedAds()
        {
            var c = AdMediationCallbacks.Rewarded;
            c.OnAdLoadedEvent += (id, info) => OnMain(() => OnRewardedAdLoadedEvent(id, info));
            c.OnAdDisplayedEvent += (id, info) => OnMain(() => OnRewardedAdDisplayedEvent(id, info));
            c.OnAdLoadFailedEvent += (id, error) => OnMain(() => OnRewardedAdFailedEvent(id, error));
            c.OnAdDisplayFailedEvent += (id, error, info) => OnMain(() => RewardedVideoAdShowFailedEvent(id, error, info));
            c.OnAdReceivedRewardEvent += (id, reward, info) => OnMain(() => RewardedVideoAdRewardedEvent(reward));
            c.OnAdClickedEvent += (id, info) => OnMain(() => AnalyticsSender.AdsRewardedVideoEvent.Click(id));
            c.OnAdHiddenEvent += (id, info) => OnMain(() => RewardedVideoAdClosedEvent(id, info));
            c.OnAdRevenuePaidEvent += (id, info) => OnMain(() => HandleAdRevenuePaidEvent_Reward(id, info));
            LoadRewardedAd();
        }

        private void LoadRewardedAd()
        {
            string tag = "[" + Tag + ".LoadRewardedAd] ";
            L(tag + "BEGIN.");
            if (string.IsNullOrEmpty(RewardedAdUnitId))
            {
                L(tag + "STOP. reward ad unit id is null or empty.");
                return;
            }
            L(tag + "PROC. with amazon");
            LoadMaxWithAmazonRewardedAd();
            L(tag + "END.");
        }

        private void LoadMaxWithAmazonRewardedAd()
        {
            string tag = "[" + Tag + ".LoadMaxWithAmazonRewardedAd] ";
            L(tag + "BEGIN.");
            if (!_initializedAmazon)
            {
                L(tag + "STOP. amazon is not initialized.");
                LoadMaxRewardedAd();
                return;
            }
            string slot = AmazonSetting.Instance.RewardedVideoSlotId;
            // One bid is requested, as for interstitials, and later loads go on without one. Each
            // path ends in LoadMaxRewardedAd, which decides between loading now and waiting.
            if (_isLoadedAmazonRewardedVideo || string.IsNullOrEmpty(slot))
            {
                L(tag + "STOP. already loaded or slot id is null. slotId: " + slot);
                LoadMaxRewardedAd();
                return;
            }
            _isLoadedAmazonRewardedVideo = true;
            TraceStart("NV_RV_LOAD_AZ", ("AdUnitId", slot));
            L(tag + "PROC. load ad. slotid: " + slot);
            HeaderBiddingSdk.RequestBid(slot, 320, 480,
                response => OnMain(() =>
                {
                    TraceStop("NV_RV_LOAD_AZ");
                    L(tag + "CALLBACK. OnSuccess");
                    AdMediationSdk.SetRewardedAdLocalExtraParameter(RewardedAdUnitId, AmazonResponseKey, response);
                    LoadMaxRewardedAd();
                }),
                error => OnMain(() =>
                {
                    TraceStop("NV_RV_LOAD_AZ", ("Error", error.Message));
                    L("[" + Tag + ".LoadMaxWithAmazonRewardedAd] CALLBACK OnFailed. error: " + error + ",  code: " + error.Code.ToString(CultureInfo.InvariantCulture) + ",  msg: " + error.Message);
                    AdMediationSdk.SetRewardedAdLocalExtraParameter(RewardedAdUnitId, AmazonErrorKey, error);
                    LoadMaxRewardedAd();
                }));
            L(tag + "END.");
        }

        private void LoadMaxRewardedAd()
        {
            L("[" + Tag + ".LoadMaxRewardedAd] BEGIN.");
            // The first load goes out at once and raises the delay to 5. If it fails, the next
            // call finds 5 and waits 5 s, and so on for each failure. A success sets 0, so the
            // load after that video closes goes out at once.
            if (_dealyedLoadTimeRewardedVideo == 0f)
            {
                _dealyedLoadTimeRewardedVideo = RewardedReloadDelay;
                AdMediationSdk.LoadRewardedAd(RewardedAdUnitId);
                TraceStart("NV_RV_LOAD", ("AdUnitId", RewardedAdUnitId));
            }
            else
            {
                App.Coroutine(AfterRealSeconds(_dealyedLoadTimeRewardedVideo, () =>
                {
                    AdMediationSdk.LoadRewardedAd(RewardedAdUnitId);
                    TraceStart("NV_RV_LOAD", ("AdUnitId", RewardedAdUnitId));
                }));
            }
            L("[" + Tag + ".LoadMaxRewardedAd] STOP.");
        }

        public bool IsRewardedVideoReady() => !string.IsNullOrEmpty(RewardedAdUnitId) && AdMediationSdk.IsRewardedAdReady(RewardedAdUnitId);

        /// <summary>
        /// Stays true for RewardedDispatchDelay after the video has closed, because the request is
        /// dropped only when it is answered.
        /// </summary>
        public bool IsRewardedVideoShowing()
        {
            lock (_gate) return _rvRequest is { AskedToShow: true };
        }

        public void ShowRewardedVideo(Action<AdManager.Code> callback, string placement = "", bool waitUntilLoaded = true, float timeOut = 5)
        {
            lock (_gate)
            {
                if (string.IsNullOrEmpty(RewardedAdUnitId))
                {
                    callback?.Invoke(AdManager.Code.FAIL);
                    return;
                }
                if (_rvRequest is { } older)
                {
                    // A video already on screen keeps its request; one still waiting gives way with its own answer.
                    if (older.AskedToShow)
                    {
                        callback?.Invoke(AdManager.Code.FAIL);
                        return;
                    }
                    // The old request is taken out completely before its callback runs, so that
                    // callback finds nothing pending.
                    if (older.Wait is not null) App.CancelCoroutine(older.Wait);
                    _rvRequest = null;
                    _rewardedVideoCallback = null;
                    _rewardedVideoShow = false;
                    older.Callback(AdManager.Code.CANCEL);
                }
                // A null callback becomes an empty one, so that _rewardedVideoCallback still marks
                // the pending request for the interstitial check and the pause report.
                var request = new RewardedRequest(callback ?? (static _ => { }), placement ?? "");
                _rvRequest = request;
                _rewardedPlacement = request.Placement;
                _rewardedVideoShow = true;
                _isRewarded = false;
                _rewardedVideoCallback = request.Callback;
                // The request is stored before this point because the wait and CancelRewardedVideo
                // work on _rvRequest. Waiting does not start a load; it watches for the result of
                // the loads that LoadRewardedAd keeps going.
                if (IsRewardedVideoReady()) ShowLoadedRewarded(request, "adReady");
                else if (waitUntilLoaded) request.Wait = App.Coroutine(WaitForRewarded(request, timeOut));
                else CancelRewardedVideo(EErrorFromType.MaxSdk, AdManager.Code.LOAD_FAIL);
            }
        }

        private void ShowLoadedRewarded(RewardedRequest request, string step)
        {
            AnalyticsSender.AdsRewardedVideoEvent.Show(request.Placement);
            // Marked before the SDK call, so the request can no longer be replaced. The hook below
            // also runs first, so a start time taken there lies before the video.
            request.AskedToShow = true;
            OnRewardedShowRequested(step);
            TraceStart("NV_RV_SHOW", ("Placement", request.Placement), ("AdUnitId", RewardedAdUnitId));
            AdMediationSdk.ShowRewardedAd(RewardedAdUnitId, request.Placement);
        }

        /// <summary>The moment a rewarded video is asked to show.</summary>
        protected virtual void OnRewardedShowRequested(string step)
        {
        }

        // Counts real time, so a paused game still gets its time-out; ends silently once its request is gone.
        private IEnumerator WaitForRewarded(RewardedRequest request, float timeOut)
        {
            float timer = timeOut;
            while (true)
            {
                lock (_gate)
                {
                    if (!ReferenceEquals(_rvRequest, request)) yield break;
                    // Checked before the timer is lowered, so a video that becomes ready in the
                    // last frame is still shown.
                    if (IsRewardedVideoReady())
                    {
                        request.Wait = null;
                        ShowLoadedRewarded(request, "after try load");
                        yield break;
                    }
                    // With timeOut 1 and frames of 0.25 s the timer reads 0.75, 0.5, 0.25, 0 and
                    // then -0.25, so the fifth check times out; exactly 0 still waits.
                    timer -= Time.UnscaledDeltaTime;
                    if (timer < 0f)
                    {
                        request.Wait = null;
                        CancelRewardedVideo(EErrorFromType.MaxSdk, AdManager.Code.TIME_OUT);
                        yield break;
                    }
                }
                yield return null;
            }
        }

        /// <summary>
        /// Ends a request that was not handed to the SDK: the code is reported as a failed show,
        /// and the caller gets the same code.
        /// </summary>
        private void CancelRewardedVideo(EErrorFromType fromType, AdManager.Code code)
        {
            AnalyticsSender.AdsRewardedVideoEvent.FailedToShow(_rewardedPlacement, fromType, (int)code, "");
            _rewardedVideoShow = false;
            EndRewarded(code);
        }

        private void EndRewarded(AdManager.Code code)
        {
            // Cleared before the callback for the same reason as in EndInterstitial: a callback
            // that asks for the next video at once must find no request in its way.
            var request = _rvRequest;
            _rvRequest = null;
            _rewardedVideoCallback = null;
            _isRewarded = false;
            request?.Callback(code);
        }

        /// <summary>The error message the rewarded reports carry.</summary>
        protected virtual string RewardedErrorText(AdErrorInfo error) => error.Message;

        private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo info)
        {
            TraceStop("NV_RV_LOAD", Ending(adUnitId, info));
            L("Rewarded ad loaded");
            _dealyedLoadTimeRewardedVideo = 0f;
        }

        private void OnRewardedAdFailedEvent(string adUnitId, AdErrorInfo error)
        {
            TraceStop("NV_RV_LOAD", ("AdUnitId_", adUnitId), ("Error", error.Message));
            AnalyticsSender.AdsRewardedVideoEvent.FailedToLoad(_rewardedPlacement, EErrorFromType.MaxSdk, error.Code, RewardedErrorText(error));
            L("Rewarded ad failed to load with error code: " + error.CodeName);
            // Tries again without a limit; the delay is not 0 after a failed load, so the tries
            // are spaced by RewardedReloadDelay. A waiting request is not ended here, as an
            // interstitial one would be, but goes on until its time-out.
            LoadRewardedAd();
        }

        private void RewardedVideoAdShowFailedEvent(string adUnitId, AdErrorInfo error, AdInfo info)
        {
            TraceStop("NV_RV_SHOW", Ending(adUnitId, info).Append(("Error", error.Message)).ToArray());
            AnalyticsSender.AdsRewardedVideoEvent.FailedToShow(_rewardedPlacement, EErrorFromType.MaxSdk, error.Code, RewardedErrorText(error));
            _rewardedVideoShow = false;
            // A request that is still waiting is not the one that failed, so it is kept. The
            // caller gets the same LOAD_FAIL as when no video was loaded.
            if (_rvRequest is { AskedToShow: true }) EndRewarded(AdManager.Code.LOAD_FAIL);
            LoadRewardedAd();
        }

        protected virtual void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo info)
        {
            TraceStop("NV_RV_SHOW", Ending(adUnitId, info));
            TraceStart("NV_RV_COMPLETE", ("AdUnitId", adUnitId), ("Network", info.NetworkName), ("Placement", info.NetworkPlacement));
            L("Rewarded ad displayed");
        }

        private void RewardedVideoAdRewardedEvent(AdReward reward)
        {
            _isRewarded = true;
            // The reward is only noted here; DispatchRewardedVideo answers after the close, so the
            // game does not hear of it while the video is on screen.
            if (_rvRequest is { } request) request.Rewarded = true;
            L("[" + Tag + ".RewardedVideoAdRewardedEvent] label: " + reward.Label + ",  amount: " + reward.Amount.ToString(CultureInfo.InvariantCulture));
        }

        private void RewardedVideoAdClosedEvent(string adUnitId, AdInfo info)
        {
            TraceStop("NV_RV_COMPLETE", Ending(adUnitId, info));
            _rewardedVideoShow = false;
            // The answer is delayed, the cooldown and the reload are not. Until the answer is
            // given the request stays pending, and a new one gets FAIL.
            if (_rvRequest is { } request) App.Coroutine(DispatchRewardedVideo(request));
            ApplyRewardedCooldown();
            LoadRewardedAd();
        }

        /// <summary>What a closed rewarded video does to the interstitial cooldown.</summary>
        protected abstract void ApplyRewardedCooldown();

        // A reward the SDK reports just after the close still counts.
        private IEnumerator DispatchRewardedVideo(RewardedRequest request)
        {
            yield return new WaitForSecondsRealtime(RewardedDispatchDelay);
            lock (_gate)
            {
                // The request may have ended during the wait, for instance through a show failure,
                // and must not be answered twice.
                if (!ReferenceEquals(_rvRequest, request)) yield break;
                // Read after the wait: with the close at 0 s, a reward at 0.3 s gives REWARED at
                // 0.5 s. With no reward by then the answer is SUCCESS, so SUCCESS means a video
                // that closed without one.
                bool rewarded = request.Rewarded;
                L("DispatchRewardedVideo _isRewarded: " + rewarded);
                if (rewarded) AnalyticsSender.AdsRewardedVideoEvent.Complete(request.Placement);
                _rewardedVideoShow = false;
                EndRewarded(rewarded ? AdManager.Code.REWARED : AdManager.Code.SUCCESS);
            }
        }
    }
}
