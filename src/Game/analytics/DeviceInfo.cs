using System.Globalization;
using Fellwright.Engine;

namespace Norvane.Analytics.DeviceInfo;

/// <summary>
/// The install's dates and acquisition channel. This form keeps them in memory for the run; the
/// installation file comes with the telemetry.
/// </summary>
public static class DeviceInstallationInfo
{
    private static DateTime? _installationDate;
    private static readonly HashSet<string> AccessDates = new(StringComparer.Ordinal);
    private static string _channel = "";
    private static string _campaign = "";

    static DeviceInstallationInfo() => EngineStatics.RegisterReset(() =>
    {
        _installationDate = null;
        AccessDates.Clear();
        _channel = "";
        _campaign = "";
    });

    public static DateTime InstallationDate => _installationDate ??= DateTime.Now;

    public static string UserAcquisitionChannel => _channel;

    public static string UserAcquisitionCampaign => _campaign;

    public static void RecordAccessDate()
    {
        _ = InstallationDate;
        AccessDates.Add(DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
    }

    public static void SetUserAcquisitionChannel(string channel, string campaign)
    {
        if (string.IsNullOrEmpty(_channel) || _channel == "Unknown") _channel = channel ?? "";
        if (string.IsNullOrEmpty(_campaign)) _campaign = campaign ?? "";
    }

    public static int GetDaysSinceInstallation() => (int)(DateTime.Now.Date - InstallationDate.Date).TotalDays;

    public static int GetActiveDaysCount() => AccessDates.Count;
}

/// <summary>
/// The device's identity. This form keeps it in memory and looks nothing up: the country stays
/// "Unknown" and the callback runs at once. The device file and the country lookup come with the
/// telemetry.
/// </summary>
public static class DeviceInfoManager
{
    private static string _countryCode = "Unknown";
    private static string _googleAdId = "";
    private static string _adjustId = "";

    static DeviceInfoManager() => EngineStatics.RegisterReset(() =>
    {
        _countryCode = "Unknown";
        _googleAdId = "";
        _adjustId = "";
    });

    public static string CountryCode => _countryCode;

    internal static string GoogleAdId => _googleAdId;

    internal static string AdjustId => _adjustId;

    public static void Initialize(Action? onInitialized) => onInitialized?.Invoke();

    public static void SetGoogleAdId(string? id) => _googleAdId = id ?? "";

    public static void SetAdjustId(string? id)
    {
        if (!string.IsNullOrEmpty(id)) _adjustId = id;
    }
}
