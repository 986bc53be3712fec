namespace SaveSystem;

/// <summary>
/// One member of a save database as its owner declares it once: its key, its database (a fixed id,
/// the current default, or one looked up at each call) and the type of its value. Every upload,
/// download and delete of the member goes through it, so neither the key nor the database can
/// differ between them.
/// </summary>
public sealed class SaveSlot<T> : SaveSlot
{
    // A value type's last upload, boxed once: an owner that uploads an unchanged number or flag
    // every save hands over the same box.
    private object? _boxed;
    private T? _boxedValue;
    // Only a value compared without boxing it: a struct of plain fields is compared by reflection, boxed.
    private static readonly bool KeepsBox = typeof(T).IsValueType && typeof(IEquatable<T>).IsAssignableFrom(typeof(T));

    /// <param name="databaseId">A database id; negative = the current default database.</param>
    public SaveSlot(string key, int databaseId = SaveDatabases.Default)
        : base(key, databaseId, null)
    {
    }

    /// <param name="database">The database at the time of each call (the level being played).</param>
    public SaveSlot(string key, Func<int> database)
        : base(key, SaveDatabases.Default, database)
    {
    }

    public void Upload(T value)
    {
        if (!KeepsBox)
        {
            SaveManager.Upload(Key, value, DatabaseId);
            return;
        }
        if (_boxed is null || !EqualityComparer<T>.Default.Equals(_boxedValue, value))
        {
            _boxed = value;
            _boxedValue = value;
        }
        SaveManager.Upload(Key, _boxed, DatabaseId);
    }

    public bool TryDownload(out T? value) => SaveManager.TryDownload(Key, out value, DatabaseId);

    public T? Download() => SaveManager.Download<T>(Key, DatabaseId);

    /// <summary>The stored value, or the fallback when there is none.</summary>
    public T? DownloadOr(T? fallback) => TryDownload(out var value) ? value : fallback;

    /// <summary>True when the member is stored and reads as its type.</summary>
    public bool Exists => TryDownload(out _);

    public override string ToString() => Key + " (" + typeof(T).Name + ", database " + DatabaseId + ")";
}

/// <summary>A member's key and database, whatever its type: what a delete or a list of records needs.</summary>
public abstract class SaveSlot
{
    private readonly int _databaseId;
    private readonly Func<int>? _database;

    private protected SaveSlot(string key, int databaseId, Func<int>? database)
    {
        Key = key;
        _databaseId = databaseId;
        _database = database;
    }

    public string Key { get; }

    public int DatabaseId => _database?.Invoke() ?? _databaseId;

    /// <summary>A long list of records, written on the save's writer thread (see <see cref="ISaveRecords"/>).</summary>
    public void UploadRecords(ISaveRecords records, bool keepPlace = false) => SaveManager.UploadRecords(Key, records, DatabaseId, keepPlace);

    /// <summary>A value of another type than the member is read as (a pile written as bytes or as numbers, read back as a tree).</summary>
    public void UploadAs<TValue>(TValue value) => SaveManager.Upload(Key, value, DatabaseId);

    public void Delete() => SaveManager.Delete(Key, DatabaseId);
}

/// <summary>The database ids every owner shares: 0 holds what every level shares, N holds level N.</summary>
public static class SaveDatabases
{
    /// <summary>The current default database (the level being played, once a level runs).</summary>
    public const int Default = -1;

    public const int Shared = 0;
}
