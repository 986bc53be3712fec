/*
 * Opens social pages by type and reads the reward for each, taking both from RemoteConfig rows in
 * DataBase. TryOpenSNS builds the address set on its first call from the defaults and the usable
 * rows, and Enabled likewise keeps its first answer. The configuration must therefore be loaded
 * and refreshed before either is used, since later changes show only after a reset.
 * GetRewardAmount reads its row on each call.
 */
using Fellwright.Engine;
using Norvane.Statics;
using Norvane.Util;

namespace Norvane.Core;

/// <summary>
/// Opens the publisher's social pages; remote configuration may replace an address or a reward.
/// Only web addresses are opened: a row holding anything else is logged and the default stays.
/// </summary>
public static class SNSLinker
{
    public enum ESNSType
    {
        Instagram = 0,
        Youtube = 1,
        TikTok = 2,
    }

    /// <summary>
    /// Same text as RemoteConfig.SNS_A_ON, so the two must change together.
    /// </summary>
    public const string KEY_ENABLED = "SNS_A_ON";

    private static readonly IReadOnlyDictionary<ESNSType, string> _snsTypeKeySet = new Dictionary<ESNSType, string>
    {
        [ESNSType.Instagram] = RemoteConfig.SNS_A_I,
        [ESNSType.TikTok] = RemoteConfig.SNS_A_T,
        [ESNSType.Youtube] = RemoteConfig.SNS_A_Y,
    };

    private static readonly IReadOnlyDictionary<ESNSType, string> _snsRewardAmountKeySet = new Dictionary<ESNSType, string>
    {
        [ESNSType.Instagram] = RemoteConfig.SNS_A_I_RA,
        [ESNSType.TikTok] = RemoteConfig.SNS_A_T_RA,
        [ESNSType.Youtube] = RemoteConfig.SNS_A_Y_RA,
    };

    /// <summary>The publisher's pages before remote configuration says otherwise.</summary>
    internal static readonly IReadOnlyDictionary<ESNSType, string> DefaultUrls = new Dictionary<ESNSType, string>
    {
        [ESNSType.Instagram] = "https://www.instagram.com/fellwright.game/",
        [ESNSType.Youtube] = "https://www.youtube.com/@fellwright.game",
        [ESNSType.TikTok] = "https://www.tiktok.com/@fellwright.game",
    };

    private static Dictionary<ESNSType, string>? _urlSet;
    private static bool? _enabled;

    static SNSLinker() => EngineStatics.RegisterReset(() =>
    {
        _urlSet = null;
        _enabled = null;
    });

    public static bool Enabled
    {
        get
        {
            // A missing row means enabled; a row that exists enables only with exactly "1", so
            // "true" or an empty value means disabled.
            _enabled ??= DataBase.Get<RemoteConfig>(KEY_ENABLED) is not { } row || row.value == "1";
            return _enabled.Value;
        }
    }

    public static bool TryOpenSNS(ESNSType type)
    {
        var urls = _urlSet ??= BuildUrlSet();
        if (urls.TryGetValue(type, out var url) && !string.IsNullOrEmpty(url))
        {
            Application.OpenURL(url);
            return true;
        }
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Norvane.SNSLinker.TryOpenSNS] Not found {0} url.", type));
        return false;
    }

    public static int GetRewardAmount(ESNSType type)
    {
        if (!_snsRewardAmountKeySet.TryGetValue(type, out var key) || DataBase.Get<RemoteConfig>(key) is not { } row) return 0;
        // A negative amount is raised to 0.
        return Math.Max(0, row.value.IntValue(0));
    }

    private static Dictionary<ESNSType, string> BuildUrlSet()
    {
        // Works on a copy, because the overrides below would otherwise change the shared defaults.
        var urls = DefaultUrls.ToDictionary(p => p.Key, p => p.Value);
        foreach (var (type, key) in _snsTypeKeySet)
        {
            if (DataBase.Get<RemoteConfig>(key) is not { } row || string.IsNullOrEmpty(row.value)) continue;
            if (IsWebAddress(row.value)) urls[type] = row.value;
            else Log.Warning("[Norvane.SNSLinker.BuildUrlSet] " + key + " is not an http or https address; the default " + type + " page stays");
        }
        return urls;
    }

    /// <summary>
    /// An absolute address can also be a file path or a mail address, hence the scheme check. Text
    /// without a scheme, such as a bare host name, is refused. Uri lowers the scheme, so upper-case
    /// HTTPS passes.
    /// </summary>
    internal static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);
}
