using System.Text.Json.Nodes;
using Fellwright.Engine;
using Fellwright.Engine.Json;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using SaveSystem;
using TaviGames.CombatSystem;

namespace Fellwright.Model;

public class SingleColumnResourceStack : SingleColumnStack<ResourceObject>;

public class ShiftedSingleColumnResourceStack : ShiftedSingleColumnStack<ResourceObject>;

public class ShiftedMultiColumnResourceStack : ShiftedMultiColumnStack<ResourceObject>;

/// <summary>
/// A pile that never shows more than its visible capacity: beyond it an arrival adds its value to
/// the bottom object, flies onto one of the top layer's slots and goes back to its pool on landing.
/// </summary>
public class MultiColumnResourceStack : MultiColumnStack<ResourceObject>
{
    internal bool _limitVisibleCapacity = true;
    internal int _visibleCapacity;
    [RuntimeOnly] private int _indexOffset;
    [RuntimeOnly] private int _baseCount = 1;
    [RuntimeOnly] private readonly Action<IAnimatedObject> _onMergedLanding;

    public MultiColumnResourceStack() => _onMergedLanding = OnMergedLanding;

    protected override void Awake()
    {
        _baseCount = Math.Max(1, _xRows) * Math.Max(1, _zRows);
        _indexOffset = 0;
        base.Awake();
    }

    public override void ReceiveObject(ResourceObject? obj)
    {
        if (obj is null) return;
        int count = _objectList.Count;
        if (!_limitVisibleCapacity || _visibleCapacity <= 0 || count < _visibleCapacity || count < 1)
        {
            base.ReceiveObject(obj);
            return;
        }
        _objectList[0].Value += obj.Value;
        RaiseObjectReceiveBeginEvent(obj);
        obj.AnimationHandler.Reparent(Transform);
        int slot = count + _indexOffset - _baseCount;
        var flight = _receiveAnimationSettings.CreateLocalMoveSequence(obj.Transform, GetObjectPosition(slot), GetObjectRotation(slot));
        obj.AnimationHandler.BeginAnimationWithObject(flight, _onMergedLanding);
        _indexOffset = (_indexOffset + 1) % _baseCount;
    }

    private void OnMergedLanding(IAnimatedObject landed)
    {
        var obj = (ResourceObject)landed;
        RaiseObjectReceiveCompleteEvent(obj);
        obj.ReturnToPool();
    }
}

/// <summary>The carry column of every carrier.</summary>
public class ChoppableResourceStack_Single : SingleColumnStack<ChoppableResourceAnimated>;

/// <summary>The piece grid of the entrance, converters, trucks and parkings; pieces beyond a count fly in hidden.</summary>
public class ChoppableResourceStack_Multi : MultiColumnStack<ChoppableResourceAnimated>
{
    internal int _afterAmountHide = -1;

    public override void ReceiveObject(ChoppableResourceAnimated? piece)
    {
        base.ReceiveObject(piece);
        if (piece is not null && _afterAmountHide >= 0 && _afterAmountHide < _objectList.Count) piece.SceneObject.SetActive(false);
    }

    public override ChoppableResourceAnimated? GetObject() => Shown(base.GetObject());

    public override ChoppableResourceAnimated? GetObject(int index) => Shown(base.GetObject(index));

    private static ChoppableResourceAnimated? Shown(ChoppableResourceAnimated? piece)
    {
        if (piece is not null && !piece.SceneObject.ActiveSelf) piece.SceneObject.SetActive(true);
        return piece;
    }
}

/// <summary>Fills the resource pile beside it when it starts, placed at once.</summary>
public class ResourceObjectStackInitializer : Component
{
    internal Resource? _resource;
    internal int _valuePerObject;
    internal int _startingAmount = 10;

    protected override void Start() => InitializeStack();

    public virtual void InitializeStack()
    {
        var stack = GetComponent<ObjectStackBase<ResourceObject>>();
        if (stack is null || _resource is null)
        {
            TaviLogger.LogError("ResourceObjectStackInitializer on " + Name + " needs a resource and a resource stack beside it", this);
            return;
        }
        var objects = new List<ResourceObject>(_startingAmount);
        for (int i = 0; i < _startingAmount; i++) objects.Add(ResourceObjectPool.Get(_resource, _valuePerObject));
        stack.InitializeWithObjects(objects);
    }
}

/// <summary>Limits a resource pile by its unit's stack capacity and reports when it is full.</summary>
public class ResourceStackHolder : Component
{
    internal Unit? _unit;
    internal ObjectStackBase<ResourceObject>? _stack;
    internal bool _allowOnlyOneType;
    [RuntimeOnly] private UnitStat<int>? _capacityCached;
    [RuntimeOnly] private bool _isMaxCapacity;
    [RuntimeOnly] private readonly Action<ResourceObject> _onObject;
    [RuntimeOnly] private readonly Action<IReadOnlyList<ResourceObject>> _onObjects;
    [RuntimeOnly] private readonly Action<int> _onCapacityChanged;
    [RuntimeOnly] private bool _subscribed;

    public ResourceStackHolder()
    {
        _onObject = _ => OnCountChanged();
        _onObjects = _ => OnCountChanged();
        _onCapacityChanged = _ => OnCountChanged();
    }

    public event Action? CapacityReachedChanged;
    public event Action? ObjectCountChanged;

    public UnitStat<int>? CapacityStat => _capacityCached ??= _unit?.GetStat<int>(UnitStatType.StackCapacity);

    public int Capacity => CapacityStat?.Value ?? 0;

    public int ObjectCount => _stack?.ObjectCount() ?? 0;

    public System.Numerics.Vector3 TopObjectPosition => _stack?.TopObjectPosition ?? default;

    public bool IsMaxCapacity
    {
        get => _isMaxCapacity;
        set
        {
            if (_isMaxCapacity == value) return;
            _isMaxCapacity = value;
            CapacityReachedChanged?.Invoke();
        }
    }

    protected override void Start()
    {
        if (_stack is null) return;
        _stack.OnGiveObject += _onObject;
        _stack.ObjectReceived += _onObject;
        _stack.OnGiveObjects += _onObjects;
        if (CapacityStat is { } stat) stat.ValueChanged += _onCapacityChanged;
        _subscribed = true;
        // A pile restored or filled at start raises no count event; without this look it would read
        // "not full" until its first change. A frame later every starter has filled it and every
        // display listens.
        StartRoutine(CheckOnceStarted());
    }

    private System.Collections.IEnumerator CheckOnceStarted()
    {
        yield return null;
        CheckCapacity();
    }

    protected override void OnDestroy()
    {
        if (!_subscribed || _stack is null) return;
        _stack.OnGiveObject -= _onObject;
        _stack.ObjectReceived -= _onObject;
        _stack.OnGiveObjects -= _onObjects;
        if (_capacityCached is { } stat) stat.ValueChanged -= _onCapacityChanged;
    }

    private void OnCountChanged()
    {
        CheckCapacity();
        ObjectCountChanged?.Invoke();
    }

    public void CheckCapacity() => IsMaxCapacity = ObjectCount >= Capacity;

    public virtual bool CanReceiveType(Resource resource)
    {
        if (_stack is null || ObjectCount >= Capacity) return false;
        if (!_allowOnlyOneType) return true;
        var list = _stack.GetObjectList();
        // An empty pile takes any kind.
        return list.Count == 0 || list[0].Resource == resource;
    }

    public void ReceiveObject(ResourceObject resourceObject) => _stack?.ReceiveObject(resourceObject);

    public bool HasObject(Resource resource) => _stack is not null && _stack.FindLastIndex(o => o.Resource == resource) >= 0;

    public ResourceObject? GetObject(Resource resource)
    {
        if (_stack is null) return null;
        int index = _stack.FindLastIndex(o => o.Resource == resource);
        return index < 0 ? null : _stack.GetObject(index);
    }

    public bool TryGetObject(Resource resource, out ResourceObject? resourceObject) => (resourceObject = GetObject(resource)) is not null;

    public ResourceObject? GetObject() => _stack?.GetObject();

    public bool TryGetObject(out ResourceObject? resourceObject) => (resourceObject = GetObject()) is not null;

    public void ClearStack()
    {
        if (_stack is null) return;
        foreach (var obj in _stack.GetEveryObject()) obj.ReturnToPool();
    }
}

/// <summary>
/// Marks the save dirty whenever a saved stack gains or gives an object (a merge into a full pile's
/// bottom object included): the auto-save writes only what was marked, so an unmarked change would
/// wait for the next pause or level load.
/// </summary>
public sealed class StackChangeMarker<TObject> : IDisposable where TObject : class, IAnimatedObject
{
    private readonly ObjectStackBase<TObject> _stack;
    private readonly Action<TObject> _one;
    private readonly Action<IReadOnlyList<TObject>> _many;

    /// <summary>True once the stack changed since <see cref="Taken"/> was last called (and at first).</summary>
    public bool Changed { get; private set; } = true;

    public void Taken() => Changed = false;

    /// <summary>Something the stack's events do not tell changed (a piece in it was made anew).</summary>
    public void Touch() => OnChange();

    private StackChangeMarker(ObjectStackBase<TObject> stack)
    {
        _one = _ => OnChange();
        _many = _ => OnChange();
        _stack = stack;
        stack.ObjectReceived += _one;
        stack.OnGiveObject += _one;
        stack.OnGiveObjects += _many;
        if (stack is AnimatedObjectStack<TObject> animated) animated.ObjectReceiveBegan += _one;
    }

    private void OnChange()
    {
        Changed = true;
        SaveManager.MarkDirty();
    }

    public static StackChangeMarker<TObject>? Watch(ObjectStackBase<TObject>? stack) => stack is null ? null : new StackChangeMarker<TObject>(stack);

    public void Dispose()
    {
        _stack.ObjectReceived -= _one;
        _stack.OnGiveObject -= _one;
        _stack.OnGiveObjects -= _many;
        if (_stack is AnimatedObjectStack<TObject> animated) animated.ObjectReceiveBegan -= _one;
    }
}

/// <summary>One saved piece: its kind's id and its refinement state.</summary>
[Serializable]
public sealed class StackObjectData
{
    public string TypeId = string.Empty;
    public ChoppableResourceState State;

    public StackObjectData()
    {
    }

    public StackObjectData(string typeId, ChoppableResourceState state)
    {
        TypeId = typeId;
        State = state;
    }
}

/// <summary>
/// A list of pieces saved as their kinds and states, bottom first (the stacks, a truck's load, a
/// converter line's riders): the records as of the last save and the pieces they were read from,
/// so a save reads the pieces from the first that differs, not all of them, and an unchanged list
/// is handed to the save again as it was.
/// </summary>
public sealed class PieceStackRecords
{
    private readonly SaveRecordSaver<PieceRecord> _records;
    private readonly List<ChoppableResourceAnimated> _read = new();
    private readonly Action _pieceRemade;
    private bool _readAll;

    /// <param name="keepPlace">The member stands where it stands in its document, as a plain upload's does.</param>
    /// <param name="remade">Told when a piece already saved is made anew in place (its kind or state).</param>
    public PieceStackRecords(bool keepPlace, Action? remade = null)
    {
        _records = new SaveRecordSaver<PieceRecord>(WritePieceRecord, keepPlace);
        _pieceRemade = () =>
        {
            _readAll = true;
            remade?.Invoke();
        };
    }

    /// <summary>One piece as saved: the fields of <see cref="StackObjectData"/>, as a plain value.</summary>
    private readonly record struct PieceRecord(string TypeId, int State);

    private static readonly SaveRecordList<PieceRecord>.RecordWriter WritePieceRecord = static (writer, in record) =>
    {
        writer.WriteStartObject();
        writer.WriteString(nameof(StackObjectData.TypeId), record.TypeId);
        writer.WriteNumber(nameof(StackObjectData.State), record.State);
        writer.WriteEndObject();
    };

    /// <summary>Brings the records up to date with the pieces and uploads them; none deletes the member.</summary>
    public void Save(SaveSlot slot, IReadOnlyList<ChoppableResourceAnimated> pieces)
    {
        if (pieces.Count == 0)
        {
            Forget();
            _records.Upload(slot, 0);
            return;
        }
        int from = 0;
        if (!_readAll)
        {
            int same = Math.Min(pieces.Count, _read.Count);
            while (from < same && ReferenceEquals(pieces[from], _read[from])) from++;
        }
        _readAll = false;
        ForgetFrom(from);
        for (int i = from; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            _records.Set(i, new PieceRecord(piece.Type?.Id ?? string.Empty, (int)piece.State));
            piece.Initialized += _pieceRemade;
            _read.Add(piece);
        }
        _records.Upload(slot, pieces.Count);
    }

    /// <summary>Lets go of the pieces read (the owner is gone).</summary>
    public void Forget() => ForgetFrom(0);

    private void ForgetFrom(int from)
    {
        for (int i = from; i < _read.Count; i++) _read[i].Initialized -= _pieceRemade;
        _read.RemoveRange(from, _read.Count - from);
    }

    /// <summary>Puts saved pieces back: each is taken from the pool, made as saved, placed at the saver and handed to the stack; an unknown kind is skipped with a warning.</summary>
    public static void Restore(StackObjectData[] entries, System.Numerics.Vector3 at, Action<ChoppableResourceAnimated> receive, Func<string, string> skipped)
    {
        foreach (var entry in entries)
        {
            if (entry is null) continue;
            var type = ForestManager.GetTypeWithId(entry.TypeId);
            if (type is null)
            {
                // A kind this level no longer has: the rest still comes back.
                TaviLogger.LogWarning(skipped(entry.TypeId));
                continue;
            }
            var piece = ChoppableResourceObjectPool.Get();
            piece.Initialize(type, type.SavedState(entry.State));
            piece.Transform.Position = at;
            receive(piece);
        }
    }
}

/// <summary>Saves a piece stack as its kinds and states, bottom first; restored pieces fly in from the saver.</summary>
public class ChoppableResourceStackSaver : Component
{
    internal string _saveSystemKey = string.Empty;
    internal ObjectStackBase<ChoppableResourceAnimated>? _resourceStack;
    [RuntimeOnly] private SaveSlot<StackObjectData[]>? _slot;
    [RuntimeOnly] private Action? _saveStack;
    [RuntimeOnly] private StackChangeMarker<ChoppableResourceAnimated>? _marker;
    [RuntimeOnly] private PieceStackRecords? _records;

    private SaveSlot<StackObjectData[]> Slot => _slot ??= ForestSave.Slot<StackObjectData[]>(_saveSystemKey);

    protected override void Start()
    {
        if (Slot.TryDownload(out var saved) && saved is not null) SetupStack(saved);
        _saveStack = SaveStack;
        SaveManager.OnUpload += _saveStack;
        _marker = StackChangeMarker<ChoppableResourceAnimated>.Watch(_resourceStack);
    }

    protected override void OnDestroy()
    {
        if (_saveStack is not null) SaveManager.OnUpload -= _saveStack;
        _marker?.Dispose();
        _records?.Forget();
    }

    public void SetupStack(StackObjectData[] entries)
    {
        if (_resourceStack is not { } stack) return;
        PieceStackRecords.Restore(entries, Transform.Position, piece => stack.ReceiveObject(piece),
            kind => "A saved piece of kind \"" + kind + "\" in stack " + _saveSystemKey + " is skipped: this level has no such kind");
    }

    /// <summary>
    /// Brings the records up to date from the first piece that differs from the last save's, and
    /// hands them to the save, written as JSON on its writer thread; an unchanged stack costs nothing.
    /// </summary>
    public void SaveStack()
    {
        if (_resourceStack is null) return;
        if (_marker is { Changed: false }) return;
        _marker?.Taken();
        // A piece made anew in place (its kind or state) is read again at the next save.
        _records ??= new PieceStackRecords(keepPlace: false, remade: () => _marker?.Touch());
        _records.Save(Slot, _resourceStack.GetObjectList());
    }
}

/// <summary>
/// Saves a resource pile as the value of each object, bottom first: as bytes (one Base64 string)
/// while every value fits a byte, as whole integers once one does not, since a merged bottom
/// object can hold more than 255 and cutting it would lose money. Both forms read back.
/// </summary>
public class ResourceObjectStackValueOnlySaveHandler : Component
{
    internal string _saveSystemKey = string.Empty;
    internal Resource? _resource;
    internal ObjectStackBase<ResourceObject>? _resourceStack;
    [RuntimeOnly] private Action? _saveStack;
    [RuntimeOnly] private StackChangeMarker<ResourceObject>? _marker;
    [RuntimeOnly] private SaveSlot<JsonNode>? _slot;
    // The values as last uploaded: a pile that stands as it was is not written again.
    [RuntimeOnly] private readonly List<int> _saved = new();
    [RuntimeOnly] private bool _uploaded;

    // Read as a tree: the member is bytes or whole numbers.
    private SaveSlot<JsonNode> Slot => _slot ??= ForestSave.Slot<JsonNode>(_saveSystemKey);

    protected override void Start()
    {
        if (Slot.TryDownload(out var saved) && saved is not null)
        {
            var values = ReadValues(saved);
            if (values is not null) PopulateStack(values);
        }
        _saveStack = SaveStack;
        SaveManager.OnUpload += _saveStack;
        _marker = StackChangeMarker<ResourceObject>.Watch(_resourceStack);
    }

    protected override void OnDestroy()
    {
        if (_saveStack is not null) SaveManager.OnUpload -= _saveStack;
        _marker?.Dispose();
    }

    private int[]? ReadValues(JsonNode saved)
    {
        try
        {
            if (saved is JsonArray) return JsonModel.ToObject<int[]>(saved);
            var bytes = JsonModel.ToObject<byte[]>(saved);
            if (bytes is null) return null;
            var values = new int[bytes.Length];
            for (int i = 0; i < bytes.Length; i++) values[i] = bytes[i];
            return values;
        }
        catch (JsonModelException e)
        {
            // The member stays as it is until the next save; the pile starts as its scene made it.
            TaviLogger.LogError("Saved pile " + _saveSystemKey + " of " + Name + " could not be read: " + e.Message, this);
            return null;
        }
    }

    public void PopulateStack(int[] values)
    {
        if (values.Length == 0 || _resourceStack is null || _resource is null) return;
        var objects = new List<ResourceObject>(values.Length);
        foreach (int value in values) objects.Add(ResourceObjectPool.Get(_resource, value));
        _resourceStack.InitializeWithObjects(objects);
    }

    private bool SameAsSaved(IReadOnlyList<ResourceObject> objects)
    {
        if (objects.Count != _saved.Count) return false;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].Value != _saved[i]) return false;
        }
        return true;
    }

    public void PopulateStack(byte[] values)
    {
        var ints = new int[values.Length];
        for (int i = 0; i < values.Length; i++) ints[i] = values[i];
        PopulateStack(ints);
    }

    public void SaveStack()
    {
        if (_resourceStack is null) return;
        var objects = _resourceStack.GetObjectList();
        if (objects.Count == 0)
        {
            _uploaded = false;
            Slot.Delete();
            return;
        }
        if (_uploaded && SameAsSaved(objects)) return;
        _saved.Clear();
        foreach (var obj in objects) _saved.Add(obj.Value);
        _uploaded = true;
        bool fitsBytes = true;
        foreach (var obj in objects)
        {
            if (obj.Value is < 0 or > byte.MaxValue)
            {
                fitsBytes = false;
                break;
            }
        }
        if (fitsBytes)
        {
            var bytes = new byte[objects.Count];
            for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)objects[i].Value;
            Slot.UploadAs(bytes);
        }
        else
        {
            var values = new int[objects.Count];
            for (int i = 0; i < values.Length; i++) values[i] = objects[i].Value;
            Slot.UploadAs(values);
        }
    }
}
