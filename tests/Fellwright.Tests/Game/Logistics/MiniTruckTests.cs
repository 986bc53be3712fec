/*
 * Drives a mini-truck, its parking and its money pile through a simulated world and checks what
 * they hold after measured stretches of time. Each test builds a world through Start, gives pieces
 * to carriers, reports them to the parking with StaffEntered and then steps the clock, since
 * loading, paying and driving advance as the world steps. Waits are written in multiples of the
 * fixture's Load and PileInterval with a small margin, so a change to those timings carries
 * through. Each world is disposed when its test ends.
 */
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Logistics;
using Fellwright.Model;
using static Fellwright.Tests.Game.Logistics.TruckFixture;

namespace Fellwright.Tests.Game.Logistics;

/// <summary>The mini-truck's visits, its payment at the second model's price and its parking's one state.</summary>
public class MiniTruckTests
{
    /// <summary>
    /// The fixture's parking deals in Second; pieces in First stand for cargo it must leave with
    /// the carrier.
    /// </summary>
    private const ChoppableResourceState First = ChoppableResourceState.FirstState;
    private const ChoppableResourceState Second = ChoppableResourceState.SecondState;

    /// <summary>
    /// Equal bounds pin the random order to one size, so by default the truck wants exactly three
    /// pieces. The wait for CanReceive matters because the truck does not load from the first
    /// frame; without it the timed steps in the tests would start too early. The caller owns the
    /// returned world and has to dispose it.
    /// </summary>
    private static (TestWorld, TruckFixture) Start(float minOrder = 3f, float maxOrder = 3f)
    {
        var level = new TruckFixture { WithMiniTruck = true, MiniOrder = new System.Numerics.Vector2(minOrder, maxOrder) };
        var world = World(level);
        world.StepUntil(() => level.MiniTruck.CanReceive, 120);
        return (world, level);
    }

    /// <summary>
    /// Follows one whole visit. The player brings four pieces against an order of three, so the one
    /// left over shows that loading stops at the order and not when the carrier is empty.
    /// </summary>
    [Fact]
    public void AMiniTruckLoadsItsOrderPaysOntoItsParkingsPileDrivesOffAndComesBackFiveSecondsLater()
    {
        var (world, level) = Start();
        using var _ = world;
        var mini = level.MiniTruck;
        Assert.Equal(level.MiniParking.ParkingPoint!.Position, mini.Transform.Position);
        var counts = new List<int>();
        mini.ObjectReceived += counts.Add;
        var player = Carrier<Staff_Player>("Player");
        Give(player, level.Logs, Second, 4);
        world.StepSeconds(0.1);
        level.MiniParking.StaffEntered(player.SceneObject);
        world.StepUntil(() => mini.Stack!.ObjectCount() == 1, 30);
        Assert.Empty(counts); // the counter moves when the piece lands
        world.StepSeconds(0.1);
        Assert.Equal(new[] { 1 }, counts);
        // Two more loads complete the order of three. The truck then stops receiving and no longer
        // counts as arrived, before the payment is looked at.
        world.StepSeconds(Load * 2 - 0.05);
        Assert.False(mini.CanReceive);
        Assert.False(mini.Arrived);
        world.StepSeconds(0.1);
        // Payment is one money object per piece, here three of 12, and not a single object worth
        // 36.
        Assert.Equal(new[] { 12, 12, 12 }, level.MiniMoneyPile.GetObjectList().Select(m => m.Value));
        Assert.Equal(1, player.Stack!.ObjectCount());

        world.StepSeconds(MiniTruck.DriveDuration);
        Assert.Equal(mini.ExitPoint, mini.Transform.Position);
        Assert.Equal(3, mini.Stack!.ObjectCount()); // the load rides away
        // The five seconds run from the departure, which was already seen 0.1 seconds before the
        // payment check. Counted from that check, the truck is still away at 4.8 seconds and back
        // at 4.95.
        world.StepSeconds(5 - MiniTruck.DriveDuration - 0.2);
        Assert.False(mini.Arrived);
        world.StepSeconds(0.15);
        Assert.True(mini.Arrived);
        Assert.Equal(0, mini.Stack.ObjectCount());
    }

    /// <summary>
    /// Three pieces of one kind fill the order, so the pile must show the same price three times.
    /// The kind is looked up by its Id, and Single throws if a row names an unknown one.
    /// </summary>
    [Theory]
    [InlineData("stones", 20)] // a kind the parking does not list still sells, at its own second price
    [InlineData("gems", 30)] // one model: its first price, said once
    public void EveryPieceInTheStatePaysItsKindsSecondPriceOrWithOneModelItsFirst(string kind, int price)
    {
        var (world, level) = Start();
        using var _ = world;
        var type = new[] { level.Stones, level.Gems }.Single(k => k.Id == kind);
        var player = Carrier<Staff_Player>("Player");
        Give(player, type, Second, 3);
        world.StepSeconds(0.1);
        level.MiniParking.StaffEntered(player.SceneObject);
        world.StepSeconds(Load * 3 + 0.2);
        Assert.Equal(new[] { price, price, price }, level.MiniMoneyPile.GetObjectList().Select(m => m.Value));
        // Three gems are sold but one warning is expected, so the message must not repeat for each
        // piece.
        Assert.Equal(kind == "gems" ? 1 : 0, world.Warnings.Count(w => w.Contains("no second model", StringComparison.Ordinal)));
        // Arrived turns true before CanReceive does, so a truck that has just returned is not yet
        // loading.
        world.StepUntil(() => level.MiniTruck.Arrived, 600);
        Assert.False(level.MiniTruck.CanReceive);
    }

    /// <summary>
    /// The order of five equals all the second-state pieces there are: one from the first carrier,
    /// two from the second and two from the pile. Leaving out any source would keep the truck
    /// waiting.
    /// </summary>
    [Fact]
    public void WhenTheChosenCarrierRunsOutOfTheStateTheMiniTruckTakesFromTheNextCarrierThenFromThePile()
    {
        var (world, level) = Start(5f, 5f);
        using var _ = world;
        var first = Carrier<HiredCarrier>("First", priority: 2);
        var second = Carrier<HiredCarrier>("Second", priority: 1);
        Give(first, level.Logs, Second, 1);
        Give(first, level.Logs, First, 2);
        Give(second, level.Logs, Second, 2);
        Give(level.MiniParking.Stack!, level.Logs, Second, 2);
        world.StepSeconds(0.1);
        level.MiniParking.StaffEntered(first.SceneObject);
        level.MiniParking.StaffEntered(second.SceneObject);
        // Five loads and 0.05 seconds leave no room for an extra pause when the truck changes from
        // one source to the next.
        world.StepSeconds(Load * 5 + 0.05);
        Assert.False(level.MiniTruck.CanReceive);
        Assert.Equal(2, first.Stack!.ObjectCount()); // its first-state pieces stay
        Assert.Equal(0, second.Stack!.ObjectCount());
        Assert.Equal(0, level.MiniParking.Stack!.ObjectCount());
    }

    /// <summary>
    /// Separates two rules: IsAvailable decides whether an assistant is sent and looks at the
    /// listed kinds, while entering with pieces in the right state is enough for the pile to take
    /// them.
    /// </summary>
    [Fact]
    public void WhileAwayTheParkingTakesPiecesInItsStateOfAnyKindAndAnAssistantIsSentOnlyWithAListedKind()
    {
        var (world, level) = Start();
        using var _ = world;
        var stonesOnly = Carrier<HiredCarrier>("Stones");
        Give(stonesOnly, level.Stones, Second, 2);
        var mixed = Carrier<HiredCarrier>("Mixed");
        Give(mixed, level.Gems, First, 1);
        Give(mixed, level.Stones, Second, 1);
        world.StepSeconds(0.1);
        Assert.False(level.MiniParking.IsAvailable(stonesOnly));
        Assert.True(level.MiniParking.IsAvailable(mixed)); // a listed kind and the state, not on one piece

        // With the truck disabled nothing competes for the pieces, so they end up in the parking's
        // own pile.
        level.MiniTruck.Enabled = false;
        level.MiniParking.StaffEntered(stonesOnly.SceneObject);
        world.StepSeconds(PileInterval * 2 + 0.1);
        Assert.Equal(2, level.MiniParking.Stack!.ObjectCount());
        Assert.All(level.MiniParking.Stack.GetObjectList(), p => Assert.Same(level.Stones, p.Type));
    }

    /// <summary>
    /// The first value selects a case and is not a number of pieces: 0 gives nothing, 1 gives two
    /// first-state pieces and one second-state piece, 2 gives the two first-state pieces alone.
    /// Empty hands must not raise the bubble.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)] // carries a piece in the state
    [InlineData(2, true)] // only other states
    public void ThePlayerWithoutAPieceInTheStateSeesTheBubble(int carried, bool bubble)
    {
        var (world, level) = Start();
        using var _ = world;
        var shown = 0;
        level.MiniParking.PlayerWithWrongResourceEntered += () => shown++;
        var player = Carrier<Staff_Player>("Player");
        if (carried >= 1) Give(player, level.Logs, First, 2);
        if (carried == 1) Give(player, level.Logs, Second, 1);
        level.MiniParking.StaffEntered(player.SceneObject);
        // No time is stepped after the entry, so the event has to be raised inside StaffEntered
        // itself.
        Assert.Equal(bubble ? 1 : 0, shown);
    }

    [Fact]
    public void OrdersAreTruncatedDrawsAndARestartedMiniTruckComesWithANewOrderAndAnEmptyLoad()
    {
        var (world, level) = Start(3f, 6f);
        using var _ = world;
        var mini = level.MiniTruck;
        var orders = new List<int>();
        // Each call replaces OrderAmount, and 300 draws make it practically certain that 3, 4 and
        // 5 all turn up.
        for (int i = 0; i < 300; i++)
        {
            mini.Order();
            orders.Add(mini.OrderAmount);
        }
        Assert.All(orders, o => Assert.InRange(o, 3, 5)); // a draw of 5.9 is 5; 6 needs exactly 6
        Assert.Equal(new[] { 3, 4, 5 }, orders.Distinct().Order());

        var player = Carrier<Staff_Player>("Player");
        // Two pieces cannot fill an order of at least three, so the truck is still standing there
        // partly loaded when it is restarted.
        Give(player, level.Logs, Second, 2);
        world.StepSeconds(0.1);
        level.MiniParking.StaffEntered(player.SceneObject);
        world.StepSeconds(Load * 2 + 0.1);
        // The list is copied because the restart empties the stack, and the pieces themselves are
        // inspected afterwards.
        var load = mini.Stack!.GetObjectList().ToList();
        Assert.Equal(2, load.Count);
        // Both switches happen without a step between them, so the reset must be done by disabling
        // and enabling alone, not by a later frame.
        mini.Enabled = false;
        mini.Enabled = true;
        Assert.True(mini.Arrived);
        Assert.False(mini.CanReceive);
        Assert.Equal(0, mini.Stack.ObjectCount());
        Assert.All(load, p => Assert.False(p.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// With one parking registered the draw has a single possible result. Disabling the parking
    /// takes it out of the draw, and an empty draw gives null instead of throwing.
    /// </summary>
    [Fact]
    public void TheManagerDrawsAmongItsRegisteredParkings()
    {
        var (world, level) = Start();
        using var _ = world;
        var manager = MiniTruckManager.Instance!;
        Assert.Same(level.MiniParking, manager.GetInteractableParking());
        level.MiniParking.Enabled = false;
        Assert.Null(manager.GetInteractableParking());
    }

    /// <summary>
    /// The assistant has two pieces for an order of three, so the final false comes from its
    /// running out of the state while the truck still wants one more.
    /// </summary>
    [Fact]
    public void AnAssistantLeftWithOnlyOtherStatesIsToldItHasNothingMoreForTheMiniTruck()
    {
        var (world, level) = Start();
        using var _ = world;
        var reports = new List<bool>();
        level.MiniParking.Data.AvailabilityChanged += reports.Add;
        var assistant = Carrier<HiredCarrier>("Assistant");
        Give(assistant, level.Logs, First, 2);
        Give(assistant, level.Logs, Second, 2);
        world.StepSeconds(0.1);
        level.MiniParking.StaffEntered(assistant.SceneObject);
        world.StepUntil(() => level.MiniTruck.Stack!.ObjectCount() == 1, 60);
        world.StepSeconds(0.1); // the first plank lands: one more to give
        Assert.Equal(new[] { true }, reports);
        world.StepSeconds(Load + 0.1);
        Assert.Equal(new[] { true, false }, reports);
        Assert.Equal(2, assistant.Stack!.ObjectCount()); // its logs are for someone else
    }
}
