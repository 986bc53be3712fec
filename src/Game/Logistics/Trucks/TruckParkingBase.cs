using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;

namespace Fellwright.Logistics;

/// <summary>
/// A truck's loading zone and a give job for assistants. While its truck loads, it names the carrier
/// the truck loads from; while the truck cannot, it gathers pieces from carriers into its pile, one
/// per interval. The truck's parking and the mini-truck's differ only in which pieces they take,
/// which carrier they choose and what makes a carrier worth the visit.
/// </summary>
public abstract class TruckParkingBase : Component, IAssistantJob, IWrongResourceNotifier
{
    internal Transform? _assistantPoint;
    internal float _receiveInterval = 0.25f;
    internal AssistantJobData _assistantJobData = new() { JobType = JobType.Give };
    [RuntimeOnly] private readonly List<StaffBase> _enteredStaffs = new();
    [RuntimeOnly] private ChoppableResourceStack_Single? _staffStack;
    [RuntimeOnly] private float _receiveTimer;
    [RuntimeOnly] private ChoppableResourceStack_Multi? _subscribedLoad;
    // Made with the component, so a zone reported before it wakes still works; asked every interval.
    [RuntimeOnly] private readonly Func<ChoppableResourceAnimated, bool> _takes;
    [RuntimeOnly] private readonly Func<StaffBase, bool> _chooses;
    [RuntimeOnly] private readonly Func<StaffBase, bool> _holdsWanted;
    [RuntimeOnly] private readonly Func<StaffBase, bool> _givesIntoPile;
    [RuntimeOnly] private readonly Func<StaffBase, bool> _isAssistant = static s => s is Staff_Assistant;
    [RuntimeOnly] private readonly Func<StaffBase, StaffBase, bool> _higherPriority = static (candidate, best) => candidate.Priority > best.Priority;
    [RuntimeOnly] private readonly Action<ChoppableResourceAnimated> _checkAvailability;

    private protected TruckParkingBase()
    {
        _takes = Takes;
        _chooses = Chooses;
        _holdsWanted = HoldsWanted;
        _givesIntoPile = GivesIntoPile;
        _checkAvailability = _ => CheckAvailabilityChanged();
    }

    public event Action? PlayerWithWrongResourceEntered;
    public event Action? PlayerExited;

    public AssistantJobData Data => _assistantJobData;
    public Transform? AssistantPoint => _assistantPoint;
    public ChoppableResourceStack_Single? StaffStack => _staffStack.IsAlive() ? _staffStack : null;
    public IReadOnlyList<StaffBase> EnteredStaffs => _enteredStaffs;

    /// <summary>The pile beside the parking.</summary>
    public abstract ChoppableResourceStack_Multi? Stack { get; }

    /// <summary>The load on its truck, whose landings change what an assistant still has to give.</summary>
    private protected abstract ChoppableResourceStack_Multi? TruckLoad { get; }

    /// <summary>While its truck loads, the parking gathers nothing into its pile.</summary>
    private protected abstract bool TruckIsLoading { get; }

    /// <summary>A piece the truck and the pile take.</summary>
    private protected abstract bool Takes(ChoppableResourceAnimated piece);

    /// <summary>A carrier the truck may load from.</summary>
    private protected abstract bool Chooses(StaffBase staff);

    /// <summary>A carrier that holds what this parking wants: the player is told otherwise, an assistant leaves without.</summary>
    private protected abstract bool HoldsWanted(StaffBase staff);

    /// <summary>A carrier the parking takes a piece from into its pile.</summary>
    private protected abstract bool GivesIntoPile(StaffBase staff);

    public abstract bool CanReceiveAnyResource(StaffBase staff);

    protected override void Awake()
    {
        _assistantJobData.AssistantPoint ??= _assistantPoint;
        _subscribedLoad = TruckLoad;
        if (_subscribedLoad is not null) _subscribedLoad.ObjectReceiveCompleted += _checkAvailability;
        if (Stack is not { } pile) return;
        pile.OnGiveObject += _checkAvailability;
        pile.ObjectReceiveCompleted += _checkAvailability;
    }

    protected override void OnDestroy()
    {
        if (_subscribedLoad is not null) _subscribedLoad.ObjectReceiveCompleted -= _checkAvailability;
        if (Stack is not { } pile) return;
        pile.OnGiveObject -= _checkAvailability;
        pile.ObjectReceiveCompleted -= _checkAvailability;
    }

    protected override void OnEnable() => RegisterJob();

    protected override void OnDisable() => UnregisterJob();

    public void StaffEntered(SceneObject obj) => StaffMoved(obj, entered: true);

    public void StaffExited(SceneObject obj) => StaffMoved(obj, entered: false);

    private void StaffMoved(SceneObject obj, bool entered)
    {
        var staff = obj.GetComponent<StaffBase>();
        if (staff is null) return;
        if (entered) _enteredStaffs.Add(staff);
        else _enteredStaffs.Remove(staff);
        if (staff is Staff_Player && staff.HasObject() && !HoldsWanted(staff)) (entered ? PlayerWithWrongResourceEntered : PlayerExited)?.Invoke();
        SetBestStaffStack();
    }

    /// <summary>The highest-priority carrier the truck may load from, earliest on ties; it stands until the next enter or exit.</summary>
    public void SetBestStaffStack()
    {
        _enteredStaffs.RemoveAll(static s => !s.IsAlive() || !s.SceneObject.ActiveInHierarchy);
        _staffStack = _enteredStaffs.Count == 0 ? null : _enteredStaffs.ChooseBest(_chooses, _higherPriority)?.Stack;
    }

    /// <summary>The piece the truck takes that lies highest in the chosen carrier's stack, taken out; none without one.</summary>
    public ChoppableResourceAnimated? GetStaffObject()
    {
        var stack = StaffStack;
        if (stack is null || !stack.HasObject()) return null;
        int index = stack.FindLastIndex(_takes);
        return index < 0 ? null : stack.GetObject(index);
    }

    /// <summary>
    /// What the truck loads next: from the chosen carrier, else from the best carrier that holds what
    /// the parking wants (which becomes the choice), else none, and the truck takes from the pile. A
    /// chosen carrier that ran dry would otherwise stall the truck until someone entered or left.
    /// </summary>
    public ChoppableResourceAnimated? GetPieceForTruck()
    {
        var piece = GetStaffObject();
        if (piece is not null || _enteredStaffs.Count == 0) return piece;
        var carrier = _enteredStaffs.ChooseBest(_holdsWanted, _higherPriority);
        if (carrier is null) return null;
        _staffStack = carrier.Stack;
        return GetStaffObject();
    }

    /// <summary>The carrier holds some piece that matches.</summary>
    private protected static bool HoldsAny(StaffBase staff, Func<ChoppableResourceAnimated, bool> match)
    {
        var pieces = staff.Stack?.GetObjectList();
        if (pieces is null) return false;
        for (int i = pieces.Count - 1; i >= 0; i--)
        {
            if (match(pieces[i])) return true;
        }
        return false;
    }

    protected override void Update()
    {
        if (TruckIsLoading || _enteredStaffs.Count == 0) return;
        _receiveTimer += Time.DeltaTime;
        if (_receiveTimer < _receiveInterval) return;
        ReceiveIntoPile();
        _receiveTimer = 0f;
    }

    private void ReceiveIntoPile()
    {
        if (Stack is not { } pile) return;
        var carrier = _enteredStaffs.ChooseBest(_givesIntoPile, _higherPriority);
        if (carrier?.Stack is not { } stack) return;
        int index = stack.FindLastIndex(_takes);
        var piece = index < 0 ? null : carrier.GetObject(index);
        if (piece is not null) pile.ReceiveObject(piece);
    }

    public void RegisterJob() => AssistantManager.Instance?.RegisterJob(this);

    public void UnregisterJob() => AssistantManager.Instance?.UnregisterJob(this);

    public bool IsAvailable(StaffBase staff) => CanReceiveAnyResource(staff);

    /// <summary>
    /// Tells the highest-priority assistant in the zone whether it still holds what the parking wants.
    /// An assistant would otherwise wait here for ever once its last wanted piece is given, since it
    /// leaves a give job only when its stack is empty.
    /// </summary>
    public void CheckAvailabilityChanged()
    {
        if (_enteredStaffs.Count == 0) return;
        var assistant = _enteredStaffs.ChooseBest(_isAssistant, _higherPriority);
        if (assistant is null) return;
        _assistantJobData.RaiseAvailabilityChanged(HoldsWanted(assistant));
    }
}
