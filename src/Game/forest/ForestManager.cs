using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.Forest;

/// <summary>The level's hub. For now it carries the level's save-database id; the forest fills in the rest.</summary>
[ExecutionOrder(-201)]
public class ForestManager : Singleton<ForestManager>
{
    internal int _dataBaseId;

    public static ForestManager? Instance => _instance;

    /// <summary>The save-database id of the loaded level.</summary>
    public static int DataBaseId => _instance.IsAlive() ? _instance._dataBaseId : -1;
}
