namespace Fellwright.Desktop;

/// <summary>
/// --from-data: a saved data folder (the played-out level the frame report loads, say) copied into
/// the run's data folder before the game opens it, so the run saves over its copy and the folder
/// given stays as it was. Only into an empty or new data folder: a player's save is never replaced.
/// </summary>
internal static class SavedStateCopy
{
    /// <summary>Null when copied; otherwise why nothing was.</summary>
    public static string? Copy(string from, string dataPath)
    {
        string source = Path.GetFullPath(from);
        if (!Directory.Exists(source)) return "--from-data needs a saved data folder, got '" + from + "', which is not there";
        var files = Directory.GetFiles(source);
        if (files.Length == 0) return "--from-data: " + source + " holds no saved files";
        if (Directory.Exists(dataPath) && Directory.EnumerateFileSystemEntries(dataPath).Any())
            return "--from-data copies into an empty data folder, and " + dataPath + " is not empty (its save is kept; give --data a new folder)";
        if (string.Equals(source.TrimEnd(Path.DirectorySeparatorChar), dataPath.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            return "--from-data and --data name the same folder";
        Directory.CreateDirectory(dataPath);
        foreach (var file in files)
        {
            string name = Path.GetFileName(file);
            // The lock belongs to whichever run holds the folder, not to the saved state.
            if (name == Fellwright.Engine.Persistence.DataFolderLock.FileName) continue;
            File.Copy(file, Path.Combine(dataPath, name));
        }
        return null;
    }
}
