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
    [RuntimeOnly] private SaveSlot<StackObjectData[]>? _slot;
    [RuntimeOnly] private readonly PieceStackRecords _records = new(keepPlace: true);

    private SaveSlot<StackObjectData[]> Slot => _slot ??= ForestSave.Slot<StackObjectData[]>(_saveSystemKey);

    private ChoppableResourceStack_Multi? Load => _truck is not null ? _truck.TruckStack : _miniTruck?.Stack;

    private ChoppableResourceStack_Multi? Pile => _truck is not null ? _truck.Stack : _miniTruck?.Parking?.Stack;

    private bool IsLoading => _truck is not null ? _truck.IsReady : _miniTruck is not null && _miniTruck.CanReceive;

    protected override void Start()
    {
        if (Slot.TryDownload(out var saved) && saved is not null) Restore(saved);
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
        _records.Forget();
        if (_leaving is null) return;
        if (_truck is not null) _truck.StartedLeaving -= _leaving;
        if (_miniTruck is not null) _miniTruck.Leaving -= _leaving;
    }

    private void Restore(StackObjectData[] entries)
    {
        if (Pile is not { } pile) return;
        PieceStackRecords.Restore(entries, Transform.Position, piece => pile.ReceiveObject(piece),
            kind => "A loaded piece of kind \"" + kind + "\" in " + _saveSystemKey + " is skipped: this level has no such kind");
    }

    public void Save()
    {
        var load = Load;
        _records.Save(Slot, load is not null && IsLoading ? load.GetObjectList() : Array.Empty<ChoppableResourceAnimated>());
    }
}
