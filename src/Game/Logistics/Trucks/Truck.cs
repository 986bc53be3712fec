/*
 * Runs a repeating buying trip. Arrive resets the truck and drives it to the middle point, where
 * the finished drive sets _isReady; while that flag holds, Update ticks the loading and
 * ReceiveResource takes pieces until the order is full. Pay then clears the flag and starts the
 * payment, and Leave drives to the end point, whose completion calls Arrive again. The order size
 * comes in from the order controller's Ordered event.
 */
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using Fellwright.Platform.Tweening;

namespace Fellwright.Logistics;

/// <summary>
/// The big buyer: drives to its parking, loads one piece per interval until its order is full,
/// drops one money object per piece (at the kind's first-model price) onto its money pile, drives
/// off and comes back from the start with a new order.
/// </summary>
public class Truck : TruckBase
{
    internal TruckParking? _parking;
    internal ChoppableResourceStack_Multi? _truckStack;
    internal ChoppableResourceStack_Multi? _resourceStack;
    internal ObjectStackBase<ResourceObject>? _moneyStack;
    internal Transform? _startPoint;
    internal Transform? _midPoint;
    internal Transform? _endPoint;
    internal float _truckMoveDuration = 2f;
    internal float _resourceReceiveInterval = 0.2f;
    [RuntimeOnly] private TruckOrderController? _orderController;
    [RuntimeOnly] private int _orderAmount;
    [RuntimeOnly] private bool _isReady;
    [RuntimeOnly] private Action<int>? _setOrderAmount;
    [RuntimeOnly] private Action? _parked;
    [RuntimeOnly] private Action? _arrive;

    public event Action<int>? ResourceReceived;
    public event Action? StartedLeaving;
    public event Action? RequestReset;

    public ChoppableResourceStack_Multi? TruckStack => _truckStack;
    public ChoppableResourceStack_Multi? Stack => _resourceStack;
    public ObjectStackBase<ResourceObject>? MoneyStack => _moneyStack;
    public TruckParking? Parking => _parking;
    public int OrderAmount => _orderAmount;
    public bool IsReady => _isReady;
    /// <summary>
    /// A missing stack counts as 0 pieces. With an order of 3, two pieces give false and the third
    /// gives true; an order of 0 is satisfied even when empty, though ReceiveResource asks only
    /// after loading a piece.
    /// </summary>
    public bool IsSatisfied => (_truckStack?.ObjectCount() ?? 0) >= _orderAmount;

    private protected override ChoppableResourceStack_Multi? Load => _truckStack;
    private protected override ObjectStackBase<ResourceObject>? Till => _moneyStack;

    protected override void Awake()
    {
        base.Awake();
        _setOrderAmount = SetOrderAmount;
        _parked = () => _isReady = true;
        _arrive = Arrive;
        _orderController = GetComponent<TruckOrderController>();
        // Without a controller the amount stays 0 unless SetOrderAmount is called directly, and
        // the first loaded piece then completes the order.
        if (_orderController is not null) _orderController.Ordered += _setOrderAmount;
    }

    protected override void OnDestroy()
    {
        if (_orderController is not null && _setOrderAmount is not null) _orderController.Ordered -= _setOrderAmount;
        base.OnDestroy();
    }

    protected override void Start()
    {
        if (_startPoint is not null) Transform.Position = _startPoint.Position;
        Arrive();
    }

    public void SetOrderAmount(int amount) => _orderAmount = amount;

    public void Arrive()
    {
        ResetTruck();
        if (_midPoint is null)
        {
            // With no middle point there is no drive whose completion could set the flag, so
            // loading opens at once where the truck stands.
            _isReady = true;
            return;
        }
        DriveTo(_midPoint.Position, _truckMoveDuration).OnComplete(_parked);
    }

    public void ResetTruck()
    {
        if (_startPoint is not null) Transform.Position = _startPoint.Position;
        // Raised before the load is emptied, so handlers run ahead of EmptyLoad.
        RequestReset?.Invoke();
        EmptyLoad();
    }

    protected override void Update()
    {
        if (_isReady) TickLoading(_resourceReceiveInterval);
    }

    public override void ReceiveResource()
    {
        if (!_isReady || _truckStack is null) return;
        // The chosen carrier first; when it has nothing the truck takes, the pile.
        if (!LoadOnePiece(_parking, _resourceStack)) return;
        // Raised ahead of the order check, so listeners get the final count before StartedLeaving.
        ResourceReceived?.Invoke(_truckStack.ObjectCount());
        if (IsSatisfied) Pay();
    }

    public void Pay()
    {
        StartedLeaving?.Invoke();
        // Cleared before the payment starts, so Update stops ticking the loading; StartedLeaving
        // handlers still see IsReady as true.
        _isReady = false;
        StartPayment();
    }

    /// <summary>The kind's first-model price, whatever the piece's state.</summary>
    private protected override int PriceOf(ChoppableResourceAnimated piece)
    {
        var type = piece.Type;
        if (type is null) return 0;
        // Indexing Models[0] would throw on an empty array, so such a kind is priced at 0 and
        // reported through FirstReport.
        if (type.Models.Length == 0)
        {
            if (FirstReport(type)) TaviLogger.LogError("Piece kind " + type.Id + " has no model, so the truck pays nothing for it", this);
            return 0;
        }
        return type.GetPrice(type.Models[0].Name);
    }

    public override void Leave()
    {
        if (_endPoint is null)
        {
            StopDriving();
            // Starts the next trip within this same call, since no drive will end and trigger it.
            Arrive();
            return;
        }
        DriveTo(_endPoint.Position, _truckMoveDuration).OnComplete(_arrive);
    }
}
