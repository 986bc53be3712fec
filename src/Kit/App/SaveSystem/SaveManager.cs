using System.Collections;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using SaveSystem.Internal;

namespace SaveSystem;

/// <summary>
/// The save facade every owner of persistent state calls, and the component that decides when to
/// save: on an auto-save tick when dirty, when the app pauses, before every scene load and on demand.
/// </summary>
[ExecutionOrder(-210)]
public sealed class SaveManager : Singleton<SaveManager>
{
    internal bool _autoSave;
    internal float _saveIntervalSeconds = 1f;

    [RuntimeOnly] private bool _dirty;
    [RuntimeOnly] private bool _asyncSaving;
    private WaitForSecondsRealtime? _autoSaveInterval;
    private readonly SaveRegistry _owners = new();

    public static SaveManager? Instance => _instance;

    /// <summary>The owners that upload their current state just before every save.</summary>
    public SaveRegistry Owners => _owners;

    /// <summary>Raised just before every save: owners upload their current state (they join the save's registry).</summary>
    public static event Action OnUpload
    {
        add
        {
            var manager = _instance;
            if (!manager.IsAlive())
            {
                TaviLogger.LogError("SaveManager.OnUpload: no save manager exists; the subscription is lost");
                return;
            }
            manager._owners.Add(value);
        }
        remove
        {
            var manager = _instance;
            if (manager.IsAlive()) manager._owners.Remove(value);
        }
    }

    public static void Upload(string key, object? saveObject, int databaseId = -1)
    {
        MarkDirty();
        InternalSaveHandler.Upload(key, saveObject, databaseId);
    }

    /// <summary>A long list of records, written on the save's writer thread (see <see cref="ISaveRecords"/>).</summary>
    /// <param name="keepPlace">Written where the member stands in its document, as an <see cref="Upload"/> is, rather than after every other member.</param>
    public static void UploadRecords(string key, ISaveRecords records, int databaseId = -1, bool keepPlace = false)
    {
        MarkDirty();
        InternalSaveHandler.UploadRecords(key, records, databaseId, keepPlace);
    }

    public static T? Download<T>(string key, int databaseId = -1) => InternalSaveHandler.Download<T>(key, databaseId);

    public static bool TryDownload<T>(string key, out T? savedObject, int databaseId = -1) =>
        InternalSaveHandler.TryDownload(key, out savedObject, databaseId);

    public static void Delete(string key, int databaseId = -1) => InternalSaveHandler.Delete(key, databaseId);

    public static void MarkDirty()
    {
        if (_instance.IsAlive()) _instance._dirty = true;
    }

    public static void ForceSave()
    {
        if (_instance.IsAlive()) _instance.UploadDataAndSaveToStorage();
        else TaviLogger.LogError("SaveManager.ForceSave: no save manager exists");
    }

    public static void ClearSaveData() => InternalSaveHandler.ClearSaveData();

    public static void SetDefaultDatabase(int defaultDatabaseId) => InternalSaveHandler.SetDefaultDatabase(defaultDatabaseId);

    public bool IsDirty() => _dirty;

    public void SetDirty(bool dirty) => _dirty = dirty;

    /// <summary>Raises the upload event only: every registered owner uploads, each on its own.</summary>
    public void RequestUpload() => _owners.UploadAll();

    /// <summary>The save step of the pause, the before-load event and forced saves.</summary>
    public void UploadDataAndSaveToStorage()
    {
        if (_asyncSaving) return;
        RequestUpload();
        _dirty = false;
        InternalSaveHandler.SaveToStorage();
    }

    public Task UploadDataAndSaveToStorageAsync()
    {
        RequestUpload();
        _dirty = false;
        return InternalSaveHandler.SaveToStorageAsync();
    }

    protected override void Start()
    {
        if (_autoSave) StartRoutine(AutoSaveLoop());
        SceneLoader.BeforeLoadScene += UploadDataAndSaveToStorage;
    }

    protected override void OnDestroy() => SceneLoader.BeforeLoadScene -= UploadDataAndSaveToStorage;

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        UploadDataAndSaveToStorage();
        // A paused app may be killed without another word: the save must be on disk first.
        PlayerPrefs.WaitForPendingSave();
    }

    private IEnumerator AutoSaveLoop()
    {
        _autoSaveInterval = new WaitForSecondsRealtime(_saveIntervalSeconds);
        while (true)
        {
            yield return _autoSaveInterval;
            if (!_dirty) continue;
            var task = UploadDataAndSaveToStorageAsync();
            _asyncSaving = true;
            while (!task.IsCompleted) yield return null;
            _asyncSaving = false;
        }
    }
}
