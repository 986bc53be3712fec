/*
 * Gives the game one static entry point for rewarded videos, interstitials, banners and MRECs,
 * backed by a single component that owns the adapter. Init must run first; until then requests for
 * rewarded videos and interstitials are answered with a failure and the other ad calls have no
 * adapter to reach. An accepted request records its callback as pending and passes the adapter a
 * slot. The slot queues the answer and raises a flag, and Update later empties the queue and calls
 * the caller. Rewarded videos and interstitials have separate queues, flags and pending callbacks,
 * and they treat a second request differently.
 */
using System.Collections.Concurrent;
using Fellwright.Engine;
using Fellwright.Platform.Ads;
using Norvane.Ads.Adapter;

namespace Norvane.Ads
{
    /// <summary>
    /// The publisher's ad manager: one persistent component over one ad-network adapter. Callers'
    /// callbacks never reach the adapter: each request gets its own small callback that only stores
    /// the result, and the manager's frame update calls the caller with it, once, on the main thread.
    /// </summary>
    public sealed partial class AdManager : Component
    {
        /// <summary>
        /// This class itself uses only two of these: NONE while no result is being delivered, and
        /// FAIL for a rewarded request it refuses. The rest can only arrive as an adapter's answer.
        /// </summary>
        public enum Code
        {
            NONE = 0,
            REWARED = 1,
            SUCCESS = 2,
            FAIL = 3,
            CANCEL = 4,
            LOAD_FAIL = 5,
            TIME_OUT = 6,
        }

        public enum BannerPosiiton
        {
            TOP = 0,
            BOTTOM = 1,
            TOP_LEFT = 2,
            TOP_RIGHT = 3,
            BOTTOM_LEFT = 4,
            BOTTOM_RIGHT = 5,
        }

        /// <summary>The store address's host; the second bidding SDK only reads the app's id from it.</summary>
        internal const string StoreHost = "play.google.com";

        /// <summary>
        /// Carries the callback along with the result, so an answer reaches the request it belongs
        /// to even after a later request has replaced _callback_RV.
        /// </summary>
        private readonly record struct RvResult(Action<Code>? Target, Code Result);

        private readonly record struct IsResult(Action<bool>? Target, bool Result);

        private static AdManager? singleton;
        /// <summary>
        /// Marks a request as pending. Delivery does not read it, because the callback to run
        /// travels in the queue.
        /// </summary>
        private static Action<Code>? _callback_RV;
        private static Code _callbackResult_RV;
        /// <summary>
        /// Volatile because an adapter may answer on another thread: once Update sees true, it also
        /// sees the result queued before it.
        /// </summary>
        private static volatile bool _isCallbackDone_RV;
        private static Action<bool>? _callback_IS;
        private static bool _callbackResult_IS;
        private static volatile bool _isCallbackDone_IS;
        private static readonly ConcurrentQueue<RvResult> _resultsRV = new();
        private static readonly ConcurrentQueue<IsResult> _resultsIS = new();

        /// <summary>The local clock of the pacing and the cooldown; tests move it.</summary>
        internal static Func<DateTime> Clock = () => DateTime.Now;

        /// <summary>Which adapter the manager builds; the mediation adapter unless a test or a build says otherwise.</summary>
        internal static Func<IAdapter> AdapterFactory = () => new ApplovinAdapter();

        [RuntimeOnly] internal IAdapter? _adapter;

        /// <summary>
        /// Static state would otherwise carry over into the next run. The pacing window is reset
        /// here too, and the clock and adapter factory return to their defaults, so a replacement
        /// set by a test does not leak.
        /// </summary>
        static AdManager() => EngineStatics.RegisterReset(() =>
        {
            singleton = null;
            Enable = false;
            EnablePauseAd = false;
            IsVisibleBanner = false;
            _callback_RV = null;
            _callbackResult_RV = Code.NONE;
            _isCallbackDone_RV = false;
            _callback_IS = null;
            _callbackResult_IS = false;
            _isCallbackDone_IS = false;
            _resultsRV.Clear();
            _resultsIS.Clear();
            _prvTime = DateTime.MinValue;
            _adCounter = 0;
            Clock = () => DateTime.Now;
            AdapterFactory = () => new ApplovinAdapter();
        });

        public static bool Enable { get; set; }

        /// <summary>When set, a return to the app after more than 90 s away asks for a "paused" interstitial.</summary>
        public static bool EnablePauseAd { get; set; }

        /// <summary>
        /// Records the last accepted show or hide request, not whether the network has actually
        /// drawn a banner.
        /// </summary>
        public static bool IsVisibleBanner { get; set; }

        /// <summary>
        /// A destroyed manager reads as null, so the static calls fall back to their no-adapter
        /// path instead of using a dead component.
        /// </summary>
        internal static AdManager? Singleton => singleton.IsAlive() ? singleton : null;

        internal static IAdapter? Adapter => Singleton?._adapter;

        /// <summary>A rewarded request waits for its answer.</summary>
        internal static bool IsRewardedPending => _callback_RV is not null;

        /// <summary>An interstitial request waits for its answer.</summary>
        internal static bool IsInterstitialPending => _callback_IS is not null;

        /// <summary>The stored rewarded result; NONE between deliveries.</summary>
        internal static Code CallbackResultRV => _callbackResult_RV;

        /// <summary>
        /// The callback runs in both cases, before Init returns. It says that the manager exists,
        /// not that any ad has loaded.
        /// </summary>
        public static void Init(Action? doneCallback = null)
        {
            Log.Info("[Norvane.Admanager.Init] Begin");
            if (singleton.IsAlive()) Log.Info("[Norvane.Admanager.Init] Stop. already inited");
            else Create();
            doneCallback?.Invoke();
        }

        private static void Create()
        {
            Log.Info("[Norvane.Admanager._Init] Begin.");
            var go = new SceneObject("AdManager");
            singleton = go.AddComponent<AdManager>();
            // The adapter is stored before Enable is set, so code that finds ads enabled by this
            // method also finds an adapter.
            singleton._adapter = AdapterFactory();
            OpenWrapSdk.SetApplicationInfo(new UriBuilder(Uri.UriSchemeHttps, StoreHost) { Path = "/store/apps/details", Query = "id=" + Uri.EscapeDataString(Application.Identifier) }.Uri);
            Enable = true;
            singleton._adapter.Init();
            DontDestroyOnLoad(go);
            Log.Info("[Norvane.Admanager._Init] End.");
        }

        protected override void Awake()
        {
            // Removes a second manager with its whole object and keeps the first. The component
            // made by Create passes whether or not singleton has been assigned yet: either no live
            // one exists or it is this one.
            if (singleton.IsAlive() && singleton != this) Destroy(SceneObject);
        }

        protected override void OnApplicationPause(bool paused) => _adapter?.OnApplicationPause(paused);

        protected override void Update()
        {
            if (_isCallbackDone_RV)
            {
                // The flag is lowered before the queue is emptied. An answer that arrives during
                // the loop raises it again and is handled now or next frame; lowering it
                // afterwards could wipe out that signal and strand the answer.
                _isCallbackDone_RV = false;
                while (_resultsRV.TryDequeue(out var r))
                {
                    _callbackResult_RV = r.Result;
                    InvokeCallback_ShowRewardedVideo(r.Target, r.Result);
                    _callbackResult_RV = Code.NONE;
                }
            }
            if (_isCallbackDone_IS)
            {
                _isCallbackDone_IS = false;
                while (_resultsIS.TryDequeue(out var r))
                {
                    _callbackResult_IS = r.Result;
                    // Cleared before the callback runs, so the caller may request another
                    // interstitial from inside it without being refused as pending. The comparison
                    // leaves a newer request with a different callback pending.
                    if (ReferenceEquals(_callback_IS, r.Target)) _callback_IS = null;
                    r.Target?.Invoke(r.Result);
                    _callbackResult_IS = false;
                }
            }
        }

        private static void InvokeCallback_ShowRewardedVideo(Action<Code>? target, Code code)
        {
            Log.Info("[Norvane.Admanager.InvokeCallback_ShowRewardedVideo] BEGIN | code: " + code);
            // Drops the pending mark first, so the callback can start a new rewarded request. If a
            // later request has put another callback here, that one stays pending.
            if (ReferenceEquals(_callback_RV, target)) _callback_RV = null;
            target?.Invoke(code);
            Log.Info("[Norvane.Admanager.InvokeCallback_ShowRewardedVideo] PROC | code: " + code + ",  proc 3");
        }

        // Each request's own answer slot: the result is queued before the flag is raised.
        private static Action<Code> RewardedSlot(Action<Code>? target) => code =>
        {
            // With the order reversed, Update could see the flag, find the queue empty and lower
            // the flag, leaving this answer to wait for the next one.
            _resultsRV.Enqueue(new RvResult(target, code));
            _isCallbackDone_RV = true;
        };

        // One answer a request: an adapter that answers again (a refusal, then a time-out) is not heard twice.
        private static Action<bool> InterstitialSlot(Action<bool>? target)
        {
            // Captured by the returned callback, so each request has its own counter.
            int answered = 0;
            return shown =>
            {
                // Exchange returns the previous value: the first answer gets 0 and goes on, later
                // ones get 1 and stop. Being atomic, it lets only one through even when two
                // threads answer together.
                if (Interlocked.Exchange(ref answered, 1) == 1)
                {
                    Log.Info("[Norvane.Admanager.InterstitialSlot] STOP | a second answer for one request: " + shown);
                    return;
                }
                _resultsIS.Enqueue(new IsResult(target, shown));
                _isCallbackDone_IS = true;
            };
        }

        public static bool IsRewardedAdReady() => Enable && Adapter is { } adapter && adapter.IsRewardedVideoReady();

        public static void ShowRewardedVideo(Action<Code>? callback, string placement = "", bool waitUntilLoaded = true, float timeOut = 5)
        {
            placement ??= "";
            Log.Info("[Norvane.Admanager.ShowRewardedVideo] BEGIN | placement: " + placement);
            string? reason = Adapter is null ? ", error singleton" : !Enable ? ", false == enable" : null;
            // A pending request blocks a new one only while its video is on screen. If it is still
            // waiting to load, the new request takes over the pending mark, and the older one
            // keeps its own slot for its answer.
            if (reason is null && _callback_RV is not null && Adapter!.IsRewardedVideoShowing())
                reason = ", another rewarded video is on screen";
            if (reason is not null)
            {
                Log.Info("[Norvane.Admanager.ShowRewardedVideo] STOP | placement: " + placement + reason);
                // A refusal is delivered at once, inside this call, whereas an accepted request is
                // answered from Update. Callers must cope with both.
                callback?.Invoke(Code.FAIL);
                return;
            }
            // A caller without a callback still owns its request, so a later one can tell it is pending.
            var target = callback ?? (static _ => { });
            _callback_RV = target;
            Adapter!.ShowRewardedVideo(RewardedSlot(target), placement, waitUntilLoaded, timeOut);
            Log.Info("[Norvane.Admanager.ShowRewardedVideo] END | placement: " + placement);
        }

        /// <summary>
        /// Does not look at Enable, unlike the rewarded check; ShowInterstitial tests it when the
        /// ad is requested.
        /// </summary>
        public static bool IsInterstitialReady() => Adapter is { } adapter && adapter.IsInterstitialReady();

        public static void LoadInterstitial() => Adapter?.LoadInterstitial();

        /// <summary>
        /// Only one request may be pending. A second one is told false at once, even if the first
        /// is still loading, which differs from the rewarded rule.
        /// </summary>
        public static void ShowInterstitial(Action<bool>? callback, string interstitialPlacement = "", bool waitUntilLoaded = true, float timeOut = 5)
        {
            if (Adapter is null || !Enable)
            {
                callback?.Invoke(false);
                return;
            }
            if (_callback_IS is not null)
            {
                // The pending request keeps its slot and will hear its own answer.
                Log.Info("[Norvane.Admanager.ShowInterstitial] STOP | placement: " + interstitialPlacement + ", another interstitial request is pending");
                callback?.Invoke(false);
                return;
            }
            var target = callback ?? (static _ => { });
            _callback_IS = target;
            Adapter.ShowInterstitial(InterstitialSlot(target), interstitialPlacement ?? "", waitUntilLoaded, timeOut);
        }

        /// <summary>
        /// Leaves the request pending, so new ones are refused until the adapter answers or
        /// HideInterstitial clears it.
        /// </summary>
        public static void CancelInterstitial() => Singleton?.Cancel_Interstitial();

        private void Cancel_Interstitial() => _adapter?.CancelInterstitial();

        public static void HideInterstitial()
        {
            if (Adapter is not { } adapter) return;
            adapter.HideInterstitial();
            // The request was dropped without an answer: its caller is not waiting any more.
            _callback_IS = null;
        }

        public static void LoadBanner(BannerPosiiton position)
        {
            if (Enable) Adapter?.LoadBanner(position);
        }

        public static void ShowBanner()
        {
            Log.Info("[NV.AdManager.ShowBanner] BEGIN");
            // A repeated call does nothing while the banner counts as visible, so a refresh has to
            // call HideBanner first.
            if (Enable && !IsVisibleBanner)
            {
                IsVisibleBanner = true;
                Adapter?.ShowBanner();
                Log.Info("[NV.AdManager.ShowBanner] END");
            }
            else Log.Info("[NV.AdManager.ShowBanner] STOP | enable: " + Enable + ",  IsVisibleBanner: " + IsVisibleBanner);
        }

        /// <summary>
        /// Enable is not checked, so a banner can still be taken down after ads have been switched
        /// off.
        /// </summary>
        public static void HideBanner()
        {
            Log.Info("[NV.AdManager.HideBanner] BEGIN");
            if (!IsVisibleBanner)
            {
                Log.Info("[NV.AdManager.HideBanner] STOP | false == IsVisibleBanner");
                return;
            }
            IsVisibleBanner = false;
            Adapter?.HideBanner();
            Log.Info("[NV.AdManager.HideBanner] END");
        }

        /// <summary>
        /// The MREC calls go straight to the adapter: they ignore Enable and keep no visible flag,
        /// so repeated calls are passed on as they come. Without an adapter this returns false and
        /// the other two do nothing.
        /// </summary>
        public static bool IsMRECReady() => Adapter is { } adapter && adapter.IsMRECReady();

        public static void ShowMREC() => Adapter?.ShowMREC();

        public static void HideMREC() => Adapter?.HideMREC();
    }
}
