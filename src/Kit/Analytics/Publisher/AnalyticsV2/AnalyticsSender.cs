/*
 * Brings the analytics layer up on demand and keeps the state its parts share. Reading a delegator
 * property goes through Get to Init, which loads the settings, builds the delegators, starts
 * GameAnalytics, and then sends the first-open event and sets the cohort dimension; a flag makes
 * later calls return at once. User properties wait in three maps, split by value type, until an
 * append method copies them into the form the caller needs. Facts that must outlast a run, such as
 * sent flags and the cohort version, live in PlayerPrefs, while the static fields are emptied by
 * the reset hook. Nothing here locks, so the slots and maps must be used from one thread at a
 * time.
 */
using System.Globalization;
using Fellwright.Engine;
using Fellwright.Platform.Analytics;
using Fellwright.Platform.Cloud;
using Norvane.Core.AnalyticsV2.Delegator;
using Norvane.Core.AnalyticsV2.Handlers;

namespace Norvane.Core.AnalyticsV2
{
    /// <summary>
    /// The publisher's analytics facade: one delegator per event kind, each fanning out to one
    /// handler per service. The first caller of any delegator brings the whole layer up.
    /// </summary>
    public static class AnalyticsSender
    {
        /// <summary>
        /// LoadSettings puts "Norvane/" before this, which gives the same path as
        /// AnalyticsV2Settings.ResourcePath; if the asset moves, both must change.
        /// </summary>
        public const string ASSET_FILE_NAME = "AnalyticsV2Settings";

        /// <summary>The ad SDK's name as the ad handlers report it.</summary>
        public const string ADS_SDK_NAME = "applovin";

        /// <summary>Preferences key of the version the cohort dimension counts as new.</summary>
        public const string COHORT_VERSION_KEY = "C_V";

        /// <summary>
        /// The delegator slots stay null until Init fills them, so code in this class goes through
        /// the properties rather than the fields.
        /// </summary>
        private static StageEventDelegator? _stageEventDelegator;
        private static OpenAdEventDelegator? _openAdEventDelegator;
        private static InterstitialEventDelegator? _interstitialEventDelegator;
        private static RewardedEventDelegator? _rewardedEventDelegator;
        private static BannerEventDelegator? _bannerEventDelegator;
        private static NativeAdEventDelegator? _nativeAdEventDelegator;
        private static ResourceEventDelegator? _resourceEventDelegator;
        private static FunnelEventDelegator? _funnelEventDelegator;
        private static CustomEventDelegator? _customEventDelegator;
        private static DesignEventDelegator? _designEventDelegator;
        private static MobileNotificationEventDelegate? _mobileNotificationEventDelegate;
        private static AnalyticsV2Settings? _settings;

        /// <summary>
        /// The value's type picks the map, and within a map the key is unique and case-sensitive.
        /// Nothing keeps a key from sitting in two maps at once; the append methods below differ in
        /// how they treat that.
        /// </summary>
        private static readonly Dictionary<string, CustomEventStringParam> _userPropertySet_String = new(StringComparer.Ordinal);
        private static readonly Dictionary<string, CustomEventLongParam> _userPropertySet_Long = new(StringComparer.Ordinal);
        private static readonly Dictionary<string, CustomEventDoubleParam> _userPropertySet_Double = new(StringComparer.Ordinal);

        /// <summary>
        /// One shared instance that the reset leaves in place, so code that receives it through
        /// StageSettings must treat it as read-only.
        /// </summary>
        private static readonly AnalyticsV2Settings._StageSettings DefaultStageSettings = new();

        /// <summary>
        /// Runs before the first use of a static member and hands the engine a callback that
        /// returns the class to its unstarted state. A new static field that holds run state has to
        /// be added to this list, or its value survives the reset. PlayerPrefs are not touched, so
        /// sent flags and the cohort version stay.
        /// </summary>
        static AnalyticsSender() => EngineStatics.RegisterReset(() =>
        {
            _stageEventDelegator = null;
            _openAdEventDelegator = null;
            _interstitialEventDelegator = null;
            _rewardedEventDelegator = null;
            _bannerEventDelegator = null;
            _nativeAdEventDelegator = null;
            _resourceEventDelegator = null;
            _funnelEventDelegator = null;
            _customEventDelegator = null;
            _designEventDelegator = null;
            _mobileNotificationEventDelegate = null;
            _settings = null;
            IsInited = false;
            _userPropertySet_String.Clear();
            _userPropertySet_Long.Clear();
            _userPropertySet_Double.Clear();
        });

        /// <summary>
        /// Turns true at the very end of Init, so it means the whole start-up ran through, not
        /// merely that it began.
        /// </summary>
        public static bool IsInited { get; private set; }

        /// <summary>The loaded settings asset, or null; initialises nothing.</summary>
        public static AnalyticsV2Settings? Settings => _settings.IsAlive() ? _settings : null;

        /// <summary>The stage naming of the settings, or the defaults when no asset loaded.</summary>
        internal static AnalyticsV2Settings._StageSettings StageSettings => Settings?.StageSettings ?? DefaultStageSettings;

        /// <summary>The auto-funnel's last stage, or its default when no asset loaded.</summary>
        internal static int AutoFunnelLastStage => Settings?.AutoFunnelLastStage ?? 5;

        public static StageEventDelegator StageEvent => Get(ref _stageEventDelegator);
        public static OpenAdEventDelegator AdsAppOpen => Get(ref _openAdEventDelegator);
        public static InterstitialEventDelegator AdsInterstitialEvent => Get(ref _interstitialEventDelegator);
        public static RewardedEventDelegator AdsRewardedVideoEvent => Get(ref _rewardedEventDelegator);
        public static BannerEventDelegator AdsBannerEvent => Get(ref _bannerEventDelegator);
        public static NativeAdEventDelegator NativeAdEvent => Get(ref _nativeAdEventDelegator);
        public static ResourceEventDelegator ResourceEvent => Get(ref _resourceEventDelegator);
        public static FunnelEventDelegator FunnelEvent => Get(ref _funnelEventDelegator);
        public static CustomEventDelegator CustomEvent => Get(ref _customEventDelegator);
        public static DesignEventDelegator DesignEvent => Get(ref _designEventDelegator);
        public static MobileNotificationEventDelegate MobileNotificationEvent => Get(ref _mobileNotificationEventDelegate);

        /// <summary>
        /// The slot comes in by reference because it is usually still null at the call: Init fills
        /// the field, and the return then reads the new value. Passed by value, the first caller
        /// would get null.
        /// </summary>
        private static T Get<T>(ref T? slot) where T : class, IEventDelegator, new()
        {
            Init();
            return slot!;
        }

        /// <summary>
        /// Code reached from here must not read a delegator property, since IsInited is still false
        /// and Get would enter Init again. If a step throws, the flag also stays false, and the
        /// next call repeats the whole sequence with fresh delegators.
        /// </summary>
        public static void Init()
        {
            if (IsInited) return;
            // Has to precede the delegators: the stage delegator reads Settings while it builds
            // its handler list, to decide on the auto-funnel. A failed load does not stop the
            // start-up, as the readers of the settings fall back to defaults.
            LoadSettings();
            InitDelegator(ref _stageEventDelegator);
            InitDelegator(ref _openAdEventDelegator);
            InitDelegator(ref _interstitialEventDelegator);
            InitDelegator(ref _rewardedEventDelegator);
            InitDelegator(ref _bannerEventDelegator);
            InitDelegator(ref _nativeAdEventDelegator);
            InitDelegator(ref _resourceEventDelegator);
            InitDelegator(ref _funnelEventDelegator);
            InitDelegator(ref _customEventDelegator);
            InitDelegator(ref _designEventDelegator);
            InitDelegator(ref _mobileNotificationEventDelegate);

            GameAnalytics.UseBuildNumberFromPlayerSettings = true;
            GameAnalytics.Initialize();
            GameAnalytics.SubscribeAdImpressions();

            SendFirstOpenEvent();
            SetCohortDimension();
            IsInited = true;
        }

        /// <summary>
        /// Releases a delegator left by an earlier, unfinished Init before replacing it, so its
        /// handlers are dropped rather than kept beside the new ones.
        /// </summary>
        private static void InitDelegator<T>(ref T? slot) where T : class, IEventDelegator, new()
        {
            slot?.Release();
            slot = new T();
            slot.Init();
        }

        /// <summary>
        /// Can be called before Init, which then finds the asset loaded and keeps it. After a
        /// failure the field is null, so the next call tries the load again.
        /// </summary>
        public static void LoadSettings()
        {
            if (_settings.IsAlive())
            {
                Log.Info("<color=#ff8855>[AnalyticsV2.Sender.LoadSettings]</color> already loaded.");
                return;
            }
            _settings = Resources.Load<AnalyticsV2Settings>("Norvane/" + ASSET_FILE_NAME);
            if (!_settings.IsAlive())
            {
                _settings = null;
                Log.Error("[AnalyticsV2.Sender.LoadSettings] 셋팅 파일을 로드하지 못했습니다.");
            }
            else Log.Info("<color=#ff8855>[AnalyticsV2.Sender.LoadSettings]</color> 셋팅 파일 로드에 성공했습니다.");
        }

        /// <summary>The first-open attribution event: once per install and token, the token text being its own preferences key.</summary>
        public static void SendFirstOpenEvent()
        {
            var settings = AdjustEventSettings.Instance;
            // Leaves quietly when there is no token asset or no entry for the App style; the test
            // on the next line covers an entry whose token was left empty.
            if (settings is null || !settings.TryGetFirstOpenEventToken(EFirstOpenStyle.App, out string token)) return;
            if (string.IsNullOrEmpty(token) || PlayerPrefs.GetInt(token, 0) == 1) return;
            // The flag is written before the event is handed over, so a call that throws is not
            // repeated on the next start. With token "abc", the key "abc" becomes 1 and later
            // starts stop at the check above; a changed token has no flag yet and is sent once
            // more.
            PlayerPrefs.SetInt(token, 1);
            DebugLogger.Log("Sender", "SendFirstOpenEvent", "token: " + token);
            AdjustHelper.trackEvent(token);
        }

        // NEW while the app's version has not changed since the first start; OLD for good after the first update.
        private static void SetCohortDimension()
        {
            string current = Application.Version;
            // The current version doubles as the default, so a first start, with nothing stored,
            // compares equal and counts as new. Installed at 1.0, the app stores "1.0"; after an
            // update to 1.1 the stored "1.0" differs and the result is OLD.
            if (PlayerPrefs.GetString(COHORT_VERSION_KEY, current) == current)
            {
                GameAnalytics.SetCustomDimension01("NEW");
                // Written in this branch alone. Storing the version in the OLD branch too would
                // make the next start compare equal and turn an updated user back to NEW.
                PlayerPrefs.SetString(COHORT_VERSION_KEY, current);
            }
            else GameAnalytics.SetCustomDimension01("OLD");
        }

        /// <summary>Pauses (or resumes) the rewarded ad's show timer named by the placement.</summary>
        public static void OnApplicationPause(bool pauseStatus, string placement)
        {
            if (pauseStatus) GameAnalytics.PauseTimer(placement);
            else GameAnalytics.ResumeTimer(placement);
        }

        public static bool IsSendedEvent(string eventName) => PlayerPrefs.GetInt(eventName, 0) == 1;

        /// <summary>
        /// Uses the event name itself as the preferences key, in the same key space as the
        /// first-open tokens and COHORT_VERSION_KEY, so a name must not equal one of those.
        /// </summary>
        public static void SetSendedEvent(string eventName) => PlayerPrefs.SetInt(eventName, 1);

        public static void AddUserProperty(string key, string value) => _userPropertySet_String[key] = new CustomEventStringParam(key, value);

        /// <summary>
        /// An int argument also lands here, as C# prefers long to double for it, while a float goes
        /// to the double overload. Adding a key again replaces its value in this map and leaves the
        /// other two maps alone.
        /// </summary>
        public static void AddUserProperty(string key, long value) => _userPropertySet_Long[key] = new CustomEventLongParam(key, value);

        public static void AddUserProperty(string key, double value) => _userPropertySet_Double[key] = new CustomEventDoubleParam(key, value);

        /// <summary>
        /// The value is not compared; its type alone selects the map. A property added as 5 is
        /// removed by passing some integer, whereas passing "5" looks in the string map and leaves
        /// it in place.
        /// </summary>
        public static void RemoveUserProperty(string key, string value) => _userPropertySet_String.Remove(key);

        public static void RemoveUserProperty(string key, long value) => _userPropertySet_Long.Remove(key);

        public static void RemoveUserProperty(string key, double value) => _userPropertySet_Double.Remove(key);

        /// <summary>Strings, then 64-bit integers, then doubles; a key in two maps goes out twice.</summary>
        public static void TryAppendUserPropertiesToFBParam(List<CloudParameter>? list)
        {
            // With null, the properties go into a local list the caller never sees, so pass a list
            // to get them.
            list ??= new List<CloudParameter>();
            foreach (var p in _userPropertySet_String.Values) list.Add(new CloudParameter(p.Name, p.Value ?? ""));
            foreach (var p in _userPropertySet_Long.Values) list.Add(new CloudParameter(p.Name, p.Value));
            foreach (var p in _userPropertySet_Double.Values) list.Add(new CloudParameter(p.Name, p.Value));
        }

        /// <summary>
        /// Gives the number of slots AppendUserProperties will fill, counting a key held in two
        /// maps twice; use it to size the buffer.
        /// </summary>
        internal static int UserPropertyCount => _userPropertySet_String.Count + _userPropertySet_Long.Count + _userPropertySet_Double.Count;

        /// <summary>As <see cref="TryAppendUserPropertiesToFBParam"/>, as values from index n of a buffer with room for them; gives the new count.</summary>
        internal static int AppendUserProperties(CloudValue[] values, int n)
        {
            foreach (var p in _userPropertySet_String.Values) values[n++] = new CloudValue(p.Name, p.Value ?? "");
            foreach (var p in _userPropertySet_Long.Values) values[n++] = new CloudValue(p.Name, p.Value);
            foreach (var p in _userPropertySet_Double.Values) values[n++] = new CloudValue(p.Name, p.Value);
            return n;
        }

        /// <summary>Doubles, then 64-bit integers, then strings, so a string property wins a shared key.</summary>
        public static void TryAppendUserPropertiesTo(Dictionary<string, string>? map)
        {
            map ??= new Dictionary<string, string>();
            // Assigning by name also replaces entries the caller already had under that name. The
            // invariant culture keeps 1.5 as "1.5" on devices whose language writes a decimal
            // comma.
            foreach (var p in _userPropertySet_Double.Values) map[p.Name] = p.Value.ToString(CultureInfo.InvariantCulture);
            foreach (var p in _userPropertySet_Long.Values) map[p.Name] = p.Value.ToString(CultureInfo.InvariantCulture);
            foreach (var p in _userPropertySet_String.Values) map[p.Name] = p.Value ?? "";
        }
    }
}

namespace Norvane.Core.AnalyticsV2.Handlers
{
    /// <summary>Attribution events by token, with the user's id when there is one.</summary>
    public static class AdjustHelper
    {
        public static void trackEvent(string eventToken)
        {
            var e = new Fellwright.Platform.Attribution.AttributionEvent(eventToken);
            // Read afresh for each event, so events sent before the id exists go out without the
            // parameter and later ones carry it.
            string uid = User.FIREBASE_UID;
            if (!string.IsNullOrEmpty(uid)) e.AddCallbackParameter("fbid", uid);
            Fellwright.Platform.Attribution.AttributionSdk.TrackEvent(e);
        }
    }
}
