using System.Globalization;
using System.Text.Json.Nodes;
using Fellwright.Engine;
using Norvane.Analytics;
using Norvane.Analytics.DeviceInfo;
using Norvane.Analytics.Server.Model;
using Norvane.Analytics.Session;
using Norvane.Core;
using Norvane.Util;
using ServerLogger = Norvane.Analytics.Server.Logger;

namespace Norvane.Core.AnalyticsV2.Handlers;

/// <summary>
/// Builds the publisher's own server-log rows: a mirror of every analytics event (under the
/// publisher's package only) and one row per paid ad impression, each over the same basic fields.
/// </summary>
public static class NvAnalyticHelper
{
    public const int API_VERSION = 241025;

    public enum AdFormat
    {
        reward = 0,
        interstitial = 1,
    }

    private static readonly string[] ExcludedNameParts = { "ADFN_", "ERROR_", "PF_" };
    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    private static string? _abStatus;
    private static string? _abConfig;

    static NvAnalyticHelper() => EngineStatics.RegisterReset(() =>
    {
        _abStatus = null;
        _abConfig = null;
    });

    public static void SetAbStatus(string abTestKey, string abTestValue)
    {
        _abStatus = "on";
        _abConfig = abTestKey + "_" + abTestValue;
    }

    /// <summary>A new row of kind T with every basic field as it is now.</summary>
    public static T CollectBasicInfo<T>() where T : BaseData, new()
    {
        // Rows made before the session tracker runs carry zero counts instead of failing the caller.
        SessionTimeTracker.TryRead(out int sessions, out double total, out double userTotal);
        return new T
        {
            date = TelemetryClock.UtcNow.ToString("yyyy-MM-dd", EnUs),
            install_date = DeviceInstallationInfo.InstallationDate.ToString("yyyy-MM-dd", EnUs),
            country = DeviceInfoManager.CountryCode,
            cohort = DeviceInstallationInfo.GetDaysSinceInstallation(),
            cohort_play = DeviceInstallationInfo.GetActiveDaysCount(),
            user_id = User.FIREBASE_UID,
            os = "android",
            session_count = sessions,
            version = DeviceInfoManager.BuildVersion,
            playtime_user = (int)userTotal,
            playtime_device = (int)total,
            lv_current = User.CurStage,
            lv_max = User.Stage,
            ab_status = _abStatus ?? "off",
            ab_config = _abConfig ?? "",
            dynamic_tier = 0,
            bundle_id = Application.Identifier,
            campaign = DeviceInstallationInfo.UserAcquisitionCampaign,
            traffic_source = DeviceInstallationInfo.UserAcquisitionChannel,
            device_id = DeviceInfoManager.DeviceId,
            api_v = API_VERSION,
            adjust_id = DeviceInfoManager.AdjustId,
        };
    }

    /// <summary>Whether an event is mirrored: only under the publisher's package, never funnel, error or frame-rate events.</summary>
    public static bool IsMirrored(string eventName) => IsPublisherPackage && IsMirroredKind(eventName);

    private static bool IsPublisherPackage => Application.Identifier.ToLowerInvariant().Contains("io.norvane", StringComparison.Ordinal);

    private static bool IsMirroredKind(string eventName)
    {
        foreach (string part in ExcludedNameParts)
        {
            if (eventName.Contains(part, StringComparison.Ordinal)) return false;
        }
        return true;
    }

    /// <summary>
    /// The event-row mirror: "event_name", the basic fields, then the parameters (a taken name gets "_").
    /// Under another package the row is built all the same and goes to the analytics log only.
    /// </summary>
    public static void Log(string eventName, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        if (string.IsNullOrEmpty(eventName) || !IsMirroredKind(eventName)) return;
        var row = EventRow(eventName, parameters);
        if (IsPublisherPackage) ServerLogger.Log(row);
        else ServerLogger.Record(row);
    }

    internal static List<KeyValuePair<string, object?>> EventRow(string eventName, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        var row = new List<KeyValuePair<string, object?>>(32) { new("event_name", eventName) };
        var names = new HashSet<string>(StringComparer.Ordinal) { "event_name" };
        foreach (var member in CollectBasicInfo<GaData>().EncodeToJsonClass())
        {
            row.Add(new(member.Key, member.Value));
            names.Add(member.Key);
        }
        if (parameters is null) return row;
        foreach (var parameter in parameters)
        {
            string name = parameter.Key ?? "";
            // Nothing the game sends takes both a name and its "_" form; more underscores keep every value.
            while (!names.Add(name)) name += "_";
            row.Add(new(name, parameter.Value));
        }
        return row;
    }

    /// <summary>One paid impression, revenue in US dollars.</summary>
    public static void Log(AdFormat ad_format, string placement, string ad_unit_id, string network, string ad_placement, string? waterfall, double revenue)
    {
        var row = CollectBasicInfo<IaaData>();
        row.idfa = DeviceInfoManager.GoogleAdId;
        row.ad_format = ad_format.ToString();
        row.placement = placement ?? "";
        row.ad_unit_id = ad_unit_id ?? "";
        row.network = network ?? "";
        row.ad_placement = ad_placement ?? "";
        row.waterfall = waterfall;
        row.revenue = RoundRevenue(revenue);
        ServerLogger.Log(row);
    }

    /// <summary>Six decimal places as a decimal number, halves to the even neighbour, then a 32-bit float.</summary>
    internal static float RoundRevenue(double revenue)
    {
        // decimal holds about ±7.9e28; beyond that (or NaN) there is nothing to round.
        if (!double.IsFinite(revenue) || Math.Abs(revenue) >= 1e27) return (float)revenue;
        return (float)Math.Round((decimal)revenue, 6, MidpointRounding.ToEven);
    }
}
