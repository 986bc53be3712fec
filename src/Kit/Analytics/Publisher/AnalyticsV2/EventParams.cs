/*
 * Holds the data that analytics handlers receive: typed name and value pairs for custom events,
 * small records for ad errors and ad revenue, and enums whose member names double as event text. A
 * caller fills a parameter group through Add, then passes the list from ToList to a custom-event
 * handler, which takes one list for each value type. The two structs are set once in their
 * constructors, while the parameter classes stay open to change after creation. The second
 * namespace is a separate vocabulary that the types above do not use.
 */
namespace Norvane.Core.AnalyticsV2
{
    /// <summary>A named custom-event parameter.</summary>
    public class CustomEventParam<T>
    {
        public string Name = "";
        /// <summary>
        /// The default! only quiets the compiler: for a reference type the value really is null
        /// until something assigns it, and for long or double it is 0.
        /// </summary>
        public T Value = default!;

        /// <summary>
        /// The derived parameterless constructors chain to this one, and the parameter groups need
        /// those for their new() constraint.
        /// </summary>
        public CustomEventParam()
        {
        }

        public CustomEventParam(string name, T value)
        {
            Name = name;
            Value = value;
        }
    }

    public sealed class CustomEventStringParam : CustomEventParam<string>
    {
        /// <summary>
        /// Runs after the base has left Value null, so a string parameter made without arguments
        /// carries empty text. An object initialiser runs later still and can put null back.
        /// </summary>
        public CustomEventStringParam()
        {
            Value = "";
        }

        public CustomEventStringParam(string name, string value) : base(name, value)
        {
        }
    }

    public sealed class CustomEventLongParam : CustomEventParam<long>
    {
        /// <summary>
        /// Has to be written out because the second constructor suppresses the implicit one, and
        /// without it this class would no longer satisfy the group's new() constraint.
        /// </summary>
        public CustomEventLongParam()
        {
        }

        public CustomEventLongParam(string name, long value) : base(name, value)
        {
        }
    }

    public sealed class CustomEventDoubleParam : CustomEventParam<double>
    {
        public CustomEventDoubleParam()
        {
        }

        public CustomEventDoubleParam(string name, double value) : base(name, value)
        {
        }
    }

    /// <summary>Builds a parameter list; a repeated name adds a further parameter.</summary>
    public abstract class CustomEventParamGroup<TParam, TValue> where TParam : CustomEventParam<TValue>, new()
    {
        /// <summary>
        /// The reference is fixed but the contents are not; Add is the only method here that
        /// changes them.
        /// </summary>
        protected readonly List<TParam> _list;

        protected CustomEventParamGroup() => _list = new List<TParam>();

        /// <summary>
        /// The parameterless constructor runs first and the initialiser then overwrites Name and
        /// Value, nulls included. Order is kept: Add("level", 3) and then Add("level", 4) leave two
        /// entries, of which a handler that writes into a dictionary keeps only the 4.
        /// </summary>
        public void Add(string name, TValue value) => _list.Add(new TParam { Name = name, Value = value });

        /// <summary>The group's own list, not a copy: what is added later shows in it.</summary>
        public List<TParam> ToList() => _list;
    }

    /// <summary>
    /// Fixing both type arguments makes ToList return the exact list type that SendCustomEvent
    /// accepts; a list of the base parameter type would not convert to it.
    /// </summary>
    public sealed class CustomEventStringParamGroup : CustomEventParamGroup<CustomEventStringParam, string>
    {
    }

    public sealed class CustomEventLongParamGroup : CustomEventParamGroup<CustomEventLongParam, long>
    {
    }

    public sealed class CustomEventDoubleParamGroup : CustomEventParamGroup<CustomEventDoubleParam, double>
    {
    }

    /// <summary>Which ad SDK produced an error code.</summary>
    public enum EErrorFromType
    {
        /// <summary>
        /// Being zero, this is also what a default ErrorInfo reports.
        /// </summary>
        Unknown = 0,
        MaxSdk = 1,
        Admob = 2,
        LevelPlay = 3,
    }

    /// <summary>
    /// A default value skips the constructor and reads as Unknown, code 0 and null text, so readers
    /// have to cope with a null ErrorStr.
    /// </summary>
    public readonly struct ErrorInfo
    {
        public readonly EErrorFromType ErrorFromType;
        public readonly int ErrorCode;
        public readonly string? ErrorStr;

        public ErrorInfo(EErrorFromType fromType, int errorCode, string? errorStr)
        {
            ErrorFromType = fromType;
            ErrorCode = errorCode;
            ErrorStr = errorStr;
        }
    }

    /// <summary>One paid impression, as the mediation SDK's revenue callback reports it (US dollars).</summary>
    public readonly struct RevenuePaidInfo
    {
        /// <summary>
        /// The texts are declared non-null, yet a default struct or a careless caller can leave
        /// them null, which is why the ByteBrew handler replaces null with empty text.
        /// </summary>
        public readonly string NetworkName;
        public readonly string AdUnitId;
        public readonly string Placement;
        public readonly string NetworkPlacement;
        public readonly double Revenue;

        public RevenuePaidInfo(string networkName, string adUnitId, string placement, string networkPlacement, double revenue)
        {
            NetworkName = networkName;
            AdUnitId = adUnitId;
            Placement = placement;
            NetworkPlacement = networkPlacement;
            Revenue = revenue;
        }
    }

    // The value names below are sent as text: they are part of what the services receive.

    public enum EFirebaseEvent
    {
        ad_interstitial = 0,
        ad_rewarded = 1,
        ad_banner = 2,
        ad_impression_invalid = 3,
        ad_native = 4,
        ad_openad = 5,
        level_start = 6,
        level_end = 7,
        tutorial_complete = 8,
        earn_virtual_currency = 9,
        spend_virtual_currency = 10,
    }

    public enum EFirebaseAction
    {
        load = 0,
        fail_load = 1,
        loaded = 2,
        prompt = 3,
        start = 4,
        fail_start = 5,
        show = 6,
        fail_show = 7,
        complete = 8,
        fail_complete = 9,
        click = 10,
        revenue_paid = 11,
    }

    public enum EFirebaseParamKey
    {
        action = 0,
        placement = 1,
        is_first = 2,
        world_id = 3,
        stage_id = 4,
        stage_state = 5,
        fail = 6,
        success = 7,
        timespent = 8,
        virtual_currency_name = 9,
        item_name = 10,
        value = 11,
        fail_platform = 12,
        fail_code = 13,
    }

    /// <summary>
    /// The ByteBrew funnel handler writes category and action by member name into the event's own
    /// name, so renaming a member here starts a new event there.
    /// </summary>
    public enum EFunnelCategory
    {
        Tutorial = 0,
        Normal = 1,
    }

    public enum EFunnelAction
    {
        Start = 0,
        End = 1,
        Open = 2,
    }

    public enum EFunnelEventKey
    {
        FirstOpen = 0,
        World = 1,
        Level = 2,
    }

    /// <summary>Custom-event names along the interstitial decision path.</summary>
    public enum EInterstitialAdsFunnel
    {
        ADFN_ISC_S = 0,
        ADFN_ISC_1_CHECK = 1,
        ADFN_ISC_2_ON = 2,
        ADFN_ISC_3_LV = 3,
        ADFN_ISC_4_INTER = 4,
        ADFN_ISC_5_N_N = 5,
        ADFN_ISC_6_TRY = 6,
        ADFN_ISC_7_CALLBACK = 7,
        ADFN_ISC_8_ID = 8,
        ADFN_ISC_9_READY = 9,
        ADFN_ISC_10_CALL = 10,
        ADFN_ISC_E = 11,
    }

    public enum EThirdParty
    {
        Unknown = 0,
        GameAnalytics = 1,
        Firebase = 2,
    }
}

namespace Norvane.Core
{
    /// <summary>Older analytics vocabulary: placement and item texts.</summary>
    public static class AnalyticsString
    {
        public const string COIN = "coin";

        /// <summary>
        /// Members are numbered by position, so inserting one in the middle shifts all those after
        /// it. The numbers also differ from FB_Placement: shopcoin is 2 here and 1 there, so
        /// convert between the two by name and not by cast.
        /// </summary>
        public enum AD_Placement
        {
            none, flag, shopcoin, shopopen_cool_, levelend, unlock_cool_, treasurebox, colorchange, levelend_ad3x, shop_coin,
            shop_item_, shadow_open, undo, redo, skinshop, ThemePurchase, special_enter, magic_mid, magic_end, bonus_enter,
            jump_daily, ThemeUnlock, ThemeAdCo,
        }

        public enum ItemType
        {
            buy, reward, holiday_item,
        }

        public enum ItemID
        {
            LevelEnd, RoundEnd, LevelendAd3x, LevelendAd, Shop, SkinShop, LevelendPlay, RandomUnlock, TreasureShop, BonusGame,
        }

        public enum FB_Placement
        {
            flag, shopcoin, shopopen_cool_, levelend, unlock_cool_, levelend_ad3x, skinshop, levelend_play, skinshop_cute, random_unlock,
            app_start,
        }
    }
}
