using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using SaveSystem;
using TaviGames.CombatSystem;

namespace Fellwright.Logistics;

/// <summary>
/// Keeps the value of what the droppers threw and the picker has not credited yet: a loose object
/// is credited only when it reaches the picker, so without this a restart would lose every coin
/// lying on the ground or still in the air. The level credits the kept value when it starts again;
/// the objects themselves are not thrown again.
/// </summary>
public class DroppedResourceSaveHandler : Component
{
    internal string _saveSystemKey = string.Empty;
    internal Resource? _resource;
    internal UnitDamageResourceDropper[] _droppers = Array.Empty<UnitDamageResourceDropper>();
    internal PickupableResourceObjectPicker? _picker;
    [RuntimeOnly] private long _owed;
    [RuntimeOnly] private Action<ResourceObject>? _onDropped;
    [RuntimeOnly] private Action<ResourceObject>? _onPicked;
    [RuntimeOnly] private Action? _upload;
    [RuntimeOnly] private SaveSlot<int>? _slot;

    private SaveSlot<int> Slot => _slot ??= ForestSave.Slot<int>(_saveSystemKey);

    /// <summary>The value thrown and not yet credited.</summary>
    public long Owed => _owed;

    protected override void Awake()
    {
        _onDropped = OnDropped;
        _onPicked = OnPicked;
        foreach (var dropper in _droppers)
            if (dropper is not null) dropper.ObjectDropped += _onDropped;
        if (_picker is not null) _picker.ObjectPicked += _onPicked;
    }

    protected override void Start()
    {
        if (_resource is not null && Slot.TryDownload(out int kept) && kept > 0)
            _resource.IncreaseAmount(kept);
        _upload = Upload;
        SaveManager.OnUpload += _upload;
    }

    protected override void OnDestroy()
    {
        if (_upload is not null) SaveManager.OnUpload -= _upload;
        foreach (var dropper in _droppers)
            if (dropper.IsAlive() && _onDropped is not null) dropper.ObjectDropped -= _onDropped;
        if (_picker.IsAlive() && _onPicked is not null) _picker.ObjectPicked -= _onPicked;
    }

    private void OnDropped(ResourceObject obj)
    {
        if (obj.Resource != _resource) return;
        _owed += obj.Value;
        // The owed value is part of the save from the moment the object flies.
        SaveManager.MarkDirty();
    }

    private void OnPicked(ResourceObject obj)
    {
        if (obj.Resource == _resource) _owed = Math.Max(0, _owed - obj.Value);
    }

    private void Upload()
    {
        if (_owed <= 0) Slot.Delete();
        else Slot.Upload((int)Math.Min(_owed, int.MaxValue));
    }
}
