/*
 * Gives a game static calls for rewarded videos, interstitials and a banner, plus an app-open ad
 * on resume. A rewarded or interstitial request passes its cheat switch, sets its bit in the
 * Paused lock and goes to AdManager, whose callback clears the bit and answers the caller.
 * PausedAdController reads that lock and the time spent away when the app resumes; it exists only
 * after Paused.Init has run with the feature switched on. Banner.Load has to come before
 * Banner.Show. The remote-configuration readers at the end supply the probabilities and intervals,
 * and a small analytics class forwards funnel and stage events.
 */
using System.Collections;
using System.Globalization;
using Fellwright.Engine;
using Norvane.Ads;
using Norvane.BuildTools;
using Norvane.Core;
using Norvane.Core.AnalyticsV2;
using Norvane.Pravine.Util;
using Norvane.Statics;
using Norvane.Util;

namespace Norvane.Pravine.Ads
{
    public enum ERewardedPlacement
    {
        /// <summary>
        /// A rewarded request made with this value is reported through the log printer's Error
        /// before it is passed on.
        /// </summary>
        Unknown = 0,

        /// <summary>Every rewarded video the game asks for; the caller id follows as the extension.</summary>
        Game = 1,
    }

    public enum EInterstitialPlacement
    {
        Unknown = 0,
    }

    public enum EBannerPosition
    {
        Top = 0,
        Bottom = 1,
    }

    /// <summary>
    /// The publisher's ad facade, the one ad entry a game needs: rewarded videos answered with a
    /// bool, paced interstitials answered when over (at the latest after 30 s), the banner, and the
    /// app-open ad on resume with the locks that hold it back while another ad runs.
    /// </summary>
    public static class AdsHelper
    {
        /// <summary>
        /// The cheat switches are stored in PlayerPrefs under these two keys; renaming one makes a
        /// stored switch read as off.
        /// </summary>
        public const string KEY_SKIP_INTERSTITIAL = "ah_is_sk";
        public const string KEY_SKIP_REWARDED = "ah_rv_sk";

        /// <summary>The local clock of the app-open ad's pause rule; tests move it.</summary>
        internal static Func<DateTime> Clock = () => DateTime.Now;

        /// <summary>
        /// Runs at the first use of a static member of AdsHelper itself, such as Clock; touching a
        /// nested class does not trigger it, which is why the nested classes with state register
        /// resets of their own.
        /// </summary>
        static AdsHelper() => EngineStatics.RegisterReset(() => Clock = () => DateTime.Now);

        public static class RewardedVideo
        {
            private static readonly LogClassPrinter _logPrinter = new("AdsHelper.RewardedVideo", "ff8c00");

            public static bool IsAdReady => AdManager.IsRewardedAdReady();

            public static bool IsOnSkippedCheat
            {
                // Reads true only in a development build, whatever is stored; the setter writes in
                // any build.
                get => BuildSetting.IS_DEV && PlayerPrefs.GetInt(KEY_SKIP_REWARDED, 0) == 1;
                set => PlayerPrefs.SetInt(KEY_SKIP_REWARDED, value ? 1 : 0);
            }

            public static void Show(ERewardedPlacement placement, Action<bool>? doneCallback)
            {
                var f = _logPrinter.GetFuncPrinter("Show");
                f.Begin("placement: " + placement);
                if (placement == ERewardedPlacement.Unknown) f.Error("placement is unknown.");
                _ShowRewardedVideo(placement.ToString(), doneCallback);
                f.End("placement: " + placement);
            }

            /// <summary>
            /// Appends extInfo directly to the placement name, so a separator must be part of it:
            /// Game with ";shop" becomes "Game;shop", and null leaves "Game".
            /// </summary>
            public static void ShowWithExt(ERewardedPlacement placement, string? extInfo, Action<bool>? doneCallback)
            {
                var f = _logPrinter.GetFuncPrinter("ShowWithExt");
                f.Begin("placement: " + placement + ",  extInfo: " + extInfo);
                if (placement == ERewardedPlacement.Unknown) f.Error("placement is unknown.");
                _ShowRewardedVideo(placement + (extInfo ?? ""), doneCallback);
                f.End("placement: " + placement + ",  extInfo: " + extInfo);
            }

            /// <summary>
            /// Turns AdManager's result code into the caller's bool. With the cheat on, the answer
            /// is true and arrives before this method returns, without touching the lock or
            /// User.IsRewardShown.
            /// </summary>
            private static void _ShowRewardedVideo(string placement, Action<bool>? doneCallback)
            {
                var f = _logPrinter.GetFuncPrinter("_ShowRewardedVideo");
                f.Begin("placement: " + placement);
                if (IsOnSkippedCheat)
                {
                    f.Stop("Is on skipped cheat. placement: " + placement);
                    doneCallback?.Invoke(true);
                    return;
                }
                f.Call("AdManager.ShowRewardedVideo");
                // Set before the call, so that a callback arriving inside ShowRewardedVideo still
                // clears the lock after it was set, not before.
                Paused.SetLock(Paused.ELockPlacement.AdsRewardedVideo, true);
                AdManager.ShowRewardedVideo(code =>
                {
                    f.Callback("AdManager.ShowRewardedVideo", "result: " + code);
                    f.End("placement: " + placement);
                    // Released before the caller is answered: a doneCallback that starts another
                    // video sets the lock again, and clearing it afterwards would leave that video
                    // unguarded.
                    Paused.SetLock(Paused.ELockPlacement.AdsRewardedVideo, false);
                    // REWARED is the one code that earns the reward; any other result is reported
                    // as a failed show and answered with false.
                    if (code == AdManager.Code.REWARED)
                    {
                        User.IsRewardShown = true;
                        doneCallback?.Invoke(true);
                    }
                    else
                    {
                        AnalyticsSender.AdsRewardedVideoEvent.FailedToShow(placement, EErrorFromType.Unknown, 0, "");
                        doneCallback?.Invoke(false);
                    }
                }, placement, true, 5);
            }
        }

        public static class Interstitial
        {
            /// <summary>A request's answer reaches the game after this many seconds at the latest.</summary>
            public const float TimeOutSeconds = 30f;

            private static readonly LogClassPrinter _logPrinter = new("AdsHelper.Interstitial", "ff6347");

            /// <summary>One request: its done callback and its own time-out.</summary>
            private sealed class Request
            {
                /// <summary>
                /// Null means the request has been answered; Done relies on this to answer once.
                /// </summary>
                public Action? DoneCallback;
                /// <summary>
                /// Null once the time-out has fired or been cancelled, so the ad callback knows
                /// whether there is still a routine to stop.
                /// </summary>
                public Routine? CoTimeOut;
            }

            /// <summary>
            /// Serves IsPending alone. The ad callback and the time-out each hold their own
            /// Request, so a newer request replaces this reference without disturbing the answer of
            /// an older one.
            /// </summary>
            private static Request? _latest;

            static Interstitial() => EngineStatics.RegisterReset(() => _latest = null);

            public static bool IsAdReady => AdManager.IsInterstitialReady();

            /// <summary>The latest request still waits for its answer or its time-out.</summary>
            internal static bool IsPending => _latest?.DoneCallback is not null;

            public static bool IsOnSkippedCheat
            {
                get => BuildSetting.IS_DEV && PlayerPrefs.GetInt(KEY_SKIP_INTERSTITIAL, 0) == 1;
                set => PlayerPrefs.SetInt(KEY_SKIP_INTERSTITIAL, value ? 1 : 0);
            }

            public static void Show(EInterstitialPlacement placement, Action? doneCallback)
            {
                var f = _logPrinter.GetFuncPrinter("Show");
                f.Begin("placement: " + placement);
                _ShowInterstitial(placement.ToString(), doneCallback);
                f.End("placement: " + placement);
            }

            /// <summary>
            /// Shows the ad with a chance in percent read from the remote-configuration row
            /// probKey. With prob 30, a roll of 30 goes on to the ad while 31 is answered at once
            /// without one; prob 0 loses to every roll, as the lowest is 1.
            /// </summary>
            public static void ShowWithProb(EInterstitialPlacement placement, string probKey, Action? doneCallback)
            {
                var f = _logPrinter.GetFuncPrinter("ShowWithProb");
                f.Begin("placement: " + placement + ",  probKey: " + probKey);
                int prob = StringExtension.RemoteConfigToString(probKey).IntValue(0);
                int rand = Rng.Range(1, 100);
                f.Proc("prob: " + prob.ToString(CultureInfo.InvariantCulture) + ",  rand: " + rand.ToString(CultureInfo.InvariantCulture));
                if (prob < rand)
                {
                    f.Stop("prob < rand");
                    doneCallback?.Invoke();
                    return;
                }
                _ShowInterstitial(placement.ToString(), doneCallback);
                f.End("placement: " + placement + ",  probKey: " + probKey);
            }

            /// <summary>
            /// Two routes race to answer a request: AdManager's callback and Co_TimeOut. Both end
            /// in Done, where the first one wins and the second finds nothing left to call. The
            /// cheat answers immediately, before a Request is created.
            /// </summary>
            private static void _ShowInterstitial(string placement, Action? doneCallback)
            {
                var f = _logPrinter.GetFuncPrinter("_ShowInterstitial");
                f.Begin("placement: " + placement);
                if (IsOnSkippedCheat)
                {
                    f.Stop("Is on skipped cheat. placement: " + placement);
                    doneCallback?.Invoke();
                    return;
                }
                Resources.UnloadUnusedAssets();
                AnalyticsSender.AdsInterstitialEvent.Prompt(placement);
                // A null callback is replaced by an empty one, because null already means
                // "answered" and IsPending would otherwise miss the request.
                var request = new Request { DoneCallback = doneCallback ?? (static () => { }) };
                _latest = request;
                // Started before the ad call, so a callback that comes back immediately finds the
                // routine and can cancel it.
                request.CoTimeOut = App.Coroutine(Co_TimeOut(request));
                Paused.SetLock(Paused.ELockPlacement.AdsInterstitial, true);
                f.Call("AdManager.ShowInterstitialByCondition");
                AdManager.ShowInterstitialByCondition(() =>
                {
                    f.Callback("AdManager.ShowInterstitialByCondition");
                    // After a time-out this is already null: the late callback skips the cancel,
                    // still clears the lock, and its Done has no effect.
                    if (request.CoTimeOut is not null)
                    {
                        f.Proc("Cancel Co_TimeOut coroutine.");
                        App.CancelCoroutine(request.CoTimeOut);
                        request.CoTimeOut = null;
                    }
                    f.End("placement: " + placement);
                    // The time-out answers the game but leaves the lock set, so an ad that
                    // outlasts the 30 seconds keeps holding back the app-open ad until this
                    // callback arrives.
                    Paused.SetLock(Paused.ELockPlacement.AdsInterstitial, false);
                    Done(request);
                }, placement);
            }

            /// <summary>
            /// Empties the callback before running it, so a second route does nothing and the
            /// callback may itself start a new request, seeing this one as finished.
            /// </summary>
            private static void Done(Request request)
            {
                var done = request.DoneCallback;
                request.DoneCallback = null;
                done?.Invoke();
            }

            // Real time: a game paused at time scale 0 still gets its answer.
            private static IEnumerator Co_TimeOut(Request request)
            {
                var f = _logPrinter.GetFuncPrinter("Co_TimeOut");
                f.Begin();
                yield return new WaitForSecondsRealtime(TimeOutSeconds);
                // Cleared first, so a later ad callback does not cancel a routine that has already
                // run out.
                request.CoTimeOut = null;
                Done(request);
                f.End();
            }
        }

        public static class Banner
        {
            /// <summary>
            /// Records that Load was called, not that a banner has arrived.
            /// </summary>
            public static bool IsLoaded { get; private set; }
            public static bool IsVisibled { get; private set; }
            public static EBannerPosition BannerPositionEnum { get; private set; } = EBannerPosition.Bottom;

            static Banner() => EngineStatics.RegisterReset(() =>
            {
                IsLoaded = false;
                IsVisibled = false;
                BannerPositionEnum = EBannerPosition.Bottom;
            });

            /// <summary>
            /// The first position wins: Load with Bottom and then with Top keeps Bottom until the
            /// statics are reset.
            /// </summary>
            public static void Load(EBannerPosition bannerPosition)
            {
                if (IsLoaded) return;
                IsLoaded = true;
                BannerPositionEnum = bannerPosition;
                AdManager.LoadBanner(bannerPosition == EBannerPosition.Bottom ? AdManager.BannerPosiiton.BOTTOM : AdManager.BannerPosiiton.TOP);
            }

            public static void Show()
            {
                if (!IsLoaded)
                {
                    Log.Error("[AdsHelper_Banner.Show] 초기화 되지 않았습니다. 초기화를 먼저 진행하세요.");
                    return;
                }
                IsVisibled = true;
                AdManager.ShowBanner();
            }

            /// <summary>
            /// Leaves IsLoaded set, so a following Show needs no second Load. Without a visible
            /// banner the call does not reach AdManager.
            /// </summary>
            public static void Hide()
            {
                if (!IsVisibled) return;
                IsVisibled = false;
                AdManager.HideBanner();
            }
        }

        public static class Paused
        {
            /// <summary>
            /// Values are combined as bits, so a further placement must take the next free power of
            /// two, which is 4.
            /// </summary>
            [Flags]
            public enum ELockPlacement
            {
                None = 0,
                AdsInterstitial = 1,
                AdsRewardedVideo = 2,
            }

            private static PausedAdController? _controller;
            private static ELockPlacement _lockPlacements;

            static Paused() => EngineStatics.RegisterReset(() =>
            {
                _controller = null;
                _lockPlacements = ELockPlacement.None;
                IsInited = false;
                IsEnabled = false;
                LastTimePaused = DateTime.Now;
                LastTimeShown = DateTime.Now;
                Interval = 5f;
            });

            /// <summary>
            /// True once Init has reached a decision, including the decision to stay off; it stays
            /// false when the controller could not be created.
            /// </summary>
            public static bool IsInited { get; private set; }
            public static bool IsEnabled { get; private set; }
            public static DateTime LastTimePaused { get; internal set; } = DateTime.Now;
            /// <summary>
            /// Moves at two moments: when SetLock leaves no lock set, and when the controller asks
            /// for an app-open ad.
            /// </summary>
            public static DateTime LastTimeShown { get; internal set; } = DateTime.Now;
            /// <summary>
            /// Shortest time away, in seconds, before a resume may bring an ad. A PD_INTERVAL row
            /// that does not parse gives 0, not this default.
            /// </summary>
            public static float Interval { get; private set; } = 5f;
            public static ELockPlacement LockPlacements => _lockPlacements;

            /// <summary>
            /// Holds one bit per ad kind, not a count. With both set the value is 3; clearing the
            /// interstitial leaves 2 and no time is stamped, then clearing the video gives 0 and
            /// stamps LastTimeShown.
            /// </summary>
            public static void SetLock(ELockPlacement placement, bool lockStatus)
            {
                if (lockStatus) _lockPlacements |= placement;
                else
                {
                    _lockPlacements &= ~placement;
                    if (_lockPlacements == ELockPlacement.None) LastTimeShown = Clock();
                }
            }

            public static void Init()
            {
                if (IsInited) return;
                // Without a PD_ON row IsEnabled keeps its false, so the feature is off unless the
                // row says 1.
                if (DataBase.ContainsKey<RemoteConfig>("PD_ON")) IsEnabled = StringExtension.RemoteConfigToInt("PD_ON") == 1;
                if (!IsEnabled)
                {
                    IsInited = true;
                    return;
                }
                if (DataBase.ContainsKey<RemoteConfig>("PD_INTERVAL")) Interval = StringExtension.RemoteConfigToFloat("PD_INTERVAL");
                var go = new SceneObject("PausedAd");
                _controller = go.AddComponent<PausedAdController>();
                // The controller has to outlive scene changes to hear later pauses. If it is not
                // alive its object is destroyed and IsInited stays false, so a later Init tries
                // again.
                if (_controller.IsAlive())
                {
                    Component.DontDestroyOnLoad(go);
                    IsInited = true;
                }
                else
                {
                    Component.Destroy(go);
                    IsEnabled = false;
                }
            }
        }
    }

    /// <summary>Watches pauses for the app-open ad on resume.</summary>
    public sealed class PausedAdController : Component
    {
        /// <summary>
        /// Pausing stores the time; resuming measures against it. With an Interval of 5, three
        /// seconds away brings nothing, while exactly five seconds passes the check.
        /// </summary>
        protected override void OnApplicationPause(bool pauseStatus)
        {
            var now = AdsHelper.Clock();
            if (pauseStatus)
            {
                AdsHelper.Paused.LastTimePaused = now;
                return;
            }
            if ((now - AdsHelper.Paused.LastTimePaused).TotalSeconds < AdsHelper.Paused.Interval) return;
            // A rewarded video or interstitial can itself pause the app, so returning from one
            // must not stack an app-open ad on top.
            if (AdsHelper.Paused.LockPlacements != AdsHelper.Paused.ELockPlacement.None) return;
            AppOpenAdManager.Instance.ShowAdIfAvailable();
            AdsHelper.Paused.LastTimeShown = now;
        }
    }
}

namespace Norvane.Pravine.Analytics
{
    /// <summary>Funnel and stage events in one line each.</summary>
    public static class AnalyticsHelper
    {
        /// <summary>
        /// The three funnel calls share the Tutorial category and differ in their action; eventLog
        /// is passed on as given.
        /// </summary>
        public static void SendFunnel_Open(string eventLog) => AnalyticsSender.FunnelEvent.SendFunnelEvent(EFunnelCategory.Tutorial, EFunnelAction.Open, eventLog);
        public static void SendFunnel_Start(string eventLog) => AnalyticsSender.FunnelEvent.SendFunnelEvent(EFunnelCategory.Tutorial, EFunnelAction.Start, eventLog);
        public static void SendFunnel_End(string eventLog) => AnalyticsSender.FunnelEvent.SendFunnelEvent(EFunnelCategory.Tutorial, EFunnelAction.End, eventLog);
        public static void SendStage_Start(int stage) => AnalyticsSender.StageEvent.StartStage(stage);
        public static void SendStage_Fail(int stage) => AnalyticsSender.StageEvent.FailStage(stage);
        public static void SendStage_Complete(int stage, int score) => AnalyticsSender.StageEvent.CompleteStage(stage, score);
    }
}

namespace Norvane.Pravine.Util
{
    /// <summary>Typed readers of remote-configuration values; a missing row reads empty or 0.</summary>
    public static class StringExtension
    {
        /// <summary>
        /// A fixed culture makes "2.5" parse alike on a device whose own decimal sign is a comma.
        /// </summary>
        private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

        /// <summary>
        /// Both a missing row and a row with a null value give "", so the parsers below need no
        /// null check.
        /// </summary>
        public static string RemoteConfigToString(string key) => DataBase.Get<RemoteConfig>(key)?.value ?? "";

        /// <summary>
        /// Delegates to RemoteConfig.GetInt instead of parsing the text here as the other numeric
        /// readers do.
        /// </summary>
        public static int RemoteConfigToInt(string key) => RemoteConfig.GetInt(key);

        public static long RemoteConfigToLong(string key) => RemoteConfigToString(key).LongValue(0);

        /// <summary>
        /// Text that does not parse yields 0 without an exception. NumberStyles.Float allows no
        /// thousands separator, so "1,000" also reads as 0; the double reader below follows the
        /// same rule.
        /// </summary>
        public static float RemoteConfigToFloat(string key) =>
            float.TryParse(RemoteConfigToString(key), NumberStyles.Float, EnUs, out float v) ? v : 0f;

        public static double RemoteConfigToDouble(string key) =>
            double.TryParse(RemoteConfigToString(key), NumberStyles.Float, EnUs, out double v) ? v : 0d;
    }
}
