using System.Globalization;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Engine.Json;
using Norvane.Util;

namespace Norvane.Core;

/// <summary>
/// The publisher's user profile: one JSON record in "UserData" and a big-integer coin balance in
/// "UserData_BigCoin". Changes only mark it dirty; <see cref="Save"/> writes it.
/// </summary>
public static class User
{
    public const string FILENAME = "UserData";
    public const string FILENAME_BIGCOIN = "UserData_BigCoin";
    public const int BANNER_ID_MAX = 10;
    public const int SKIN_ID_MAX = 100;

    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    /// <summary>The profile record; members are written in this order.</summary>
    [Serializable]
    public sealed class UserData
    {
        public int score;
        public int last_ranking;
        public string fb_id = "";
        public int color = -1;
        public int skin = -1;
        public int item = -1;
        public int coin;
        public int key;
        public int stage = 1;
        public int cur_stage = 1;
        public int purchaseCount;
        public int adimpressionCount;
        public int rvimpressionCount;
        public int isimpressionCount;
        public string nick_name = "";
        public string country = "US";
        public string createTime = LocalNowText();
        public string updateTime = "";
        public int[] banner_total_cnt = new int[BANNER_ID_MAX + 1];
        public int[] banner_daily_cnt = new int[BANNER_ID_MAX + 1];

        /// <summary>
        /// The date of each banner's last daily count as yyyyMMdd. Older profiles hold a day of the
        /// month (1 to 31), which never equals a whole date and so reads as another day.
        /// </summary>
        public int[] banner_daily_time = new int[BANNER_ID_MAX + 1];
        public int[] skin_piece_cnt = new int[SKIN_ID_MAX + 1];
        public bool[] skin_unlock = new bool[SKIN_ID_MAX + 1];
        public bool[] skin_find = new bool[SKIN_ID_MAX + 1];
        public bool is_country_unlocked;
        public bool is_reward_shown;
        public int roundCoin;
        public bool isOnOpenAppAds;
        public string timeOffsetStr = "";

        /// <summary>Hours from UTC; parsed from <see cref="timeOffsetStr"/> at every load, never written.</summary>
        internal double _timeOffset;
    }

    /// <summary>Inspector-bound event with the stored coin.</summary>
    public sealed class ChangedCoinEvent : EngineEvent<int>;

    /// <summary>Inspector-bound event with the stored big coin.</summary>
    public sealed class ChangeBigCoinEvent : EngineEvent<BigInteger>;

    private static UserData? _data;
    private static bool _dirty;
    private static BigInteger _bigCoin;
    private static ChangedCoinEvent _onChangedCoinEvent = new();
    private static ChangeBigCoinEvent _onChangeBigCoinEvent = new();

    /// <summary>Today's date for the daily counters; tests move it.</summary>
    internal static Func<DateTime> Clock = () => DateTime.Now;

    static User() => EngineStatics.RegisterReset(() =>
    {
        _data = null;
        _dirty = false;
        _bigCoin = BigInteger.Zero;
        LastLoseCoin = 0;
        _onChangedCoinEvent = new ChangedCoinEvent();
        _onChangeBigCoinEvent = new ChangeBigCoinEvent();
        LastAdTime = DateTime.Now;
        Clock = () => DateTime.Now;
    });

    public static ChangedCoinEvent OnChangedCoinEvent { get => _onChangedCoinEvent; set => _onChangedCoinEvent = value ?? new ChangedCoinEvent(); }

    public static ChangeBigCoinEvent OnChangeBigCoinEvent { get => _onChangeBigCoinEvent; set => _onChangeBigCoinEvent = value ?? new ChangeBigCoinEvent(); }

    /// <summary>When the last ad closed; the ad code reads and writes it.</summary>
    public static DateTime LastAdTime { get; set; } = DateTime.Now;

    public static bool IsInitialize => _data is not null;

    internal static UserData? Data => _data;

    internal static bool IsDirty => _dirty;

    public static DateTime UtcNow => DateTime.UtcNow;

    public static DateTime LocalNow => DateTime.UtcNow.AddHours(_data?._timeOffset ?? 0d);

    private static string LocalNowText() => DateTime.Now.ToString("G", EnUs);

    public static void Init(bool dataClear = false)
    {
        if (dataClear || _data is null) _data = ReadRecord();
        string coin = FileSaveUtil.Load(FILENAME_BIGCOIN, true, true);
        _bigCoin = BigInteger.TryParse(coin, NumberStyles.AllowLeadingSign, CultureInfo.CurrentCulture, out var value) ? value : BigInteger.Zero;
    }

    private static UserData ReadRecord()
    {
        bool mustWrite = false;
        UserData? record = null;
        bool hasBanners = false;
        string text = FileSaveUtil.Load(FILENAME, true, true);
        if (text.Length > 0)
        {
            try
            {
                if (JsonModel.Parse(text) is System.Text.Json.Nodes.JsonObject node)
                {
                    record = JsonModel.ToObject<UserData>(node);
                    hasBanners = node["banner_total_cnt"] is System.Text.Json.Nodes.JsonArray { Count: > 0 };
                }
                else
                {
                    Log.Error("[Norvane.Core.User.Init] The profile holds no record");
                }
            }
            catch (Exception e) when (e is JsonModelException or FormatException or InvalidOperationException)
            {
                Log.Error("[Norvane.Core.User.Init] The profile could not be read (" + e.Message + ")");
                record = null;
            }
        }
        if (record is null)
        {
            // Whatever is there (undecodable or not a record) is kept beside, never overwritten.
            if (FileSaveUtil.Exists(FILENAME, true) && new FileInfo(FileSaveUtil.GetFullPath(FILENAME, true)).Length > 0)
            {
                string? aside = FileSaveUtil.SetAside(FILENAME, true);
                Log.Error("[Norvane.Core.User.Init] Unreadable profile kept as " + (aside is null ? "(could not be moved)" : Path.GetFileName(aside)) + "; a new profile starts");
            }
            record = new UserData();
            mustWrite = true;
        }
        else if (!hasBanners || record.banner_total_cnt is null || record.banner_total_cnt.Length == 0)
        {
            record.banner_total_cnt = new int[BANNER_ID_MAX + 1];
            record.banner_daily_cnt = new int[BANNER_ID_MAX + 1];
            record.banner_daily_time = new int[BANNER_ID_MAX + 1];
            mustWrite = true;
        }
        record.banner_daily_cnt ??= new int[record.banner_total_cnt.Length];
        record.banner_daily_time ??= new int[record.banner_total_cnt.Length];
        record.skin_piece_cnt ??= new int[SKIN_ID_MAX + 1];
        record.skin_unlock ??= new bool[SKIN_ID_MAX + 1];
        record.skin_find ??= new bool[SKIN_ID_MAX + 1];
        record.fb_id ??= "";
        record.nick_name ??= "";
        record.country ??= "";
        if (string.IsNullOrEmpty(record.timeOffsetStr))
        {
            double offset = (DateTime.Now - DateTime.UtcNow).TotalHours;
            record.timeOffsetStr = offset.ToString(CultureInfo.CurrentCulture);
            mustWrite = true;
        }
        record._timeOffset = record.timeOffsetStr.DoubleValue(0d);
        if (mustWrite) Write(record);
        return record;
    }

    private static void Write(UserData record)
    {
        record.updateTime = LocalNowText();
        FileSaveUtil.Save(FILENAME, JsonModel.ToCompactString(JsonModel.FromObject(record)), true, true);
    }

    public static void Save()
    {
        if (_dirty && _data is not null)
        {
            Write(_data);
            FileSaveUtil.Save(FILENAME_BIGCOIN, _bigCoin.ToString(CultureInfo.InvariantCulture), true, true);
        }
        _dirty = false;
    }

    private static UserData D => _data ??= ReadRecord();

    private static void Dirty() => _dirty = true;

    public static int Coin
    {
        get => D.coin;
        set
        {
            D.coin = value < 0 ? 0 : value;
            Dirty();
            _onChangedCoinEvent.Invoke(D.coin);
        }
    }

    public static int RoundCoin
    {
        get => D.roundCoin;
        set
        {
            D.roundCoin = value < 0 ? 0 : value;
            Dirty();
        }
    }

    public static int Key
    {
        get => D.key;
        set
        {
            D.key = value < 0 ? 0 : value;
            Dirty();
        }
    }

    public static BigInteger BigCoin
    {
        get => _bigCoin;
        set
        {
            _bigCoin = value < 0 ? BigInteger.Zero : value;
            Dirty();
            _onChangeBigCoinEvent.Invoke(_bigCoin);
        }
    }

    public static int LastLoseCoin { get; set; }

    public static int Stage
    {
        get
        {
            if (_data is null) Init(false);
            return D.stage;
        }
        set { D.stage = value; Dirty(); }
    }

    public static int CurStage
    {
        get
        {
            if (_data is null) Init(false);
            return D.cur_stage;
        }
        set { D.cur_stage = value; Dirty(); }
    }

    public static string NickName { get => D.nick_name; set { D.nick_name = value ?? ""; Dirty(); } }
    public static string Country { get => D.country; set { D.country = value ?? ""; Dirty(); } }
    public static int Skin { get => D.skin; set { D.skin = value; Dirty(); } }
    public static int Item { get => D.item; set { D.item = value; Dirty(); } }
    public static int Color { get => D.color; set { D.color = value; Dirty(); } }
    public static int Score { get => D.score; set { D.score = value; Dirty(); } }
    public static int LastRanking { get => D.last_ranking; set { D.last_ranking = value; Dirty(); } }
    public static int PurchaseCount { get => D.purchaseCount; set { D.purchaseCount = value; Dirty(); } }
    public static int AdImpressionCount { get => D.adimpressionCount; set { D.adimpressionCount = value; Dirty(); } }
    public static int IsImpressionCount { get => D.isimpressionCount; set { D.isimpressionCount = value; Dirty(); } }
    public static int RvImpressionCount { get => D.rvimpressionCount; set { D.rvimpressionCount = value; Dirty(); } }
    public static bool IsCountryUnlocked { get => D.is_country_unlocked; set { D.is_country_unlocked = value; Dirty(); } }
    public static bool IsRewardShown { get => D.is_reward_shown; set { D.is_reward_shown = value; Dirty(); } }

    public static bool IsOnOpenAppAds
    {
        get => D.isOnOpenAppAds;
        set
        {
            if (D.isOnOpenAppAds == value) return;
            D.isOnOpenAppAds = value;
            Dirty();
        }
    }

    public static string FIREBASE_UID
    {
        get => _data?.fb_id ?? "";
        set
        {
            if (!string.IsNullOrEmpty(D.fb_id)) return;
            D.fb_id = value ?? "";
            Dirty();
        }
    }

    public static int GetSkinCnt(int skinID) => skinID < D.skin_piece_cnt.Length ? D.skin_piece_cnt[skinID] : 0;

    public static bool IsSkinFound(int skinID) => skinID < D.skin_find.Length && D.skin_find[skinID];

    public static bool IsSkinUnlocked(int skinID) => skinID < D.skin_unlock.Length && D.skin_unlock[skinID];

    public static void IncreaseSkinCnt(int skinID, int val)
    {
        Dirty();
        Grow(ref D.skin_piece_cnt, skinID);
        D.skin_piece_cnt[skinID] += val;
    }

    public static void SetSkinFound(int skinID)
    {
        Dirty();
        Grow(ref D.skin_find, skinID);
        D.skin_find[skinID] = true;
    }

    public static void SetSkinUnlocked(int skinID)
    {
        Dirty();
        Grow(ref D.skin_unlock, skinID);
        D.skin_unlock[skinID] = true;
    }

    public static void SetSkinUnlockedAll()
    {
        Array.Fill(D.skin_unlock, true);
        Dirty();
    }

    private static void Grow<T>(ref T[] array, int id)
    {
        if (id >= array.Length) Array.Resize(ref array, id + 1);
    }

    public static int GetBannerCount(int bannerID) =>
        bannerID <= BANNER_ID_MAX && bannerID < D.banner_total_cnt.Length ? D.banner_total_cnt[bannerID] : 0;

    public static int GetDailyBannerCount(int bannerID)
    {
        if (bannerID > BANNER_ID_MAX || bannerID >= D.banner_daily_cnt.Length || bannerID >= D.banner_daily_time.Length) return 0;
        ResetDailyIfNewDay(bannerID);
        return D.banner_daily_cnt[bannerID];
    }

    public static void IncreaseBannerCount(int bannerID)
    {
        if (bannerID > BANNER_ID_MAX || bannerID >= D.banner_total_cnt.Length || bannerID >= D.banner_daily_cnt.Length || bannerID >= D.banner_daily_time.Length) return;
        D.banner_total_cnt[bannerID]++;
        ResetDailyIfNewDay(bannerID);
        D.banner_daily_cnt[bannerID]++;
        Dirty();
    }

    /// <summary>Today as yyyyMMdd, so a count made a month ago (same day of month) still resets.</summary>
    internal static int TodayStamp()
    {
        var today = Clock();
        return today.Year * 10000 + today.Month * 100 + today.Day;
    }

    private static void ResetDailyIfNewDay(int id)
    {
        int today = TodayStamp();
        if (D.banner_daily_time[id] == today) return;
        D.banner_daily_cnt[id] = 0;
        D.banner_daily_time[id] = today;
        Dirty();
    }
}
