using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;

namespace Fellwright.Logistics;

/// <summary>
/// The mini-truck's loading zone: it names the carrier the mini-truck loads from and, while the
/// mini-truck is not loading, gathers pieces in its one state from carriers into its pile.
/// </summary>
public class MiniTruckParking : Component, IAssistantJob, IWrongResourceNotifier
{
    internal MiniTruck? _truck;
    internal Transform? _parkingPoint;
    internal ChoppableResourceType[] _typesToReceive = Array.Empty<ChoppableResourceType>();
    internal ChoppableResourceState _stateToReceive = ChoppableResourceState.SecondState;
    internal ChoppableResourceStack_Multi? _stack;
    internal ObjectStackBase<ResourceObject>? _moneyStack;
    internal float _receiveInterval = 0.25f;
    internal Transform? _assistantPoint;
    internal AssistantJobData _assistantJobData = new() { JobType = JobType.Give };
    [RuntimeOnly] private readonly List<StaffBase> _enteredStaffs = new();
    [RuntimeOnly] private ChoppableResourceStack_Single? _staffStack;
    [RuntimeOnly] private float _receiveTimer;
    [RuntimeOnly] private Func<StaffBase, bool>? _holdsState;
    [RuntimeOnly] private Func<StaffBase, bool>? _holdsPieceInState;
    [RuntimeOnly] private Func<ChoppableResourceAnimated, bool>? _inState;
    [RuntimeOnly] private Func<StaffBase, StaffBase, bool>? _higherPriority;
    [RuntimeOnly] private Func<StaffBase, bool>? _isAssistant;
    [RuntimeOnly] private Action<ChoppableResourceAnimated>? _checkAvailability;
    [RuntimeOnly] private ChoppableResourceStack_Multi? _subscribedLoad;

    public event Action? PlayerWithWrongResourceEntered;
    public event Action? PlayerExited;

    public AssistantJobData Data => _assistantJobData;
    public Transform? ParkingPoint => _parkingPoint;
    public Transform? AssistantPoint => _assistantPoint;
    public ObjectStackBase<ResourceObject>? MoneyStack => _moneyStack;
    public ChoppableResourceStack_Multi? Stack => _stack;
    public ChoppableResourceStack_Single? StaffStack => _staffStack.IsAlive() ? _staffStack : null;
    public bool IsInteractable => _truck is not null && _truck.CanReceive;
    public bool HasObject => _stack is not null && _stack.HasObject();
    public MiniTruck? Truck => _truck;

    // Made with the component, so a zone reported before it wakes still works; asked every interval.
    public MiniTruckParking()
    {
        _holdsState = HoldsState;
        _holdsPieceInState = s => s.HasObject() && HoldsState(s);
        _inState = p => p.State == _stateToReceive;
        _higherPriority = (candidate, best) => candidate.Priority > best.Priority;
        _isAssistant = s => s is Staff_Assistant;
        _checkAvailability = _ => CheckAvailabilityChanged();
    }

    protected override void Awake()
    {
        _assistantJobData.AssistantPoint ??= _assistantPoint;
        _subscribedLoad = _truck?.Stack;
        if (_subscribedLoad is not null) _subscribedLoad.ObjectReceiveCompleted += _checkAvailability;
        if (_stack is null) return;
        _stack.OnGiveObject += _checkAvailability;
        _stack.ObjectReceiveCompleted += _checkAvailability;
    }

    protected override void OnDestroy()
    {
        if (_subscribedLoad is not null) _subscribedLoad.ObjectReceiveCompleted -= _checkAvailability;
        if (_stack is null) return;
        _stack.OnGiveObject -= _checkAvailability;
        _stack.ObjectReceiveCompleted -= _checkAvailability;
    }

    protected override void OnEnable()
    {
        RegisterJob();
        MiniTruckManager.Instance?.RegisterMiniTruck(this);
    }

    protected override void OnDisable()
    {
        UnregisterJob();
        MiniTruckManager.Instance?.UnregisterMiniTruck(this);
    }

    public ChoppableResourceAnimated? GetObject() => _stack?.GetObject();

    public void StaffEntered(SceneObject obj)
    {
        var staff = obj.GetComponent<StaffBase>();
        if (staff is null) return;
        _enteredStaffs.Add(staff);
        if (staff is Staff_Player && staff.HasObject() && !HoldsState(staff)) PlayerWithWrongResourceEntered?.Invoke();
        SetBestStaffStack();
    }

    public void StaffExited(SceneObject obj)
    {
        var staff = obj.GetComponent<StaffBase>();
        if (staff is null) return;
        _enteredStaffs.Remove(staff);
        if (staff is Staff_Player && staff.HasObject() && !HoldsState(staff)) PlayerExited?.Invoke();
        SetBestStaffStack();
    }

    public void SetBestStaffStack()
    {
        _enteredStaffs.RemoveAll(static s => !s.IsAlive() || !s.SceneObject.ActiveInHierarchy);
        _staffStack = _enteredStaffs.Count == 0 ? null : _enteredStaffs.ChooseBest(_holdsState!, _higherPriority!)?.Stack;
    }

    /// <summary>The piece in the accepted state highest in the chosen carrier's stack, taken out; any kind.</summary>
    public ChoppableResourceAnimated? GetStaffObject()
    {
        var stack = StaffStack;
        if (stack is null || !stack.HasObject()) return null;
        int index = stack.FindLastIndex(_inState!);
        return index < 0 ? null : stack.GetObject(index);
    }

    /// <summary>From the chosen carrier, else from the best carrier still holding a piece in the state, which becomes the choice.</summary>
    public ChoppableResourceAnimated? GetPieceForTruck()
    {
        var piece = GetStaffObject();
        if (piece is not null || _enteredStaffs.Count == 0) return piece;
        var carrier = _enteredStaffs.ChooseBest(_holdsState!, _higherPriority!);
        if (carrier is null) return null;
        _staffStack = carrier.Stack;
        return GetStaffObject();
    }

    /// <summary>Worth a visit: some piece of a listed kind, and some piece in the state (not necessarily the same one).</summary>
    public bool CanReceiveAnyResource(StaffBase staff)
    {
        var pieces = staff.Stack?.GetObjectList();
        if (pieces is null) return false;
        bool kind = false;
        for (int i = 0; i < pieces.Count && !kind; i++) kind = pieces[i].Type is { } type && Array.IndexOf(_typesToReceive, type) >= 0;
        return kind && HoldsState(staff);
    }

    private bool HoldsState(StaffBase staff)
    {
        var pieces = staff.Stack?.GetObjectList();
        if (pieces is null) return false;
        for (int i = pieces.Count - 1; i >= 0; i--)
        {
            if (pieces[i].State == _stateToReceive) return true;
        }
        return false;
    }

    protected override void Update()
    {
        if (IsInteractable || _enteredStaffs.Count == 0) return;
        _receiveTimer += Time.DeltaTime;
        if (_receiveTimer < _receiveInterval) return;
        ReceiveIntoPile();
        _receiveTimer = 0f;
    }

    private void ReceiveIntoPile()
    {
        if (_stack is null) return;
        var carrier = _enteredStaffs.ChooseBest(_holdsPieceInState!, _higherPriority!);
        if (carrier?.Stack is not { } stack) return;
        int index = stack.FindLastIndex(_inState!);
        var piece = index < 0 ? null : carrier.GetObject(index);
        if (piece is not null) _stack.ReceiveObject(piece);
    }

    public void RegisterJob() => AssistantManager.Instance?.RegisterJob(this);

    public void UnregisterJob() => AssistantManager.Instance?.UnregisterJob(this);

    public bool IsAvailable(StaffBase staff) => CanReceiveAnyResource(staff);

    /// <summary>
    /// Tells the highest-priority assistant in the zone whether it still holds a piece in the state.
    /// An assistant that came with planks and logs would otherwise wait here for ever once its planks
    /// are given, since it leaves a give job only when its stack is empty.
    /// </summary>
    public void CheckAvailabilityChanged()
    {
        if (_enteredStaffs.Count == 0) return;
        var assistant = _enteredStaffs.ChooseBest(_isAssistant!, _higherPriority!);
        if (assistant is null) return;
        _assistantJobData.RaiseAvailabilityChanged(HoldsState(assistant));
    }
}

/// <summary>The scene's mini-truck parkings.</summary>
public class MiniTruckManager : Singleton<MiniTruckManager>
{
    [RuntimeOnly] private readonly List<MiniTruckParking> _miniTrucks = new();

    public static MiniTruckManager? Instance => _instance.IsAlive() ? _instance : null;

    public IReadOnlyList<MiniTruckParking> MiniTrucks => _miniTrucks;

    public void RegisterMiniTruck(MiniTruckParking parking) => _miniTrucks.Add(parking);

    public void UnregisterMiniTruck(MiniTruckParking parking) => _miniTrucks.Remove(parking);

    /// <summary>Any registered parking, drawn evenly; whether its mini-truck is loading is not asked.</summary>
    public MiniTruckParking? GetInteractableParking() => _miniTrucks.Random();
}

/// <summary>The mini-truck's "n / N" over its parking, shown while an order stands.</summary>
public class MiniTruck_Canvas : Component
{
    internal MiniTruck? _truck;
    internal SceneObject? _parent;
    internal TextLabel? _amountText;
    [RuntimeOnly] private Action<int>? _update;
    [RuntimeOnly] private Action? _show;
    [RuntimeOnly] private Action? _hide;

    protected override void Awake()
    {
        _update = UpdateCanvas;
        _show = ShowCanvas;
        _hide = HideCanvas;
        if (_truck is not null)
        {
            _truck.ObjectReceived += _update;
            _truck.Leaving += _hide;
            _truck.Arriving += _show;
        }
        ResetCanvas();
    }

    protected override void OnEnable() => UpdateCanvas(0);

    protected override void OnDestroy()
    {
        if (_truck is null || _update is null) return;
        _truck.ObjectReceived -= _update;
        _truck.Leaving -= _hide;
        _truck.Arriving -= _show;
    }

    public void ResetCanvas()
    {
        if (_amountText is not null) _amountText.Text = CountTexts.Format("{0} / {1}", 0, _truck?.OrderAmount ?? 0);
    }

    public void UpdateCanvas(int count)
    {
        if (_amountText is not null) _amountText.Text = CountTexts.Format("{0} / {1}", count, _truck?.OrderAmount ?? 0);
    }

    public void ShowCanvas()
    {
        ResetCanvas();
        _parent?.SetActive(true);
    }

    public void HideCanvas() => _parent?.SetActive(false);
}

/// <summary>A bubble over the mini-truck's parking while the player carries nothing in its state.</summary>
public class MiniTruckWrongResourceFeedback : WrongResourceBubble
{
    internal MiniTruckParking? _parking;

    protected override IWrongResourceNotifier? Parking => _parking;
}
