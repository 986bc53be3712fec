using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using SaveSystem;

namespace Fellwright.Logistics;

/// <summary>
/// Keeps what a buyer has loaded but not yet paid for: a truck always starts a level empty with a new
/// order, so a load saved mid-order comes back onto its parking's pile and is loaded and paid again.
/// Once the order is paid the load is not saved, so a restart never pays for it twice.
/// </summary>
public class TruckLoadSaver : Component
{
    internal Truck? _truck;
    internal MiniTruck? _miniTruck;
    internal string _saveSystemKey = string.Empty;
    [RuntimeOnly] private Action? _save;
    [RuntimeOnly] private Action? _leaving;
    [RuntimeOnly] private StackChangeMarker<ChoppableResourceAnimated>? _marker;

    private ChoppableResourceStack_Multi? Load => _truck is not null ? _truck.TruckStack : _miniTruck?.Stack;

    private ChoppableResourceStack_Multi? Pile => _truck is not null ? _truck.Stack : _miniTruck?.Parking?.Stack;

    private bool IsLoading => _truck is not null ? _truck.IsReady : _miniTruck is not null && _miniTruck.CanReceive;

    protected override void Start()
    {
        if (SaveManager.TryDownload(_saveSystemKey, out StackObjectData[]? saved, ForestManager.DataBaseId) && saved is not null) Restore(saved);
        _save = Save;
        SaveManager.OnUpload += _save;
        // Each loaded piece and the paid order's departure change what is saved: a kill after a
        // departure that was never saved would pay the load again.
        _marker = StackChangeMarker<ChoppableResourceAnimated>.Watch(Load);
        _leaving = SaveManager.MarkDirty;
        if (_truck is not null) _truck.StartedLeaving += _leaving;
        if (_miniTruck is not null) _miniTruck.Leaving += _leaving;
    }

    protected override void OnDestroy()
    {
        if (_save is not null) SaveManager.OnUpload -= _save;
        _marker?.Dispose();
        if (_leaving is null) return;
        if (_truck is not null) _truck.StartedLeaving -= _leaving;
        if (_miniTruck is not null) _miniTruck.Leaving -= _leaving;
    }

    private void Restore(StackObjectData[] entries)
    {
        var pile = Pile;
        if (pile is null) return;
        foreach (var entry in entries)
        {
            if (entry is null) continue;
            var type = ForestManager.GetTypeWithId(entry.TypeId);
            if (type is null)
            {
                TaviLogger.LogWarning("A loaded piece of kind \"" + entry.TypeId + "\" in " + _saveSystemKey + " is skipped: this level has no such kind");
                continue;
            }
            var piece = ChoppableResourceObjectPool.Get();
            piece.Initialize(type, type.SavedState(entry.State));
            piece.Transform.Position = Transform.Position;
            pile.ReceiveObject(piece);
        }
    }

    public void Save()
    {
        int databaseId = ForestManager.DataBaseId;
        var load = Load;
        if (load is null || !IsLoading || !load.HasObject())
        {
            SaveManager.Delete(_saveSystemKey, databaseId);
            return;
        }
        var pieces = load.GetObjectList();
        var entries = new StackObjectData[pieces.Count];
        for (int i = 0; i < entries.Length; i++) entries[i] = new StackObjectData(pieces[i].Type?.Id ?? string.Empty, pieces[i].State);
        SaveManager.Upload(_saveSystemKey, entries, databaseId);
    }
}
