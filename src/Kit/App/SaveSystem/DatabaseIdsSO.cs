using Fellwright.Game.Framework;

namespace SaveSystem;

/// <summary>The save-database names; an id is an index into this list (0 = shared by every level, N = level N).</summary>
public sealed class DatabaseIdsSO : EditorOnlySingletonAsset<DatabaseIdsSO>
{
    internal List<string> _databaseIds = new();

    public IReadOnlyList<string> GetEveryId() => _databaseIds;
}
