/*
 * Turns the publisher's ad, stage, design, funnel and resource callbacks into GameAnalytics calls.
 * Banner, interstitial and rewarded handlers share a base that logs a step and then sends an ad
 * event, while native ads go out as colon-joined design events instead. Stage calls have two
 * handlers: one sends progression events for start, complete and fail, the other sends tutorial
 * design events for starts and completions up to a stage limit. The remaining handlers join or
 * forward their arguments. Apart from the ad kind fixed at construction, the handlers keep no
 * fields; names, prefixes and the limit are read from AnalyticsSender when a call needs them.
 */
using System.Globalization;
using Fellwright.Engine;
using Fellwright.Platform.Analytics;

namespace Norvane.Core.AnalyticsV2.Handlers
{
    /// <summary>The game-analytics ad error kind of an ad SDK's error.</summary>
    public static class GameAnalyticHelper
    {
        /// <summary>
        /// The code is looked up only when the error came from MaxSdk, because the table below
        /// holds that source's numbers. Code 509 from MaxSdk gives NoFill; the same 509 from
        /// another source gives Unknown.
        /// </summary>
        public static GameAdError GetAdError(ErrorInfo info) =>
            info.ErrorFromType == EErrorFromType.MaxSdk ? _GetAdError_FromMax(info.ErrorCode) : GameAdError.Unknown;

        /// <summary>
        /// Several codes may share one kind, and a code without an arm falls through to Unknown, so
        /// a new code never throws here but stays unclassified until it is added.
        /// </summary>
        private static GameAdError _GetAdError_FromMax(int code) => code switch
        {
            508 or 510 => GameAdError.InternalError,
            509 => GameAdError.NoFill,
            520 => GameAdError.Offline,
            524 or 526 => GameAdError.UnableToPrecache,
            1022 or 1023 or 1036 or 1037 => GameAdError.InvalidRequest,
            _ => GameAdError.Unknown,
        };
    }

    /// <summary>One ad kind's events in the game analytics; an operation the kind does not report does nothing.</summary>
    public abstract class AdsEventHandler_GameAnalytics : IAdsEventHandler
    {
        /// <summary>
        /// Set once by the subclass constructor and sent with each ad event, so one handler
        /// instance serves exactly one ad kind.
        /// </summary>
        protected readonly GameAdType _type;

        protected AdsEventHandler_GameAnalytics(GameAdType type) => _type = type;

        /// <summary>
        /// GetType() gives the concrete class, so a step inherited from this base is still logged
        /// under the subclass, such as BannerEventHandler_GameAnalytics.
        /// </summary>
        protected void Line(string operation, string text) => DebugLogger.Log(GetType().Name, operation, text);

        /// <summary>
        /// The operation name goes only to the log; the analytics service sees the action. The two
        /// can differ: a rewarded Complete is logged as "Complete" but sent as RewardReceived.
        /// </summary>
        protected void Ad(string operation, GameAdAction action, string placement)
        {
            Line(operation, "placement: " + placement);
            GameAnalytics.NewAdEvent(action, _type, AnalyticsSender.ADS_SDK_NAME, placement);
        }

        /// <summary>
        /// Shared by the failure steps. The event carries the FailedShow action whichever step
        /// failed, plus the error kind from GetAdError; which step it was, the raw code and the
        /// error text remain only in the log line.
        /// </summary>
        protected void FailedShow(string operation, string placement, ErrorInfo e)
        {
            // For placement "lobby" and a MaxSdk error 509 with text "none" this logs "placement:
            // lobby,  509:MaxSdk:none".
            Line(operation, string.Format(CultureInfo.InvariantCulture, "placement: {0},  {1}:{2}:{3}", placement, e.ErrorCode, e.ErrorFromType, e.ErrorStr));
            GameAnalytics.NewAdEvent(GameAdAction.FailedShow, _type, AnalyticsSender.ADS_SDK_NAME, placement, GameAnalyticHelper.GetAdError(e));
        }

        public virtual void Load(string placement)
        {
        }

        public virtual void Prompt(string placement)
        {
        }

        public virtual void Start(string placement)
        {
        }

        public virtual void Loaded(string placement) => Ad(nameof(Loaded), GameAdAction.Loaded, placement);

        /// <summary>
        /// Of the handlers here, the interstitial and rewarded ones override this; showing a banner
        /// sends nothing.
        /// </summary>
        public virtual void Show(string placement)
        {
        }

        /// <summary>
        /// Overridden by the rewarded handler, where completion means a reward; for the other two
        /// kinds it stays silent.
        /// </summary>
        public virtual void Complete(string placement)
        {
        }

        /// <summary>
        /// The caller gives an ad unit id, not a placement, and it is sent in the argument where
        /// the other events carry the placement. Click events are therefore grouped by ad unit.
        /// </summary>
        public virtual void Click(string adUnitId)
        {
            Line(nameof(Click), "adUnitId: " + adUnitId);
            GameAnalytics.NewAdEvent(GameAdAction.Clicked, _type, AnalyticsSender.ADS_SDK_NAME, adUnitId);
        }

        public virtual void FailedToLoad(string placement, ErrorInfo errorInfo) => FailedShow(nameof(FailedToLoad), placement, errorInfo);
        public virtual void FailedToStart(string placement, ErrorInfo errorInfo) => FailedShow(nameof(FailedToStart), placement, errorInfo);
        public virtual void FailedToShow(string placement, ErrorInfo errorInfo) => FailedShow(nameof(FailedToShow), placement, errorInfo);

        public virtual void FailedToComplete(string placement, ErrorInfo errorInfo)
        {
        }

        // Impression revenue reaches the game analytics through the mediation SDK's own callbacks.
        public virtual void RevenuePaid(string adUnitId, RevenuePaidInfo info)
        {
            // The check comes first so that the text is not built while debug logging is off. The
            // invariant culture keeps the decimal point, as in 0.0125, on devices whose language
            // writes a comma.
            if (DebugLogger.IsOn) Line(nameof(RevenuePaid), "adUnitId: " + adUnitId + ",  revenue: " + info.Revenue.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Adds nothing to the base but the kind, so a banner reports loading, clicks and failures to
    /// load, start or show.
    /// </summary>
    public sealed class BannerEventHandler_GameAnalytics : AdsEventHandler_GameAnalytics
    {
        public BannerEventHandler_GameAnalytics() : base(GameAdType.Banner)
        {
        }
    }

    /// <summary>
    /// Reports what a banner does, and the showing as well.
    /// </summary>
    public sealed class InterstitialEventHandler_GameAnalytics : AdsEventHandler_GameAnalytics
    {
        public InterstitialEventHandler_GameAnalytics() : base(GameAdType.Interstitial)
        {
        }

        public override void Show(string placement) => Ad(nameof(Show), GameAdAction.Show, placement);
    }

    /// <summary>
    /// Differs from the base in four steps: clicks are silenced, while showing, completing and
    /// failing to complete are reported.
    /// </summary>
    public sealed class RewardedEventHandler_GameAnalytics : AdsEventHandler_GameAnalytics
    {
        public RewardedEventHandler_GameAnalytics() : base(GameAdType.RewardedVideo)
        {
        }

        /// <summary>
        /// The empty body replaces the base's click event and its log line. Removing this override
        /// would make rewarded clicks start to appear in the analytics.
        /// </summary>
        public override void Click(string adUnitId)
        {
        }

        public override void Show(string placement)
        {
            Line(nameof(Show), "placement: " + placement);
            GameAnalytics.StartTimer(placement);
            long duration = GameAnalytics.StopTimer(placement);
            GameAnalytics.NewAdEvent(GameAdAction.Show, _type, AnalyticsSender.ADS_SDK_NAME, placement, duration);
        }

        public override void Complete(string placement) => Ad(nameof(Complete), GameAdAction.RewardReceived, placement);

        /// <summary>
        /// The base ignores this step; here it is sent like the other failures, with the FailedShow
        /// action and the error kind.
        /// </summary>
        public override void FailedToComplete(string placement, ErrorInfo errorInfo) => FailedShow(nameof(FailedToComplete), placement, errorInfo);
    }

    /// <summary>Every native-ad step is a design event "NativeAd:" + step + ":" + its first argument.</summary>
    public sealed class NativeAdEventHandler_GameAnalytics : IAdsEventHandler
    {
        /// <summary>
        /// Plain("Loaded", "lobby") sends "NativeAd:Loaded:lobby". Callers pass nameof of their own
        /// method, so renaming a method also renames its event and splits the collected data.
        /// </summary>
        private static void Plain(string operation, string placement)
        {
            Log.Info("[AnalyticsV2.NativeAdEventHandler_GameAnalytics." + operation + "] placement: " + placement);
            GameAnalytics.NewDesignEvent("NativeAd:" + operation + ":" + placement);
        }

        /// <summary>
        /// Sends the same event shape as Plain, with an ad unit id as the last part; only the label
        /// in the log differs.
        /// </summary>
        private static void Unit(string operation, string adUnitId)
        {
            Log.Info("[AnalyticsV2.NativeAdEventHandler_GameAnalytics." + operation + "] adUnitId: " + adUnitId);
            GameAnalytics.NewDesignEvent("NativeAd:" + operation + ":" + adUnitId);
        }

        /// <summary>
        /// The error's source and code are written to the log only. The event tells which step
        /// failed and where, not why.
        /// </summary>
        private static void Fail(string operation, string placement, ErrorInfo e)
        {
            // The operation becomes part of the format string itself, so it must not contain
            // braces. The nameof values passed below meet this.
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[AnalyticsV2.NativeAdEventHandler_GameAnalytics." + operation + "] placement: {0},  errorFrom: {1},  errorCode: {2}",
                placement, e.ErrorFromType, e.ErrorCode));
            GameAnalytics.NewDesignEvent("NativeAd:" + operation + ":" + placement);
        }

        public void Load(string placement) => Plain(nameof(Load), placement);
        public void FailedToLoad(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToLoad), placement, errorInfo);
        public void Loaded(string placement) => Plain(nameof(Loaded), placement);
        public void Prompt(string placement) => Plain(nameof(Prompt), placement);
        public void Start(string placement) => Plain(nameof(Start), placement);
        public void FailedToStart(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToStart), placement, errorInfo);
        public void Show(string placement) => Plain(nameof(Show), placement);
        public void FailedToShow(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToShow), placement, errorInfo);
        public void Complete(string placement) => Plain(nameof(Complete), placement);
        public void FailedToComplete(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToComplete), placement, errorInfo);
        public void Click(string adUnitId) => Unit(nameof(Click), adUnitId);
        /// <summary>
        /// Only the ad unit id is passed on; the revenue in info is not read here.
        /// </summary>
        public void RevenuePaid(string adUnitId, RevenuePaidInfo info) => Unit(nameof(RevenuePaid), adUnitId);
    }

    /// <summary>Stages as progression events: stage 7 is stage_7, world 2 is world_2.</summary>
    public sealed class StageEventHandler_GameAnalytics : IStageEventHandler
    {
        /// <summary>
        /// The prefix is read from the settings on each call, so a changed prefix renames the
        /// stages sent from then on.
        /// </summary>
        public static string GetProgressionStage(int stageId) => AnalyticsSender.StageSettings.Prefix_Stage + "_" + Id(stageId);

        public static string GetProgressionWorld(int worldId) => AnalyticsSender.StageSettings.Prefix_World + "_" + Id(worldId);

        /// <summary>
        /// Plain digits without padding, unlike the three-digit ids of the tutorial events: stage 7
        /// is "7" here and "007" there.
        /// </summary>
        private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Uses the caller's own word where the methods above use the configured prefix: "boss" and
        /// 3 give "boss_3".
        /// </summary>
        private static string T(string type, int id) => type + "_" + Id(id);

        /// <summary>
        /// In all three groups the world comes before the stage, and the state name comes last,
        /// unchanged. Without a world the stage itself takes the first progression level, so stage
        /// 7 alone and stage 7 of world 2 are reported at different levels.
        /// </summary>
        public void StartStage(int stageId) => GameAnalytics.NewProgressionEvent(ProgressionStatus.Start, GetProgressionStage(stageId));
        public void StartStage(int worldId, int stageId) => GameAnalytics.NewProgressionEvent(ProgressionStatus.Start, GetProgressionWorld(worldId), GetProgressionStage(stageId));
        public void StartStage(int worldId, int stageId, string stateName) =>
            GameAnalytics.NewProgressionEvent(ProgressionStatus.Start, GetProgressionWorld(worldId), GetProgressionStage(stageId), stateName);
        public void StartStage(string stageType, int stageId) => GameAnalytics.NewProgressionEvent(ProgressionStatus.Start, T(stageType, stageId));
        public void StartStage(string worldType, int worldId, string stageType, int stageId) =>
            GameAnalytics.NewProgressionEvent(ProgressionStatus.Start, T(worldType, worldId), T(stageType, stageId));
        public void StartStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
            GameAnalytics.NewProgressionEvent(ProgressionStatus.Start, T(worldType, worldId), T(stageType, stageId), stateName);

        /// <summary>
        /// The last number is always the score. CompleteStage(1, 7) is therefore stage 1 with score
        /// 7, whereas StartStage(1, 7) is stage 7 of world 1; a call with a world needs all three
        /// numbers.
        /// </summary>
        public void CompleteStage(int stageId, int score) => GameAnalytics.NewProgressionEvent(ProgressionStatus.Complete, GetProgressionStage(stageId), score);
        public void CompleteStage(int worldId, int stageId, int score) =>
            GameAnalytics.NewProgressionEvent(ProgressionStatus.Complete, GetProgressionWorld(worldId), GetProgressionStage(stageId), score);
        public void CompleteStage(int worldId, int stageId, string stateName, int score) =>
            GameAnalytics.NewProgressionEvent(ProgressionStatus.Complete, GetProgressionWorld(worldId), GetProgressionStage(stageId), stateName, score);
        public void CompleteStage(string stageType, int stageId, int score) => GameAnalytics.NewProgressionEvent(ProgressionStatus.Complete, T(stageType, stageId), score);
        public void CompleteStage(string worldType, int worldId, string stageType, int stageId, int score) =>
            GameAnalytics.NewProgressionEvent(ProgressionStatus.Complete, T(worldType, worldId), T(stageType, stageId), score);
        public void CompleteStage(string worldType, int worldId, string stageType, int stageId, string stateName, int score) =>
            GameAnalytics.NewProgressionEvent(ProgressionStatus.Complete, T(worldType, worldId), T(stageType, stageId), stateName, score);

        /// <summary>
        /// Failures mirror the start shapes and carry no score.
        /// </summary>
        public void FailStage(int stageId) => GameAnalytics.NewProgressionEvent(ProgressionStatus.Fail, GetProgressionStage(stageId));
        public void FailStage(int worldId, int stageId) => GameAnalytics.NewProgressionEvent(ProgressionStatus.Fail, GetProgressionWorld(worldId), GetProgressionStage(stageId));
        public void FailStage(int worldId, int stageId, string stateName) =>
            GameAnalytics.NewProgressionEvent(ProgressionStatus.Fail, GetProgressionWorld(worldId), GetProgressionStage(stageId), stateName);
        public void FailStage(string stageType, int stageId) => GameAnalytics.NewProgressionEvent(ProgressionStatus.Fail, T(stageType, stageId));
        public void FailStage(string worldType, int worldId, string stageType, int stageId) =>
            GameAnalytics.NewProgressionEvent(ProgressionStatus.Fail, T(worldType, worldId), T(stageType, stageId));
        public void FailStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
            GameAnalytics.NewProgressionEvent(ProgressionStatus.Fail, T(worldType, worldId), T(stageType, stageId), stateName);
    }

    /// <summary>The first stages as tutorial design events: Tutorial:FirstOpen:Start, Tutorial:Level003:End.</summary>
    public sealed class StageEventHandler_Funnel : IStageEventHandler
    {
        /// <summary>
        /// Pads to at least three digits, so names sort in stage order up to 999: 3 gives "003",
        /// while 1000 stays "1000".
        /// </summary>
        private static string D3(int id) => id.ToString("D3", CultureInfo.InvariantCulture);

        /// <summary>
        /// The enum member's name is the event text, so renaming Level, World or FirstOpen changes
        /// the events sent.
        /// </summary>
        public static string MakeEventLog(int stageId) => nameof(EFunnelEventKey.Level) + D3(stageId);
        /// <summary>
        /// World 1, stage 3 gives "World001_Level003".
        /// </summary>
        public static string MakeEventLog(int worldId, int stageId) => nameof(EFunnelEventKey.World) + D3(worldId) + "_" + nameof(EFunnelEventKey.Level) + D3(stageId);
        public static string MakeEventLog(int worldId, int stageId, string stateName) => MakeEventLog(worldId, stageId) + "_" + stateName;
        /// <summary>
        /// The type word and the number are joined without a separator: "Boss" and 3 give
        /// "Boss003", not the "Boss_3" of the progression events.
        /// </summary>
        public static string MakeEventLog(string stageType, int stageId) => stageType + D3(stageId);
        public static string MakeEventLog(string worldType, int worldId, string stageType, int stageId) => worldType + D3(worldId) + "_" + stageType + D3(stageId);
        public static string MakeEventLog(string worldType, int worldId, string stageType, int stageId, string stateName) =>
            MakeEventLog(worldType, worldId, stageType, stageId) + "_" + stateName;

        /// <summary>
        /// The enum values are written by name, between colons: the text "Level003" with End
        /// becomes "Tutorial:Level003:End".
        /// </summary>
        private static void Send(string eventLog, EFunnelAction action) =>
            GameAnalytics.NewDesignEvent(string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", EFunnelCategory.Tutorial, eventLog, action));

        /// <summary>
        /// The name arrives as a function so that it is built only if it is sent. The world id
        /// serves only the first-stage test below.
        /// </summary>
        private static void Start(int worldId, int stageId, Func<string> eventLog)
        {
            // The limit itself is still included: with a limit of 5, stage 5 is sent and stage 6
            // is not. Only the stage id is compared, so stage 1 of world 2 passes as well.
            if (stageId > AnalyticsSender.AutoFunnelLastStage) return;
            // World 1, stage 1 is sent as "Tutorial:FirstOpen:Start" whatever its type words or
            // state name; the caller's name is not built then.
            Send(stageId == 1 && worldId == 1 ? nameof(EFunnelEventKey.FirstOpen) : eventLog(), EFunnelAction.Start);
        }

        /// <summary>
        /// Applies the same limit as Start but has no first-open case, hence no world parameter:
        /// stage 1 starts as FirstOpen and ends under its own name, such as Level001.
        /// </summary>
        private static void End(int stageId, Func<string> eventLog)
        {
            if (stageId > AnalyticsSender.AutoFunnelLastStage) return;
            Send(eventLog(), EFunnelAction.End);
        }

        // A shape without a world counts as the first world for the very first stage.
        public void StartStage(int stageId) => Start(1, stageId, () => MakeEventLog(stageId));
        public void StartStage(int worldId, int stageId) => Start(worldId, stageId, () => MakeEventLog(worldId, stageId));
        public void StartStage(int worldId, int stageId, string stateName) => Start(worldId, stageId, () => MakeEventLog(worldId, stageId, stateName));
        /// <summary>
        /// Passing world 1 makes stage 1 of any stage type count as the first open.
        /// </summary>
        public void StartStage(string stageType, int stageId) => Start(1, stageId, () => MakeEventLog(stageType, stageId));
        public void StartStage(string worldType, int worldId, string stageType, int stageId) =>
            Start(worldId, stageId, () => MakeEventLog(worldType, worldId, stageType, stageId));
        public void StartStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
            Start(worldId, stageId, () => MakeEventLog(worldType, worldId, stageType, stageId, stateName));

        /// <summary>
        /// The completions take a score because the interface asks for it; it is not part of the
        /// tutorial event.
        /// </summary>
        public void CompleteStage(int stageId, int score) => End(stageId, () => MakeEventLog(stageId));
        public void CompleteStage(int worldId, int stageId, int score) => End(stageId, () => MakeEventLog(worldId, stageId));
        public void CompleteStage(int worldId, int stageId, string stateName, int score) => End(stageId, () => MakeEventLog(worldId, stageId, stateName));
        public void CompleteStage(string stageType, int stageId, int score) => End(stageId, () => MakeEventLog(stageType, stageId));
        public void CompleteStage(string worldType, int worldId, string stageType, int stageId, int score) =>
            End(stageId, () => MakeEventLog(worldType, worldId, stageType, stageId));
        public void CompleteStage(string worldType, int worldId, string stageType, int stageId, string stateName, int score) =>
            End(stageId, () => MakeEventLog(worldType, worldId, stageType, stageId, stateName));

        /// <summary>
        /// No failure shape sends a tutorial event, so a failed stage shows a Start without an End
        /// until it is completed.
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
    }

    /// <summary>
    /// Joins the categories and the name with colons, from the broadest to the narrowest: "Shop",
    /// "Open" gives "Shop:Open". The parts are not checked, so a null or empty one leaves an empty
    /// level, and a colon inside a part adds a level.
    /// </summary>
    public sealed class DesignEventHandler_GameAnalytics : IDesignEventHandler
    {
        public void SendEvent(string eventName) => GameAnalytics.NewDesignEvent(eventName);
        public void SendEvent(string eventName, float eventValue) => GameAnalytics.NewDesignEvent(eventName, eventValue);
        public void SendEvent(string category, string eventName) => GameAnalytics.NewDesignEvent(category + ":" + eventName);
        public void SendEvent(string category, string eventName, float eventValue) => GameAnalytics.NewDesignEvent(category + ":" + eventName, eventValue);
        public void SendEvent(string mainCategory, string subCategory, string eventName) => GameAnalytics.NewDesignEvent(mainCategory + ":" + subCategory + ":" + eventName);
        public void SendEvent(string mainCategory, string subCategory, string eventName, float eventValue) =>
            GameAnalytics.NewDesignEvent(mainCategory + ":" + subCategory + ":" + eventName, eventValue);
        public void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName) =>
            GameAnalytics.NewDesignEvent(mainCategory + ":" + subCategory1 + ":" + subCategory2 + ":" + eventName);
        public void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName, float eventValue) =>
            GameAnalytics.NewDesignEvent(mainCategory + ":" + subCategory1 + ":" + subCategory2 + ":" + eventName, eventValue);
    }

    public sealed class FunnelEventHandler_GameAnalytics : IFunnelEventHandler
    {
        public void SendFunnelEvent(EFunnelCategory category, EFunnelAction action, string eventLog)
        {
            // The event log goes between category and action, although it is the last parameter.
            // This is the same shape that the automatic tutorial events use, so both kinds line up
            // in the analytics.
            string text = string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", category, eventLog, action);
            Log.Info("[Norvane.AnalyticsV2.Funnel.GameAnalytics.SendFunnelEvent] " + text);
            GameAnalytics.NewDesignEvent(text);
        }
    }

    /// <summary>
    /// The direction of the flow is told by the flow type, not by the sign: the amount is passed on
    /// as given, so spending 50 is Sink with 50 when the caller passes 50.
    /// </summary>
    public sealed class ResourceEventHandler_GameAnalytics : IResourceEventHandler
    {
        public void Source(string currency, int amount, string placement, string itemId) =>
            GameAnalytics.NewResourceEvent(ResourceFlowType.Source, currency, amount, placement, itemId);

        public void Sink(string currency, int amount, string placement, string itemId) =>
            GameAnalytics.NewResourceEvent(ResourceFlowType.Sink, currency, amount, placement, itemId);
    }
}
