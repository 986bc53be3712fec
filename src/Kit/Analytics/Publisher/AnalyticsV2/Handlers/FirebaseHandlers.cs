/*
 * Builds named parameter maps from ad, stage, resource and custom event calls and passes them to
 * FirebaseHelper.LogEvent. That method writes the server log, turns the map into an array of typed
 * values, appends the user properties and hands the result to the cloud service. The handlers test
 * App.IsInitedFirebase before they build a map, so until the service is ready their events stop
 * there. Three kinds of state matter: a reused map and buffer per thread, a first-show flag per ad
 * kind in the preferences, and the last started stage, which an end event is timed against.
 */
using System.Globalization;
using Fellwright.Engine;
using Fellwright.Platform.Analytics;
using Fellwright.Platform.Cloud;

namespace Norvane.Core.AnalyticsV2.Handlers
{
    /// <summary>The one road to the cloud event analytics; every event is mirrored to the publisher's server log first.</summary>
    public static class FirebaseHelper
    {
        private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
        /// <summary>
        /// Zero and One are boxed once here, because the map holds objects and each is_first value
        /// would otherwise allocate a new box.
        /// </summary>
        private static readonly object Zero = 0;
        private static readonly object One = 1;

        // The handlers' own events fill one map a thread, and the service gets its values from one
        // buffer: an ad's every step costs no garbage. LogEvent is never re-entered on a thread.
        [ThreadStatic] private static Dictionary<string, object?>? _map;
        /// <summary>
        /// Grows when an event needs more room and is never shrunk. Slots past the current event's
        /// count may hold values of an earlier one.
        /// </summary>
        [ThreadStatic] private static CloudValue[]? _values;
        /// <summary>
        /// The last boxed revenue on this thread, reused by Box while the amount stays the same.
        /// </summary>
        [ThreadStatic] private static object? _revenueBox;

        /// <summary>
        /// The fields are thread-static, so the reset clears those of the thread that runs it. All
        /// three are rebuilt on next use, so null is a valid state for them at any time.
        /// </summary>
        static FirebaseHelper() => EngineStatics.RegisterReset(() =>
        {
            _map = null;
            _values = null;
            _revenueBox = null;
        });

        /// <summary>
        /// A null map counts as empty: the event still goes out, with the user properties alone.
        /// The map may be the thread's shared one, so its content is only good until the next
        /// handler event on this thread.
        /// </summary>
        public static void LogEvent(string eventName, Dictionary<string, object?> parameters)
        {
            parameters ??= new Dictionary<string, object?>();
            // Before the readiness check: the server log keeps events the service cannot take yet.
            NvAnalyticHelper.Log(eventName, parameters);
            if (!App.IsInitedFirebase) return;
            // An upper bound, since each parameter gives at most one value. With 4 parameters and
            // 3 user properties, 7 slots are needed and a first buffer gets 16; 20 parameters
            // would then need 23, and a new buffer of 23 replaces it.
            int most = parameters.Count + AnalyticsSender.UserPropertyCount;
            var values = _values is { } v && v.Length >= most ? v : _values = new CloudValue[Math.Max(16, most)];
            int n = 0;
            foreach (var (name, value) in parameters)
            {
                // Only these five types reach the service. Any other value, null included, adds no
                // entry and leaves n unchanged, so a null placement is simply absent from the
                // event. A new parameter type needs its own case here.
                switch (value)
                {
                    case string s: values[n++] = new CloudValue(name, s); break;
                    // Integers go out as long and floats as double, so the service sees one
                    // whole-number and one fractional type.
                    case int i: values[n++] = new CloudValue(name, (long)i); break;
                    case long l: values[n++] = new CloudValue(name, l); break;
                    case float f: values[n++] = new CloudValue(name, (double)f); break;
                    case double d: values[n++] = new CloudValue(name, d); break;
                }
            }
            // The properties go in behind the event's own values, and the returned count covers
            // both.
            n = AnalyticsSender.AppendUserProperties(values, n);
            // The span is cut at n so that leftovers from a longer earlier event are not sent.
            CloudAnalytics.LogEvent(eventName, values.AsSpan(0, n));
        }

        /// <summary>
        /// Hands out the same map on every call on a thread, emptied but with its capacity kept. A
        /// caller must fill it and log it before anything else on the thread asks for it, and must
        /// not keep it.
        /// </summary>
        private static Dictionary<string, object?> Map()
        {
            var map = _map ??= new Dictionary<string, object?>(16);
            map.Clear();
            return map;
        }

        // The revenue of a banner's impressions repeats: its box is kept for the next one.
        private static object Box(double revenue)
        {
            // Comparing bits instead of values lets a NaN match itself, which == would not, and
            // keeps 0.0 apart from -0.0. A kept box is therefore reused only for exactly the same
            // number.
            if (_revenueBox is double last && BitConverter.DoubleToInt64Bits(last) == BitConverter.DoubleToInt64Bits(revenue)) return _revenueBox;
            return _revenueBox = revenue;
        }

        /// <summary>
        /// The flag comes in as an argument, read by the handler before Show clears it.
        /// </summary>
        public static void SendEvent(EFirebaseEvent eventName, EFirebaseAction action, string placement, bool isFirst)
        {
            // Tested before Map(), so nothing is built for an event that cannot be sent.
            if (!App.IsInitedFirebase) return;
            var map = Map();
            map[nameof(EFirebaseParamKey.action)] = EnumNames.Of(action);
            map[nameof(EFirebaseParamKey.placement)] = placement;
            map[nameof(EFirebaseParamKey.is_first)] = isFirst ? One : Zero;
            LogEvent(EnumNames.Of(eventName), map);
        }

        /// <summary>
        /// Sends the source and code of the error but not its message, which appears only in the
        /// debug line. There is no is_first here: a failure does not touch the first-show flag.
        /// </summary>
        public static void SendFailEvent(EFirebaseEvent eventName, EFirebaseAction action, string placement, ErrorInfo errorInfo)
        {
            if (!App.IsInitedFirebase) return;
            var map = Map();
            map[nameof(EFirebaseParamKey.action)] = action.ToString();
            map[nameof(EFirebaseParamKey.placement)] = placement;
            map[nameof(EFirebaseParamKey.fail_platform)] = errorInfo.ErrorFromType.ToString();
            map[nameof(EFirebaseParamKey.fail_code)] = errorInfo.ErrorCode.ToString(Inv);
            LogEvent(eventName.ToString(), map);
        }

        /// <summary>
        /// Passes no ad type, so the ad_type key is absent from a normal impression. The thread's
        /// shared map is enough, as it is logged at once.
        /// </summary>
        public static void RevenuePaid(RevenuePaidInfo info)
        {
            if (!App.IsInitedFirebase) return;
            LogEvent(CloudAnalytics.EventAdImpression, RevenueParameters(info, null, Map()));
        }

        /// <summary>
        /// Fills a new map, not the shared one, so the caller may hold the result across other
        /// events.
        /// </summary>
        internal static Dictionary<string, object?> RevenueParameters(RevenuePaidInfo info, string? adType) => RevenueParameters(info, adType, new Dictionary<string, object?>());

        private static Dictionary<string, object?> RevenueParameters(RevenuePaidInfo info, string? adType, Dictionary<string, object?> map)
        {
            map["ad_platform"] = AnalyticsSender.ADS_SDK_NAME;
            map["ad_source"] = info.NetworkName;
            map["ad_unit_name"] = info.AdUnitId;
            map["ad_format"] = info.NetworkPlacement;
            if (adType is not null) map["ad_type"] = adType;
            map["currency"] = "USD";
            // One box serves both keys below, so value and revenue are always the same number. The
            // amount is sent as it came, under a fixed currency.
            object revenue = Box(info.Revenue);
            map["value"] = revenue;
            map["revenue"] = revenue;
            return map;
        }
    }

    /// <summary>
    /// One ad kind's events in the cloud analytics, with a first-time flag kept in the preferences
    /// store: each kind reports is_first 1 until its first show.
    /// </summary>
    public abstract class AdsEventHandler_Firebase : IAdsEventHandler
    {
        private readonly EFirebaseEvent _event;
        private readonly string _firstKey;
        /// <summary>
        /// When true, Show is sent as the complete action, so the show action never goes out for
        /// that kind. The interstitial and open ad kinds use this.
        /// </summary>
        private readonly bool _showIsComplete;

        /// <summary>
        /// The kind becomes the event name and the key is where the first-show flag is stored. Each
        /// kind needs its own key, or one kind's first show would clear the flag of another.
        /// </summary>
        protected AdsEventHandler_Firebase(EFirebaseEvent kind, string firstKey, bool showIsComplete)
        {
            _event = kind;
            _firstKey = firstKey;
            _showIsComplete = showIsComplete;
        }

        public bool IsFirst
        {
            // A missing key reads as 1, so a kind that has never been shown counts as first
            // without any setup.
            get => PlayerPrefs.GetInt(_firstKey, 1) == 1;
            set => PlayerPrefs.SetInt(_firstKey, value ? 1 : 0);
        }

        /// <summary>
        /// Overriding this means overriding LinesOn too: LinesOn decides whether the text is built
        /// at all, so it has to follow the same log that Line writes to.
        /// </summary>
        protected virtual void Line(string operation, string text) => DebugLogger.Log(GetType().Name, operation, text);

        /// <summary>Whether <see cref="Line"/> keeps its text: when not, no line is built.</summary>
        protected virtual bool LinesOn => DebugLogger.IsOn;

        /// <summary>
        /// Reads the flag from the preferences for the text, which is one more reason to call it
        /// only when LinesOn is true.
        /// </summary>
        protected virtual void PlainLine(string operation, string placement) =>
            Line(operation, string.Format(CultureInfo.InvariantCulture, "placement: {0},  isFirst: {1}", placement, IsFirst));

        protected virtual void FailLine(string operation, string placement, ErrorInfo e) =>
            Line(operation, string.Format(CultureInfo.InvariantCulture, "placement: {0},  {1}:{2}:{3}", placement, e.ErrorCode, e.ErrorFromType, e.ErrorStr));

        /// <summary>
        /// The common path of all steps that carry is_first. The line is written before the event,
        /// so it appears even when the service is not ready.
        /// </summary>
        private void Plain(string operation, EFirebaseAction action, string placement)
        {
            if (LinesOn) PlainLine(operation, placement);
            FirebaseHelper.SendEvent(_event, action, placement, IsFirst);
        }

        private void Fail(string operation, EFirebaseAction action, string placement, ErrorInfo errorInfo)
        {
            if (LinesOn) FailLine(operation, placement, errorInfo);
            FirebaseHelper.SendFailEvent(_event, action, placement, errorInfo);
        }

        public void Load(string placement) => Plain(nameof(Load), EFirebaseAction.load, placement);
        public void Loaded(string placement) => Plain(nameof(Loaded), EFirebaseAction.loaded, placement);
        public void Prompt(string placement) => Plain(nameof(Prompt), EFirebaseAction.prompt, placement);
        public void Start(string placement) => Plain(nameof(Start), EFirebaseAction.start, placement);

        public void Show(string placement)
        {
            // Must run before the flag is cleared below. The first show then still reports
            // is_first 1, and the next load reports 0; with the two swapped, no show would ever
            // count as first.
            Plain(nameof(Show), _showIsComplete ? EFirebaseAction.complete : EFirebaseAction.show, placement);
            IsFirst = false;
        }

        public void Complete(string placement) => Plain(nameof(Complete), EFirebaseAction.complete, placement);

        /// <summary>
        /// The ad unit id is sent under the placement key, because SendEvent has a single text
        /// slot.
        /// </summary>
        public void Click(string adUnitId)
        {
            if (LinesOn) Line(nameof(Click), "adUnitId: " + adUnitId);
            FirebaseHelper.SendEvent(_event, EFirebaseAction.click, adUnitId, IsFirst);
        }

        public void FailedToLoad(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToLoad), EFirebaseAction.fail_load, placement, errorInfo);
        public void FailedToStart(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToStart), EFirebaseAction.fail_start, placement, errorInfo);
        public void FailedToShow(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToShow), EFirebaseAction.fail_show, placement, errorInfo);
        public void FailedToComplete(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToComplete), EFirebaseAction.fail_complete, placement, errorInfo);

        /// <summary>
        /// The impression goes out under the service's common ad impression event, not this kind's
        /// own. The adUnitId argument is used only in the debug line, next to info.AdUnitId, so a
        /// difference between the two can be seen there; the event carries the one from info.
        /// </summary>
        public void RevenuePaid(string adUnitId, RevenuePaidInfo info)
        {
            if (LinesOn)
            {
                Line(nameof(RevenuePaid), string.Format(CultureInfo.InvariantCulture, "adUnitId: {0},  revenue: {1},  networkName: {2},  adUnitId: {3},  placement: {4}",
                    adUnitId, info.Revenue, info.NetworkName, info.AdUnitId, info.Placement));
            }
            FirebaseHelper.RevenuePaid(info);
        }

        /// <summary>An impression of an ad unit the game does not know.</summary>
        protected void SendInvalidUnitIdEvent(RevenuePaidInfo info, string adType)
        {
            // Checked here as well as in LogEvent, to avoid building the new map for nothing.
            if (!App.IsInitedFirebase) return;
            FirebaseHelper.LogEvent(nameof(EFirebaseEvent.ad_impression_invalid), FirebaseHelper.RevenueParameters(info, adType));
        }
    }

    public sealed class BannerEventHandler_Firebase : AdsEventHandler_Firebase
    {
        /// <summary>
        /// The key is stored on players' devices: changing its text would make every player count
        /// as first again for this kind.
        /// </summary>
        public BannerEventHandler_Firebase() : base(EFirebaseEvent.ad_banner, "av2_beh_if", false)
        {
        }
    }

    public sealed class InterstitialEventHandler_Firebase : AdsEventHandler_Firebase
    {
        /// <summary>
        /// True makes a shown interstitial report complete at once.
        /// </summary>
        public InterstitialEventHandler_Firebase() : base(EFirebaseEvent.ad_interstitial, "av2_ieh_if", true)
        {
        }

        /// <summary>
        /// Opens the protected base method to callers and fixes the ad type text. The two-argument
        /// call picks the base overload, so it does not call itself.
        /// </summary>
        public void SendInvalidUnitIdEvent(RevenuePaidInfo info) => SendInvalidUnitIdEvent(info, "interstitial");
    }

    public sealed class RewardedEventHandler_Firebase : AdsEventHandler_Firebase
    {
        public RewardedEventHandler_Firebase() : base(EFirebaseEvent.ad_rewarded, "av2_reh_if", false)
        {
        }

        public void SendInvalidUnitIdEvent(RevenuePaidInfo info) => SendInvalidUnitIdEvent(info, "reward_video");
    }

    public sealed class OpenAdEventHandler_Firebase : AdsEventHandler_Firebase
    {
        public OpenAdEventHandler_Firebase() : base(EFirebaseEvent.ad_openad, "av2_oaeh_if", true)
        {
        }
    }

    /// <summary>The native kind writes its lines to the engine log, whatever the build.</summary>
    public sealed class NativeAdEventHandler_Firebase : AdsEventHandler_Firebase
    {
        public NativeAdEventHandler_Firebase() : base(EFirebaseEvent.ad_native, "av2_naeh_if", false)
        {
        }

        protected override void Line(string operation, string text) => Log.Info("[AnalyticsV2.NativeAdEventHandler_Firebase." + operation + "] " + text);

        /// <summary>
        /// Follows the engine log's own filter, since that is where Line writes, and not the debug
        /// logger's switch.
        /// </summary>
        protected override bool LinesOn => Log.IsLogTypeAllowed(LogType.Log);

        /// <summary>
        /// Leaves out isFirst, so writing the line costs no read of the preferences.
        /// </summary>
        protected override void PlainLine(string operation, string placement) => Line(operation, "placement: " + placement);

        protected override void FailLine(string operation, string placement, ErrorInfo e) =>
            Line(operation, string.Format(CultureInfo.InvariantCulture, "placement: {0},  errorFrom: {1},  errorCode: {2}", placement, e.ErrorFromType, e.ErrorCode));
    }

    /// <summary>Stage starts and ends; an end of the stage started last carries the seconds since its start.</summary>
    public sealed class StageEventHandler_Firebase : IStageEventHandler
    {
        /// <summary>The local clock of the stage timing; tests move it.</summary>
        internal static Func<DateTime> Clock = () => DateTime.Now;

        private DateTime _startTime;
        /// <summary>
        /// These three stay null until the first start. An end event passes non-null texts, so it
        /// cannot match before a stage has been started.
        /// </summary>
        private string? _lastWorld;
        private string? _lastStage;
        private string? _lastState;

        /// <summary>
        /// Puts the real clock back on reset, so a clock moved by a test does not leak into the
        /// next run.
        /// </summary>
        static StageEventHandler_Firebase() => EngineStatics.RegisterReset(() => Clock = () => DateTime.Now);

        /// <summary>Type + "_" + the id as at least three digits (stage_007).</summary>
        public static string TypeIdToStr(string type, int id) => type + "_" + id.ToString("D3", CultureInfo.InvariantCulture);

        /// <summary>
        /// The prefix is read from the settings at each call. If it changed between a start and its
        /// end, the two ids would differ and the end would carry no time.
        /// </summary>
        private static string World(int id) => TypeIdToStr(AnalyticsSender.StageSettings.Prefix_World, id);

        private static string Stage(int id) => TypeIdToStr(AnalyticsSender.StageSettings.Prefix_Stage, id);

        /// <summary>
        /// The overloads taking only numbers use the configured prefixes, while those with a type
        /// text use the caller's. An empty world or state means "not given" and is left out of the
        /// event.
        /// </summary>
        public void StartStage(int stageId) => SendStartEvent("", Stage(stageId), "");
        public void StartStage(int worldId, int stageId) => SendStartEvent(World(worldId), Stage(stageId), "");
        public void StartStage(int worldId, int stageId, string stateName) => SendStartEvent(World(worldId), Stage(stageId), stateName);
        public void StartStage(string stageType, int stageId) => SendStartEvent("", TypeIdToStr(stageType, stageId), "");
        public void StartStage(string worldType, int worldId, string stageType, int stageId) =>
            SendStartEvent(TypeIdToStr(worldType, worldId), TypeIdToStr(stageType, stageId), "");
        public void StartStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
            SendStartEvent(TypeIdToStr(worldType, worldId), TypeIdToStr(stageType, stageId), stateName);

        /// <summary>
        /// The score is accepted for the interface but is not part of the event, in this and the
        /// other CompleteStage overloads.
        /// </summary>
        public void CompleteStage(int stageId, int score) => SendEndEvent("", Stage(stageId), "", true);
        public void CompleteStage(int worldId, int stageId, int score) => SendEndEvent(World(worldId), Stage(stageId), "", true);
        public void CompleteStage(int worldId, int stageId, string stateName, int score) => SendEndEvent(World(worldId), Stage(stageId), stateName, true);
        public void CompleteStage(string stageType, int stageId, int score) => SendEndEvent("", TypeIdToStr(stageType, stageId), "", true);
        public void CompleteStage(string worldType, int worldId, string stageType, int stageId, int score) =>
            SendEndEvent(TypeIdToStr(worldType, worldId), TypeIdToStr(stageType, stageId), "", true);
        public void CompleteStage(string worldType, int worldId, string stageType, int stageId, string stateName, int score) =>
            SendEndEvent(TypeIdToStr(worldType, worldId), TypeIdToStr(stageType, stageId), stateName, true);

        /// <summary>
        /// Same ids as the matching StartStage overload, which the timing depends on: start and end
        /// must come through the same shape to give equal texts.
        /// </summary>
        public void FailStage(int stageId) => SendEndEvent("", Stage(stageId), "", false);
        public void FailStage(int worldId, int stageId) => SendEndEvent(World(worldId), Stage(stageId), "", false);
        public void FailStage(int worldId, int stageId, string stateName) => SendEndEvent(World(worldId), Stage(stageId), stateName, false);
        public void FailStage(string stageType, int stageId) => SendEndEvent("", TypeIdToStr(stageType, stageId), "", false);
        public void FailStage(string worldType, int worldId, string stageType, int stageId) =>
            SendEndEvent(TypeIdToStr(worldType, worldId), TypeIdToStr(stageType, stageId), "", false);
        public void FailStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
            SendEndEvent(TypeIdToStr(worldType, worldId), TypeIdToStr(stageType, stageId), stateName, false);

        /// <summary>
        /// An empty text adds no key at all, so the event never carries a blank world, stage or
        /// state.
        /// </summary>
        private static void AddTexts(Dictionary<string, object?> map, string world, string stage, string? stateName)
        {
            if (!string.IsNullOrEmpty(world)) map[nameof(EFirebaseParamKey.world_id)] = world;
            if (!string.IsNullOrEmpty(stage)) map[nameof(EFirebaseParamKey.stage_id)] = stage;
            if (!string.IsNullOrEmpty(stateName)) map[nameof(EFirebaseParamKey.stage_state)] = stateName;
        }

        public void SendStartEvent(string world, string stage, string? stateName)
        {
            // Kept before the check, so an end after a late start of the service is still timed.
            _startTime = Clock();
            // Each start overwrites the one before, so only the latest stage can be timed. If A
            // starts, then B, an end of A goes out without timespent.
            _lastWorld = world;
            _lastStage = stage;
            // Null and empty state count as the same, here and in the comparison at the end.
            _lastState = stateName ?? "";
            if (!App.IsInitedFirebase) return;
            var map = new Dictionary<string, object?>();
            AddTexts(map, world, stage, stateName);
            FirebaseHelper.LogEvent(nameof(EFirebaseEvent.level_start), map);
        }

        /// <summary>
        /// The remembered start is not cleared, so a second end of the same stage is measured from
        /// that same start again.
        /// </summary>
        public void SendEndEvent(string world, string stage, string? stateName, bool isComplete)
        {
            if (!App.IsInitedFirebase) return;
            // Success and fail are both sent and always opposite: 1 and 0 for a completed stage, 0
            // and 1 for a failed one.
            var map = new Dictionary<string, object?>
            {
                [nameof(EFirebaseParamKey.success)] = isComplete ? 1 : 0,
                [nameof(EFirebaseParamKey.fail)] = isComplete ? 0 : 1,
            };
            AddTexts(map, world, stage, stateName);
            // World, stage and state must all match the last start; otherwise the key is left out
            // rather than sent as zero. A start at 10:00:00 and an end at 10:01:30 give 90. The
            // value is a double, so fractions of a second are kept.
            if (world == _lastWorld && stage == _lastStage && (stateName ?? "") == _lastState)
                map[nameof(EFirebaseParamKey.timespent)] = (Clock() - _startTime).TotalSeconds;
            FirebaseHelper.LogEvent(nameof(EFirebaseEvent.level_end), map);
        }
    }

    public sealed class ResourceEventHandler_Firebase : IResourceEventHandler
    {
        public void Source(string currency, int amount, string placement, string itemId) => Send(EFirebaseEvent.earn_virtual_currency, currency, amount, placement, itemId);

        public void Sink(string currency, int amount, string placement, string itemId) => Send(EFirebaseEvent.spend_virtual_currency, currency, amount, placement, itemId);

        /// <summary>
        /// The event name alone says whether currency was earned or spent; the amount is sent as
        /// given. A null text stays in the map but is dropped when LogEvent converts the values.
        /// </summary>
        private static void Send(EFirebaseEvent e, string currency, int amount, string placement, string itemId)
        {
            if (!App.IsInitedFirebase) return;
            FirebaseHelper.LogEvent(e.ToString(), new Dictionary<string, object?>
            {
                [nameof(EFirebaseParamKey.virtual_currency_name)] = currency,
                [nameof(EFirebaseParamKey.value)] = amount,
                [nameof(EFirebaseParamKey.placement)] = placement,
                [nameof(EFirebaseParamKey.item_name)] = itemId,
            });
        }
    }

    public sealed class CustomEventHandler_Firebase : ICustomEventHandler
    {
        private const string ClassName = nameof(CustomEventHandler_Firebase);
        private const string Func = nameof(SendCustomEvent);

        public void SendCustomEvent(string eventName, List<CustomEventStringParam>? stringParams, List<CustomEventLongParam>? longParams, List<CustomEventDoubleParam>? doubleParams)
        {
            // Written before the readiness check, so the log shows the attempt even when the event
            // is then stopped.
            DebugLogger.Log(ClassName, Func, "Begin.  eventName: " + eventName);
            if (!App.IsInitedFirebase)
            {
                DebugLogger.Log(ClassName, Func, "Stop. not inited firebase. eventName: " + eventName);
                return;
            }
            // A name given twice keeps its first place and takes the later value, as the other
            // services and the server-log row do; the map must never throw on a repeated name.
            var map = new Dictionary<string, object?>();
            // The order of the three loops decides which value wins for a shared name: "level"
            // given as the text "a" and as the long 3 goes out as 3, and a double would replace
            // both.
            foreach (var p in stringParams ?? Enumerable.Empty<CustomEventStringParam>())
            {
                // An empty text is skipped before Take, so it cannot wipe an earlier value of the
                // same name. Numbers have no such test: a 0 is sent.
                if (p is null || string.IsNullOrEmpty(p.Value)) continue;
                Take(map, p.Name, p.Value);
            }
            foreach (var p in longParams ?? Enumerable.Empty<CustomEventLongParam>())
            {
                if (p is not null) Take(map, p.Name, p.Value);
            }
            foreach (var p in doubleParams ?? Enumerable.Empty<CustomEventDoubleParam>())
            {
                if (p is not null) Take(map, p.Name, p.Value);
            }
            FirebaseHelper.LogEvent(eventName, map);
            DebugLogger.Log(ClassName, Func, "End");
        }

        /// <summary>
        /// The indexer overwrites where Add would throw on a repeat. A dictionary key cannot be
        /// null, so a null name is stored under the empty text.
        /// </summary>
        private static void Take(Dictionary<string, object?> map, string? name, object value)
        {
            map[name ?? ""] = value;
            DebugLogger.Log(ClassName, Func, string.Format(CultureInfo.InvariantCulture, "name: {0},  value: {1}", name, value));
        }
    }

    /// <summary>Nothing in the game sends notification events: the parameters are made ready and no event is logged.</summary>
    public sealed class MobileNotificationEventHandler_Firebase : IMobileNotificationEventHandler
    {
        public void Send(string action, string placement)
        {
            // Returns before the debug line, so nothing is written until the service is ready.
            if (!App.IsInitedFirebase) return;
            DebugLogger.Log(nameof(MobileNotificationEventHandler_Firebase), nameof(Send), "action: " + action + ",  placement: " + placement);
            _ = new Dictionary<string, object?>
            {
                [nameof(EFirebaseParamKey.action)] = action,
                [nameof(EFirebaseParamKey.placement)] = placement,
            };
        }
    }
}
