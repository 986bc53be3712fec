/*
 * Turns each analytics call into one debug line: class name, operation, then the arguments as
 * text. The ad kinds share one abstract base that does the formatting, while the stage, custom,
 * design, funnel, resource and notification handlers build their own text and call DebugLogger.Log
 * directly. No handler holds state, so calls may come in any order and nothing has to be set up
 * first. Numbers are formatted with the invariant culture, so the lines read the same on every
 * device language.
 */
using System.Globalization;

namespace Norvane.Core.AnalyticsV2.Handlers
{
    // Console-only handlers: they write their arguments as debug lines and send nothing. No
    // delegator adds them; they stand ready for a build that wants to watch the events go by.

    public abstract class AdsEventHandler_Dummy : IAdsEventHandler
    {
        /// <summary>
        /// GetType() gives the concrete class at run time, so a line from the shared base still
        /// names the ad kind. With nameof here, all five kinds would log under the base's name.
        /// </summary>
        private void Line(string operation, string text) => DebugLogger.Log(GetType().Name, operation, text);

        /// <summary>
        /// Joins code, source and message with colons behind the placement: placement "shop" with
        /// code 3 starts "placement: shop,  3:".
        /// </summary>
        private void Fail(string operation, string placement, ErrorInfo e) =>
            Line(operation, string.Format(CultureInfo.InvariantCulture, "placement: {0},  {1}:{2}:{3}", placement, e.ErrorCode, e.ErrorFromType, e.ErrorStr));

        public void Load(string placement) => Line(nameof(Load), "placement: " + placement);
        public void FailedToLoad(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToLoad), placement, errorInfo);
        public void Loaded(string placement) => Line(nameof(Loaded), "placement: " + placement);
        public void Prompt(string placement) => Line(nameof(Prompt), "placement: " + placement);
        public void Start(string placement) => Line(nameof(Start), "placement: " + placement);
        public void FailedToStart(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToStart), placement, errorInfo);
        public void Show(string placement) => Line(nameof(Show), "placement: " + placement);
        public void FailedToShow(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToShow), placement, errorInfo);
        public void Complete(string placement) => Line(nameof(Complete), "placement: " + placement);
        public void FailedToComplete(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToComplete), placement, errorInfo);
        /// <summary>
        /// A click is known by its ad unit, not its placement, hence the different label.
        /// </summary>
        public void Click(string adUnitId) => Line(nameof(Click), "adUnitId: " + adUnitId);

        /// <summary>
        /// The invariant culture keeps the decimal point: a revenue of 0.0125 never prints as
        /// 0,0125, which would blur with the commas between the fields.
        /// </summary>
        public void RevenuePaid(string adUnitId, RevenuePaidInfo info) =>
            Line(nameof(RevenuePaid), string.Format(CultureInfo.InvariantCulture, "adUnitId: {0},  revenue: {1},  networkName: {2},  placement: {3}",
                adUnitId, info.Revenue, info.NetworkName, info.Placement));
    }

    /// <summary>
    /// The body is empty because the class only supplies its name to the base's lines. That name is
    /// output: renaming the class changes the text that log searches match.
    /// </summary>
    public sealed class BannerEventHanlder_Dummy : AdsEventHandler_Dummy
    {
    }

    public sealed class InterstitialEventHandler_Dummy : AdsEventHandler_Dummy
    {
    }

    public sealed class RewardedEventHandler_Dummy : AdsEventHandler_Dummy
    {
    }

    public sealed class NativeAdEventHandler_Dummy : AdsEventHandler_Dummy
    {
    }

    public sealed class OpenAdEventHandler_Dummy : AdsEventHandler_Dummy
    {
    }

    /// <summary>
    /// Every overload passes its arguments, in declared order, to one formatter that prints bare
    /// values without labels. A reader tells the overloads apart by the number and position of the
    /// values, so that order must be kept.
    /// </summary>
    public sealed class StageEventHandler_Dummy : IStageEventHandler
    {
        /// <summary>
        /// Convert.ToString turns a null argument into empty text, so a missing state name leaves
        /// an empty slot instead of throwing: 1, 2, null gives "1,  2,  ".
        /// </summary>
        private static void Line(string operation, params object[] args) =>
            DebugLogger.Log(nameof(StageEventHandler_Dummy), operation, string.Join(",  ", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture))));

        public void StartStage(int stageId) => Line(nameof(StartStage), stageId);
        public void StartStage(int worldId, int stageId) => Line(nameof(StartStage), worldId, stageId);
        public void StartStage(int worldId, int stageId, string stateName) => Line(nameof(StartStage), worldId, stageId, stateName);
        public void StartStage(string stageType, int stageId) => Line(nameof(StartStage), stageType, stageId);
        public void StartStage(string worldType, int worldId, string stageType, int stageId) => Line(nameof(StartStage), worldType, worldId, stageType, stageId);
        public void StartStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
            Line(nameof(StartStage), worldType, worldId, stageType, stageId, stateName);

        /// <summary>
        /// The score comes last in every overload, so the final value of a CompleteStage line is
        /// the score: stage 5 with 100 points prints "5,  100".
        /// </summary>
        public void CompleteStage(int stageId, int score) => Line(nameof(CompleteStage), stageId, score);
        public void CompleteStage(int worldId, int stageId, int score) => Line(nameof(CompleteStage), worldId, stageId, score);
        public void CompleteStage(int worldId, int stageId, string stateName, int score) => Line(nameof(CompleteStage), worldId, stageId, stateName, score);
        public void CompleteStage(string stageType, int stageId, int score) => Line(nameof(CompleteStage), stageType, stageId, score);
        public void CompleteStage(string worldType, int worldId, string stageType, int stageId, int score) =>
            Line(nameof(CompleteStage), worldType, worldId, stageType, stageId, score);
        public void CompleteStage(string worldType, int worldId, string stageType, int stageId, string stateName, int score) =>
            Line(nameof(CompleteStage), worldType, worldId, stageType, stageId, stateName, score);

        /// <summary>
        /// The shapes match StartStage, so a start and a failure of the same stage print the same
        /// values and differ only in the operation name.
        /// </summary>
        public void FailStage(int stageId) => Line(nameof(FailStage), stageId);
        public void FailStage(int worldId, int stageId) => Line(nameof(FailStage), worldId, stageId);
        public void FailStage(int worldId, int stageId, string stateName) => Line(nameof(FailStage), worldId, stageId, stateName);
        public void FailStage(string stageType, int stageId) => Line(nameof(FailStage), stageType, stageId);
        public void FailStage(string worldType, int worldId, string stageType, int stageId) => Line(nameof(FailStage), worldType, worldId, stageType, stageId);
        public void FailStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
            Line(nameof(FailStage), worldType, worldId, stageType, stageId, stateName);
    }

    public sealed class CustomEventHandler_Dummy : ICustomEventHandler
    {
        /// <summary>
        /// A null list counts as empty and null entries are skipped. Strings come first, then
        /// longs, then doubles, whatever order the caller had in mind. A repeated name is printed
        /// each time, since no map merges them.
        /// </summary>
        public void SendCustomEvent(string eventName, List<CustomEventStringParam>? stringParams, List<CustomEventLongParam>? longParams, List<CustomEventDoubleParam>? doubleParams)
        {
            var parts = (stringParams ?? new()).Where(p => p is not null).Select(p => p.Name + "=" + p.Value)
                .Concat((longParams ?? new()).Where(p => p is not null).Select(p => p.Name + "=" + p.Value.ToString(CultureInfo.InvariantCulture)))
                .Concat((doubleParams ?? new()).Where(p => p is not null).Select(p => p.Name + "=" + p.Value.ToString(CultureInfo.InvariantCulture)));
            // The chain above is lazy and runs here, inside Join. Event "buy" with item=gem,
            // count=2 and price=0.5 gives "eventName: buy,  item=gem,  count=2,  price=0.5".
            DebugLogger.Log(nameof(CustomEventHandler_Dummy), nameof(SendCustomEvent), "eventName: " + eventName + ",  " + string.Join(",  ", parts));
        }
    }

    public sealed class DesignEventHandler_Dummy : IDesignEventHandler
    {
        /// <summary>
        /// Joins the levels with colons, broadest first. A null level becomes empty text but keeps
        /// its colon, so the later levels stay in position.
        /// </summary>
        private static void Line(params object[] args) =>
            DebugLogger.Log(nameof(DesignEventHandler_Dummy), "SendEvent", string.Join(":", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture))));

        /// <summary>
        /// The argument is typed string, so it is wrapped in a one-element array even when null,
        /// and the formatter never gets a null array.
        /// </summary>
        public void SendEvent(string eventName) => Line(eventName);
        /// <summary>
        /// The value always follows the name as the last level: "level" with 2.5 prints
        /// "level:2.5".
        /// </summary>
        public void SendEvent(string eventName, float eventValue) => Line(eventName, eventValue);
        public void SendEvent(string category, string eventName) => Line(category, eventName);
        public void SendEvent(string category, string eventName, float eventValue) => Line(category, eventName, eventValue);
        public void SendEvent(string mainCategory, string subCategory, string eventName) => Line(mainCategory, subCategory, eventName);
        public void SendEvent(string mainCategory, string subCategory, string eventName, float eventValue) => Line(mainCategory, subCategory, eventName, eventValue);
        public void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName) => Line(mainCategory, subCategory1, subCategory2, eventName);
        public void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName, float eventValue) =>
            Line(mainCategory, subCategory1, subCategory2, eventName, eventValue);
    }

    public sealed class FunnelEventHandler_Dummy : IFunnelEventHandler
    {
        /// <summary>
        /// The log text stands between category and action, unlike the parameter order. Both enums
        /// are written by their names through string concatenation.
        /// </summary>
        public void SendFunnelEvent(EFunnelCategory category, EFunnelAction action, string eventLog) =>
            DebugLogger.Log(nameof(FunnelEventHandler_Dummy), nameof(SendFunnelEvent), category + ":" + eventLog + ":" + action);
    }

    public sealed class ResourceEventHandler_Dummy : IResourceEventHandler
    {
        public void Source(string currency, int amount, string placement, string itemId) => Line(nameof(Source), currency, amount, placement, itemId);

        public void Sink(string currency, int amount, string placement, string itemId) => Line(nameof(Sink), currency, amount, placement, itemId);

        /// <summary>
        /// Source and Sink share this text, and the amount is printed as given, with no sign added.
        /// Only the operation name tells a gain from a spend.
        /// </summary>
        private static void Line(string operation, string currency, int amount, string placement, string itemId) =>
            DebugLogger.Log(nameof(ResourceEventHandler_Dummy), operation,
                string.Format(CultureInfo.InvariantCulture, "currency: {0},  amount: {1},  placement: {2},  itemId: {3}", currency, amount, placement, itemId));
    }

    public sealed class MobileNotificationEventHandler_Dummy : IMobileNotificationEventHandler
    {
        /// <summary>
        /// Concatenation treats null as empty text, so a null action or placement still gives a
        /// full line.
        /// </summary>
        public void Send(string action, string placement) =>
            DebugLogger.Log(nameof(MobileNotificationEventHandler_Dummy), nameof(Send), "action: " + action + ",  placement: " + placement);
    }
}
