using System.Globalization;
using System.Text.RegularExpressions;
using Fellwright.Engine;

namespace Norvane.Analytics.DeviceInfo;

/// <summary>The record of "device_installation_info.json", members by name in this order.</summary>
[Serializable]
public sealed class DeviceInstallationInfoData
{
    public string userAcquisitionChannel = "";
    public string userCampaign = "";
    public string installationDate = "";
    public List<string> accessedDates = new();
}

/// <summary>
/// The install: when it happened (UTC), the UTC dates the app was started on, and where the user
/// came from. Set up on first use; one lock guards the values and the file.
/// </summary>
public static class DeviceInstallationInfo
{
    public const string InfoFileName = "device_installation_info.json";

    // The older single-field form held "network campaign": the channel is the shortest leading part
    // followed by a word with an underscore in it.
    private static readonly Regex OldChannelForm = new(
        @"^(?<Platform>.+?)\s+(?=\S*?_[^ ]+\s*)(?<Detail>.+)$",
        RegexOptions.CultureInvariant,
        TimeSpan.FromMilliseconds(200));

    private static readonly object Gate = new();
    private static bool _started;
    private static DateTime _installationDate;
    private static bool _hasInstallationDate;
    private static readonly List<string> AccessedDateList = new();
    private static string _channel = "";
    private static string _campaign = "";
    private static DateTime _lastCheckedDate;
    private static string? _filePath;

    static DeviceInstallationInfo() => EngineStatics.RegisterReset(() =>
    {
        lock (Gate)
        {
            _started = false;
            _installationDate = default;
            _hasInstallationDate = false;
            AccessedDateList.Clear();
            _channel = "";
            _campaign = "";
            _lastCheckedDate = default;
            _filePath = null;
        }
    });

    /// <summary>The installation time, in UTC.</summary>
    public static DateTime InstallationDate
    {
        get { lock (Gate) { Start(); return _installationDate; } }
    }

    /// <summary>The dates the app was started on, "yyyy-MM-dd" in UTC, first recorded first.</summary>
    public static IReadOnlyList<string> AccessedDates
    {
        get { lock (Gate) { Start(); return AccessedDateList.ToArray(); } }
    }

    public static string UserAcquisitionChannel
    {
        get { lock (Gate) { Start(); return _channel; } }
    }

    public static string UserAcquisitionCampaign
    {
        get { lock (Gate) { Start(); return _campaign; } }
    }

    public static string FilePath
    {
        get { lock (Gate) return _filePath ??= Path.Combine(Application.PersistentDataPath, InfoFileName); }
    }

    public static void RecordAccessDate()
    {
        lock (Gate)
        {
            Start();
            string today = DateKey(TelemetryClock.UtcNow);
            if (AccessedDateList.Contains(today)) return;
            AccessedDateList.Add(today);
            SaveInfo();
        }
    }

    /// <summary>A channel once stored (other than "Unknown") and a non-empty campaign are never replaced.</summary>
    public static void SetUserAcquisitionChannel(string? channel, string? campaign)
    {
        lock (Gate)
        {
            Start();
            bool changed = false;
            if (_channel.Length == 0 || _channel == "Unknown")
            {
                _channel = channel ?? "";
                changed = true;
            }
            if (_campaign.Length == 0)
            {
                _campaign = campaign ?? "";
                changed = true;
            }
            if (changed) SaveInfo();
        }
    }

    public static int GetDaysSinceInstallation()
    {
        lock (Gate)
        {
            Start();
            var today = TelemetryClock.UtcNow.Date;
            if (today > _lastCheckedDate)
            {
                _lastCheckedDate = today;
                SaveInfo();
            }
            return (int)(today - _installationDate.Date).TotalDays;
        }
    }

    /// <summary>The recorded dates minus one: 0 on the first day played, -1 before any.</summary>
    public static int GetActiveDaysCount()
    {
        lock (Gate)
        {
            Start();
            return AccessedDateList.Count - 1;
        }
    }

    public static void LoadInfo()
    {
        lock (Gate)
        {
            string path = FilePath;
            try
            {
                var data = TelemetryFiles.Read<DeviceInstallationInfoData>(path);
                if (data is null) return;
                if (!string.IsNullOrEmpty(data.installationDate))
                {
                    // An offset or a trailing Z is converted; a time with neither is taken as UTC.
                    _installationDate = DateTime.Parse(data.installationDate, CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                    _hasInstallationDate = true;
                }
                foreach (string date in data.accessedDates ?? new List<string>())
                {
                    if (!string.IsNullOrEmpty(date) && !AccessedDateList.Contains(date)) AccessedDateList.Add(date);
                }
                _channel = data.userAcquisitionChannel ?? "";
                _campaign = data.userCampaign ?? "";
                if (_campaign.Length == 0 && _channel.Length > 0)
                {
                    var match = OldChannelForm.Match(_channel);
                    if (match.Success)
                    {
                        _channel = match.Groups["Platform"].Value;
                        _campaign = match.Groups["Detail"].Value;
                    }
                }
            }
            catch (Exception e) when (TelemetryFiles.IsReadFailure(e) || e is RegexMatchTimeoutException)
            {
                Log.Error("Failed to load device installation info: " + e.Message);
                TelemetryFiles.KeepAside(path);
            }
        }
    }

    public static void SaveInfo()
    {
        lock (Gate)
        {
            try
            {
                TelemetryFiles.Write(FilePath, TelemetryFiles.Serialize(new DeviceInstallationInfoData
                {
                    userAcquisitionChannel = _channel,
                    userCampaign = _campaign,
                    installationDate = _installationDate.ToString("o", CultureInfo.InvariantCulture),
                    accessedDates = new List<string>(AccessedDateList),
                }));
            }
            catch (Exception e) when (TelemetryFiles.IsWriteFailure(e))
            {
                Log.Error("Failed to save device installation info: " + e.Message);
            }
        }
    }

    internal static string DateKey(DateTime utc) => utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // Under the lock. The first use loads the file and fixes the installation time on a first start.
    private static void Start()
    {
        if (_started) return;
        _started = true;
        LoadInfo();
        if (!_hasInstallationDate)
        {
            _installationDate = TelemetryClock.UtcNow;
            _hasInstallationDate = true;
            SaveInfo();
        }
        _lastCheckedDate = TelemetryClock.UtcNow.Date;
    }
}
