namespace Fellwright.Engine.Persistence;

/// <summary>Another copy of the game holds the data folder.</summary>
public sealed class DataFolderInUseException : Exception
{
    public DataFolderInUseException(string folder, Exception? inner = null)
        : base("The game is already running with the data folder " + folder + "; close that copy first", inner)
    {
        Folder = folder;
    }

    public string Folder { get; }
}

/// <summary>
/// An exclusive lock on one data folder, held for a world's whole life, so that two copies of the
/// game never write the same saves (the last writer would win and the other's progress be lost).
/// The operating system drops it when the process dies, killed or not.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    private FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <exception cref="DataFolderInUseException">Another process (or world) holds the folder.</exception>
    public static DataFolderLock Acquire(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None is an exclusive lock: a real one on Windows, flock() on Linux and macOS.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None));
        }
        catch (IOException e) when (IsHeldElsewhere(path))
        {
            throw new DataFolderInUseException(folder, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder cannot take the lock, and cannot be saved to either: play unguarded.
            Log.Warning("The data folder " + folder + " cannot be locked (" + e.Message + "); another copy of the game would not be noticed");
            return new DataFolderLock(null);
        }
    }

    private static bool IsHeldElsewhere(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            // Opening it again without sharing fails the same way only while someone holds it.
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 1, FileOptions.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
