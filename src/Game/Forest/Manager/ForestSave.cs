using SaveSystem;

namespace Fellwright.Forest;

/// <summary>
/// Where the forest's state is saved: the database of the level being played (the default one
/// when no forest runs). Every member of a level's own save declares its slot with it.
/// </summary>
public static class ForestSave
{
    public static readonly Func<int> Database = static () => ForestManager.DataBaseId;

    public static SaveSlot<T> Slot<T>(string key) => new(key, Database);
}
