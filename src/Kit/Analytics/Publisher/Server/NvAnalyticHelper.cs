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
        _identifierSeen = null;
        _isPublisherPackage = false;
        _rowNames = null;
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

    /// <summary>Only the publisher's own package uploads rows.</summary>
    private static bool IsPublisherPackage
    {
        get
        {
            // Asked at every event: the answer is kept for the identifier it was given for.
            string id = Application.Identifier;
            if (!ReferenceEquals(id, _identifierSeen))
            {
                _isPublisherPackage = id.Contains("io.norvane", StringComparison.OrdinalIgnoreCase);
                _identifierSeen = id;
            }
            return _isPublisherPackage;
        }
    }

    private static string? _identifierSeen;
    private static bool _isPublisherPackage;
    [ThreadStatic] private static HashSet<string>? _rowNames;

    /// <summary>Whether an event has a row at all: never funnel, error or frame-rate events.</summary>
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
        if (parameters is Dictionary<string, object?> map)
        {
            Log(eventName, map);
            return;
        }
        if (string.IsNullOrEmpty(eventName) || !IsMirroredKind(eventName)) return;
        var (b, names, first) = BeginEventRow(eventName);
        if (parameters is not null)
        {
            foreach (var (name, value) in parameters) AppendParameter(b, names, name, value, ref first);
        }
        EndEventRow(b);
    }

    /// <summary>As the general form; the map is read without an enumerator object, and the row is written straight into one reused buffer.</summary>
    public static void Log(string eventName, Dictionary<string, object?>? parameters)
    {
        if (string.IsNullOrEmpty(eventName) || !IsMirroredKind(eventName)) return;
        var (b, names, first) = BeginEventRow(eventName);
        if (parameters is not null)
        {
            foreach (var (name, value) in parameters) AppendParameter(b, names, name, value, ref first);
        }
        EndEventRow(b);
    }

    // The envelope, "event_name" and the basic fields: the text DictionaryToJson(EventRow(...)) gives, without the row's objects.
    private static (System.Text.StringBuilder Row, HashSet<string> Names, bool First) BeginEventRow(string eventName)
    {
        var names = _rowNames ??= new HashSet<string>(StringComparer.Ordinal);
        names.Clear();
        var b = ServerLogger.EnvelopeBuilder().Append("{\"t_id\":\"").Append(ServerLogger.EventKind).Append("\",\"data\":{");
        bool first = true;
        ServerLogger.AppendMember(b, "event_name", eventName, ref first);
        names.Add("event_name");
        AppendBasicFields(b, names, ref first);
        return (b, names, first);
    }

    private static void EndEventRow(System.Text.StringBuilder b) => ServerLogger.Submit(ServerLogger.EventKind, b.Append("}}"), IsPublisherPackage);

    private static void AppendParameter(System.Text.StringBuilder b, HashSet<string> names, string? key, object? value, ref bool first)
    {
        string name = key ?? "";
        // Nothing the game sends takes both a name and its "_" form; more underscores keep every value.
        while (!names.Add(name)) name += "_";
        ServerLogger.AppendMember(b, name, value, ref first);
    }

    /// <summary>The basic fields as <see cref="CollectBasicInfo{T}"/> fills them, each as the text of its value; empty texts are left out.</summary>
    private static void AppendBasicFields(System.Text.StringBuilder b, HashSet<string> names, ref bool first)
    {
        SessionTimeTracker.TryRead(out int sessions, out double total, out double userTotal);
        Span<char> date = stackalloc char[10];
        Text(b, names, "date", Day(TelemetryClock.UtcNow, date), ref first);
        Text(b, names, "install_date", Day(DeviceInstallationInfo.InstallationDate, date), ref first);
        Text(b, names, "country", DeviceInfoManager.CountryCode, ref first);
        Number(b, names, "cohort", DeviceInstallationInfo.GetDaysSinceInstallation(), ref first);
        Number(b, names, "cohort_play", DeviceInstallationInfo.GetActiveDaysCount(), ref first);
        Text(b, names, "user_id", User.FIREBASE_UID, ref first);
        Text(b, names, "os", "android", ref first);
        Number(b, names, "session_count", sessions, ref first);
        Text(b, names, "version", DeviceInfoManager.BuildVersion, ref first);
        Number(b, names, "playtime_user", (int)userTotal, ref first);
        Number(b, names, "playtime_device", (int)total, ref first);
        Number(b, names, "lv_current", User.CurStage, ref first);
        Number(b, names, "lv_max", User.Stage, ref first);
        Text(b, names, "ab_status", _abStatus ?? "off", ref first);
        Text(b, names, "ab_config", _abConfig ?? "", ref first);
        Number(b, names, "dynamic_tier", 0, ref first);
        Text(b, names, "bundle_id", Application.Identifier, ref first);
        Text(b, names, "campaign", DeviceInstallationInfo.UserAcquisitionCampaign, ref first);
        Text(b, names, "traffic_source", DeviceInstallationInfo.UserAcquisitionChannel, ref first);
        Text(b, names, "device_id", DeviceInfoManager.DeviceId, ref first);
        Number(b, names, "api_v", API_VERSION, ref first);
        Text(b, names, "adjust_id", DeviceInfoManager.AdjustId, ref first);
    }

    // "yyyy-MM-dd" as the en-US culture writes it (its calendar is the Gregorian one), without the formatter's buffers.
    private static ReadOnlySpan<char> Day(DateTime day, Span<char> to)
    {
        if (day.Year > 9999 || day.Year < 1000) return day.ToString("yyyy-MM-dd", EnUs);
        static void Digits(Span<char> to, int at, int value, int count)
        {
            for (int i = count - 1; i >= 0; i--, value /= 10) to[at + i] = (char)('0' + value % 10);
        }

        Digits(to, 0, day.Year, 4);
        to[4] = '-';
        Digits(to, 5, day.Month, 2);
        to[7] = '-';
        Digits(to, 8, day.Day, 2);
        return to[..10];
    }

    // The JSON object of the fields leaves out empty texts and "null".
    private static void Text(System.Text.StringBuilder b, HashSet<string> names, string name, ReadOnlySpan<char> value, ref bool first)
    {
        if (value.IsEmpty || value.SequenceEqual("null")) return;
        Open(b, name, ref first);
        Fellwright.Platform.Analytics.AnalyticsRecorder.AppendJsonString(b, value, relaxed: true);
        names.Add(name);
    }

    private static void Text(System.Text.StringBuilder b, HashSet<string> names, string name, string? value, ref bool first) =>
        Text(b, names, name, (value ?? "").AsSpan(), ref first);

    // A number field goes as the text of its JSON value.
    private static void Number(System.Text.StringBuilder b, HashSet<string> names, string name, int value, ref bool first)
    {
        Open(b, name, ref first);
        Fellwright.Platform.Analytics.AnalyticsRecorder.AppendInvariant(b.Append('"'), value).Append('"');
        names.Add(name);
    }

    private static void Open(System.Text.StringBuilder b, string name, ref bool first)
    {
        if (!first) b.Append(',');
        first = false;
        b.Append('"').Append(name).Append("\":");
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
