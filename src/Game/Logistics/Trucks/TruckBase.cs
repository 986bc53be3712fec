using System.Collections;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using Fellwright.Platform.Tweening;

namespace Fellwright.Logistics;

/// <summary>
/// A buyer of pieces: it drives to its parking, loads one piece per interval from the carrier its
/// parking chose or else from the pile, pays one money object per loaded piece and drives off. The
/// truck and the mini-truck differ in their drives, their orders and the price they pay.
/// </summary>
public abstract class TruckBase : Component
{
    public const float PaymentSpacing = 0.01f;

    [RuntimeOnly] private float _receiveTimer;
    [RuntimeOnly] private WaitForSeconds? _paymentWait;
    [RuntimeOnly] private Tween _drive;
    [RuntimeOnly] private HashSet<ChoppableResourceType>? _reportedKinds;

    /// <summary>The pieces on board.</summary>
    private protected abstract ChoppableResourceStack_Multi? Load { get; }

    /// <summary>Where the payment lands; asked again for every money object.</summary>
    private protected abstract ObjectStackBase<ResourceObject>? Till { get; }

    private protected abstract int PriceOf(ChoppableResourceAnimated piece);

    public abstract void ReceiveResource();

    public abstract void Leave();

    protected override void Awake() => _paymentWait = new WaitForSeconds(PaymentSpacing);

    protected override void OnDestroy() => _drive.Kill();

    /// <summary>Ends the drive under way, if any, and starts one to the point.</summary>
    private protected Tween DriveTo(Vector3 point, float seconds)
    {
        _drive.Kill();
        return _drive = Transform.TweenMove(point, seconds);
    }

    private protected void StopDriving() => _drive.Kill();

    /// <summary>One piece once the interval has gathered; called every frame while it loads.</summary>
    private protected void TickLoading(float interval)
    {
        _receiveTimer += Time.DeltaTime;
        if (_receiveTimer < interval) return;
        ReceiveResource();
        _receiveTimer = 0f;
    }

    /// <summary>
    /// Loads the chosen carrier's piece, or the pile's top piece when none is chosen or the carrier
    /// has nothing the truck takes; false when nothing was loaded.
    /// </summary>
    private protected bool LoadOnePiece(TruckParkingBase? parking, ChoppableResourceStack_Multi? pile)
    {
        var load = Load;
        if (load is null) return false;
        bool pileHasObject = pile is not null && pile.HasObject();
        bool chosen = parking?.StaffStack is not null;
        if (!pileHasObject && !chosen) return false;
        var piece = chosen ? parking!.GetPieceForTruck() : null;
        if (piece is null && pileHasObject) piece = pile!.GetObject();
        if (piece is null) return false;
        load.ReceiveObject(piece);
        return true;
    }

    /// <summary>The pieces on board go back to their pool when the truck is set up for a new order.</summary>
    private protected void EmptyLoad()
    {
        var load = Load;
        if (load is null || !load.HasObject()) return;
        foreach (var piece in load.GetEveryObject())
        {
            piece.Transform.SetParent(null, true);
            piece.ReturnToPool();
        }
    }

    private protected void StartPayment() => StartRoutine(Payment());

    /// <summary>One money object per piece on board, from the bottom up, a short wait apart; then it leaves.</summary>
    private IEnumerator Payment()
    {
        if (Load is { } load)
        {
            var pieces = load.GetObjectList();
            for (int i = 0; i < pieces.Count; i++)
            {
                var money = MoneyObjectPool.Get(PriceOf(pieces[i]), Transform.Position + Vector3.UnitY);
                Till?.ReceiveObject(money);
                yield return _paymentWait;
            }
        }
        Leave();
    }

    /// <summary>True the first time a kind is reported, so a price problem is said once per kind.</summary>
    private protected bool FirstReport(ChoppableResourceType type) => (_reportedKinds ??= new HashSet<ChoppableResourceType>()).Add(type);
}
