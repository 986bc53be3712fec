using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;

namespace Fellwright.Forest;

/// <summary>Which of the level's resources stands for one of its main currencies.</summary>
public sealed class ResourceTypeEntry
{
    public ResourceType Type;
    public Resource? Resource;
}

/// <summary>The level's hub: its save database, its currencies and its piece kinds. The forest fills in the rest.</summary>
[ExecutionOrder(-201)]
public class ForestManager : Singleton<ForestManager>
{
    internal int _dataBaseId;
    internal ResourceTypeEntry[] _resources = Array.Empty<ResourceTypeEntry>();
    internal ChoppableResourceType[] _choppableTypes = Array.Empty<ChoppableResourceType>();
    internal Staff_Player? _player;

    public static ForestManager? Instance => _instance;

    /// <summary>The save-database id of the loaded level.</summary>
    public static int DataBaseId => _instance.IsAlive() ? _instance._dataBaseId : -1;

    /// <summary>The level's walking carrier.</summary>
    public static Staff_Player? Player => _instance.IsAlive() ? _instance._player : null;

    /// <summary>The level's resource of a currency; none when the level lists none.</summary>
    public static Resource? GetResource(ResourceType type)
    {
        if (!_instance.IsAlive()) return null;
        foreach (var entry in _instance._resources)
        {
            if (entry is not null && entry.Type == type) return entry.Resource;
        }
        return null;
    }

    /// <summary>The level's piece kind with exactly this id; none when it lists none.</summary>
    public static ChoppableResourceType? GetTypeWithId(string id)
    {
        if (!_instance.IsAlive()) return null;
        foreach (var type in _instance._choppableTypes)
        {
            if (type is not null && type.Id == id) return type;
        }
        return null;
    }
}
