using System.Collections;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Platform.Tweening;

namespace Fellwright.Logistics;

/// <summary>
/// The big buyer: drives to its parking, loads one piece per interval until its order is full,
/// drops one money object per piece (at the kind's first-model price) onto its money pile, drives
/// off and comes back from the start with a new order.
/// </summary>
public class Truck : Component
{
    public const float PaymentSpacing = 0.01f;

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
    [RuntimeOnly] private float _receiveTimer;
    [RuntimeOnly] private int _orderAmount;
    [RuntimeOnly] private bool _isReady;
    [RuntimeOnly] private Action<int>? _setOrderAmount;
    [RuntimeOnly] private Action? _parked;
    [RuntimeOnly] private Action? _arrive;
    [RuntimeOnly] private WaitForSeconds? _paymentWait;
    [RuntimeOnly] private Tween _drive;
    [RuntimeOnly] private HashSet<ChoppableResourceType>? _reportedNoModel;

    public event Action<int>? ResourceReceived;
    public event Action? StartedLeaving;
    public event Action? RequestReset;

    public ChoppableResourceStack_Multi? TruckStack => _truckStack;
    public ChoppableResourceStack_Multi? Stack => _resourceStack;
    public ObjectStackBase<ResourceObject>? MoneyStack => _moneyStack;
    public TruckParking? Parking => _parking;
    public int OrderAmount => _orderAmount;
    public bool IsReady => _isReady;
    public bool IsSatisfied => (_truckStack?.ObjectCount() ?? 0) >= _orderAmount;

    protected override void Awake()
    {
        _setOrderAmount = SetOrderAmount;
        _parked = () => _isReady = true;
        _arrive = Arrive;
        _paymentWait = new WaitForSeconds(PaymentSpacing);
        _orderController = GetComponent<TruckOrderController>();
        if (_orderController is not null) _orderController.Ordered += _setOrderAmount;
    }

    protected override void OnDestroy()
    {
        if (_orderController is not null && _setOrderAmount is not null) _orderController.Ordered -= _setOrderAmount;
        _drive.Kill();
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
            _isReady = true;
            return;
        }
        _drive.Kill();
        _drive = Transform.TweenMove(_midPoint.Position, _truckMoveDuration).OnComplete(_parked);
    }

    public void ResetTruck()
    {
        if (_startPoint is not null) Transform.Position = _startPoint.Position;
        RequestReset?.Invoke();
        if (_truckStack is null || !_truckStack.HasObject()) return;
        foreach (var piece in _truckStack.GetEveryObject())
        {
            piece.Transform.SetParent(null, true);
            piece.ReturnToPool();
        }
    }

    protected override void Update()
    {
        if (!_isReady) return;
        _receiveTimer += Time.DeltaTime;
        if (_receiveTimer < _resourceReceiveInterval) return;
        ReceiveResource();
        _receiveTimer = 0f;
    }

    public void ReceiveResource()
    {
        if (!_isReady || _truckStack is null) return;
        bool pileHasObject = _resourceStack is not null && _resourceStack.HasObject();
        var chosen = _parking?.StaffStack;
        if (!pileHasObject && chosen is null) return;
        // The chosen carrier first; when it has nothing the truck takes, the pile.
        var piece = chosen is not null ? _parking!.GetPieceForTruck() : null;
        if (piece is null && pileHasObject) piece = _resourceStack!.GetObject();
        if (piece is null) return;
        _truckStack.ReceiveObject(piece);
        ResourceReceived?.Invoke(_truckStack.ObjectCount());
        if (IsSatisfied) Pay();
    }

    public void Pay()
    {
        StartedLeaving?.Invoke();
        _isReady = false;
        StartRoutine(Payment());
    }

    private IEnumerator Payment()
    {
        if (_truckStack is not null)
        {
            var load = _truckStack.GetObjectList();
            for (int i = 0; i < load.Count; i++)
            {
                var money = MoneyObjectPool.Get(PriceOf(load[i]), Transform.Position + Vector3.UnitY);
                _moneyStack?.ReceiveObject(money);
                yield return _paymentWait;
            }
        }
        Leave();
    }

    /// <summary>The kind's first-model price, whatever the piece's state.</summary>
    private int PriceOf(ChoppableResourceAnimated piece)
    {
        var type = piece.Type;
        if (type is null) return 0;
        if (type.Models.Length == 0)
        {
            if ((_reportedNoModel ??= new HashSet<ChoppableResourceType>()).Add(type))
                TaviLogger.LogError("Piece kind " + type.Id + " has no model, so the truck pays nothing for it", this);
            return 0;
        }
        return type.GetPrice(type.Models[0].Name);
    }

    public void Leave()
    {
        _drive.Kill();
        if (_endPoint is null)
        {
            Arrive();
            return;
        }
        _drive = Transform.TweenMove(_endPoint.Position, _truckMoveDuration).OnComplete(_arrive);
    }
}
