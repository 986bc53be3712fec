using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Platform.Tweening;

namespace Fellwright.Logistics;

/// <summary>
/// The small buyer: comes to its parking, orders a few pieces of one state, pays each at its kind's
/// second-model price onto the parking's money pile, drives back to where it waits and comes again.
/// </summary>
public class MiniTruck : TruckBase
{
    public const float DriveDuration = 0.7f;

    internal float _arriveInterval = 5f;
    internal Vector2 _minMaxOrderAmount = new(3f, 6f);
    internal MiniTruckParking? _parking;
    internal ChoppableResourceStack_Multi? _stack;
    internal float _receiveInterval = 5f;
    [RuntimeOnly] private Vector3 _exitPoint;
    [RuntimeOnly] private int _orderAmount;
    [RuntimeOnly] private float _arriveTimer;
    [RuntimeOnly] private bool _canReceive;
    [RuntimeOnly] private bool _arrived;
    [RuntimeOnly] private Action<ChoppableResourceAnimated>? _raiseObjectReceived;
    [RuntimeOnly] private Action? _parked;

    public event Action<int>? ObjectReceived;
    public event Action? Leaving;
    public event Action? Arriving;

    public int OrderAmount => _orderAmount;
    public bool CanReceive => _canReceive;
    public bool Arrived => _arrived;
    public ChoppableResourceStack_Multi? Stack => _stack;
    public Vector3 ExitPoint => _exitPoint;
    public MiniTruckParking? Parking => _parking;

    private protected override ChoppableResourceStack_Multi? Load => _stack;
    private protected override ObjectStackBase<ResourceObject>? Till => _parking?.MoneyStack;

    protected override void Awake()
    {
        base.Awake();
        _raiseObjectReceived = RaiseObjectReceivedEvent;
        _parked = () => _canReceive = true;
        if (_stack is not null) _stack.ObjectReceiveCompleted += _raiseObjectReceived;
        _exitPoint = Transform.Position;
    }

    protected override void OnDestroy()
    {
        if (_stack is not null && _raiseObjectReceived is not null) _stack.ObjectReceiveCompleted -= _raiseObjectReceived;
        base.OnDestroy();
    }

    protected override void OnEnable() => Arrive();

    // A drive or a payment left running would steer a truck that is no longer there; a truck that is
    // gone loads nothing, so its parking gathers the pieces meanwhile.
    protected override void OnDisable()
    {
        _canReceive = false;
        StopDriving();
        StopAllRoutines();
    }

    public void Arrive()
    {
        _arrived = true;
        _canReceive = false;
        ResetMiniTruck();
        StopDriving();
        if (_parking?.ParkingPoint is not { } point)
        {
            _canReceive = true;
            return;
        }
        DriveTo(point.Position, DriveDuration).OnComplete(_parked);
    }

    public void ResetMiniTruck()
    {
        EmptyLoad();
        Order();
    }

    public void Order()
    {
        _orderAmount = (int)Rng.Range(_minMaxOrderAmount.X, _minMaxOrderAmount.Y);
        Arriving?.Invoke();
    }

    protected override void Update()
    {
        if (!_arrived)
        {
            _arriveTimer += Time.DeltaTime;
            if (_arriveTimer >= _arriveInterval)
            {
                Arrive();
                _arriveTimer = 0f;
            }
        }
        if (_canReceive) TickLoading(_receiveInterval);
    }

    public override void ReceiveResource()
    {
        if (!_canReceive || _stack is null || _parking is null) return;
        // The chosen carrier first; when it has nothing in the state, the pile.
        if (!LoadOnePiece(_parking, _parking.Stack)) return;
        if (_stack.ObjectCount() < _orderAmount) return;
        _canReceive = false;
        Pay();
    }

    public void Pay()
    {
        Leaving?.Invoke();
        StartPayment();
    }

    /// <summary>
    /// The kind's second-model price, whatever the piece's state. A kind with one model has no second
    /// price: it pays its first, said once per kind, rather than failing and keeping the truck here.
    /// </summary>
    private protected override int PriceOf(ChoppableResourceAnimated piece)
    {
        var type = piece.Type;
        if (type is null) return 0;
        if (type.Models.Length > 1) return type.GetPrice(type.GetStateName(1));
        if (FirstReport(type))
            TaviLogger.LogWarning("Piece kind " + type.Id + " has no second model; the mini-truck pays its first model's price", this);
        return type.Models.Length == 0 ? 0 : type.GetPrice(type.GetStateName(0));
    }

    public override void Leave()
    {
        _arrived = false;
        _arriveTimer = 0f;
        DriveTo(_exitPoint, DriveDuration).SetEase(Ease.Linear);
    }

    public void RaiseObjectReceivedEvent(ChoppableResourceAnimated piece) => ObjectReceived?.Invoke(_stack?.ObjectCount() ?? 0);
}
