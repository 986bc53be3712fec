using System.Globalization;
using System.Text.Json;
using Fellwright.Engine;

namespace Fellwright.Platform.RemoteConfig;

/// <summary>The remote-configuration service behind the SDK. Both answers come on the main thread.</summary>
public interface IRemoteConfigBackend
{
    void Initialize(Action<bool> done);

    /// <summary>Fetches the remote values (key to text); null when the fetch failed.</summary>
    void Fetch(Action<IReadOnlyDictionary<string, string>?> done);
}

/// <summary>
/// The remote-configuration SDK: initialise, then fetch the remote values and read them by key
/// with a default. Values are text; the typed readers parse them in the invariant (en-US) format
/// and fall back to the default when a value does not parse.
/// </summary>
public static class RemoteConfigSdk
{
    /// <summary>The desktop's overrides file in the app's data folder.</summary>
    public const string OverridesFileName = "remote-config.json";

    private static IRemoteConfigBackend _backend = new LocalFileRemoteConfig();
    private static Dictionary<string, string> _values = new();
    private static bool _initializing;

    static RemoteConfigSdk() => EngineStatics.RegisterReset(() =>
    {
        _backend = new LocalFileRemoteConfig();
        _values = new Dictionary<string, string>();
        _initializing = false;
        IsInitialized = false;
        HasFetched = false;
    });

    public static IRemoteConfigBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new LocalFileRemoteConfig();
    }

    /// <summary>The SDK reports its library ready.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>At least one fetch has delivered values.</summary>
    public static bool HasFetched { get; private set; }

    public static IReadOnlyDictionary<string, string> Values => _values;

    /// <summary>Starts the initialisation (once); <see cref="IsInitialized"/> turns true when the service answers.</summary>
    public static void Initialize()
    {
        if (IsInitialized || _initializing) return;
        _initializing = true;
        MainThread.EnsurePump();
        _backend.Initialize(ok =>
        {
            _initializing = false;
            IsInitialized = ok;
            if (!ok) Log.Warning("[RemoteConfig] initialisation failed");
        });
    }

    /// <summary>
    /// Fetches the remote values; the callback runs on the main thread once they are in place
    /// (also after a failed fetch, which keeps the values held before).
    /// </summary>
    public static void FetchRemoteValues(Action? onFetched)
    {
        MainThread.EnsurePump();
        if (!IsInitialized)
        {
            Log.Warning("[RemoteConfig] fetch before the SDK is initialised; nothing fetched");
            MainThread.Post(() => onFetched?.Invoke());
            return;
        }
        _backend.Fetch(values =>
        {
            if (values is not null)
            {
                _values = new Dictionary<string, string>(values);
                HasFetched = true;
            }
            else
            {
                Log.Warning("[RemoteConfig] fetch failed; the earlier values stay");
            }
            onFetched?.Invoke();
        });
    }

    /// <summary>The remote text of a key, or the default when the service has none.</summary>
    public static string GetValue(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "") => GetValue(key, defaultValue);

    public static long GetLong(string key, long defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && long.TryParse(v.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) ? n : defaultValue;

    public static double GetDouble(string key, double defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && double.TryParse(v.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : defaultValue;

    /// <summary>"true"/"false" in any case, or a whole number (non-zero is true).</summary>
    public static bool GetBool(string key, bool defaultValue = false)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        v = v.Trim();
        if (bool.TryParse(v, out bool b)) return b;
        return long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) ? n != 0 : defaultValue;
    }

    /// <summary>A template of the SDK's scene object, for the resource loader to hand out.</summary>
    public static SceneObject CreateTemplate(string name = "RemoteConfigSdk")
    {
        var template = SceneObject.CreateTemplate(name);
        template.AddComponent<RemoteConfigSdkObject>();
        return template;
    }
}

/// <summary>The SDK's scene object: it lives for the whole run, like the service it stands for.</summary>
public class RemoteConfigSdkObject : Component
{
    protected override void Awake() => EngineObject.DontDestroyOnLoad(this);
}

/// <summary>
/// The desktop's remote configuration: an optional JSON object of overrides in the data folder
/// ("remote-config.json"), read at every fetch. Strings, numbers and booleans become text as
/// written; a file that is not such an object is reported as an error and ignored.
/// </summary>
public sealed class LocalFileRemoteConfig : IRemoteConfigBackend
{
    private readonly string? _path;

    /// <summary>With no path, the overrides file in the current data folder.</summary>
    public LocalFileRemoteConfig(string? path = null) => _path = path;

    public string FilePath => _path ?? Path.Combine(Application.PersistentDataPath, RemoteConfigSdk.OverridesFileName);

    public void Initialize(Action<bool> done) => MainThread.Post(() => done(true));

    public void Fetch(Action<IReadOnlyDictionary<string, string>?> done)
    {
        var values = Read();
        MainThread.Post(() => done(values));
    }

    internal Dictionary<string, string> Read()
    {
        var values = new Dictionary<string, string>();
        string path = FilePath;
        if (!File.Exists(path)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("[RemoteConfig] " + path + " must hold a JSON object of keys and values; it is ignored");
                return values;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[member.Name] = member.Value.GetString() ?? "";
                        break;
                    case JsonValueKind.Number:
                    case JsonValueKind.True:
                    case JsonValueKind.False:
                        values[member.Name] = member.Value.GetRawText();
                        break;
                    case JsonValueKind.Null:
                        break;
                    default:
                        Log.Warning("[RemoteConfig] " + member.Name + " in " + path + " is not a string, number or boolean; skipped");
                        break;
                }
            }
            Log.Info("[RemoteConfig] " + values.Count + " overrides from " + path);
        }
        // A string escape that is not valid UTF-16 ("\uD800") parses but throws InvalidOperationException when read.
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Error("[RemoteConfig] " + path + " could not be read (" + e.Message + "); it is ignored");
            values.Clear();
        }
        return values;
    }
}
