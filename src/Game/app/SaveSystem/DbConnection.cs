using System.Text.Json.Nodes;
using Fellwright.Engine;
using Fellwright.Engine.Json;

namespace SaveSystem.Internal;

/// <summary>One save database: its document in memory, its storage key and its changed flag.</summary>
public sealed class DbConnection
{
    /// <summary>Unreadable stored text is kept under its key plus this suffix, so nothing is lost.</summary>
    public const string UNREADABLE_SUFFIX = ".unreadable";

    private readonly string _saveDataKey;
    private JsonObject _root = new();
    private bool _dirty;

    private DbConnection(string key) => _saveDataKey = key;

    /// <summary>Makes a connection and loads its document from the preferences store.</summary>
    public static DbConnection Create(string key)
    {
        var connection = new DbConnection(key);
        connection.Load();
        return connection;
    }

    internal JsonObject Root => _root;

    private void Load()
    {
        string text = ReadFromStorage(_saveDataKey);
        if (string.IsNullOrEmpty(text))
        {
            _root = new JsonObject();
            return;
        }
        try
        {
            if (JsonModel.Parse(text) is JsonObject document)
            {
                _root = document;
                return;
            }
            SetAsideUnreadable(text, "it is not a JSON object");
        }
        catch (JsonModelException e)
        {
            SetAsideUnreadable(text, e.Message);
        }
        _root = new JsonObject();
    }

    /// <summary>Keeps the unreadable text under a backup key beside the database and opens it empty.</summary>
    private void SetAsideUnreadable(string text, string reason)
    {
        // The text stays under its own key until an owner writes that database again, so the next
        // start finds it again: a backup that already holds it is reused rather than copied anew.
        string backupKey = _saveDataKey + UNREADABLE_SUFFIX;
        bool kept = false;
        for (int n = 2; PlayerPrefs.HasKey(backupKey); n++)
        {
            if (PlayerPrefs.GetString(backupKey, string.Empty) == text)
            {
                kept = true;
                break;
            }
            backupKey = _saveDataKey + UNREADABLE_SUFFIX + n;
        }
        if (!kept) WriteToStorage(backupKey, text);
        TaviLogger.LogError("Save database " + _saveDataKey + " could not be read (" + reason + "); its text was kept under " + backupKey + " and the database opens empty");
    }

    public void Upload(string key, object? saveObject)
    {
        if (string.IsNullOrWhiteSpace(key))
        {
            TaviLogger.LogError("You are trying to save an object with a key that is null or whitespace. Key[" + key + "]");
            return;
        }
        if (saveObject is null)
        {
            TaviLogger.LogError("You are trying to save a null object for database key " + key);
            return;
        }
        _root[key] = JsonModel.FromObject(saveObject);
        _dirty = true;
    }

    public T? Download<T>(string key)
    {
        TryDownload(key, out T? value);
        return value;
    }

    public bool TryDownload<T>(string key, out T? savedObject)
    {
        savedObject = default;
        if (!_root.TryGetPropertyValue(key, out var node)) return false;
        try
        {
            savedObject = JsonModel.ToObject<T>(node);
        }
        catch (JsonModelException e)
        {
            // A member the caller cannot read stays as it is; the caller gets its default.
            TaviLogger.LogError("Save key " + key + " in " + _saveDataKey + " could not be read as " + typeof(T).Name + ": " + e.Message);
            savedObject = default;
            return false;
        }
        return savedObject is not null || typeof(T).IsValueType && Nullable.GetUnderlyingType(typeof(T)) is null;
    }

    public void Delete(string key)
    {
        _root.Remove(key);
        _dirty = true;
    }

    /// <summary>Writes the document when it changed, and commits the preferences store.</summary>
    public void SaveToStorage()
    {
        if (WriteIfDirty()) PlayerPrefs.Save();
    }

    public Task SaveToStorageAsync()
    {
        SaveToStorage();
        return Task.CompletedTask;
    }

    /// <summary>Writes the document when it changed, without committing; true when written.</summary>
    internal bool WriteIfDirty()
    {
        if (!_dirty) return false;
        ClearDirty();
        PlayerPrefs.SetString(_saveDataKey, JsonModel.ToIndentedString(_root));
        return true;
    }

    public void MarkDirty() => _dirty = true;

    public void ClearDirty() => _dirty = false;

    public bool IsDirty() => _dirty;

    public string GetPath() => _saveDataKey;

    public static string ReadFromStorage(string key) => PlayerPrefs.GetString(key, string.Empty);

    /// <summary>Sets one string and commits.</summary>
    public static void WriteToStorage(string key, string data)
    {
        PlayerPrefs.SetString(key, data);
        PlayerPrefs.Save();
    }

    public void ClearSaveData() => DeleteSaveData(_saveDataKey);

    public static void DeleteSaveData(string key)
    {
        PlayerPrefs.DeleteKey(key);
        PlayerPrefs.Save();
    }
}
