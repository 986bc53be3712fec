/*
 * Picks the piece count of the next order each time the truck requests a reset, and announces it
 * through Ordered, which the order canvas listens to. Two flags step it from the first order to
 * the second and then to random ones. Only the first flag is saved, so after a reload the sequence
 * resumes at the second order.
 */
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using SaveSystem;

namespace Fellwright.Logistics;

/// <summary>Decides each truck's order: a short first one in a level, then a fixed second one, then random ones.</summary>
public class TruckOrderController : Component
{
    public const string SAVE_KEY = "truck_spawned_once";
    public const int FirstOrder = 5;
    public const int SecondOrder = 15;
    public const int TutorialOrder = 25;

    internal Truck? _truck;
    internal System.Numerics.Vector2 _minMaxOrderAmount = new(10f, 20f);
    [RuntimeOnly] private int _orderAmount;
    [RuntimeOnly] private bool _spawnedOnce;
    [RuntimeOnly] private bool _spawnedSecond;
    [RuntimeOnly] private Action? _initialize;

    public event Action<int>? Ordered;

    public int OrderAmount => _orderAmount;

    protected override void Awake()
    {
        // The saved flag is read before the reset subscription, so the first reset already knows
        // whether the short order was used.
        Download();
        _initialize = Initialize;
        if (_truck is not null) _truck.RequestReset += _initialize;
    }

    protected override void OnDestroy()
    {
        if (_truck is not null && _initialize is not null) _truck.RequestReset -= _initialize;
    }

    public void Initialize()
    {
        if (!_spawnedOnce)
        {
            _orderAmount = FirstOrder;
            _spawnedOnce = true;
            Save();
        }
        else if (!_spawnedSecond)
        {
            _spawnedSecond = true;
            _orderAmount = SecondOrder;
        }
        else
        {
            // The bounds are fractional and the drawn value is rounded: with 10 and 20, a draw of
            // 15.7 orders 16 pieces.
            _orderAmount = Rng.Range(_minMaxOrderAmount.X, _minMaxOrderAmount.Y).RoundToInt();
        }
        Ordered?.Invoke(_orderAmount);
    }

    /// <summary>
    /// Leaves both flags alone, so the next reset continues the sequence where it stood.
    /// </summary>
    public void TutorialAmountHelper()
    {
        _orderAmount = TutorialOrder;
        Ordered?.Invoke(TutorialOrder);
    }

    private static readonly SaveSlot<bool> Slot = ForestSave.Slot<bool>(SAVE_KEY);

    public void Download() => _spawnedOnce = Slot.DownloadOr(false);

    public void Save() => Slot.Upload(true);
}
