using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace SaveSystem.Internal;

/// <summary>Owns one connection per save database and resolves database ids (negative = the current default).</summary>
[ExecutionOrder(-220)]
public sealed class InternalSaveHandler : Singleton<InternalSaveHandler>
{
    public const string SAVE_ROOT = "vok3-tavi-fellwright-save-data";

    internal DatabaseIdsSO? _databaseIds;

    private static int _defaultDbId;
    private static DbConnection[]? _connections;

    static InternalSaveHandler() => EngineStatics.RegisterReset(() =>
    {
        _defaultDbId = 0;
        _connections = null;
    });

    public static InternalSaveHandler? Instance => _instance;

    public static int DefaultDatabaseId => _defaultDbId;

    /// <summary>Opens every database from its stored text; each wake rebuilds them all.</summary>
    protected override void Awake()
    {
        _connections = null;
        base.Awake();
        var names = _databaseIds?.GetEveryId() ?? Array.Empty<string>();
        if (_databaseIds is null) TaviLogger.LogError("InternalSaveHandler has no database list; nothing can be saved", this);
        var connections = new DbConnection[names.Count];
        for (int i = 0; i < names.Count; i++) connections[i] = DbConnection.Create(GetDatabasePath(names[i]));
        _connections = connections;
        // Their parsed copies of the previous file go; the store keeps its text for a later need.
        foreach (var connection in connections) connection.ForgetPrevious();
    }

    public static string GetDatabasePath(string databaseName) => SAVE_ROOT + "/" + databaseName;

    /// <summary>The connection of an id (negative = default); none, with an error, when there is no such database.</summary>
    public static DbConnection? GetDatabaseByIdOrDefault(int databaseId)
    {
        if (databaseId < 0) databaseId = _defaultDbId;
        var connections = _connections;
        if (connections is null)
        {
            TaviLogger.LogError("Save databases are not open yet (no InternalSaveHandler has woken)");
            return null;
        }
        if (databaseId >= connections.Length)
        {
            TaviLogger.LogError("Save database id " + databaseId + " is not in the database list (" + connections.Length + " databases)");
            return null;
        }
        return connections[databaseId];
    }

    public static void SetDefaultDatabase(int databaseId) => _defaultDbId = databaseId;

    public static void Upload(string key, object? saveObject, int databaseId = -1) =>
        GetDatabaseByIdOrDefault(databaseId)?.Upload(key, saveObject);

    public static void UploadRecords(string key, ISaveRecords records, int databaseId = -1, bool keepPlace = false) =>
        GetDatabaseByIdOrDefault(databaseId)?.UploadRecords(key, records, keepPlace);

    public static T? Download<T>(string key, int databaseId = -1)
    {
        var db = GetDatabaseByIdOrDefault(databaseId);
        return db is null ? default : db.Download<T>(key);
    }

    public static bool TryDownload<T>(string key, out T? savedObject, int databaseId = -1)
    {
        var db = GetDatabaseByIdOrDefault(databaseId);
        if (db is null)
        {
            savedObject = default;
            return false;
        }
        return db.TryDownload(key, out savedObject);
    }

    public static void Delete(string key, int dbConnectionId = -1) => GetDatabaseByIdOrDefault(dbConnectionId)?.Delete(key);

    /// <summary>
    /// Writes every changed database, then commits the preferences store once: one atomic file
    /// write covers them all, so databases are never left half from one save and half from another.
    /// The texts are built here; the file is written by the store's background writer (the pause
    /// and quit wait for it).
    /// </summary>
    public static void SaveToStorage()
    {
        var connections = _connections;
        if (connections is null) return;
        bool any = false;
        foreach (var connection in connections) any |= connection.WriteIfDirty();
        if (any) PlayerPrefs.SaveInBackground();
    }

    public static Task SaveToStorageAsync()
    {
        SaveToStorage();
        return Task.CompletedTask;
    }

    /// <summary>Deletes every key of the preferences store (the in-memory documents stay).</summary>
    public static void ClearSaveData()
    {
        PlayerPrefs.DeleteAll();
        PlayerPrefs.SaveInBackground();
    }
}
