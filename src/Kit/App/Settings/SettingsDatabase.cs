using Fellwright.Engine;
using Fellwright.Game.Framework;
using SaveSystem;

namespace Fellwright.App;

/// <summary>Which part of the game a setting belongs to; tags the settings analytics.</summary>
public enum SettingsCategory
{
    GameSettings = 0,
    BasicCustomizationSettings = 1,
    QuizGameSettings = 2,
}

/// <summary>
/// The player's settings: string keys to string values, saved as one member of a save database.
/// Every key listed by the default-value assets exists from the first run; listeners of a key hear
/// each value set on it.
/// </summary>
public sealed class SettingsDatabase : Singleton<SettingsDatabase>
{
    public const string MissingKeyFormat = "Setting for key [{0}] was not found in database";

    internal int _saveDatabaseId;
    internal string _saveDataKey = "settings";
    internal SettingsDefaultValuesAssetListHolder? _keyToMappingListHolder;

    [RuntimeOnly] private Dictionary<string, string> _saveData = new(StringComparer.Ordinal);
    [RuntimeOnly] private Dictionary<string, KeyListeners> _keyChangeListeners = new(StringComparer.Ordinal);
    [RuntimeOnly] private bool _subscribed;
    [RuntimeOnly] private SaveSlot<Dictionary<string, string>>? _slot;

    private SaveSlot<Dictionary<string, string>> Slot => _slot ??= new SaveSlot<Dictionary<string, string>>(_saveDataKey, _saveDatabaseId);

    /// <summary>The listeners of one key; a class, so adding one does not rewrite the dictionary.</summary>
    private sealed class KeyListeners
    {
        public Action<string>? Changed;
    }

    public static SettingsDatabase? Instance => _instance;

    /// <summary>The table as it stands (read-only view for tests and tools).</summary>
    public IReadOnlyDictionary<string, string> Values => _saveData;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(_instance, this)) return;
        Download();
        SaveManager.OnUpload += Upload;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) SaveManager.OnUpload -= Upload;
        _subscribed = false;
    }

    public void Download()
    {
        _keyChangeListeners = new Dictionary<string, KeyListeners>(StringComparer.Ordinal);
        if (!Slot.TryDownload(out var stored) || stored is null)
            stored = new Dictionary<string, string>(StringComparer.Ordinal);
        _saveData = new Dictionary<string, string>(stored.Count, StringComparer.Ordinal);
        // A hand-edited save may hold null for a value; the items and appliers read text.
        foreach (var pair in stored) _saveData[pair.Key] = pair.Value ?? "";
        var assets = _keyToMappingListHolder?.SettingsDefaultValuesAssetList;
        if (assets is null) return;
        foreach (var asset in assets)
        {
            if (asset?.Strings is null) continue;
            foreach (var mapping in asset.Strings)
            {
                if (string.IsNullOrEmpty(mapping.Key)) continue;
                _saveData.TryAdd(mapping.Key, mapping.Value ?? "");
                _keyChangeListeners.TryAdd(mapping.Key, new KeyListeners());
            }
        }
    }

    public void Upload()
    {
        SaveManager.MarkDirty();
        Slot.Upload(_saveData);
    }

    public static string Get(string key)
    {
        if (!TryGetDatabase(out var db)) return "";
        if (key is not null && db._saveData.TryGetValue(key, out var value)) return value;
        LogMissing(key);
        return "";
    }

    /// <summary>Stores the value and tells the key's listeners. Does not mark the save dirty: the next save writes it.</summary>
    public static void Set(string key, string value)
    {
        if (!TryGetDatabase(out var db)) return;
        if (key is null || !db._saveData.ContainsKey(key))
        {
            LogMissing(key);
            return;
        }
        db._saveData[key] = value ?? "";
        // A stored key that no default lists any more has no listener entry: stored, heard by nobody.
        if (db._keyChangeListeners.TryGetValue(key, out var listeners)) listeners.Changed?.Invoke(value ?? "");
    }

    public static void AddChangeListener(string key, Action<string> listener)
    {
        if (TryGetListeners(key, out var listeners)) listeners.Changed += listener;
    }

    public static void RemoveChangeListener(string key, Action<string> listener)
    {
        if (TryGetListeners(key, out var listeners)) listeners.Changed -= listener;
    }

    /// <summary>The save databases to pick from (the editor's drop-down): each name with its id.</summary>
    public IEnumerable<KeyValuePair<string, int>> IdsQuery(SaveSystem.DatabaseIdsSO? databaseIds)
    {
        if (databaseIds is null) yield break;
        var names = databaseIds.GetEveryId();
        for (int i = 0; i < names.Count; i++) yield return new KeyValuePair<string, int>(names[i], i);
    }

    /// <summary>The known setting keys (the items' and appliers' drop-down).</summary>
    public IEnumerable<string> Keys => _saveData.Keys;

    private static bool TryGetListeners(string key, out KeyListeners listeners)
    {
        listeners = null!;
        if (!TryGetDatabase(out var db)) return false;
        if (key is not null && db._saveData.ContainsKey(key))
        {
            if (!db._keyChangeListeners.TryGetValue(key, out listeners!))
            {
                listeners = new KeyListeners();
                db._keyChangeListeners[key] = listeners;
            }
            return true;
        }
        LogMissing(key);
        return false;
    }

    private static bool TryGetDatabase(out SettingsDatabase db)
    {
        db = _instance!;
        if (_instance.IsAlive()) return true;
        TaviLogger.LogError("SettingsDatabase: no settings database exists in the scene");
        return false;
    }

    private static void LogMissing(string? key) => TaviLogger.LogError(string.Format(MissingKeyFormat, key));
}

/// <summary>One default: a key and its text value.</summary>
[Serializable]
public sealed class StringToStringMapping
{
    public string Key = "";
    public string Value = "";

    public StringToStringMapping()
    {
    }

    public StringToStringMapping(string key, string value)
    {
        Key = key;
        Value = value;
    }
}

/// <summary>Default values of some settings; a stored value wins over these.</summary>
public sealed class SettingsDefaultValuesAsset : EditorOnlySingletonAsset<SettingsDefaultValuesAsset>
{
    public StringToStringMapping[] Strings = Array.Empty<StringToStringMapping>();
}

/// <summary>Every default-value asset of the game; their keys together are unique.</summary>
public sealed class SettingsDefaultValuesAssetListHolder : EditorOnlySingletonAsset<SettingsDefaultValuesAssetListHolder>
{
    public List<SettingsDefaultValuesAsset> SettingsDefaultValuesAssetList = new();
}

/// <summary>A colour range a 0..1 setting picks from, optionally with another range for images.</summary>
public sealed class ColorsHolder : DataAsset
{
    public Color StartColor = Color.Black;
    public Color EndColor = Color.White;
    public bool HasCustomImagesColors;
    public Color StartColorForImages = Color.Black;
    public Color EndColorForImages = Color.White;

    public Color LerpedColor(float value) => value < 0f ? StartColor : Lerp(StartColor, EndColor, MathF.Min(value, 1f));

    public Color LerpedColorForImages(float value)
    {
        if (!HasCustomImagesColors) return LerpedColor(value);
        // Below 0 the general start colour, as the settings panel always did.
        return value < 0f ? StartColor : Lerp(StartColorForImages, EndColorForImages, MathF.Min(value, 1f));
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
