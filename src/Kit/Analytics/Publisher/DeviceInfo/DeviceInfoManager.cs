using System.Net.Http;
using Fellwright.Engine;
using Fellwright.Platform.Device;

namespace Norvane.Analytics.DeviceInfo;

/// <summary>The record of "device_info.json", members by name in this order.</summary>
[Serializable]
public sealed class DeviceInfoData
{
    public string countryCode = "";
    public string deviceId = "";
    public string operatingSystem = "";
    public string googleAdId = "";
    public string adjustId = "";
}

/// <summary>
/// The device's identity for the publisher's server log, kept in "device_info.json". The country
/// code is looked up once per start on a background thread while none is stored. One lock guards
/// the values and the file; the completion callback runs outside it, at most once.
/// </summary>
/// <remarks>The device id and the two advertising ids are personal: nothing here logs them.</remarks>
public static class DeviceInfoManager
{
    public const string InfoFileName = "device_info.json";
    public const string UnknownCountry = "Unknown";
    public const string LookupPath = "/country";

    // An answer longer than this is no country code (a portal's page, say): it is not even read.
    private const int MaxAnswerBytes = 1024;

    private static readonly object Gate = new();
    private static string _countryCode = "";
    private static string _deviceId = "";
    private static string _operatingSystem = "";
    private static string _googleAdId = "";
    private static string _adjustId = "";
    private static string? _filePath;
    private static Action? _onInitialized;
    private static TelemetryWorker? _lookup;
    // The file is there but out of reach (permissions): it is not damage, so it is neither moved
    // aside nor written over with a new device id; this run keeps its values in memory only.
    private static bool _leaveFile;

    static DeviceInfoManager() => EngineStatics.RegisterReset(ResetStatics);

    public static string CountryCode
    {
        get { lock (Gate) return _countryCode; }
    }

    public static string DeviceId
    {
        get { lock (Gate) return _deviceId; }
    }

    public static string OperatingSystem
    {
        get { lock (Gate) return _operatingSystem; }
    }

    public static string GoogleAdId
    {
        get { lock (Gate) return _googleAdId; }
    }

    public static string AdjustId
    {
        get { lock (Gate) return _adjustId; }
    }

    public static string BuildVersion => Application.Version;

    internal static Thread? LookupThread
    {
        get { lock (Gate) return _lookup?.Thread; }
    }

    /// <summary>Fixed at the first use, so a lookup ending late never writes into another folder.</summary>
    public static string FilePath
    {
        get
        {
            lock (Gate) return _filePath ??= Path.Combine(Application.PersistentDataPath, InfoFileName);
        }
    }

    public static void Initialize(Action? onInitialized)
    {
        lock (Gate) _onInitialized = onInitialized;
        LoadInfo();
        InitializeValues();
        SaveInfo();
    }

    /// <summary>Stores the advertising id as given, also an empty one.</summary>
    public static void SetGoogleAdId(string? googleAdId)
    {
        lock (Gate) _googleAdId = googleAdId ?? "";
        SaveInfo();
    }

    public static void SetAdjustId(string? adId)
    {
        if (string.IsNullOrEmpty(adId)) return;
        lock (Gate) _adjustId = adId;
        SaveInfo();
    }

    public static void LoadInfo()
    {
        string path = FilePath;
        try
        {
            var data = TelemetryFiles.Read<DeviceInfoData>(path);
            if (data is null) return;
            lock (Gate)
            {
                _countryCode = data.countryCode ?? "";
                _deviceId = data.deviceId ?? "";
                _operatingSystem = data.operatingSystem ?? "";
                _googleAdId = data.googleAdId ?? "";
                _adjustId = data.adjustId ?? "";
            }
        }
        catch (Exception e) when (e is UnauthorizedAccessException || e is IOException && File.Exists(path))
        {
            lock (Gate) _leaveFile = true;
            Log.Error("Failed to load device info: " + e.Message + "; the file is left as it is and this run does not write it");
        }
        catch (Exception e) when (TelemetryFiles.IsReadFailure(e))
        {
            Log.Error("Failed to load device info: " + e.Message);
            TelemetryFiles.KeepAside(path);
        }
    }

    public static void SaveInfo()
    {
        string path = FilePath;
        lock (Gate)
        {
            if (_leaveFile) return;
            try
            {
                TelemetryFiles.Write(path, TelemetryFiles.Serialize(new DeviceInfoData
                {
                    countryCode = _countryCode,
                    deviceId = _deviceId,
                    operatingSystem = _operatingSystem,
                    googleAdId = _googleAdId,
                    adjustId = _adjustId,
                }));
            }
            catch (Exception e) when (TelemetryFiles.IsWriteFailure(e))
            {
                Log.Error("Failed to save device info: " + e.Message);
            }
        }
    }

    public static void InitializeValues()
    {
        bool fetched;
        lock (Gate)
        {
            fetched = _countryCode.Length > 0 && _countryCode != UnknownCountry;
            if (_deviceId.Length == 0) _deviceId = SystemInfo.DeviceUniqueIdentifier;
            if (_operatingSystem.Length == 0) _operatingSystem = SystemInfo.OperatingSystem;
        }
        if (fetched) CheckInitializationCompletion();
        else StartFetchCountryCodeThread(CheckInitializationCompletion);
    }

    /// <summary>Runs the lookup once on a background thread; without a lookup address the code is "Unknown" at once.</summary>
    public static void StartFetchCountryCodeThread(Action onCountryCodeFetched)
    {
        var uri = TelemetrySettings.Endpoint(TelemetrySettings.CountryLookupHost, LookupPath);
        if (uri is null)
        {
            Log.Info("[Norvane.Analytics.DeviceInfo.DeviceInfoManager] Country lookup off: no lookup address is set");
            lock (Gate) _countryCode = UnknownCountry;
            onCountryCodeFetched();
            return;
        }
        var timeout = TelemetrySettings.CountryLookupTimeout;
        var lookup = new TelemetryWorker("Country lookup", stop => FetchCountryCodeFromApi(uri, timeout, stop, onCountryCodeFetched));
        lock (Gate)
        {
            if (_lookup is not null) return; // once per start
            _lookup = lookup;
        }
        lookup.Start();
    }

    /// <summary>One GET; on any failure, including an answer that is not a two-letter code, the code is "Unknown" in memory only.</summary>
    public static void FetchCountryCodeFromApi(Uri uri, TimeSpan timeout, CancellationToken stop, Action onCountryCodeFetched)
    {
        try
        {
            string code = Fetch(uri, timeout, stop);
            lock (Gate) _countryCode = code;
            SaveInfo();
            Log.Info("Country code fetched and saved: " + code);
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
            return; // the world is going: nobody is left to call back
        }
        catch (Exception e)
        {
            Log.Error("Error fetching country code: " + Describe(e, timeout));
            // Not saved: the next start asks again.
            lock (Gate) _countryCode = UnknownCountry;
        }
        Callback(onCountryCodeFetched);
    }

    public static void CheckInitializationCompletion()
    {
        Action? callback;
        lock (Gate)
        {
            if (_countryCode.Length == 0) return;
            callback = _onInitialized;
            _onInitialized = null;
        }
        if (callback is not null) Callback(callback);
    }

    /// <summary>Whether a text is a country code: two ASCII letters.</summary>
    internal static bool IsCountryCode(string text) => text.Length == 2 && char.IsAsciiLetter(text[0]) && char.IsAsciiLetter(text[1]);

    private static string Fetch(Uri uri, TimeSpan timeout, CancellationToken stop)
    {
        using var client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxAnswerBytes };
        using var budget = CancellationTokenSource.CreateLinkedTokenSource(stop);
        budget.CancelAfter(timeout);
        using var response = client.GetAsync(uri, budget.Token).GetAwaiter().GetResult();
        if (!response.IsSuccessStatusCode) throw new HttpRequestException("the service answered " + (int)response.StatusCode);
        string code = response.Content.ReadAsStringAsync(budget.Token).GetAwaiter().GetResult().Trim();
        if (code.Length == 0) throw new InvalidDataException("the service answered with no country code");
        if (!IsCountryCode(code)) throw new InvalidDataException("the service's answer is not a country code");
        return code;
    }

    private static string Describe(Exception e, TimeSpan timeout) =>
        e is OperationCanceledException ? "no answer within " + timeout.TotalSeconds + " s" : e.Message;

    // The callback may run on the lookup thread, where an escaping exception would end the process.
    private static void Callback(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void ResetStatics()
    {
        TelemetryWorker? lookup;
        lock (Gate) lookup = _lookup;
        lookup?.Stop();
        lock (Gate)
        {
            _countryCode = "";
            _deviceId = "";
            _operatingSystem = "";
            _googleAdId = "";
            _adjustId = "";
            _filePath = null;
            _onInitialized = null;
            _lookup = null;
            _leaveFile = false;
        }
    }
}
