using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;

namespace Fellwright.Logistics;

/// <summary>
/// A converter's input side: once per interval it takes one accepted piece from a carrier in its
/// zone onto the input stack. Assistants come here to empty their stacks.
/// </summary>
public class Converter_Receiver : Component, IAssistantJob
{
    public const string MaxCapacityMessage = "<color=red><size=0.35>最大</size></color>容量";

    internal Converter? _converter;
    internal ChoppableResourceStack_Multi? _stack;
    internal float _receiveInterval = 0.25f;
    internal Transform? _assistantPoint;
    internal WarningDisplayer? _capacityCanvas;
    internal UI_NotificationDisplay? _maxCapacity;
    internal AssistantJobData _assistantJobData = new() { JobType = JobType.Give };
    [RuntimeOnly] private float _receiveTimer;
    [RuntimeOnly] private readonly List<StaffBase> _enteredStaffs = new();
    [RuntimeOnly] private readonly List<StaffBase> _tried = new();
    [RuntimeOnly] private Action<ChoppableResourceAnimated>? _onLanded;
    [RuntimeOnly] private Action<ChoppableResourceAnimated>? _onLeft;

    public ChoppableResourceStack_Multi? Stack => _stack;
    public Transform? AssistantPoint => _assistantPoint;
    public AssistantJobData Data => _assistantJobData;
    public Converter? Converter => _converter;
    public IReadOnlyList<StaffBase> EnteredStaffs => _enteredStaffs;
    public bool HasObject => _stack is not null && _stack.HasObject();
    public int ObjectCount => _stack?.ObjectCount() ?? 0;
    public bool HasSpaceOnStack => ObjectCount < (_converter?.ConvertableCapacity ?? 0);

    protected override void Awake()
    {
        _assistantJobData.AssistantPoint ??= _assistantPoint;
        if (_stack is null) return;
        _onLanded = OnPieceLanded;
        _onLeft = OnPieceLeft;
        _stack.ObjectReceiveCompleted += _onLanded;
        _stack.OnGiveObject += _onLeft;
    }

    protected override void OnEnable() => RegisterJob();

    protected override void OnDisable() => UnregisterJob();

    protected override void OnDestroy()
    {
        if (_stack is null || _onLanded is null || _onLeft is null) return;
        _stack.ObjectReceiveCompleted -= _onLanded;
        _stack.OnGiveObject -= _onLeft;
    }

    private void OnPieceLanded(ChoppableResourceAnimated piece)
    {
        if (!IsInteractable()) _capacityCanvas?.DisplayWarningMessage(MaxCapacityMessage);
        CheckAvailabilityChanged();
    }

    private void OnPieceLeft(ChoppableResourceAnimated piece)
    {
        if (IsInteractable()) _capacityCanvas?.HideWarning();
        CheckAvailabilityChanged();
    }

    protected override void Update()
    {
        if (_enteredStaffs.Count == 0) return;
        _receiveTimer += Time.DeltaTime;
        if (_receiveTimer < _receiveInterval) return;
        if (IsInteractable()) TakeOnePiece();
        _receiveTimer = 0f;
    }

    /// <summary>
    /// The carrier with the highest priority (first to enter among equals) that carries the
    /// accepted state gives its highest passing piece. A carrier whose pieces all fail the other
    /// tests no longer blocks the zone: the next carrier in that order is asked, so a player
    /// standing beside an assistant with the wrong kind still unloads.
    /// </summary>
    private void TakeOnePiece()
    {
        if (_converter is null || _stack is null) return;
        var state = _converter.StateToReceive;
        _tried.Clear();
        while (true)
        {
            var carrier = NextCarrier(state);
            if (carrier is null) break;
            _tried.Add(carrier);
            int index = FindPassingPiece(carrier, state);
            if (index < 0) continue;
            var piece = carrier.GetObject(index);
            if (piece is not null) _stack.ReceiveObject(piece);
            break;
        }
        _tried.Clear();
    }

    private StaffBase? NextCarrier(ChoppableResourceState state)
    {
        StaffBase? best = null;
        foreach (var carrier in _enteredStaffs)
        {
            if (_tried.Contains(carrier) || !CarriesState(carrier, state)) continue;
            if (best is null || carrier.Priority > best.Priority) best = carrier;
        }
        return best;
    }

    private static bool CarriesState(StaffBase carrier, ChoppableResourceState state)
    {
        if (carrier.Stack is not { } stack) return false;
        var pieces = stack.GetObjectList();
        for (int i = 0; i < pieces.Count; i++)
        {
            if (pieces[i].State == state) return true;
        }
        return false;
    }

    /// <summary>From the top down: not flying, the accepted state, an accepted kind, and no locked line of its own.</summary>
    private int FindPassingPiece(StaffBase carrier, ChoppableResourceState state)
    {
        if (carrier.Stack is not { } stack || _converter is null) return -1;
        var pieces = stack.GetObjectList();
        for (int i = pieces.Count - 1; i >= 0; i--)
        {
            var piece = pieces[i];
            if (piece.AnimationHandler.IsAnimating() || piece.State != state || !_converter.AcceptsType(piece.Type)) continue;
            if (_converter.CanConvertResourceOfType(piece.Type!)) return i;
        }
        return -1;
    }

    /// <summary>The top piece, taken off the input stack (shown again if the stack had hidden it).</summary>
    public ChoppableResourceAnimated? GetResource() => _stack?.GetObject();

    /// <summary>The highest piece of the kind, taken out of the input stack.</summary>
    public ChoppableResourceAnimated? GetResourceOfType(ChoppableResourceType type)
    {
        if (_stack is null) return null;
        var pieces = _stack.GetObjectList();
        for (int i = pieces.Count - 1; i >= 0; i--)
        {
            if (pieces[i].Type == type) return _stack.GetObject(i);
        }
        return null;
    }

    public bool IsInteractable() => ObjectCount < (_converter?.ConvertableCapacity ?? 0);

    /// <summary>Carries some accepted kind and some piece in the accepted state (not necessarily the same piece).</summary>
    public bool CanReceiveAnyResource(StaffBase staff)
    {
        if (_converter is null || staff.Stack is not { } stack) return false;
        bool kind = false, state = false;
        var pieces = stack.GetObjectList();
        // Indexed: assistants ask this every frame, and an interface foreach would box its enumerator.
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            kind |= _converter.AcceptsType(piece.Type);
            state |= piece.State == _converter.StateToReceive;
            if (kind && state) return true;
        }
        return false;
    }

    public void StaffEntered(SceneObject obj)
    {
        var staff = obj.GetComponent<StaffBase>();
        ZoneBookkeeping.Clean(_enteredStaffs);
        if (staff is not null) _enteredStaffs.Add(staff);
    }

    public void StaffExited(SceneObject obj)
    {
        var staff = obj.GetComponent<StaffBase>();
        ZoneBookkeeping.Clean(_enteredStaffs);
        if (staff is not null) _enteredStaffs.Remove(staff);
        _maxCapacity?.SceneObject.SetActive(false);
    }

    public void RegisterJob() => AssistantManager.Instance?.RegisterJob(this);

    public void UnregisterJob() => AssistantManager.Instance?.UnregisterJob(this);

    public bool IsAvailable(StaffBase staff) => IsInteractable() && CanReceiveAnyResource(staff) && SceneObject.ActiveInHierarchy;

    public void CheckAvailabilityChanged() => _assistantJobData.RaiseAvailabilityChanged(IsInteractable());
}

/// <summary>
/// A converter's output side: the lines drop refined pieces on its stack, and once per interval
/// it hands the top one to a carrier in its zone. Assistants come here to fill their stacks.
/// </summary>
public class Converter_Giver : Component, IAssistantJob
{
    internal Converter? _converter;
    internal ChoppableResourceStack_Multi? _stack;
    internal float _giveInterval = 0.25f;
    internal Transform? _assistantPoint;
    internal AssistantJobData _assistantJobData = new() { JobType = JobType.Receive };
    [RuntimeOnly] private float _giveTimer;
    [RuntimeOnly] private readonly List<StaffBase> _enteredStaffs = new();
    [RuntimeOnly] private Action<ChoppableResourceAnimated>? _checkAvailability;

    public ChoppableResourceStack_Multi? Stack => _stack;
    public Transform? AssistantPoint => _assistantPoint;
    public AssistantJobData Data => _assistantJobData;
    public Converter? Converter => _converter;
    public IReadOnlyList<StaffBase> EnteredStaffs => _enteredStaffs;
    public bool HasObject => _stack is not null && _stack.HasObject();
    public int ObjectCount => _stack?.ObjectCount() ?? 0;

    protected override void Awake()
    {
        _assistantJobData.AssistantPoint ??= _assistantPoint;
        if (_stack is null) return;
        _checkAvailability = _ => CheckAvailabilityChanged();
        _stack.ObjectReceiveCompleted += _checkAvailability;
        _stack.OnGiveObject += _checkAvailability;
    }

    protected override void OnEnable() => RegisterJob();

    protected override void OnDisable() => UnregisterJob();

    protected override void OnDestroy()
    {
        if (_stack is null || _checkAvailability is null) return;
        _stack.ObjectReceiveCompleted -= _checkAvailability;
        _stack.OnGiveObject -= _checkAvailability;
    }

    protected override void Update()
    {
        if (_enteredStaffs.Count == 0) return;
        _giveTimer += Time.DeltaTime;
        if (_giveTimer < _giveInterval) return;
        HandOutOnePiece();
        _giveTimer = 0f;
    }

    private void HandOutOnePiece()
    {
        if (_stack is null || !_stack.HasObject()) return;
        var carrier = StaffBase.ChooseCarrier(_enteredStaffs, secondState: true);
        if (carrier is null) return;
        var piece = _stack.GetObject();
        if (piece is not null) carrier.ReceiveObject(piece);
    }

    public void ReceiveResource(ChoppableResourceAnimated piece) => _stack?.ReceiveObject(piece);

    public void StaffEntered(SceneObject obj)
    {
        var staff = obj.GetComponent<StaffBase>();
        ZoneBookkeeping.Clean(_enteredStaffs);
        if (staff is null) return;
        _enteredStaffs.Add(staff);
        if (staff is Staff_Player player) player.ToggleWarning();
    }

    public void StaffExited(SceneObject obj)
    {
        var staff = obj.GetComponent<StaffBase>();
        ZoneBookkeeping.Clean(_enteredStaffs);
        if (staff is null) return;
        _enteredStaffs.Remove(staff);
        if (staff is Staff_Player player) player.HideWarning();
    }

    public void RegisterJob() => AssistantManager.Instance?.RegisterJob(this);

    public void UnregisterJob() => AssistantManager.Instance?.UnregisterJob(this);

    public bool IsAvailable(StaffBase staff) => HasObject && staff.HasSpaceOnStack() && SceneObject.ActiveInHierarchy;

    public void CheckAvailabilityChanged() => _assistantJobData.RaiseAvailabilityChanged(HasObject);
}

internal static class ZoneBookkeeping
{
    /// <summary>Carriers that left the scene's active part without an exit no longer count.</summary>
    public static void Clean(List<StaffBase> staffs)
    {
        for (int i = staffs.Count - 1; i >= 0; i--)
        {
            if (!staffs[i].IsAlive() || !staffs[i].SceneObject.ActiveInHierarchy) staffs.RemoveAt(i);
        }
    }
}
