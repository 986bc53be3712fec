using Fellwright.Engine.Persistence;

namespace Fellwright.Engine;

/// <summary>
/// The persistent preferences: strings, integers and floats by key, in one file of the app's data
/// folder. Changes live in memory until <see cref="Save"/> (or <see cref="SaveInBackground"/>),
/// which replaces the file atomically, so a crash mid-write keeps the last good save. A key holds
/// one type at a time; reading it as another type gives the default. Safe to call from any thread.
/// </summary>
public static class PlayerPrefs
{
    private static readonly Lock Gate = new();
    private static PreferencesStore? _store;

    static PlayerPrefs() => EngineStatics.RegisterReset(ResetStatics);

    // Read on first use, so a test or the desktop host can point the data folder elsewhere first.
    private static PreferencesStore Store => _store ??= PreferencesStore.Open(Application.PersistentDataPath);

    /// <summary>The file that holds the preferences of the current data folder.</summary>
    internal static string FilePath
    {
        get
        {
            lock (Gate) return Store.FilePath;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Store.TryGet(key, PrefKind.String, out var value) ? value.Text! : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) Store.Set(key, PrefValue.OfString(value ?? string.Empty));
    }

    /// <summary>
    /// Sets a string that is written on the background writer's thread when the file is written
    /// (it must never change afterwards). Read back, it is an ordinary string.
    /// </summary>
    public static void SetText(string key, PrefText text)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(text);
        lock (Gate) Store.Set(key, PrefValue.OfText(text));
    }

    /// <summary>True when the key still holds exactly this text.</summary>
    public static bool HoldsText(string key, PrefText text)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Store.Holds(key, text);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Store.TryGet(key, PrefKind.Int, out var value) ? value.Int : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) Store.Set(key, PrefValue.OfInt(value));
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Store.TryGet(key, PrefKind.Float, out var value) ? value.Float : defaultValue;
    }

    public static void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) Store.Set(key, PrefValue.OfFloat(value));
    }

    /// <summary>
    /// The string the previous good file (the one before the last write) holds under a key: what a
    /// caller that finds its value damaged stands in with.
    /// </summary>
    public static bool TryGetPreviousString(string key, out string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            bool found = Store.TryGetPrevious(key, PrefKind.String, out var previous);
            value = found ? previous.Text! : string.Empty;
            return found;
        }
    }

    /// <summary>
    /// True when the file holds a key the previous good file does not: with a key of the previous
    /// file gone at the same time, that key's name was likely damaged.
    /// </summary>
    public static bool HoldsKeysThePreviousFileLacks
    {
        get
        {
            lock (Gate) return Store.HoldsKeysThePreviousLacks();
        }
    }

    /// <summary>
    /// A caller found damage inside a value and stood in with the previous good file or opened empty:
    /// no save of this run may rotate that previous file away.
    /// </summary>
    public static void KeepPreviousFile()
    {
        lock (Gate) Store.HoldRotation();
    }

    /// <summary>True when this start found damage in the preferences or a caller reported some inside a value.</summary>
    public static bool FoundDamage
    {
        get
        {
            lock (Gate) return Store.FoundDamage;
        }
    }

    /// <summary>True when the key holds a value of any type.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Store.Has(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) Store.Delete(key);
    }

    public static void DeleteAll()
    {
        lock (Gate) Store.DeleteAll();
    }

    /// <summary>
    /// Writes the preferences to disk when anything changed since the last save, and returns once
    /// the write is durable. A failed write is logged as an error, keeps the previous file and
    /// leaves the changes pending for the next save.
    /// </summary>
    public static void Save()
    {
        PreferencesStore store;
        lock (Gate)
        {
            store = Store;
            if (!store.SaveInBackground()) return;
        }
        // Waited for outside the lock: the writer never needs it, but other threads may.
        store.WaitForWrites();
    }

    /// <summary>
    /// Like <see cref="Save"/>, but the encoding and the disk work happen on a background writer:
    /// the call costs a copy of the entry list. A newer save replaces an older one not yet written;
    /// <see cref="WaitForPendingSave"/> waits for the last one.
    /// </summary>
    public static void SaveInBackground()
    {
        lock (Gate) Store.SaveInBackground();
    }

    /// <summary>Blocks until every save handed in so far is on disk (pause and quit call it).</summary>
    public static void WaitForPendingSave()
    {
        PreferencesStore? store;
        lock (Gate) store = _store;
        store?.WaitForWrites();
    }

    /// <summary>Unsaved changes, for hosts that save on quit.</summary>
    internal static bool HasUnsavedChanges
    {
        get
        {
            lock (Gate) return _store?.IsDirty ?? false;
        }
    }

    /// <summary>Bytes of the last file written (benchmarks report it).</summary>
    internal static int LastSavedBytes
    {
        get
        {
            lock (Gate) return _store?.LastWrittenBytes ?? 0;
        }
    }

    /// <summary>Drops what is in memory (saved or not) and reads the file again, as a restart would.</summary>
    internal static void ReloadFromDisk()
    {
        WaitForPendingSave();
        lock (Gate)
        {
            _store?.Dispose();
            _store = PreferencesStore.Open(Application.PersistentDataPath);
        }
    }

    /// <summary>The store of the current data folder (tests reach its writer to inject faults).</summary>
    internal static PreferencesStore CurrentStore
    {
        get
        {
            lock (Gate) return Store;
        }
    }

    // A fresh world is a fresh process: unsaved changes are gone, the next use reads the file of
    // whatever data folder is current by then. A save already handed to the writer is finished
    // first, as a process that exits normally would.
    private static void ResetStatics()
    {
        // Waited for before the lock is taken: a log handler run by a failing write may use the
        // preferences, and must not find the lock held by someone waiting for that write.
        WaitForPendingSave();
        lock (Gate)
        {
            _store?.Dispose();
            _store = null;
        }
    }
}
