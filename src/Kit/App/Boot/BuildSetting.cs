using Fellwright.Engine;

namespace Norvane.BuildTools;

/// <summary>
/// The per-build configuration: development switch, SDK keys, ad unit ids, partner logo and the
/// development tooling's identities. Read through the static properties, which load the asset
/// from "Norvane/BuildSetting" on first use.
/// </summary>
/// <remarks>
/// Keys, secrets and addresses live here and nowhere in code, and nothing writes them to the log:
/// the asset's text form is its name only.
/// </remarks>
public sealed class BuildSetting : DataAsset
{
    public const string ResourcePath = "Norvane/BuildSetting";

    internal bool _dev;
    internal string _code = "";
    internal string _adjust = "";
    internal string _adjust_secret = "";
    internal string _apple_store_id = "";
    internal string _slack = "";
    internal string _developerId = "";
    internal List<string> _exDeveloperIds = new();
    internal string _rewardedVideo_aos = "";
    internal string _interstitial_aos = "";
    internal string _banner_aos = "";
    internal string _rewardedVideo_ios = "";
    internal string _interstitial_ios = "";
    internal string _banner_ios = "";
    internal string _high_interstitial_ios = "";
    internal string _mid_interstitial_ios = "";
    internal string _main_interstitial_ios = "";
    internal string _mrec_aos = "";
    internal string _mrec_ios = "";
    internal string _appopen_ads_aos = "";
    internal string _appopen_ads_ios = "";
    internal Sprite? _partnerLogo;
    internal bool _isOnDebugLogAtReleaseMode;
    internal bool _isDeployAll;

    // Values that would otherwise be built into the code: the ad-mediation SDK key, the chat
    // service's and the realtime database's addresses and the two fallback chat channels.
    internal string _applovinSdkKey = "";
    internal string _firebaseUrl = "";
    internal string _slackApiUrl = "";
    internal string _defaultSlack = "";
    internal string _defaultSlackDeployAll = "";
    internal string _slackBotToken = "";

    private static BuildSetting? _instance;
    private static BuildSetting? _missing;

    static BuildSetting() => EngineStatics.RegisterReset(() =>
    {
        _instance = null;
        _missing = null;
    });

    /// <summary>
    /// The asset; loaded on first access, and tried again on the next access when the load failed.
    /// Without it the build runs as a release build with empty keys (logged once) rather than failing
    /// every reader.
    /// </summary>
    public static BuildSetting singleton
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            _instance = Resources.Load<BuildSetting>(ResourcePath);
            if (_instance.IsAlive()) return _instance;
            _instance = null;
            if (_missing is null)
            {
                _missing = Create<BuildSetting>("BuildSetting (missing)");
                Log.Error("[Norvane.BuildTools.BuildSetting] " + ResourcePath + " did not load; running as a release build without keys");
            }
            return _missing;
        }
    }

    public static bool IS_DEV => singleton._dev;
    public static string CODE => singleton._code;
    public static string ADJUST_KEY => singleton._adjust;
    public static string ADJUST_SECRET => singleton._adjust_secret;
    public static string APPLE_STORE_ID => singleton._apple_store_id;
    public static string DEVELOPER_ID => singleton._developerId;
    public static List<string> EX_DEVELOPER_IDS => singleton._exDeveloperIds;
    public static Sprite? PartnerLogo => singleton._partnerLogo;
    public static bool IS_DeployAll => singleton._isDeployAll;

    /// <summary>False until something else loaded the asset: this one never loads it.</summary>
    public static bool IS_ON_DEBUGLOG_AT_RELEASEMODE => _instance.IsAlive() && _instance._isOnDebugLogAtReleaseMode;

    public static string SLACK
    {
        get
        {
            var s = singleton;
            if (!string.IsNullOrEmpty(s._slack)) return s._slack;
            return s._isDeployAll ? s._defaultSlackDeployAll : s._defaultSlack;
        }
    }

    private static bool IsAndroid => Application.Platform == RuntimePlatform.Android;

    public static string REWARDED_AD_ID => IsAndroid ? singleton._rewardedVideo_aos : singleton._rewardedVideo_ios;
    public static string INTERSTITIAL_AD_ID => IsAndroid ? singleton._interstitial_aos : singleton._interstitial_ios;
    public static string BANNER_AD_ID => IsAndroid ? singleton._banner_aos : singleton._banner_ios;
    public static string MREC_AD_ID => IsAndroid ? singleton._mrec_aos : singleton._mrec_ios;
    public static string APPOPEN_AD_ID => IsAndroid ? singleton._appopen_ads_aos : singleton._appopen_ads_ios;
    public static string HIGH_INTERSTITIAL_AD_ID => singleton._high_interstitial_ios;
    public static string MID_INTERSTITIAL_AD_ID => singleton._mid_interstitial_ios;
    public static string MAIN_INTERSTITIAL_AD_ID => singleton._main_interstitial_ios;

    /// <summary>The ad-mediation SDK's key.</summary>
    public static string APPLOVIN_SDK_KEY => singleton._applovinSdkKey;

    /// <summary>
    /// An http(s) address whose host is a real one: not empty, not a reserved name that can never
    /// resolve (".invalid", ".example", ".test", ".localhost", example.com) and no "placeholder".
    /// Anything else means the feature that would call it is off, so no run asks DNS for it.
    /// </summary>
    public static bool IsRealAddress(string? address, out Uri? uri)
    {
        uri = null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed) || (parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeHttp)) return false;
        string host = parsed.IdnHost.TrimEnd('.').ToLowerInvariant();
        if (host.Length == 0 || host.Contains("placeholder", StringComparison.Ordinal)) return false;
        foreach (var reserved in new[] { "invalid", "example", "test", "localhost" })
            if (host == reserved || host.EndsWith("." + reserved, StringComparison.Ordinal)) return false;
        foreach (var reserved in new[] { "example.com", "example.net", "example.org" })
            if (host == reserved || host.EndsWith("." + reserved, StringComparison.Ordinal)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>The static-data folder of the publisher's realtime database; the development ping uses its host.</summary>
    public static string FIREBASE_URL => singleton._firebaseUrl;

    /// <summary>The development chat bot's token; it goes into the chat form and nowhere else.</summary>
    public static string SLACK_BOT_TOKEN => singleton._slackBotToken;

    /// <summary>The development chat service's web API base.</summary>
    public static string SLACK_API_URL => singleton._slackApiUrl;

    public override string ToString() => Name;
}
