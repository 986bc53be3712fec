/*
 * Runs the truck through simulated time and checks what each part of the level holds. Each test
 * boots a fresh TruckFixture, puts pieces on a carrier or the pile, steps the world by multiples
 * of Load or PileInterval, then compares counts, order text and readiness. The cycle under test
 * is: drive in, load until the order is met, pay, leave, and return empty with a new order. Small
 * margins such as 0.01 are added to the waits so that the last expected piece has been moved.
 * Tests about restarts boot two worlds on one data path.
 */
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Logistics;
using Fellwright.Model;
using SaveSystem;
using static Fellwright.Tests.Game.Logistics.TruckFixture;

namespace Fellwright.Tests.Game.Logistics;

/// <summary>The truck's cycle, its orders and canvas, and its parking's choice of carrier and pile.</summary>
public class TruckTests
{
    private const ChoppableResourceState First = ChoppableResourceState.FirstState;
    private const ChoppableResourceState Second = ChoppableResourceState.SecondState;

    private static void Parked(TestWorld world, TruckFixture level) => world.StepUntil(() => level.Truck.IsReady, 300);

    /// <summary>Steps until the truck has paid, left and come back parked.</summary>
    private static void NextTruck(TestWorld world, TruckFixture level)
    {
        // The truck must be seen leaving first. Otherwise the wait in Parked could be satisfied by
        // the truck that is still standing there. The sources must hold enough pieces to fill the
        // current order, or the truck never leaves.
        world.StepUntil(() => !level.Truck.IsReady, 600);
        Parked(world, level);
    }

    /// <summary>
    /// Walks through three orders in one session, then boots again on the same data. The saved flag
    /// makes the new session begin at 15, skipping the opening order of 5.
    /// </summary>
    [Fact]
    public void OrdersAreFiveThenFifteenThenRandomAndAfterARestartTheFirstTruckOrdersFifteen()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            var level = new TruckFixture();
            using (var world = World(level, data))
            {
                Assert.Equal(5, level.Truck.OrderAmount);
                // Read before any ForceSave, so this shows that the flag is stored as soon as the
                // first order is made.
                Assert.True(SaveManager.TryDownload(TruckOrderController.SAVE_KEY, out bool saved, 1) && saved); // saved at once
                // Exactly enough for the first two orders. The third truck finds an empty pile and
                // stays parked while its random order is checked.
                Give(level.Parking.Stack!, level.Logs, First, 5 + 15);
                Parked(world, level);
                NextTruck(world, level);
                Assert.Equal(15, level.Truck.OrderAmount);
                NextTruck(world, level);
                Assert.InRange(level.Truck.OrderAmount, 10, 20);
                SaveManager.ForceSave();
            }
            // A new fixture is needed because the old one's fields still refer to objects of the
            // disposed world.
            var again = new TruckFixture();
            using (var world = World(again, data))
                Assert.Equal(15, again.Truck.OrderAmount);
        }
        finally
        {
            // Runs after both worlds are disposed, since their using blocks lie inside the try,
            // and also when an assertion fails.
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Follows one whole cycle with a carrier as the only source. Six logs against an order of 5
    /// leave one carried, and payment is five times 7, not 12, although the logs are in their
    /// second state.
    /// </summary>
    [Fact]
    public void ATruckParksLoadsFromTheCarrierPaysEachPieceAtItsKindsFirstPriceAndComesBackEmptyWithANewOrder()
    {
        var level = new TruckFixture();
        using var world = World(level);
        var truck = level.Truck;
        Assert.False(truck.IsReady);
        // The order exists and is displayed while the truck is still driving in.
        Assert.Equal("0 / 5", level.OrderText.Text);
        Parked(world, level);
        Assert.Equal(level.Truck._midPoint!.Position, truck.Transform.Position);

        var player = Carrier<Staff_Player>("Player");
        Give(player, level.Logs, Second, 6); // refined, yet paid at the first model's price
        world.StepSeconds(0.1);
        level.Parking.StaffEntered(player.SceneObject);
        // One loading interval plus a margin, so exactly one piece has moved. The four intervals
        // below bring the total to the five ordered.
        world.StepSeconds(Load + 0.01);
        Assert.Equal(1, truck.TruckStack!.ObjectCount());
        Assert.Equal("1 / 5", level.OrderText.Text);
        bool left = false;
        // Subscribed before the last four pieces load, because the truck leaves during that step.
        truck.StartedLeaving += () => left = true;
        world.StepSeconds(Load * 4);
        Assert.True(left);
        Assert.False(truck.IsReady);
        Assert.False(level.Canvas._canvas!.ActiveSelf);
        Assert.Equal(1, player.Stack!.ObjectCount());
        Assert.Equal(0, level.Parking.Stack!.ObjectCount()); // the truck's pieces never pass through the pile
        // Gives the money time to fly to its pile, at 0.05 for a flight.
        world.StepSeconds(0.2);
        Assert.Equal(new[] { 7, 7, 7, 7, 7 }, level.MoneyPile.GetObjectList().Select(m => m.Value));
        Assert.Equal(5, truck.TruckStack.ObjectCount()); // the load rides away

        // The load is cleared when the truck is put back at its start. Stepping stops as soon as
        // that is seen, so the truck has barely moved from x = -20 and the check against -19
        // holds.
        world.StepUntil(() => truck.TruckStack.ObjectCount() == 0, 120);
        Assert.True(truck.Transform.Position.X < -19f); // back at the start, driving in again
        Assert.False(truck.IsReady);
        Assert.True(level.Canvas._canvas.ActiveSelf);
        Assert.Equal("0 / 15", level.OrderText.Text);
    }

    /// <summary>
    /// Covers the two users of a carrier in turn: the parking while the truck is away, then the
    /// truck itself. Once parked, the truck prefers the carrier to the pile, and the pile stops
    /// growing.
    /// </summary>
    [Fact]
    public void WhileTheTruckIsAwayTheParkingFillsItsPileAndOnceParkedTheTruckTakesFromTheChosenCarrier()
    {
        var level = new TruckFixture();
        using var world = World(level);
        var player = Carrier<Staff_Player>("Player");
        Give(player, level.Logs, First, 9);
        level.Parking.StaffEntered(player.SceneObject);
        // Two pile intervals take 0.51 seconds, which is less than the drive of 1, so the truck
        // cannot have arrived.
        world.StepSeconds(PileInterval * 2 + 0.01);
        Assert.Equal(2, level.Parking.Stack!.ObjectCount());
        Parked(world, level);
        // The number piled by arrival depends on timing, so it is read here instead of being
        // fixed. Only the sum of 9 is certain, which also shows that nothing has been loaded yet.
        int pile = level.Parking.Stack.ObjectCount();
        int carried = player.Stack!.ObjectCount();
        Assert.Equal(9, pile + carried);
        // Three pieces stay below the order of 5, so the truck is still parked when the counts are
        // compared.
        world.StepSeconds(Load * 3 + 0.01);
        Assert.Equal(pile, level.Parking.Stack.ObjectCount());
        Assert.Equal(carried - 3, player.Stack.ObjectCount());
    }

    /// <summary>
    /// While the truck is away the parking (logs and stones, first and second state) fills its pile
    /// from what it accepts only, the highest accepted piece first; what it does not take stays carried.
    /// Stacks are written bottom first as kind:state.
    /// </summary>
    [Theory]
    [InlineData("logs:0 gems:0", "logs:0", "gems:0")] // a kind it does not take lies on top
    [InlineData("logs:0 logs:2", "logs:0", "logs:2")] // a state it does not take lies on top
    [InlineData("stones:1 logs:0 stones:3", "logs:0 stones:1", "stones:3")]
    [InlineData("gems:0 logs:2", "", "gems:0 logs:2")] // an accepted state and an accepted kind, but no accepted piece
    public void ThePileTakesOnlyAcceptedPiecesTopDownAndLeavesTheRestCarried(string carried, string pile, string kept)
    {
        var level = new TruckFixture();
        using var world = World(level);
        var kinds = new[] { level.Logs, level.Stones, level.Gems };
        var player = Carrier<Staff_Player>("Player");
        // Entries are given from left to right, so the last one ends on top. For "stones:1 logs:0
        // stones:3" the top piece is refused, logs:0 moves first and stones:1 follows, which
        // leaves the pile as "logs:0 stones:1" and stones:3 carried.
        foreach (var entry in carried.Split(' '))
        {
            var parts = entry.Split(':');
            Give(player, kinds.Single(k => k.Id == parts[0]), (ChoppableResourceState)int.Parse(parts[1]), 1);
        }
        world.Step();
        level.Parking.StaffEntered(player.SceneObject);
        // Time for three pieces, the most any row carries, yet at 0.8 seconds still short of the
        // drive of 1. The next assertion confirms that the truck took no part.
        world.StepSeconds(PileInterval * 3 + 0.05);
        Assert.False(level.Truck.IsReady);
        // Writes a stack in the notation of the rows, so that order, kind and state are compared
        // in one string.
        static string Written(IEnumerable<ChoppableResourceAnimated> pieces) => string.Join(" ", pieces.Select(p => p.Type!.Id + ":" + (int)p.State));
        Assert.Equal(pile, Written(level.Parking.Stack!.GetObjectList()));
        Assert.Equal(kept, Written(player.Stack!.GetObjectList()));
    }

    /// <summary>
    /// The carrier is chosen by the state of its pieces alone, so holding gems does not rule it
    /// out. The truck finds nothing to take from it and must fall back to the pile instead of
    /// waiting.
    /// </summary>
    [Fact]
    public void ACarrierChosenForItsStateThatHoldsAWrongKindLetsTheTruckLoadFromThePile()
    {
        var level = new TruckFixture();
        using var world = World(level);
        Parked(world, level);
        Give(level.Parking.Stack!, level.Logs, First, 5);
        var player = Carrier<Staff_Player>("Player");
        Give(player, level.Gems, First, 3); // the right state, a kind the truck does not take
        world.StepSeconds(0.1);
        level.Parking.StaffEntered(player.SceneObject);
        // Proves that the carrier really was chosen; without this the test would also pass if the
        // parking had ignored it.
        Assert.Same(player.Stack, level.Parking.StaffStack);
        world.StepSeconds(Load * 5 + 0.05);
        // The pile held exactly the order of 5, so having left means that all of it was loaded.
        Assert.False(level.Truck.IsReady);
        Assert.Equal(0, level.Parking.Stack!.ObjectCount());
        Assert.Equal(3, player.Stack!.ObjectCount());
    }

    /// <summary>
    /// The higher priority carrier is used first. Its single log is followed by four of the six
    /// stones, which completes the order of 5 and leaves two carried.
    /// </summary>
    [Fact]
    public void WhenTheChosenCarrierRunsDryTheTruckTakesFromTheNextCarrierHoldingWhatItTakes()
    {
        var level = new TruckFixture();
        using var world = World(level);
        Parked(world, level);
        var first = Carrier<HiredCarrier>("First", priority: 2);
        var second = Carrier<HiredCarrier>("Second", priority: 1);
        Give(first, level.Logs, First, 1);
        Give(second, level.Stones, Second, 6);
        world.StepSeconds(0.1);
        level.Parking.StaffEntered(first.SceneObject);
        level.Parking.StaffEntered(second.SceneObject);
        world.StepSeconds(Load * 5 + 0.05);
        Assert.False(level.Truck.IsReady);
        Assert.Equal(0, first.Stack!.ObjectCount());
        Assert.Equal(2, second.Stack!.ObjectCount());
        // First model prices stand for the kinds here, 7 for logs and 9 for stones, and the list
        // also shows the loading order.
        Assert.Equal(new[] { 7, 9, 9, 9, 9 }, level.Truck.TruckStack!.GetObjectList().Select(p => p.Type!.Models[0].Price));
    }

    /// <summary>
    /// The null row is a player with empty hands, who must not see the bubble: carrying nothing is
    /// not the same as carrying something wrong.
    /// </summary>
    [Theory]
    [InlineData(null, First, false)]
    [InlineData("logs", First, false)]
    [InlineData("gems", First, true)] // a kind the truck does not take
    [InlineData("logs", ChoppableResourceState.ThirdState, true)] // a state it does not take
    public void ThePlayerCarryingOnlyUnwantedPiecesSeesTheBubbleUntilLeaving(string? kind, ChoppableResourceState state, bool wrong)
    {
        var level = new TruckFixture();
        using var world = World(level);
        var bubble = new SceneObject("Bubble");
        bubble.SetActive(false);
        var feedback = world.Create("Feedback");
        feedback.SetActive(false);
        var shown = feedback.AddComponent<TruckWrongResourceFeedback>();
        shown._parking = level.Parking;
        shown._bubbleObject = bubble;
        feedback.SetActive(true);
        var player = Carrier<Staff_Player>("Player");
        var kinds = new[] { level.Logs, level.Gems };
        if (kind is not null) Give(player, kinds.Single(k => k.Id == kind), state, 2);
        world.Step();
        level.Parking.StaffEntered(player.SceneObject);
        // Checked with no step in between, so the bubble has to react within the StaffEntered call
        // itself, and likewise on leaving.
        Assert.Equal(wrong, bubble.ActiveSelf);
        level.Parking.StaffExited(player.SceneObject);
        Assert.False(bubble.ActiveSelf);
    }

    /// <summary>
    /// The player has the highest priority, 9, and carries good logs but is no assistant, so it
    /// must not count. Of the two assistants, High with 5 decides over Low with 1, and its gems
    /// make the answer false until it leaves.
    /// </summary>
    [Fact]
    public void AvailabilityIsReportedForTheHighestPriorityAssistantInTheZoneOnly()
    {
        var level = new TruckFixture();
        using var world = World(level);
        var reports = new List<bool>();
        level.Parking.Data.AvailabilityChanged += reports.Add;
        var low = Carrier<HiredCarrier>("Low", priority: 1);
        var high = Carrier<HiredCarrier>("High", priority: 5);
        var player = Carrier<Staff_Player>("Player", priority: 9);
        Give(low, level.Logs, First, 3);
        Give(player, level.Logs, First, 3);
        Give(high, level.Gems, First, 1);
        world.StepSeconds(0.1);
        // Nobody has entered the zone yet, so IsAvailable judges a carrier by what it holds, not
        // by where it stands.
        Assert.True(level.Parking.IsAvailable(low)); // also while the truck is away
        Assert.False(level.Parking.IsAvailable(high));
        level.Parking.StaffEntered(player.SceneObject);
        level.Parking.StaffEntered(low.SceneObject);
        level.Parking.StaffEntered(high.SceneObject);
        world.StepSeconds(PileInterval + 0.1); // a piece lands on the pile
        // Needed because the check on all reports would pass on an empty list.
        Assert.NotEmpty(reports);
        Assert.All(reports, Assert.False);
        level.Parking.StaffExited(high.SceneObject);
        // Cleared after High has left, so only reports made during the following step are
        // searched.
        reports.Clear();
        world.StepSeconds(PileInterval + 0.1);
        Assert.Contains(true, reports);
    }

    /// <summary>
    /// Changing the order resets the shown count to 0 although two pieces are loaded. The truck's
    /// own count is kept, so after four more pieces the text jumps to 6.
    /// </summary>
    [Fact]
    public void TheTutorialOrderReplacesTheOrderAtOnceAndTheCanvasCatchesUpWithTheNextPiece()
    {
        var level = new TruckFixture();
        using var world = World(level);
        Parked(world, level);
        Give(level.Parking.Stack!, level.Logs, First, 8);
        world.StepSeconds(Load * 2 + 0.01);
        Assert.Equal("2 / 5", level.OrderText.Text);
        level.Orders.TutorialAmountHelper();
        Assert.Equal(25, level.Truck.OrderAmount);
        Assert.Equal("0 / 25", level.OrderText.Text);
        world.StepSeconds(Load * 4);
        // Six pieces would have exceeded the former order of 5, so a truck still parked is
        // following the new one.
        Assert.True(level.Truck.IsReady);
        Assert.Equal("6 / 25", level.OrderText.Text);
    }

    /// <summary>
    /// With an order of 5, three pieces leave the truck waiting and five send it off paid. The save
    /// is taken at that point and the next session shows where the load went.
    /// </summary>
    [Theory]
    [InlineData(3, 3)] // quit while loading: the unpaid load comes back onto the pile
    [InlineData(5, 0)] // quit after paying: the load rides away and is never paid again
    public void ALoadIsKeptAcrossARestartOnlyUntilItIsPaid(int loaded, int back)
    {
        string data = TestWorld.NewDataPath();
        try
        {
            var level = new TruckFixture();
            using (var world = World(level, data))
            {
                Parked(world, level);
                Give(level.Parking.Stack!, level.Logs, Second, loaded);
                world.StepUntil(() => level.Truck.TruckStack!.ObjectCount() == loaded, 120);
                // Lets a full truck pay and start leaving before the save; the next line confirms
                // which case was reached.
                world.StepSeconds(0.2);
                Assert.Equal(loaded < 5, level.Truck.IsReady);
                SaveManager.ForceSave();
            }
            var again = new TruckFixture();
            using (var world = World(again, data))
            {
                // Much shorter than the drive of 1, so the truck has not parked and cannot have
                // taken anything from the restored pile.
                world.StepSeconds(0.2);
                Assert.Equal(back, again.Parking.Stack!.ObjectCount());
                // The pieces were given in their second state, so this shows that state is
                // restored along with the count. In the row expecting 0 it passes on an empty
                // list.
                Assert.All(again.Parking.Stack.GetObjectList(), p => Assert.Equal(Second, p.State));
                Assert.Equal(0, again.Truck.TruckStack!.ObjectCount());
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
