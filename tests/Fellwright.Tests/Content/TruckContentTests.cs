/*
 * Checks that level 1's two trucks buy the right pieces at the right price, that coins land on a
 * shared money pile, and that carried goods and money survive a restart. Start brings up a level
 * and hands back its forest and buyers; Carry loads the player's back. The tests then call the
 * zone entry methods directly instead of walking the player there, and step the world long enough
 * for the sale or pickup to finish. A restart is played as two worlds opened one after the other
 * on the same data path.
 */
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Content.Logistics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using SaveSystem;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's buyers as the player meets them, across restarts.</summary>
public class TruckContentTests
{
    /// <summary>
    /// The tuple is evaluated left to right, so the level has been started before
    /// LevelContext.Active is read for its trucks.
    /// </summary>
    private static (Level1Forest.Level, TruckContent.Buyers) Start(TestWorld world) => (ForestPathTests.Start(world), LevelContext.Active!.Trucks!);

    /// <summary>
    /// Puts pieces from the pool straight onto the player, as logs unless another kind is given. It
    /// does not step the world, so callers that need the pieces settled must step it themselves.
    /// </summary>
    private static void Carry(Level1Forest.Level level, ChoppableResourceState state, int count, ChoppableResourceType? kind = null)
    {
        for (int i = 0; i < count; i++)
        {
            var piece = ChoppableResourceObjectPool.Get();
            piece.Initialize(kind ?? level.Kinds.Log, state);
            level.Player.ReceiveObject(piece);
        }
    }

    /// <summary>
    /// Each look a kind has is one the level makes, its library card bears the look's name, and it
    /// sells at the look's own price: the truck pays the first look's price and the mini-truck the
    /// second's whatever they are given, so each must buy only the state whose price that is.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryLookTheLevelMakesIsNamedByItsCardAndSellsAtItsOwnPrice(bool stone)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var (level, buyers) = Start(world);
        var kind = stone ? level.Kinds.Stone : level.Kinds.Log;
        // The order matters: models and cards are compared with this list position by position,
        // and prices are later looked up by casting the state to an index.
        var made = new[] { ChoppableResourceState.FirstState, ConverterContent.OutputState };
        Assert.Equal(made.Length, kind.Models.Length);
        Assert.Equal(kind.Models.Select(m => m.Name), kind.Data!.Data.Select(c => c.Name));
        Assert.Equal(made, kind.Data.Data.Select(c => c.State));

        foreach (var state in made)
        {
            var piece = ChoppableResourceObjectPool.Get();
            piece.Initialize(kind, state);
            // The truck's parking must take the first look and refuse the sawmill's output, so the
            // expected value flips between the two passes.
            Assert.Equal(state == ChoppableResourceState.FirstState, buyers.Parking.IsAccepted(piece));
            piece.ReturnToPool();
        }
        Assert.Equal(ConverterContent.OutputState, buyers.MiniParking._stateToReceive);

        // The mini-truck only starts buying after the sawmill is unlocked, so it is given time to
        // arrive before the load is handed over.
        Fellwright.Model.UnlockableManager.UnlockObject(Fellwright.Content.Progression.ProgressionContent.SawmillId);
        world.StepSeconds(1.5);
        Assert.True(buyers.MiniTruck.CanReceive);
        Carry(level, ConverterContent.OutputState, buyers.MiniTruck.OrderAmount, kind);
        world.StepSeconds(0.5);
        buyers.MiniParking.StaffEntered(level.Player.SceneObject);
        // Allows one second per piece plus half a second of slack; an order of 4 would get 4.5
        // seconds.
        world.StepSeconds(buyers.MiniTruck.OrderAmount * 1.0 + 0.5);
        // Sums the coins' values instead of counting coins, so the check holds however the payment
        // is split.
        Assert.Equal(buyers.MiniTruck.OrderAmount * kind.Models[(int)ConverterContent.OutputState].Price, buyers.Money.ResourceStack!.GetObjectList().Sum(m => m.Value));
    }

    [Fact]
    public void MoneyTakenFromThePileIsTakenOnceAcrossARestart()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var (level, buyers) = Start(world);
                // Five coins of 10 make the 50 expected both before and after the restart.
                for (int i = 0; i < 5; i++) buyers.Money.ResourceStack!.ReceiveObject(MoneyObjectPool.Get(10, buyers.Money.Transform.Position));
                world.StepSeconds(1.5);
                buyers.Money.ObjectEntered(level.Player.SceneObject);
                // No step lies between entering the pile and this check, so the amount must be
                // credited at once, not when the coins finish moving.
                Assert.Equal(50, level.Money.Amount);
                world.StepSeconds(2);
                world.Host.Quit();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var (level, buyers) = Start(world);
                // Both halves are needed: the purse still holds 50, and the pile is empty, so the
                // same coins cannot be collected a second time.
                Assert.Equal(50, level.Money.Amount);
                Assert.False(buyers.Money.ResourceStack!.HasObject());
            }
        }
        finally
        {
            // In a finally block, so the save folder is removed even when an assertion fails.
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void TheTruckDrivesInFromTheWestToItsParkingAndTheMiniTruckStopOpensWithTheSawmill()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var (level, buyers) = Start(world);
        Assert.True(buyers.Truck.IsReady);
        Assert.Equal(LevelContext.Active!.Trucks!.At.TruckParkingPoint, buyers.Truck.Transform.Position);
        Assert.Equal("0 / 5", buyers.OrderText.Text);
        // The mini-truck exists from the start but stays inactive until the unlock below.
        Assert.False(buyers.MiniTruck.SceneObject.ActiveInHierarchy);

        Fellwright.Model.UnlockableManager.UnlockObject(Fellwright.Content.Progression.ProgressionContent.SawmillId);
        world.Step();
        Assert.True(buyers.MiniTruck.SceneObject.ActiveInHierarchy);
        // Only Z is compared, to three decimals, so movement along the other axes during the
        // single step does not matter.
        Assert.Equal(LevelContext.Active!.Trucks!.At.MiniTruckStart.Z, buyers.MiniTruck.Transform.Position.Z, 3);
        world.StepSeconds(1);
        Assert.True(buyers.MiniTruck.CanReceive);
        Assert.Equal(LevelContext.Active!.Trucks!.At.MiniTruckParkingPoint, buyers.MiniTruck.Transform.Position);
        // Built from the order amount, unlike the truck's text above, which pins an order of 5.
        Assert.Equal(string.Format("0 / {0}", buyers.MiniTruck.OrderAmount), buyers.MiniOrderText.Text);

        // The sawmill's planks carried into the mini-truck's zone are bought at the second model's price, onto the money pallet.
        Carry(level, ConverterContent.OutputState, buyers.MiniTruck.OrderAmount);
        world.StepSeconds(0.5);
        buyers.MiniParking.StaffEntered(level.Player.SceneObject);
        world.StepSeconds(buyers.MiniTruck.OrderAmount * 1.0 + 0.5);
        int plank = level.Kinds.Log.Models[(int)ConverterContent.OutputState].Price;
        Assert.Equal(buyers.MiniTruck.OrderAmount * plank, buyers.Money.ResourceStack!.GetObjectList().Sum(m => m.Value));
    }

    /// <summary>
    /// Pieces saved by a build whose sawmill refined further (a fine plank, a crate) come back as the
    /// kind's last look, which the mini-truck buys, instead of a piece with no look that no buyer takes.
    /// </summary>
    [Theory]
    [InlineData(ChoppableResourceState.ThirdState)]
    [InlineData(ChoppableResourceState.FourthState)]
    public void ACarriedPieceSavedInALookTheKindNoLongerHasComesBackAsItsLastLook(ChoppableResourceState old)
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var (level, _) = Start(world);
                // Made here as the old build made it; this build's library has no card for it.
                world.ExpectErrors("no discovery entry for state");
                Carry(level, ChoppableResourceState.FirstState, 1);
                // Loaded second, so after the restart the untouched first-look piece is at index 0
                // and the converted one at index 1.
                Carry(level, old, 1);
                // Writes the save explicitly while the pieces are still carried; the next world
                // reads it from the same path.
                SaveManager.ForceSave();
            }
            // A development run, whose log keeps the warning.
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data, development: true))
            {
                var (level, buyers) = Start(world);
                world.StepSeconds(1);
                var carried = level.Player.Stack!.GetObjectList();
                Assert.Equal(new[] { ChoppableResourceState.FirstState, ConverterContent.OutputState }, carried.Select(p => p.State));
                Assert.Equal(level.Kinds.Log.Models[(int)ConverterContent.OutputState].Name, level.Kinds.Log.GetStateName((int)carried[1].State));
                Assert.Equal(ConverterContent.OutputState, buyers.MiniParking._stateToReceive);
                // For the ThirdState case the warning must contain "in state ThirdState comes back
                // as SecondState", so it names both the saved look and its replacement.
                Assert.Contains(world.Warnings, w => w.Contains("\"" + ForestKinds.LogId + "\" in state " + old + " comes back as SecondState", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>The shared money pallet warns once every visible slot holds a coin, and the warning leaves with the coins.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheMoneyPalletWarnsAboveItsTopCoinWhenFullAndStopsOnceCollected(int levelNumber)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var (level, buyers) = Start(world);
        if (levelNumber == 2)
        {
            // Entering the second level changes the active context, so both locals are read again;
            // the old ones would still refer to the first level.
            SceneUi.EnterSecondLevel(world);
            (level, buyers) = (LevelContext.Active!.Forest, LevelContext.Active!.Trucks!);
        }
        var pile = buyers.Money;
        var holder = pile.GetComponent<ResourceStackHolder>()!;
        var stack = pile.ResourceStack!;
        var sign = pile.Transform.Find("Pile Full Sign")!.SceneObject;
        Assert.Equal(27, holder.Capacity);
        Assert.False(sign.ActiveSelf);

        // Stops one short: 26 coins for a capacity of 27. The pile must not yet count as full, and
        // the single coin added afterwards tips it over.
        for (int i = 0; i < holder.Capacity - 1; i++) stack.ReceiveObject(MoneyObjectPool.Get(5, pile.Transform.Position + new System.Numerics.Vector3(0f, 3f, 0f)));
        world.StepSeconds(1);
        Assert.False(holder.IsMaxCapacity);
        Assert.False(sign.ActiveSelf);
        stack.ReceiveObject(MoneyObjectPool.Get(5, pile.Transform.Position));
        world.StepSeconds(1);
        Assert.True(holder.IsMaxCapacity);
        Assert.True(sign.ActiveInHierarchy);
        // The top coin's height is relative to the stack, so the stack's own offset is added to
        // compare it with the sign, which is placed relative to the pile.
        float top = stack.Transform.LocalPosition.Y + stack.TopObjectPosition.Y;
        Assert.Equal(top + PileWarningContent.WarningLift, sign.Transform.LocalPosition.Y, 3);

        // Collecting must undo everything: after two seconds the stack is empty, the holder is no
        // longer full and the sign is hidden again.
        pile.ObjectEntered(level.Player.SceneObject);
        world.StepSeconds(2);
        Assert.Equal(0, stack.ObjectCount());
        Assert.False(holder.IsMaxCapacity);
        Assert.False(sign.ActiveSelf);
    }
}
