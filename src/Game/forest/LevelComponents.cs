/*
 * Stores a transform's position under a key in the loaded level's save database and reads it back
 * at start, and separately moves a player transform to a recall point when a game event is raised.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;
using SaveSystem;

namespace Fellwright.Forest;

/// <summary>Keeps its object's position across restarts under its own key.</summary>
public class PositionSaver : Component
{
    internal string _saveKey = string.Empty;

    protected override void Start()
    {
        // With nothing stored under the key, the object stays where the scene placed it. The
        // database id is asked for at each load and save, and is -1 while no ForestManager is
        // alive.
        if (SaveManager.TryDownload(_saveKey, out SaveablePosition? saved, ForestManager.DataBaseId) && saved is not null)
            Transform.Position = VectorUtils.GetSaveableVector(saved);
    }

    public void SavePosition() => SaveManager.Upload(_saveKey, new SaveablePosition(Transform.Position), ForestManager.DataBaseId);

    protected override void OnDestroy() => SavePosition();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SavePosition();
    }

    protected override void OnApplicationQuit() => SavePosition();
}

/// <summary>Brings the player back to the base's recall point on the recall event.</summary>
public class PlayerRecaller : Component
{
    internal GameEvent? _recallEvent;
    internal Transform? _player;
    internal Transform? _recallPoint;
    [RuntimeOnly] private Action? _recall;

    protected override void Awake()
    {
        if (_recallEvent is null) return;
        // The delegate is kept so that OnDestroy removes the same one that was added.
        _recall = Recall;
        _recallEvent.Raised += _recall;
    }

    protected override void OnDestroy()
    {
        if (_recallEvent is not null && _recall is not null) _recallEvent.Raised -= _recall;
    }

    public void Recall()
    {
        if (_player is not null && _recallPoint is not null) _player.Position = _recallPoint.Position;
    }
}
