using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;

namespace Fellwright.Logistics;

/// <summary>
/// The loading zone beside a truck. While the truck is parked it names the carrier the truck loads
/// from; while the truck is away it gathers accepted pieces from carriers into its pile, from which
/// the next truck loads. Assistants come here to empty their stacks.
/// </summary>
public class TruckParking : TruckParkingBase
{
    internal Truck? _truck;
    internal ChoppableResourceStack_Multi? _resourceStack;
    internal List<ChoppableResourceState> _statesToReceive = new();
    internal ChoppableResourceType[] _typesToReceive = Array.Empty<ChoppableResourceType>();
    [RuntimeOnly] private readonly Func<ChoppableResourceAnimated, bool> _isAccepted;
    [RuntimeOnly] private readonly Func<ChoppableResourceAnimated, bool> _inAcceptedState;
    [RuntimeOnly] private readonly Func<ChoppableResourceAnimated, bool> _ofAcceptedKind;

    public TruckParking()
    {
        _isAccepted = IsAccepted;
        _inAcceptedState = p => _statesToReceive.Contains(p.State);
        _ofAcceptedKind = p => p.Type is { } type && Array.IndexOf(_typesToReceive, type) >= 0;
    }

    public override ChoppableResourceStack_Multi? Stack => _resourceStack;
    public Truck? Truck => _truck;

    private protected override ChoppableResourceStack_Multi? TruckLoad => _truck?.TruckStack;
    private protected override bool TruckIsLoading => _truck is not null && _truck.IsReady;

    public bool IsAccepted(ChoppableResourceAnimated piece) =>
        _statesToReceive.Contains(piece.State) && piece.Type is not null && Array.IndexOf(_typesToReceive, piece.Type) >= 0;

    /// <summary>The carrier holds at least one accepted piece.</summary>
    public override bool CanReceiveAnyResource(StaffBase staff) => HoldsAny(staff, _isAccepted);

    private protected override bool Takes(ChoppableResourceAnimated piece) => IsAccepted(piece);

    // By state alone: the kind is not looked at when the truck's carrier is chosen.
    private protected override bool Chooses(StaffBase staff) => HoldsAny(staff, _inAcceptedState);

    private protected override bool HoldsWanted(StaffBase staff) => CanReceiveAnyResource(staff);

    private protected override bool GivesIntoPile(StaffBase staff) =>
        staff.HasObject() && HoldsAny(staff, _inAcceptedState) && HoldsAny(staff, _ofAcceptedKind);
}
