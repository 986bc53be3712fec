/*
 * Decides whether an interstitial may be shown now and, if so, requests it.
 * ShowInterstitialByCondition runs CheckInterstitial, which tests the remote on switch, the start
 * stage, the cooldown and a limit per time window, in that order, and stops at the first refusal.
 * Passing requests go on to ShowInterstitial. The check changes state as it goes: it uses up the
 * first-interstitial exemption and advances the window counter, so it should run once per real
 * attempt and not as a harmless query.
 */
using System.Globalization;
using Fellwright.Engine;
using Norvane.Core;
using Norvane.Core.AnalyticsV2;
using Norvane.Statics;
using Norvane.Util;

namespace Norvane.Ads
{
    /// <summary>The publisher's own gate for interstitials, below the game's pacing.</summary>
    public sealed partial class AdManager
    {
        public const string KEY_FIRST_INTERSTITIAL = "nv_am_is_ifi";
        public const string RC_IS_ON = "IS_ON";
        public const string RC_IS_START_LV = "IS_START_LV";
        public const string RC_IS_INTERVAL = "IS_INTERVAL";
        public const string RC_IS_N_SECSHOW = "IS_N_SECSHOW";
        public const string RC_IS_ITV_A_ON = "IS_ITV_A_ON";
        public const string RC_IS_ITV_A = "IS_ITV_A";

        /// <summary>The cooldown never runs shorter than this, whatever the remote value says.</summary>
        public const int MinInterstitialInterval = 5;

        private static DateTime _prvTime = DateTime.MinValue;
        /// <summary>
        /// Counts the checks made since the one that opened the current window, including those
        /// that were refused.
        /// </summary>
        private static int _adCounter;

        public static int CurrentAdCounter => _adCounter;

        public static DateTime PrevTime => _prvTime;

        /// <summary>The row's text, or null when the row is missing.</summary>
        internal static string? RemoteValue(string key) => DataBase.Get<RemoteConfig>(key)?.value;

        /// <summary>A remote whole number; missing reads 0, not a whole number the shipped default.</summary>
        internal static int RemoteInt(string key) => RemoteConfig.GetInt(key);

        private static void Funnel(EInterstitialAdsFunnel step) => AnalyticsSender.CustomEvent.Send(step.ToString(), null, null, null);

        /// <summary>
        /// The callback tells the caller to carry on, not whether an ad was seen. It runs before
        /// this method returns when ads are disabled or the check refuses, and otherwise when
        /// ShowInterstitial reports its result.
        /// </summary>
        public static void ShowInterstitialByCondition(Action? callback = null, string placement = "")
        {
            Funnel(EInterstitialAdsFunnel.ADFN_ISC_S);
            if (!Enable)
            {
                callback?.Invoke();
                return;
            }
            Funnel(EInterstitialAdsFunnel.ADFN_ISC_1_CHECK);
            if (string.IsNullOrEmpty(placement)) placement = "levelend";
            if (!CheckInterstitial(User.Stage))
            {
                // A refusal is still used to start loading, so that a later attempt can find an ad
                // ready.
                if (!IsInterstitialReady()) LoadInterstitial();
                callback?.Invoke();
                return;
            }
            AnalyticsSender.AdsInterstitialEvent.Start(placement);
            Funnel(EInterstitialAdsFunnel.ADFN_ISC_6_TRY);
            // The result is only a bool, so a failure is reported with an unknown error type.
            // Analytics are sent before the caller's callback runs.
            ShowInterstitial(shown =>
            {
                if (shown)
                {
                    Funnel(EInterstitialAdsFunnel.ADFN_ISC_E);
                    AnalyticsSender.AdsInterstitialEvent.Show(placement);
                }
                else AnalyticsSender.AdsInterstitialEvent.FailedToShow(placement, EErrorFromType.Unknown, 0, "");
                callback?.Invoke();
            }, placement, true, 5);
        }

        public static bool CheckInterstitial(int stage)
        {
            Funnel(EInterstitialAdsFunnel.ADFN_ISC_2_ON);
            if (RemoteInt(RC_IS_ON) == 0)
            {
                Log.Info("[Norvane.AdManager.CheckInterstitial] Is turned off.");
                return false;
            }
            Funnel(EInterstitialAdsFunnel.ADFN_ISC_3_LV);
            if (stage < RemoteInt(RC_IS_START_LV))
            {
                Log.Info("[Norvane.AdManager.CheckInterstitial] Failed to reach the exposure start stage. stage: " + User.Stage.ToString(CultureInfo.InvariantCulture));
                return false;
            }
            Funnel(EInterstitialAdsFunnel.ADFN_ISC_4_INTER);
            // The first interstitial skips the cooldown. The exemption is spent here, before the
            // window check and before any ad is known to show.
            if (IsFirstInterstitial) SetToNotFirstInterstitial();
            else if (!IsIntervalOver) return false;

            Funnel(EInterstitialAdsFunnel.ADFN_ISC_5_N_N);
            // A missing row or field reads 0: every check then opens its own window and passes,
            // the same as the shipped "0;0".
            var fields = (RemoteValue(RC_IS_N_SECSHOW) ?? "").Split(';');
            int seconds = fields[0].IntValue(0);
            int count = fields.Length > 1 ? fields[1].IntValue(0) : 0;
            var now = Clock();
            // The check that opens a window passes without being counted. With "60;2", checks at
            // 0, 10 and 20 seconds pass, the last two with a counter of 0 and 1; one at 30 seconds
            // finds 2 and is refused. Refusals do not move the window's start, so a check after 61
            // seconds opens a new one.
            if ((now - _prvTime).TotalSeconds > seconds)
            {
                _prvTime = now;
                _adCounter = 0;
                return true;
            }
            int before = _adCounter;
            _adCounter++;
            if (before < count) return true;
            Log.Info("[Norvane.AdManager.CheckInterstitial] More than " + count.ToString(CultureInfo.InvariantCulture) + " impressions were called per "
                + seconds.ToString(CultureInfo.InvariantCulture) + " seconds.");
            return false;
        }

        /// <summary>
        /// Only the presence of the key matters, and it is kept in PlayerPrefs, so the answer
        /// carries over between runs.
        /// </summary>
        public static bool IsFirstInterstitial => !PlayerPrefs.HasKey(KEY_FIRST_INTERSTITIAL);

        public static void SetToNotFirstInterstitial() => PlayerPrefs.SetInt(KEY_FIRST_INTERSTITIAL, 1);

        public static bool IsIntervalOver
        {
            get
            {
                int interval = RemoteInt(RC_IS_INTERVAL);
                double elapsed = (Clock() - User.LastAdTime).TotalSeconds;
                string e = elapsed.ToString(CultureInfo.InvariantCulture), i = interval.ToString(CultureInfo.InvariantCulture);
                // A remote interval of 3 still waits 5 seconds, while one of 30 waits 30. The log
                // lines print the remote value, not the raised one.
                if (elapsed < Math.Max(MinInterstitialInterval, interval))
                {
                    Log.Info("[Norvane.AdManager.IsIntervalOver] During cooldown. timeSec: " + e + ",  interval: " + i);
                    return false;
                }
                Log.Info("[Norvane.AdManager.IsIntervalOver] interval is over. timesec: " + e + ",  interval: " + i);
                return true;
            }
        }
    }
}
