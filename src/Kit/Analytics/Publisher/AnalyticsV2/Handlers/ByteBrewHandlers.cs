/*
 * Turns analytics events into LiveOps calls: stages become progression events, and the other kinds
 * become custom events, mostly with a map of text parameters. Ad and design events fill one reused
 * map for each thread, cleared before every event, which works because the service copies it. Each
 * ad step ends in the virtual Send, where the rewarded handler adds the user properties.
 * Interstitial and open-ad Show and rewarded Complete also make a separate ad-tracking call first.
 * Numbers are written in the invariant culture, so the text does not vary with the device's
 * language.
 */
using System.Globalization;
using Fellwright.Engine;
using Fellwright.Platform.Analytics;

namespace Norvane.Core.AnalyticsV2.Handlers
{
    /// <summary>One ad kind's events as custom events of one fixed name with text parameters.</summary>
    public abstract class AdsEventHandler_ByteBrew : IAdsEventHandler
    {
        /// <summary>
        /// Keeps the decimal point a point: under a German culture a revenue of 0.5 would be sent
        /// as "0,5".
        /// </summary>
        private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

        /// <summary>
        /// One name covers all steps of an ad kind; the step itself travels in the "action" entry.
        /// </summary>
        private readonly string _eventName;

        protected AdsEventHandler_ByteBrew(string eventName) => _eventName = eventName;

        /// <summary>
        /// Every ad event leaves through here, so an override can add entries before passing the
        /// map on. The map is reused for the next event, so an override must not keep a reference
        /// to it.
        /// </summary>
        protected virtual void Send(Dictionary<string, string> parameters) => LiveOps.NewCustomEvent(_eventName, parameters);

        // One map a thread for every ad step, handed on to the service, which copies it.
        [ThreadStatic] private static Dictionary<string, string>? _map;
        /// <summary>
        /// Thread-static fields have no initialisers because one would run on a single thread only.
        /// Each thread starts with 0 and null, and the null text is what tells "nothing kept yet"
        /// from a kept revenue of 0.
        /// </summary>
        [ThreadStatic] private static double _lastRevenue;
        [ThreadStatic] private static string? _lastRevenueText;

        /// <summary>
        /// A static constructor runs once for this base class, so the reset is registered a single
        /// time however many ad kinds derive from it. Null in _map and _lastRevenueText makes the
        /// next event build them anew.
        /// </summary>
        static AdsEventHandler_ByteBrew() => EngineStatics.RegisterReset(() =>
        {
            _map = null;
            _lastRevenue = 0;
            _lastRevenueText = null;
        });

        private static Dictionary<string, string> Map()
        {
            var map = _map ??= new Dictionary<string, string>(16);
            // Without this, entries of the last event would ride along: a Load after a
            // FailedToLoad would still carry its error_code. For the same reason a caller must
            // send the map before asking for it again on the same thread.
            map.Clear();
            return map;
        }

        // A banner's impressions repeat their revenue: its text is kept for the next one.
        private static string RevenueText(double revenue)
        {
            // Comparing bits instead of using == makes a repeated NaN count as equal and keeps 0.0
            // and -0.0 apart, so the kept text is reused only for exactly the same number.
            if (_lastRevenueText is null || BitConverter.DoubleToInt64Bits(_lastRevenue) != BitConverter.DoubleToInt64Bits(revenue))
            {
                _lastRevenueText = revenue.ToString(Inv);
                _lastRevenue = revenue;
            }
            return _lastRevenueText;
        }

        private void Plain(string action, string placement)
        {
            var map = Map();
            map["action"] = action;
            // A null placement is sent as empty text, so the entry is present in every event built
            // here.
            map["placement"] = placement ?? "";
            Send(map);
        }

        /// <summary>
        /// Shared by the four failure steps. Admob with code 3 and no text gives error_type
        /// "Admob", error_code "3" and an empty error_str.
        /// </summary>
        private void Fail(string action, string placement, ErrorInfo e)
        {
            var map = Map();
            map["action"] = action;
            map["placement"] = placement ?? "";
            map["error_type"] = e.ErrorFromType.ToString();
            map["error_code"] = e.ErrorCode.ToString(Inv);
            map["error_str"] = e.ErrorStr ?? "";
            Send(map);
        }

        /// <summary>
        /// The method's own name is the action text the service receives, so renaming one of these
        /// methods changes the data sent.
        /// </summary>
        public void Load(string placement) => Plain(nameof(Load), placement);
        public void Loaded(string placement) => Plain(nameof(Loaded), placement);
        public void Prompt(string placement) => Plain(nameof(Prompt), placement);
        public void Start(string placement) => Plain(nameof(Start), placement);

        /// <summary>
        /// Virtual, like Complete, because some ad kinds make an ad-tracking call as well; an
        /// override has to call the base or the custom event is lost.
        /// </summary>
        public virtual void Show(string placement) => Plain(nameof(Show), placement);

        public virtual void Complete(string placement) => Plain(nameof(Complete), placement);

        public void Click(string adUnitId)
        {
            var map = Map();
            map["action"] = nameof(Click);
            // A click is known by its ad unit, not its placement, so it uses the key "unit_id" and
            // has no "placement" entry.
            map["unit_id"] = adUnitId ?? "";
            Send(map);
        }

        public void FailedToLoad(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToLoad), placement, errorInfo);
        public void FailedToStart(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToStart), placement, errorInfo);
        public void FailedToShow(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToShow), placement, errorInfo);
        public void FailedToComplete(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToComplete), placement, errorInfo);

        public void RevenuePaid(string adUnitId, RevenuePaidInfo info)
        {
            var map = Map();
            map["action"] = nameof(RevenuePaid);
            // Taken from the argument; info.AdUnitId is not used here.
            map["unit_id"] = adUnitId ?? "";
            map["placement"] = info.Placement ?? "";
            map["network_name"] = info.NetworkName ?? "";
            map["network_placement"] = info.NetworkPlacement ?? "";
            map["revenue"] = RevenueText(info.Revenue);
            Send(map);
        }
    }

    public sealed class BannerEventHandler_ByteBrew : AdsEventHandler_ByteBrew
    {
        public BannerEventHandler_ByteBrew() : base("ad_bn")
        {
        }
    }

    public sealed class InterstitialEventHandler_ByteBrew : AdsEventHandler_ByteBrew
    {
        public InterstitialEventHandler_ByteBrew() : base("ad_is")
        {
        }

        public override void Show(string placement)
        {
            // Gets the placement as it came, null included, while the base call after it replaces
            // null with empty text.
            LiveOps.TrackAdEvent(LiveOpsAdType.Interstitial, placement);
            base.Show(placement);
        }
    }

    public sealed class OpenAdEventHandler_ByteBrew : AdsEventHandler_ByteBrew
    {
        public OpenAdEventHandler_ByteBrew() : base("ad_op")
        {
        }

        public override void Show(string placement)
        {
            // Open ads are tracked under the interstitial type, so the tracking call does not tell
            // the two apart; the custom event does, through its name ad_op or ad_is.
            LiveOps.TrackAdEvent(LiveOpsAdType.Interstitial, placement);
            base.Show(placement);
        }
    }

    /// <summary>The rewarded kind also carries the user properties on every event.</summary>
    public sealed class RewardedEventHandler_ByteBrew : AdsEventHandler_ByteBrew
    {
        public RewardedEventHandler_ByteBrew() : base("ad_rv")
        {
        }

        protected override void Send(Dictionary<string, string> parameters)
        {
            // Writes into the shared map after the event's own entries are in place. The
            // properties do not leak into other ad kinds, because Map clears everything before the
            // next event.
            AnalyticsSender.TryAppendUserPropertiesTo(parameters);
            base.Send(parameters);
        }

        public override void Complete(string placement)
        {
            // Tracked on completion and not on Show, so a rewarded ad that is shown but not
            // finished makes no Reward tracking call.
            LiveOps.TrackAdEvent(LiveOpsAdType.Reward, placement);
            base.Complete(placement);
        }
    }

    /// <summary>Stages as progression events: environment world_0, stage stage_7; state names are not sent.</summary>
    public sealed class StageEventHandler_ByteBrew : IStageEventHandler
    {
        /// <summary>
        /// Read from the settings on each event and not stored, so a changed prefix applies from
        /// the next event on.
        /// </summary>
        private static string PW => AnalyticsSender.StageSettings.Prefix_World;

        private static string PS => AnalyticsSender.StageSettings.Prefix_Stage;

        /// <summary>
        /// Joins type and number with an underscore: "stage" and 7 give "stage_7". The number is
        /// neither padded nor checked, so -1 gives "stage_-1".
        /// </summary>
        private static string T(string type, int id) => type + "_" + id.ToString(CultureInfo.InvariantCulture);

        private static void Send(LiveOpsProgression p, string worldType, int worldId, string stageType, int stageId) =>
            LiveOps.NewProgressionEvent(p, T(worldType, worldId), T(stageType, stageId));

        /// <summary>
        /// Separate from Send because only a completion carries a score, passed as text in a fourth
        /// argument.
        /// </summary>
        private static void Complete(string worldType, int worldId, string stageType, int stageId, int score) =>
            LiveOps.NewProgressionEvent(LiveOpsProgression.Completed, T(worldType, worldId), T(stageType, stageId), score.ToString(CultureInfo.InvariantCulture));

        /// <summary>
        /// A stage without a world is filed under world 0, so StartStage(7) and StartStage(0, 7)
        /// send the same event.
        /// </summary>
        public void StartStage(int stageId) => Send(LiveOpsProgression.Started, PW, 0, PS, stageId);
        public void StartStage(int worldId, int stageId) => Send(LiveOpsProgression.Started, PW, worldId, PS, stageId);
        public void StartStage(int worldId, int stageId, string stateName) => Send(LiveOpsProgression.Started, PW, worldId, PS, stageId);
        /// <summary>
        /// The caller's stage type replaces the configured prefix and is not checked against it,
        /// unlike in the Adjust handler, which drops types it does not know.
        /// </summary>
        public void StartStage(string stageType, int stageId) => Send(LiveOpsProgression.Started, PW, 0, stageType, stageId);
        public void StartStage(string worldType, int worldId, string stageType, int stageId) => Send(LiveOpsProgression.Started, worldType, worldId, stageType, stageId);
        public void StartStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
            Send(LiveOpsProgression.Started, worldType, worldId, stageType, stageId);

        public void CompleteStage(int stageId, int score) => Complete(PW, 0, PS, stageId, score);
        public void CompleteStage(int worldId, int stageId, int score) => Complete(PW, worldId, PS, stageId, score);
        public void CompleteStage(int worldId, int stageId, string stateName, int score) => Complete(PW, worldId, PS, stageId, score);
        public void CompleteStage(string stageType, int stageId, int score) => Complete(PW, 0, stageType, stageId, score);
        public void CompleteStage(string worldType, int worldId, string stageType, int stageId, int score) => Complete(worldType, worldId, stageType, stageId, score);
        public void CompleteStage(string worldType, int worldId, string stageType, int stageId, string stateName, int score) =>
            Complete(worldType, worldId, stageType, stageId, score);

        /// <summary>
        /// Failures take the same path as starts, with only the progression state changed and no
        /// score.
        /// </summary>
        public void FailStage(int stageId) => Send(LiveOpsProgression.Failed, PW, 0, PS, stageId);
        public void FailStage(int worldId, int stageId) => Send(LiveOpsProgression.Failed, PW, worldId, PS, stageId);
        public void FailStage(int worldId, int stageId, string stateName) => Send(LiveOpsProgression.Failed, PW, worldId, PS, stageId);
        public void FailStage(string stageType, int stageId) => Send(LiveOpsProgression.Failed, PW, 0, stageType, stageId);
        public void FailStage(string worldType, int worldId, string stageType, int stageId) => Send(LiveOpsProgression.Failed, worldType, worldId, stageType, stageId);
        public void FailStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
            Send(LiveOpsProgression.Failed, worldType, worldId, stageType, stageId);
    }

    /// <summary>User properties first, then the event's parameters; a later entry of a name overwrites an earlier one.</summary>
    public sealed class CustomEventHandler_ByteBrew : ICustomEventHandler
    {
        public void SendCustomEvent(string eventName, List<CustomEventStringParam>? stringParams, List<CustomEventLongParam>? longParams, List<CustomEventDoubleParam>? doubleParams)
        {
            // A fresh map for each call, not the reused one that ad and design events have.
            var map = new Dictionary<string, string>();
            AnalyticsSender.TryAppendUserPropertiesTo(map);
            // Strings go in first, then longs, then doubles, which decides who wins on a shared
            // name: "level" given as "a", 5 and 2.5 is sent as "2.5". A null list counts as empty.
            foreach (var p in stringParams ?? Enumerable.Empty<CustomEventStringParam>())
            {
                // Null entries are skipped. A null name becomes the empty key, since a dictionary
                // refuses null keys, so several nameless parameters end up as one, the last.
                if (p is not null) map[p.Name ?? ""] = p.Value ?? "";
            }
            foreach (var p in longParams ?? Enumerable.Empty<CustomEventLongParam>())
            {
                if (p is not null) map[p.Name ?? ""] = p.Value.ToString(CultureInfo.InvariantCulture);
            }
            foreach (var p in doubleParams ?? Enumerable.Empty<CustomEventDoubleParam>())
            {
                if (p is not null) map[p.Name ?? ""] = p.Value.ToString(CultureInfo.InvariantCulture);
            }
            // Sent even when the map is empty, so an event without parameters still arrives.
            LiveOps.NewCustomEvent(eventName, map);
        }
    }

    /// <summary>Design events as custom events named by their first text, with a per-name call count kept in the preferences store.</summary>
    public sealed class DesignEventHandler_ByteBrew : IDesignEventHandler
    {
        public const string KEY_CALL_COUNT = "call_cnt";
        public const string KEY_CATEGORY_MAIN = "category_main";
        public const string KEY_CATEGORY_SUB_1 = "category_sub_1";
        public const string KEY_CATEGORY_SUB_2 = "category_sub_2";
        public const string KEY_EVENT_NAME = "event_name";
        public const string KEY_EVENT_VALUE = "event_value";

        /// <summary>The count before this call: the first send of a name carries 0.</summary>
        public static int AddCallCount(string eventName)
        {
            // The count belongs to the event name alone, without its category: SendEvent("shop",
            // "open") and then SendEvent("menu", "open") share one counter and carry 0 and 1. The
            // prefix keeps these keys apart from other preferences.
            string key = "deh_bb_" + eventName;
            int count = PlayerPrefs.GetInt(key, 0);
            PlayerPrefs.SetInt(key, count + 1);
            return count;
        }

        [ThreadStatic] private static Dictionary<string, string>? _map;

        /// <summary>
        /// Drops the kept map on a reset; the next Send creates a new one. The stored call counts
        /// are not touched.
        /// </summary>
        static DesignEventHandler_ByteBrew() => EngineStatics.RegisterReset(() => _map = null);

        private static void Send(string name, string eventName, string? main, string? sub1, string? sub2, float? value)
        {
            // One map a thread, copied by the service.
            var map = _map ??= new Dictionary<string, string>(8);
            map.Clear();
            // Reading the count also raises it, so this must run exactly once for each event. It
            // happens before the send, so the count moves on even if sending fails.
            map[KEY_CALL_COUNT] = AddCallCount(eventName).ToString(CultureInfo.InvariantCulture);
            // A category level that was not given is left out of the map, whereas a null event
            // name is sent as empty text.
            if (main is not null) map[KEY_CATEGORY_MAIN] = main;
            if (sub1 is not null) map[KEY_CATEGORY_SUB_1] = sub1;
            if (sub2 is not null) map[KEY_CATEGORY_SUB_2] = sub2;
            map[KEY_EVENT_NAME] = eventName ?? "";
            // Fails only when no value was given; a value of 0 is still sent, as "0".
            if (value is float v) map[KEY_EVENT_VALUE] = v.ToString(CultureInfo.InvariantCulture);
            LiveOps.NewCustomEvent(name, map);
        }

        /// <summary>
        /// With no category, the event name serves both as the custom event's name and as its
        /// event_name entry.
        /// </summary>
        public void SendEvent(string eventName) => Send(eventName, eventName, null, null, null, null);
        public void SendEvent(string eventName, float eventValue) => Send(eventName, eventName, null, null, null, eventValue);
        public void SendEvent(string category, string eventName) => Send(category, eventName, category, null, null, null);
        /// <summary>
        /// The category becomes the custom event's name: SendEvent("shop", "open", 2) sends "shop"
        /// with category_main "shop", event_name "open" and event_value "2".
        /// </summary>
        public void SendEvent(string category, string eventName, float eventValue) => Send(category, eventName, category, null, null, eventValue);
        public void SendEvent(string mainCategory, string subCategory, string eventName) => Send(mainCategory, eventName, mainCategory, subCategory, null, null);
        public void SendEvent(string mainCategory, string subCategory, string eventName, float eventValue) =>
            Send(mainCategory, eventName, mainCategory, subCategory, null, eventValue);
        public void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName) =>
            Send(mainCategory, eventName, mainCategory, subCategory1, subCategory2, null);
        public void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName, float eventValue) =>
            Send(mainCategory, eventName, mainCategory, subCategory1, subCategory2, eventValue);
    }

    public sealed class FunnelEventHandler_ByteBrew : IFunnelEventHandler
    {
        public void SendFunnelEvent(EFunnelCategory category, EFunnelAction action, string eventLog)
        {
            // Enum values are written by member name, so Tutorial, "intro" and Start give
            // "Tutorial:intro:Start". This is the event's whole name and no parameters follow, so
            // each different eventLog makes a different event.
            string text = string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", category, eventLog, action);
            Log.Info("[Norvane.AnalyticsV2.Funnel.ByteBrew.SendFunnelEvent] " + text);
            LiveOps.NewCustomEvent(text);
        }
    }

    public sealed class ResourceEventHandler_ByteBrew : IResourceEventHandler
    {
        /// <summary>
        /// The method name becomes the event name, "Source" or "Sink", and is the only sign of
        /// direction, as the amount is sent unchanged.
        /// </summary>
        public void Source(string currency, int amount, string placement, string itemId) => Send(nameof(Source), currency, amount, placement, itemId);

        public void Sink(string currency, int amount, string placement, string itemId) => Send(nameof(Sink), currency, amount, placement, itemId);

        /// <summary>
        /// Builds a new map for each event and replaces null texts with empty ones, so all four
        /// entries are present every time.
        /// </summary>
        private static void Send(string name, string currency, int amount, string placement, string itemId) =>
            LiveOps.NewCustomEvent(name, new Dictionary<string, string>
            {
                ["currency"] = currency ?? "",
                ["amount"] = amount.ToString(CultureInfo.InvariantCulture),
                ["placement"] = placement ?? "",
                ["itemId"] = itemId ?? "",
            });
    }
}
