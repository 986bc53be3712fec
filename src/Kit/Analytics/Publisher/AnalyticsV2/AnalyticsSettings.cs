/*
 * Holds the configuration of the analytics layer as loadable assets, with lookups over them.
 * AdjustEventSettings loads itself on first use, turns its two serialised lists into dictionaries,
 * and answers token queries that report a missing entry by returning false. The stage settings
 * asset is plain data with defaults, which AnalyticsSender loads and reads. An older token asset
 * and a map built from it work apart from these, and DebugLogger writes the layer's diagnostic
 * lines. Loaded instances and the map are cached in static fields that the engine's reset clears.
 */
using System.Globalization;
using Fellwright.Engine;
using Norvane.BuildTools;

namespace Norvane.Core.AnalyticsV2
{
    /// <summary>Stage naming and the stage auto-funnel of the analytics layer.</summary>
    public sealed class AnalyticsV2Settings : DataAsset
    {
        public const string ResourcePath = "Norvane/AnalyticsV2Settings";

        /// <summary>The texts that name worlds and stages in the stage events.</summary>
        [Serializable]
        public sealed class _StageSettings
        {
            /// <summary>
            /// The two pairs start with the same texts but are separate settings: changing a prefix
            /// does not change the matching AdjustKey value.
            /// </summary>
            internal string _prefix_world = "world";
            internal string _prefix_stage = "stage";
            internal string _adjust_world = "world";
            internal string _adjust_stage = "stage";

            public string Prefix_World => _prefix_world;
            public string Prefix_Stage => _prefix_stage;
            public string AdjustKey_World => _adjust_world;
            public string AdjustKey_Stage => _adjust_stage;
        }

        /// <summary>
        /// These defaults are repeated where no asset is loaded: AnalyticsSender falls back to 5
        /// for the last stage, and StageEventDelegator takes the auto-funnel as on. Change them
        /// together, or a missing asset behaves differently from a fresh one.
        /// </summary>
        internal bool _useLog = true;
        internal bool _useStageAutoFunnel = true;
        internal int _autoFunnelLastStage = 5;
        internal _StageSettings _stageSetting = new();

        public bool UseLog => _useLog;
        public bool UseStageAutoFunnel => _useStageAutoFunnel;
        public int AutoFunnelLastStage => _autoFunnelLastStage;
        /// <summary>
        /// Replaces a null field on first read, so with an asset loaded callers get an object whose
        /// texts they can use without a null check.
        /// </summary>
        public _StageSettings StageSettings => _stageSetting ??= new _StageSettings();
    }

    /// <summary>
    /// Unknown is the value of an entry nobody filled in, and Init skips such entries.
    /// </summary>
    public enum EFirstOpenStyle
    {
        Unknown = 0,
        App = 1,
        Shop = 2,
        Shop_RewardedVideo = 3,
    }

    /// <summary>
    /// The number, not the name, goes into the lookup key, so two members with the same number
    /// would share their entries.
    /// </summary>
    public enum ESpecificValueStyle
    {
        Unknown = 0,
        Level = 10,
        AdImpression_All = 20,
        AdImpression_Interstitial = 21,
        AdImpression_RewardedVideo = 22,
        AdImpression_Banner = 23,
    }

    public enum ESpecificActionStyle
    {
        Unknown = 0,
        Start = 1,
        End = 2,
        Allways = 3,
    }

    [Serializable]
    public sealed class FirstOpenEventInfo
    {
        public EFirstOpenStyle FirstOpenStyleEnum;
        public string EventToken = "";
    }

    /// <summary>
    /// ValueStyleEnum, ActionStyleEnum and Value together identify the entry; two entries equal in
    /// all three compete for one place, and the later in the list wins.
    /// </summary>
    [Serializable]
    public sealed class SpecificValueEventInfo
    {
        public ESpecificValueStyle ValueStyleEnum;
        public ESpecificActionStyle ActionStyleEnum;
        public int Value;
        public string EventToken = "";
    }

    /// <summary>The attribution service's event tokens: first open, stage milestones and ad-impression milestones.</summary>
    public sealed class AdjustEventSettings : DataAsset
    {
        public const string RESOURCE_PATH = "Norvane/AdjustEventSettings";

        private static AdjustEventSettings? _instance;

        internal List<FirstOpenEventInfo?>? _firstOpenEventInfos = new();
        internal List<SpecificValueEventInfo?>? _specificValueEventInfos = new();

        /// <summary>
        /// Null means not indexed yet, which is what Init tests; an empty dictionary means the list
        /// held no usable entry.
        /// </summary>
        [RuntimeOnly] private Dictionary<EFirstOpenStyle, FirstOpenEventInfo>? _firstOpenEventInfoSet;
        [RuntimeOnly] private Dictionary<string, SpecificValueEventInfo>? _specificValueEventInfoSet;

        static AdjustEventSettings() => EngineStatics.RegisterReset(() => _instance = null);

        /// <summary>The asset, loaded and indexed on first use; null when there is none (no tokens then).</summary>
        public static AdjustEventSettings? Instance
        {
            get
            {
                // Tests for a live object rather than for null alone, so an asset the engine has
                // destroyed is loaded anew. A failed load is not remembered: each later read tries
                // again.
                if (!_instance.IsAlive())
                {
                    _instance = Resources.Load<AdjustEventSettings>(RESOURCE_PATH);
                    if (!_instance.IsAlive())
                    {
                        _instance = null;
                        return null;
                    }
                    _instance.Init();
                }
                return _instance;
            }
        }

        /// <summary>
        /// Safe to repeat, as each index is built once per instance. Entries added to the lists
        /// after that are not seen by the lookups.
        /// </summary>
        public void Init()
        {
            if (_firstOpenEventInfoSet is null)
            {
                _firstOpenEventInfoSet = new Dictionary<EFirstOpenStyle, FirstOpenEventInfo>();
                foreach (var info in _firstOpenEventInfos ?? new List<FirstOpenEventInfo?>())
                {
                    if (info is null || info.FirstOpenStyleEnum == EFirstOpenStyle.Unknown) continue;
                    // The indexer overwrites where Add would throw, so with two App entries the
                    // later one counts and start-up goes on.
                    _firstOpenEventInfoSet[info.FirstOpenStyleEnum] = info;
                }
            }
            if (_specificValueEventInfoSet is null)
            {
                _specificValueEventInfoSet = new Dictionary<string, SpecificValueEventInfo>(StringComparer.Ordinal);
                foreach (var info in _specificValueEventInfos ?? new List<SpecificValueEventInfo?>())
                {
                    if (info is null || info.ValueStyleEnum == ESpecificValueStyle.Unknown || info.ActionStyleEnum == ESpecificActionStyle.Unknown) continue;
                    _specificValueEventInfoSet[Key(info.ValueStyleEnum, info.ActionStyleEnum, info.Value)] = info;
                }
            }
        }

        /// <summary>
        /// Joins the three numbers with underscores: Level, End and stage 10 give "10_2_10". The
        /// separator keeps neighbouring numbers apart, so 1 and 23 cannot read like 12 and 3.
        /// Storing and looking up both go through here and so agree on the format.
        /// </summary>
        private static string Key(ESpecificValueStyle valueStyle, ESpecificActionStyle actionStyle, int value) =>
            string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", (int)valueStyle, (int)actionStyle, value);

        /// <summary>
        /// True means an entry exists, not that its token has text: a null token comes back as "",
        /// so the caller still tests for empty, as SendFirstOpenEvent does.
        /// </summary>
        public bool TryGetFirstOpenEventToken(EFirstOpenStyle style, out string token)
        {
            Init();
            if (_firstOpenEventInfoSet!.TryGetValue(style, out var info))
            {
                token = info.EventToken ?? "";
                return true;
            }
            token = "";
            return false;
        }

        /// <summary>
        /// Matches all three parts exactly. Allways is not a wildcard: an entry stored under it is
        /// found when asked for as Allways, not when asked for as Start or End. Likewise a
        /// milestone of 10 is not found for 11.
        /// </summary>
        public bool TryGetSpecificEventToken(ESpecificValueStyle valueStyle, ESpecificActionStyle actionStyle, int value, out string token)
        {
            Init();
            if (_specificValueEventInfoSet!.TryGetValue(Key(valueStyle, actionStyle, value), out var info))
            {
                token = info.EventToken ?? "";
                return true;
            }
            token = "";
            return false;
        }
    }

    /// <summary>The older token asset; nothing in the game reads its tokens.</summary>
    public sealed class AdjustEvents : DataAsset
    {
        public const string ResourcePath = "Norvane/AdjustEvents";

        private static AdjustEvents? _singleton;

        static AdjustEvents() => EngineStatics.RegisterReset(() => _singleton = null);

        public string first_open = "";
        public string level_1_start = "", level_1_end = "", level_2_start = "", level_2_end = "", level_3_start = "", level_3_end = "";
        public string level_4_end = "", level_5_end = "", level_6_end = "", level_7_end = "", level_8_end = "", level_9_end = "", level_10_end = "";
        public string level_20_end = "", level_30_end = "", level_40_end = "", level_50_end = "", level_60_end = "", level_70_end = "", level_80_end = "";
        public string level_90_end = "", level_100_end = "", level_110_end = "", level_120_end = "", level_130_end = "", level_140_end = "", level_150_end = "";
        public string ad_impression_1 = "", ad_impression_3 = "", ad_impression_5 = "", ad_impression_10 = "", ad_impression_20 = "", ad_impression_30 = "";
        public string ad_impression_40 = "", ad_impression_50 = "", ad_impression_60 = "", ad_impression_70 = "", ad_impression_80 = "", ad_impression_90 = "";
        public string ad_impression_100 = "";
        public string first_visit_shop = "", first_shop_ad_reward = "";

        public static AdjustEvents? singleton
        {
            // Gives null while the asset cannot be loaded, and tries the load again on the next
            // read.
            get
            {
                if (!_singleton.IsAlive()) _singleton = Resources.Load<AdjustEvents>(ResourcePath);
                return _singleton.IsAlive() ? _singleton : null;
            }
        }
    }

    /// <summary>The impression milestones of the older token asset.</summary>
    public static class Util
    {
        /// <summary>
        /// Once built, the map is kept until the reset, even when it came out empty because there
        /// was no asset.
        /// </summary>
        private static Dictionary<int, string>? _impressionTokenSet;

        static Util() => EngineStatics.RegisterReset(() => _impressionTokenSet = null);

        public static Dictionary<int, string> ImpressionTokenSet => _impressionTokenSet ??= Build();

        /// <summary>
        /// Keys are the impression counts in the field names, so a count in between, such as 7, has
        /// no entry. A token left blank is still stored, as "", so finding a key does not prove
        /// there is a token to send.
        /// </summary>
        private static Dictionary<int, string> Build()
        {
            var e = AdjustEvents.singleton;
            var set = new Dictionary<int, string>();
            if (e is null) return set;
            set[1] = e.ad_impression_1;
            set[3] = e.ad_impression_3;
            set[5] = e.ad_impression_5;
            set[10] = e.ad_impression_10;
            set[20] = e.ad_impression_20;
            set[30] = e.ad_impression_30;
            set[40] = e.ad_impression_40;
            set[50] = e.ad_impression_50;
            set[60] = e.ad_impression_60;
            set[70] = e.ad_impression_70;
            set[80] = e.ad_impression_80;
            set[90] = e.ad_impression_90;
            set[100] = e.ad_impression_100;
            return set;
        }
    }

    /// <summary>The analytics layer's developer lines: development builds, or release builds with debug logs on.</summary>
    public static class DebugLogger
    {
        public static bool IsOn => BuildSetting.IS_DEV || BuildSetting.IS_ON_DEBUGLOG_AT_RELEASEMODE;

        /// <summary>
        /// The test spares the output but not the caller's work: the arguments are put together
        /// before the call, so an expensive message should be guarded with IsOn.
        /// </summary>
        public static void Log(string className, string funcName, string log)
        {
            if (!IsOn) return;
            // The class is named in full because inside DebugLogger the bare name Log means the
            // method above.
            Fellwright.Engine.Log.Info("[Norvane.AnalyticsV2." + className + "." + funcName + "] " + log);
        }
    }
}
