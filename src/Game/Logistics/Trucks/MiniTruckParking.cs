using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;

namespace Fellwright.Logistics;

/// <summary>
/// The mini-truck's loading zone: it names the carrier the mini-truck loads from and, while the
/// mini-truck is not loading, gathers pieces in its one state from carriers into its pile. It looks
/// at the state alone when it moves pieces; the kinds only make it worth an assistant's visit.
/// </summary>
public class MiniTruckParking : TruckParkingBase
{
    internal MiniTruck? _truck;
    internal Transform? _parkingPoint;
    internal ChoppableResourceType[] _typesToReceive = Array.Empty<ChoppableResourceType>();
    internal ChoppableResourceState _stateToReceive = ChoppableResourceState.SecondState;
    internal ChoppableResourceStack_Multi? _stack;
    internal ObjectStackBase<ResourceObject>? _moneyStack;
    [RuntimeOnly] private readonly Func<ChoppableResourceAnimated, bool> _inState;
    [RuntimeOnly] private readonly Func<ChoppableResourceAnimated, bool> _ofListedKind;

    public MiniTruckParking()
    {
        _inState = p => p.State == _stateToReceive;
        _ofListedKind = p => p.Type is { } type && Array.IndexOf(_typesToReceive, type) >= 0;
    }

    public Transform? ParkingPoint => _parkingPoint;
    public ObjectStackBase<ResourceObject>? MoneyStack => _moneyStack;
    public override ChoppableResourceStack_Multi? Stack => _stack;
    public bool IsInteractable => _truck is not null && _truck.CanReceive;
    public bool HasObject => _stack is not null && _stack.HasObject();
    public MiniTruck? Truck => _truck;

    private protected override ChoppableResourceStack_Multi? TruckLoad => _truck?.Stack;
    private protected override bool TruckIsLoading => IsInteractable;

    protected override void OnEnable()
    {
        base.OnEnable();
        MiniTruckManager.Instance?.RegisterMiniTruck(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        MiniTruckManager.Instance?.UnregisterMiniTruck(this);
    }

    public ChoppableResourceAnimated? GetObject() => _stack?.GetObject();

    /// <summary>Worth a visit: some piece of a listed kind, and some piece in the state (not necessarily the same one).</summary>
    public override bool CanReceiveAnyResource(StaffBase staff) => HoldsAny(staff, _ofListedKind) && HoldsState(staff);

    private bool HoldsState(StaffBase staff) => HoldsAny(staff, _inState);

    private protected override bool Takes(ChoppableResourceAnimated piece) => piece.State == _stateToReceive;

    private protected override bool Chooses(StaffBase staff) => HoldsState(staff);

    private protected override bool HoldsWanted(StaffBase staff) => HoldsState(staff);

    private protected override bool GivesIntoPile(StaffBase staff) => staff.HasObject() && HoldsState(staff);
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
