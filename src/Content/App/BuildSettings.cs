using Norvane.BuildTools;

namespace Fellwright.Content.App;

/// <summary>
/// The build settings asset, one per build: the development build (--dev) and the release build
/// differ only in the switch. Keys, secrets and addresses here are placeholders; a real build
/// fills them in from its own secret store, and nothing writes them to the log.
/// </summary>
internal static class BuildSettings
{
    public static BuildSetting Create(bool development)
    {
        var s = Engine.DataAsset.Create<BuildSetting>("BuildSetting");
        s._dev = development;
        s._code = "FW";
        s._adjust = "attribution-app-token-placeholder";
        // Five comma-separated integers; the placeholder parses so the start-up path is the real one.
        s._adjust_secret = "(1, 0, 0, 0, 0)";
        s._apple_store_id = "0000000000";
        s._slack = "";
        s._developerId = "U0000000000";
        s._rewardedVideo_aos = "rewarded-aos-placeholder";
        s._interstitial_aos = "interstitial-aos-placeholder";
        s._banner_aos = "banner-aos-placeholder";
        s._rewardedVideo_ios = "rewarded-ios-placeholder";
        s._interstitial_ios = "interstitial-ios-placeholder";
        s._banner_ios = "banner-ios-placeholder";
        s._high_interstitial_ios = "interstitial-high-ios-placeholder";
        s._mid_interstitial_ios = "interstitial-mid-ios-placeholder";
        s._main_interstitial_ios = "interstitial-main-ios-placeholder";
        s._mrec_aos = "mrec-aos-placeholder";
        s._mrec_ios = "mrec-ios-placeholder";
        s._appopen_ads_aos = "appopen-aos-placeholder";
        s._appopen_ads_ios = "appopen-ios-placeholder";
        s._partnerLogo = null; // no partner: the studio's logo alone
        // A release build keeps only errors in the log, as a shipped build would.
        s._isOnDebugLogAtReleaseMode = false;
        s._isDeployAll = false;
        s._applovinSdkKey = "ad-mediation-sdk-key-placeholder";
        // ".invalid" never resolves: a development ping from this repository goes nowhere.
        s._firebaseUrl = "https://fellwright-placeholder.invalid/statics/";
        s._slackApiUrl = "https://chat-placeholder.invalid/api/";
        s._defaultSlack = "C0000000000";
        s._defaultSlackDeployAll = "C0000000001";
        s._slackBotToken = "chat-bot-token-placeholder";
        return s;
    }
}
