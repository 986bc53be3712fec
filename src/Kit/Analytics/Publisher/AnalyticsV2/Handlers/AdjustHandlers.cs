/*
 * Reports stages, ad impressions and ad revenue to the attribution service. Stage and impression
 * events are found by looking up a token in AdjustEventSettings by value style, action and number,
 * and nothing is sent when there is no token. The stage overloads all boil down to the stage
 * number, while the interstitial and rewarded handlers raise counters stored in User on each Show
 * and look up the new totals. Revenue takes no token and goes straight to the SDK.
 */
using System.Globalization;
using Fellwright.Platform.Attribution;

namespace Norvane.Core.AnalyticsV2.Handlers
{
    /// <summary>Stage starts and completions as attribution events, by the tokens configured for each stage number.</summary>
    public sealed class StageEventHandler_Adjust : IStageEventHandler
    {
        /// <summary>
        /// The comparison is exact, including case. Tokens are looked up by number alone, so
        /// without this check stage 7 of some other stage type would send the token meant for the
        /// main stage 7.
        /// </summary>
        private static bool IsStage(string stageType) => stageType == AnalyticsSender.StageSettings.AdjustKey_Stage;

        private static bool IsWorld(string worldType) => worldType == AnalyticsSender.StageSettings.AdjustKey_World;

        public void StartStage(int stageId) => SendStartEvent(stageId);
        /// <summary>
        /// The world number is dropped: stage 7 of world 1 and stage 7 of world 2 look up the same
        /// token.
        /// </summary>
        public void StartStage(int worldId, int stageId) => SendStartEvent(stageId);
        public void StartStage(int worldId, int stageId, string stateName) => SendStartEvent(stageId);

        public void StartStage(string stageType, int stageId)
        {
            if (IsStage(stageType)) SendStartEvent(stageId);
        }

        public void StartStage(string worldType, int worldId, string stageType, int stageId)
        {
            // Both types have to match the configured keys; otherwise the event is dropped without
            // a log line.
            if (IsWorld(worldType) && IsStage(stageType)) SendStartEvent(stageId);
        }

        public void StartStage(string worldType, int worldId, string stageType, int stageId, string stateName)
        {
            if (IsWorld(worldType) && IsStage(stageType)) SendStartEvent(stageId);
        }

        /// <summary>
        /// The score plays no part here, as the token lookup takes only the stage number.
        /// </summary>
        public void CompleteStage(int stageId, int score) => SendCompleteEvent(stageId);
        public void CompleteStage(int worldId, int stageId, int score) => SendCompleteEvent(stageId);
        public void CompleteStage(int worldId, int stageId, string stateName, int score) => SendCompleteEvent(stageId);

        public void CompleteStage(string stageType, int stageId, int score)
        {
            if (IsStage(stageType)) SendCompleteEvent(stageId);
        }

        public void CompleteStage(string worldType, int worldId, string stageType, int stageId, int score)
        {
            if (IsWorld(worldType) && IsStage(stageType)) SendCompleteEvent(stageId);
        }

        public void CompleteStage(string worldType, int worldId, string stageType, int stageId, string stateName, int score)
        {
            if (IsWorld(worldType) && IsStage(stageType)) SendCompleteEvent(stageId);
        }

        /// <summary>
        /// Failures send nothing to this service; the six empty overloads exist because the
        /// interface requires them.
        /// </summary>
        public void FailStage(int stageId)
        {
        }

        public void FailStage(int worldId, int stageId)
        {
        }

        public void FailStage(int worldId, int stageId, string stateName)
        {
        }

        public void FailStage(string stageType, int stageId)
        {
        }

        public void FailStage(string worldType, int worldId, string stageType, int stageId)
        {
        }

        public void FailStage(string worldType, int worldId, string stageType, int stageId, string stateName)
        {
        }

        /// <summary>
        /// Not part of the interface: a direct call skips the stage and world type checks that the
        /// typed overloads make.
        /// </summary>
        public void SendStartEvent(int stageId) => Send(nameof(SendStartEvent), ESpecificActionStyle.Start, stageId);

        public void SendCompleteEvent(int stageId) => Send(nameof(SendCompleteEvent), ESpecificActionStyle.End, stageId);

        private static void Send(string func, ESpecificActionStyle action, int stageId)
        {
            var settings = AdjustEventSettings.Instance;
            // Stops quietly in three cases: no settings instance, no token for this stage and
            // action, or a blank token. The order matters, since the settings must exist before
            // the lookup and the lookup must fill token before it is tested.
            if (settings is null || !settings.TryGetSpecificEventToken(ESpecificValueStyle.Level, action, stageId, out string token) || string.IsNullOrEmpty(token)) return;
            // Written only once a token is found, so a stage with no log line had nothing to send.
            DebugLogger.Log(nameof(StageEventHandler_Adjust), func, "valueStyle: Level,  stageId: " + stageId.ToString(CultureInfo.InvariantCulture));
            AdjustHelper.trackEvent(token);
        }
    }

    /// <summary>Ad revenue to the attribution service, and impression milestones as its events.</summary>
    public abstract class AdsEventHandler_Adjust : IAdsEventHandler
    {
        /// <summary>
        /// GetType gives the concrete handler, so lines from this shared base still show which ad
        /// kind they belong to.
        /// </summary>
        protected void Line(string operation, string text) => DebugLogger.Log(GetType().Name, operation, text);

        public void RevenuePaid(string adUnitId, RevenuePaidInfo info)
        {
            // The check avoids formatting the text on every paid impression while logging is off.
            if (DebugLogger.IsOn)
            {
                Line(nameof(RevenuePaid), string.Format(CultureInfo.InvariantCulture, "adUnitId: {0},  revenue: {1},  networkName: {2},  placement: {3}",
                    adUnitId, info.Revenue, info.NetworkName, info.Placement));
            }
            // The unit comes from info, not from the adUnitId argument, which is only logged. The
            // currency is fixed, so Revenue must already be in US dollars; NetworkPlacement is not
            // sent.
            AttributionSdk.TrackAdRevenue("applovin_max_sdk", info.Revenue, "USD", info.NetworkName, info.AdUnitId, info.Placement);
        }

        /// <summary>Sends the token configured for this count, when there is one (the 10th interstitial, say).</summary>
        public void TrySendImpressionEvent(ESpecificValueStyle valueStyle, int value)
        {
            var settings = AdjustEventSettings.Instance;
            // Runs on every counted impression, so a total without a token simply returns here,
            // before the log line.
            if (settings is null || !settings.TryGetSpecificEventToken(valueStyle, ESpecificActionStyle.Allways, value, out string token) || string.IsNullOrEmpty(token)) return;
            Line(nameof(TrySendImpressionEvent), string.Format(CultureInfo.InvariantCulture, "valueStyle: {0},  value: {1}", valueStyle, value));
            AdjustHelper.trackEvent(token);
        }

        /// <summary>
        /// The steps do nothing by default, so a subclass overrides just those it needs.
        /// RevenuePaid is not virtual and works the same for every ad kind.
        /// </summary>
        public virtual void Load(string placement)
        {
        }

        public virtual void FailedToLoad(string placement, ErrorInfo errorInfo)
        {
        }

        public virtual void Loaded(string placement)
        {
        }

        public virtual void Prompt(string placement)
        {
        }

        public virtual void Start(string placement)
        {
        }

        public virtual void FailedToStart(string placement, ErrorInfo errorInfo)
        {
        }

        public virtual void Show(string placement)
        {
        }

        public virtual void FailedToShow(string placement, ErrorInfo errorInfo)
        {
        }

        public virtual void Complete(string placement)
        {
        }

        public virtual void FailedToComplete(string placement, ErrorInfo errorInfo)
        {
        }

        public virtual void Click(string adUnitId)
        {
        }
    }

    /// <summary>
    /// Adds nothing to the base, so banners report revenue only and their impressions do not raise
    /// User.AdImpressionCount.
    /// </summary>
    public sealed class BannerEventHandler_Adjust : AdsEventHandler_Adjust
    {
    }

    public sealed class InterstitialEventHandler_Adjust : AdsEventHandler_Adjust
    {
        /// <summary>
        /// Only logs; the impression is counted in Show, so an ad that starts and then shows counts
        /// once.
        /// </summary>
        public override void Start(string placement) => Line(nameof(Start), "placement: " + placement);

        public override void Show(string placement)
        {
            Line(nameof(Show), "placement: " + placement);
            // Raised before the lookups so that they see totals including this impression: with 9
            // ads and 4 interstitials stored, this call looks up 10 and 5.
            User.AdImpressionCount += 1;
            User.IsImpressionCount += 1;
            // Comes before the sends, so a failure while sending does not keep the new counts from
            // being saved.
            User.Save();
            TrySendImpressionEvent(ESpecificValueStyle.AdImpression_All, User.AdImpressionCount);
            TrySendImpressionEvent(ESpecificValueStyle.AdImpression_Interstitial, User.IsImpressionCount);
        }
    }

    public sealed class RewardedEventHandler_Adjust : AdsEventHandler_Adjust
    {
        public override void Show(string placement)
        {
            Line(nameof(Show), "placement: " + placement);
            // This total is shared with the interstitial handler. Starting from zero, three
            // interstitials and then two rewarded ads make the last call look up 5 for all ads and
            // 2 for rewarded ones.
            User.AdImpressionCount += 1;
            User.RvImpressionCount += 1;
            User.Save();
            TrySendImpressionEvent(ESpecificValueStyle.AdImpression_All, User.AdImpressionCount);
            TrySendImpressionEvent(ESpecificValueStyle.AdImpression_RewardedVideo, User.RvImpressionCount);
        }
    }
}
