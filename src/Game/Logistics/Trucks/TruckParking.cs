using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;

namespace Fellwright.Logistics;

/// <summary>
/// The loading zone beside a truck. While the truck is parked it names the carrier the truck loads
/// from; while the truck is away it gathers accepted pieces from carriers into its pile, from which
/// the next truck loads. Assistants come here to empty their stacks.
/// </summary>
public class TruckParking : Component, IAssistantJob, IWrongResourceNotifier
{
    internal Truck? _truck;
    internal ChoppableResourceStack_Multi? _resourceStack;
    internal List<ChoppableResourceState> _statesToReceive = new();
    internal ChoppableResourceType[] _typesToReceive = Array.Empty<ChoppableResourceType>();
    internal Transform? _assistantPoint;
    internal float _receiveInterval = 0.25f;
    internal AssistantJobData _assistantJobData = new() { JobType = JobType.Give };
    [RuntimeOnly] private readonly List<StaffBase> _enteredStaffs = new();
    [RuntimeOnly] private ChoppableResourceStack_Single? _staffStack;
    [RuntimeOnly] private float _receiveTimer;
    [RuntimeOnly] private Action<ChoppableResourceAnimated>? _checkAvailability;
    [RuntimeOnly] private Func<StaffBase, bool>? _holdsAcceptedState;
    [RuntimeOnly] private Func<StaffBase, bool>? _holdsAcceptedPiece;
    [RuntimeOnly] private Func<StaffBase, bool>? _isAssistant;
    [RuntimeOnly] private Func<StaffBase, bool>? _canGiveIntoPile;
    [RuntimeOnly] private Func<ChoppableResourceAnimated, bool>? _isAccepted;
    [RuntimeOnly] private Func<StaffBase, StaffBase, bool>? _higherPriority;
    [RuntimeOnly] private Truck? _subscribedTruck;

    public event Action? PlayerWithWrongResourceEntered;
    public event Action? PlayerExited;

    public AssistantJobData Data => _assistantJobData;
    public Transform? AssistantPoint => _assistantPoint;
    public ChoppableResourceStack_Single? StaffStack => _staffStack.IsAlive() ? _staffStack : null;
    public ChoppableResourceStack_Multi? Stack => _resourceStack;
    public Truck? Truck => _truck;
    public IReadOnlyList<StaffBase> EnteredStaffs => _enteredStaffs;

    // Made with the component, so a zone reported before it wakes still works; asked every interval.
    public TruckParking()
    {
        _holdsAcceptedState = HoldsAcceptedState;
        _holdsAcceptedPiece = CanReceiveAnyResource;
        _canGiveIntoPile = s => s.HasObject() && HoldsAcceptedState(s) && HoldsAcceptedKind(s);
        _isAccepted = IsAccepted;
        _isAssistant = s => s is Staff_Assistant;
        _higherPriority = (candidate, best) => candidate.Priority > best.Priority;
        _checkAvailability = _ => CheckAvailabilityChanged();
    }

    protected override void Awake()
    {
        _assistantJobData.AssistantPoint ??= _assistantPoint;
        if (_truck?.TruckStack is { } load)
        {
            _subscribedTruck = _truck;
            load.ObjectReceiveCompleted += _checkAvailability;
        }
        if (_resourceStack is not null)
        {
            _resourceStack.OnGiveObject += _checkAvailability;
            _resourceStack.ObjectReceiveCompleted += _checkAvailability;
        }
    }

    protected override void OnDestroy()
    {
        if (_checkAvailability is null) return;
        if (_subscribedTruck?.TruckStack is { } load) load.ObjectReceiveCompleted -= _checkAvailability;
        if (_resourceStack is null) return;
        _resourceStack.OnGiveObject -= _checkAvailability;
        _resourceStack.ObjectReceiveCompleted -= _checkAvailability;
    }

    protected override void OnEnable() => RegisterJob();

    protected override void OnDisable() => UnregisterJob();

    public bool IsAccepted(ChoppableResourceAnimated piece) =>
        _statesToReceive.Contains(piece.State) && piece.Type is not null && Array.IndexOf(_typesToReceive, piece.Type) >= 0;

    public void StaffEntered(SceneObject obj)
    {
        var staff = obj.GetComponent<StaffBase>();
        if (staff is null) return;
        _enteredStaffs.Add(staff);
        if (staff is Staff_Player && staff.HasObject() && !CanReceiveAnyResource(staff)) PlayerWithWrongResourceEntered?.Invoke();
        SetBestStaffStack();
    }

    public void StaffExited(SceneObject obj)
    {
        var staff = obj.GetComponent<StaffBase>();
        if (staff is null) return;
        _enteredStaffs.Remove(staff);
        if (staff is Staff_Player && staff.HasObject() && !CanReceiveAnyResource(staff)) PlayerExited?.Invoke();
        SetBestStaffStack();
    }

    /// <summary>The highest-priority carrier holding a piece in an accepted state (its kind is not looked at), earliest on ties.</summary>
    public void SetBestStaffStack()
    {
        _enteredStaffs.RemoveAll(Gone);
        _staffStack = _enteredStaffs.Count == 0 ? null : _enteredStaffs.ChooseBest(_holdsAcceptedState!, _higherPriority!)?.Stack;
    }

    /// <summary>The accepted piece highest in the chosen carrier's stack, taken out; none without one.</summary>
    public ChoppableResourceAnimated? GetStaffObject()
    {
        var stack = StaffStack;
        if (stack is null || !stack.HasObject()) return null;
        int index = stack.FindLastIndex(_isAccepted!);
        return index < 0 ? null : stack.GetObject(index);
    }

    /// <summary>
    /// What the truck loads next: from the chosen carrier, else from the best carrier that holds an
    /// accepted piece (which becomes the choice), else none, and the truck takes from the pile. A
    /// choice by state alone or a chosen carrier that ran dry would otherwise stall the truck until
    /// someone entered or left.
    /// </summary>
    public ChoppableResourceAnimated? GetPieceForTruck()
    {
        var piece = GetStaffObject();
        if (piece is not null) return piece;
        var carrier = BestCarrierWithAcceptedPiece();
        if (carrier is null) return null;
        _staffStack = carrier.Stack;
        return GetStaffObject();
    }

    private StaffBase? BestCarrierWithAcceptedPiece() =>
        _enteredStaffs.Count == 0 ? null : _enteredStaffs.ChooseBest(_holdsAcceptedPiece!, _higherPriority!);

    /// <summary>The carrier holds at least one accepted piece.</summary>
    private static bool Gone(StaffBase staff) => !staff.IsAlive() || !staff.SceneObject.ActiveInHierarchy;

    public bool CanReceiveAnyResource(StaffBase staff)
    {
        var pieces = staff.Stack?.GetObjectList();
        if (pieces is null) return false;
        for (int i = pieces.Count - 1; i >= 0; i--)
        {
            if (IsAccepted(pieces[i])) return true;
        }
        return false;
    }

    private bool HoldsAcceptedState(StaffBase staff)
    {
        var pieces = staff.Stack?.GetObjectList();
        if (pieces is null) return false;
        for (int i = pieces.Count - 1; i >= 0; i--)
        {
            if (_statesToReceive.Contains(pieces[i].State)) return true;
        }
        return false;
    }

    private bool HoldsAcceptedKind(StaffBase staff)
    {
        var pieces = staff.Stack?.GetObjectList();
        if (pieces is null) return false;
        for (int i = pieces.Count - 1; i >= 0; i--)
        {
            if (pieces[i].Type is { } type && Array.IndexOf(_typesToReceive, type) >= 0) return true;
        }
        return false;
    }

    protected override void Update()
    {
        if (_truck is not null && _truck.IsReady || _enteredStaffs.Count == 0) return;
        _receiveTimer += Time.DeltaTime;
        if (_receiveTimer < _receiveInterval) return;
        ReceiveIntoPile();
        _receiveTimer = 0f;
    }

    private void ReceiveIntoPile()
    {
        if (_resourceStack is null) return;
        var carrier = _enteredStaffs.ChooseBest(_canGiveIntoPile!, _higherPriority!);
        if (carrier?.Stack is not { } stack) return;
        int index = stack.FindLastIndex(_isAccepted!);
        var piece = index < 0 ? null : carrier.GetObject(index);
        if (piece is not null) _resourceStack.ReceiveObject(piece);
    }

    public void RegisterJob() => AssistantManager.Instance?.RegisterJob(this);

    public void UnregisterJob() => AssistantManager.Instance?.UnregisterJob(this);

    public bool IsAvailable(StaffBase staff) => CanReceiveAnyResource(staff);

    public void CheckAvailabilityChanged()
    {
        if (_enteredStaffs.Count == 0) return;
        var assistant = _enteredStaffs.ChooseBest(_isAssistant!, _higherPriority!);
        if (assistant is null) return;
        _assistantJobData.RaiseAvailabilityChanged(CanReceiveAnyResource(assistant));
    }
}
