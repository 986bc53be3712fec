/*
 * Moves the interstitial cooldown after rewarded videos and picks the interstitial unit, in two
 * subclasses that fill in the hooks of MaxAdapterBase. ApplovinAdapter stamps the time when a
 * rewarded video is asked to show and, when it closes, rewrites User.LastAdTime from that stamp
 * and the remote intervals. ApplovinBidFloorAdapter picks one of three units by a floor level that
 * load failures lower and a closed interstitial raises again. The base class calls the
 * load-failure, show and close hooks under its lock, so they use shared state such as the retry
 * count directly.
 */
using System.Globalization;
using Fellwright.Platform.Ads;
using Norvane.Core;
using Norvane.Statics;
using Norvane.Util;

namespace Norvane.Ads.Adapter
{
    /// <summary>The mediation adapter the ad manager uses: traces every load and show, and moves the cooldown by the style-A rule.</summary>
    public sealed class ApplovinAdapter : MaxAdapterBase
    {
        /// <summary>
        /// Taken when a video is handed to the SDK, not when it appears. The constructor's value
        /// keeps the arithmetic on close defined before any video was asked for.
        /// </summary>
        private DateTime _rvDisplayStartTime;

        public ApplovinAdapter() : base("Ads.Adapter.Applovin") => _rvDisplayStartTime = AdManager.Clock();

        protected override string Tag => "ApplovinAdapter";

        /// <summary>"IS_INTERVAL" as a whole number, no minimum.</summary>
        public int InterstitialInterval => AdManager.RemoteInt(AdManager.RC_IS_INTERVAL);

        /// <summary>Both style-A rows are present and the switch reads 1.</summary>
        public bool EnabledInterstitialIntervalWithA =>
            DataBase.ContainsKey<RemoteConfig>(AdManager.RC_IS_ITV_A_ON) && DataBase.ContainsKey<RemoteConfig>(AdManager.RC_IS_ITV_A)
            && AdManager.RemoteInt(AdManager.RC_IS_ITV_A_ON) == 1;

        public int InterstitialStyleAInterval => EnabledInterstitialIntervalWithA ? AdManager.RemoteInt(AdManager.RC_IS_ITV_A) : 0;

        /// <summary>Seconds until the cooldown of "IS_INTERVAL" after the last ad is over, never below 0.</summary>
        public float RemainingInterstitialCooltime =>
            (float)Math.Max(0d, (User.LastAdTime.AddSeconds(InterstitialInterval) - AdManager.Clock()).TotalSeconds);

        internal DateTime RvDisplayStartTime => _rvDisplayStartTime;

        private static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);

        protected override void OnRewardedShowRequested(string step)
        {
            _rvDisplayStartTime = AdManager.Clock();
            L("[Norvane.ApplovinAdapter.ShowRewardedVideo] " + step + " | startTime: " + _rvDisplayStartTime.ToString("O", CultureInfo.InvariantCulture)
                + ", is cooltime: " + Num(RemainingInterstitialCooltime));
        }

        /// <summary>
        /// Runs on each close of a rewarded video, with or without a reward. The time left is
        /// LastAdTime + interval - now, so each branch sets the wait by moving LastAdTime.
        /// </summary>
        protected override void ApplyRewardedCooldown()
        {
            const string tag = "[Norvane.ApplovinAdapter.RewardedVideoAdClosedEvent] ";
            int interval = InterstitialInterval;
            bool styleA = EnabledInterstitialIntervalWithA;
            int intervalA = InterstitialStyleAInterval;
            L(tag + "PROC | Interval A");
            L("[Norvane.ApplovinAdapter.RewardedVideoAdCloseEvent]  - info | interval: " + interval + ",  ITV-A ON: " + styleA + ",  ITV-A value: "
                + AdManager.RemoteInt(AdManager.RC_IS_ITV_A));
            var now = AdManager.Clock();
            if (!styleA)
            {
                L(tag + " - disabled Style A");
                // With the rule off the full interval starts over: an interval of 60 leaves 60 s.
                User.LastAdTime = now;
                return;
            }
            // Measured up to the start of the video, so its length does not count. A LastAdTime
            // later than the start gives 0.
            double elapsed = Math.Max(0d, (_rvDisplayStartTime - User.LastAdTime).TotalSeconds);
            L(tag + " - has Style A | elapsed: " + Num(elapsed) + ",  startTime: " + _rvDisplayStartTime.ToString("O", CultureInfo.InvariantCulture)
                + ",  now: " + now.ToString("O", CultureInfo.InvariantCulture));
            // Dividing by 2d keeps the half of an odd interval: 45 gives 22.5, so 23 s passes and
            // 22 s does not.
            if (elapsed > interval / 2d)
            {
                // Leaves exactly intervalA seconds. With interval 60 and intervalA 20, LastAdTime
                // becomes now - 40 s, and 60 - 40 leaves 20.
                User.LastAdTime = now.AddSeconds(intervalA - interval);
                L(tag + " - run Style A | now: " + now.ToString("O", CultureInfo.InvariantCulture) + ",  lastAdTime: "
                    + User.LastAdTime.ToString("O", CultureInfo.InvariantCulture) + ",  cooltime: " + Num(RemainingInterstitialCooltime));
            }
            else
            {
                var before = User.LastAdTime;
                // Shifts LastAdTime by the time the video took, so the cooldown stands still
                // meanwhile. With interval 60, a video started 20 s after the last ad and closed
                // 30 s later still leaves 40 s.
                User.LastAdTime = before + (now - _rvDisplayStartTime);
                L(tag + " - run Org Value | now: " + now.ToString("O", CultureInfo.InvariantCulture) + ",  before-LastAdTime: "
                    + before.ToString("O", CultureInfo.InvariantCulture) + ",  after-LastAdTime: " + User.LastAdTime.ToString("O", CultureInfo.InvariantCulture)
                    + ",  cooltime: " + Num(RemainingInterstitialCooltime));
            }
        }
    }

    /// <summary>
    /// The mediation adapter with three interstitial price floors: it starts high, steps down after
    /// repeated load failures and returns to the high floor when an interstitial closes. No traces
    /// and no style-A rule.
    /// </summary>
    public sealed class ApplovinBidFloorAdapter : MaxAdapterBase
    {
        /// <summary>
        /// SetNextFloorLevel steps down by adding 1, so the members must stay in order from the
        /// first unit tried to the last.
        /// </summary>
        public enum FloorLevel
        {
            High = 0,
            Mid = 1,
            Main = 2,
        }

        /// <summary>Failures counted at the high or mid floor before the next one down is tried.</summary>
        public const int FailuresBeforeStepDown = 5;

        internal FloorLevel currentLevel = FloorLevel.High;

        public ApplovinBidFloorAdapter() : base("Ads.Adapter.ApplovinBidFloor")
        {
        }

        protected override string Tag => "ApplovinBidFloorAdapter";

        protected override bool UseTraces => false;

        public string High_InterstitialAdUnitId => Norvane.BuildTools.BuildSetting.HIGH_INTERSTITIAL_AD_ID;
        public string Mid_InterstitialAdUnitId => Norvane.BuildTools.BuildSetting.MID_INTERSTITIAL_AD_ID;
        public string Main_InterstitialAdUnitId => Norvane.BuildTools.BuildSetting.MAIN_INTERSTITIAL_AD_ID;

        internal FloorLevel CurrentLevel { get { lock (_gate) return currentLevel; } }

        public string GetInterstitialAdUnitId() => currentLevel switch
        {
            FloorLevel.Mid => Mid_InterstitialAdUnitId,
            FloorLevel.High => High_InterstitialAdUnitId,
            _ => Main_InterstitialAdUnitId,
        };

        protected override string CurrentInterstitialUnit => GetInterstitialAdUnitId();

        /// <summary>
        /// A header bid's answer goes to the main unit, whichever floor is being loaded.
        /// </summary>
        protected override string AmazonInterstitialUnit => Main_InterstitialAdUnitId;

        public void SetNextFloorLevel()
        {
            // A step down does not reset _retryAttempt; a loaded interstitial does. The hook sees
            // the count before the current failure is added, so the first five failures in a row
            // stay at High, the sixth moves to Mid and the seventh to Main.
            if (_retryAttempt >= FailuresBeforeStepDown && currentLevel != FloorLevel.Main) currentLevel++;
        }

        public void ResetFloorLevel() => currentLevel = FloorLevel.High;

        protected override void BeforeSdkStart() =>
            AdMediationSdk.SetExtraParameter("disable_b2b_ad_unit_ids", High_InterstitialAdUnitId + ", " + Mid_InterstitialAdUnitId + ", " + Main_InterstitialAdUnitId);

        protected override void AfterSdkStart()
        {
            // The base class schedules its own retry after a failed load, and that retry may ask
            // for another unit, so the SDK's retries are switched off for all three.
            foreach (var unit in new[] { High_InterstitialAdUnitId, Mid_InterstitialAdUnitId, Main_InterstitialAdUnitId })
                AdMediationSdk.SetInterstitialExtraParameter(unit, "disable_auto_retries", "true");
        }

        protected override string InterstitialErrorText(AdErrorInfo error) => "";

        protected override string RewardedErrorText(AdErrorInfo error) => "";

        protected override void BeforeInterstitialRetry(int failuresBefore)
        {
            if (failuresBefore >= FailuresBeforeStepDown) SetNextFloorLevel();
        }

        protected override void InterstitialAdOpenedEvent(string adUnitId, AdInfo info) => _interstitialDisplayed = true;

        /// <summary>
        /// Runs before the reload, so the next load asks for the high unit again.
        /// </summary>
        protected override void BeforeReloadAfterClose() => ResetFloorLevel();

        protected override void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo info) => L("Rewarded ad displayed");

        protected override void ApplyRewardedCooldown() => User.LastAdTime = AdManager.Clock();
    }
}
