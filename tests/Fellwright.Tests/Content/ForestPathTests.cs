using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Logistics;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's forest as a player meets it: walk to the gate, drive in, saw a tree, vacuum its pieces, drive out, see the pile; then restart.</summary>
public class ForestPathTests
{
    /// <summary>How the test steers: straight into the input asset, or through the feed as the window gives the mouse.</summary>
    internal interface ISteering
    {
        void Steer(TestWorld world, Level1Forest.Level level, Vector2 direction);
        void PressMode(TestWorld world, Level1Forest.Level level, TreskelState mode);
        void Release(TestWorld world, Level1Forest.Level level);
    }

    /// <summary>Writes the joystick's direction into the level's input asset and calls the mode buttons' handler.</summary>
    internal sealed class InjectedSteering : ISteering
    {
        public void Steer(TestWorld world, Level1Forest.Level level, Vector2 direction)
        {
            // The binder copies the joystick into the asset every frame: the test takes its place.
            var binder = EngineObject.FindFirstObjectByType<JoystickInputBinder>()!;
            if (binder.Enabled) binder.Enabled = false;
            level.Input.UpdateInput(direction);
        }

        public void PressMode(TestWorld world, Level1Forest.Level level, TreskelState mode) => level.Modes.ToggleState((int)mode);

        public void Release(TestWorld world, Level1Forest.Level level) => level.Input.UpdateInput(Vector2.Zero);
    }

    /// <summary>Holds the mouse on the joystick's pad, pushed toward the direction, and clicks the tool buttons, as the window feeds them.</summary>
    internal sealed class DesktopSteering : ISteering
    {
        private bool _down;

        private static Vector2 Pad(Level1Forest.Level level) => RectTransformUtility.ScreenRect(level.Joystick.SceneObject.RectTransform!).Center;

        public void Steer(TestWorld world, Level1Forest.Level level, Vector2 direction)
        {
            var pad = Pad(level);
            if (!_down)
            {
                InputFeed.SetPointer(0, true, pad);
                _down = true;
                world.Step();
            }
            float scale = RectTransformUtility.ScreenRect(level.Joystick.SceneObject.RectTransform!).Width / 320f;
            InputFeed.SetPointer(0, true, pad + direction * 120f * scale);
        }

        public void PressMode(TestWorld world, Level1Forest.Level level, TreskelState mode)
        {
            Release(world, level);
            world.Step(30); // the buttons come back once the tractor stands
            var button = level.Modes._buttons[(int)mode]!;
            world.Click(RectTransformUtility.ScreenRect(button.SceneObject.RectTransform!).Center);
            world.Step();
            Assert.Equal(mode, level.Tractor.State);
        }

        public void Release(TestWorld world, Level1Forest.Level level)
        {
            if (!_down) return;
            InputFeed.SetPointer(0, false, Pad(level));
            _down = false;
            world.Step();
        }
    }

    internal static Level1Forest.Level Start(TestWorld world)
    {
        Screen.SetSize(540, 960);
        world.StartGame();
        world.StepSeconds(1.5); // the loading screen fades out
        return LevelContext.Active!.Forest;
    }

    /// <summary>Steers the mover toward the point until it is within reach or the time is up.</summary>
    internal static bool DriveTo(TestWorld world, Level1Forest.Level level, ISteering steering, Transform mover, Func<Vector3?> target, float reach, double seconds)
    {
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (target() is not { } goal) return true;
            var to = goal - mover.Position;
            to.Y = 0f;
            if (to.Length() <= reach) return true;
            steering.Steer(world, level, Vector2.Normalize(new Vector2(to.X, to.Z)));
            world.Step();
        }
        return false;
    }

    /// <summary>Drives at the nearest loose piece until every one is sucked in; backs into the felled tree's clearing when a trunk is in the way.</summary>
    internal static void VacuumUp(TestWorld world, Level1Forest.Level level, ISteering steering, Vector3 clearing, double seconds)
    {
        var floor = ChoppablesManager.Instance!.ChoppedResources;
        var last = level.Tractor.Transform.Position;
        int still = 0, backOff = 0;
        for (int frame = 0; frame < seconds * 60 && floor.Count > 0; frame++)
        {
            var at = level.Tractor.Transform.Position;
            still = Vector3.Distance(at, last) < 0.01f ? still + 1 : 0;
            last = at;
            if (still > 20) backOff = 45;
            var piece = floor.Where(p => !p.IsSucking).OrderBy(p => Vector3.DistanceSquared(p.Transform.Position, at)).FirstOrDefault();
            var goal = backOff > 0 || piece is null ? clearing : piece.Transform.Position;
            backOff--;
            var to = goal - at;
            to.Y = 0f;
            if (piece is null || to.Length() < 0.3f)
            {
                steering.Release(world, level);
                world.Step();
                continue;
            }
            steering.Steer(world, level, Vector2.Normalize(new Vector2(to.X, to.Z)));
            world.Step();
        }
        steering.Release(world, level);
    }

    public static TheoryData<string> Steerings => new() { "injected", "desktop" };

    private static ISteering Make(string kind) => kind == "injected" ? new InjectedSteering() : new DesktopSteering();

    [Theory]
    [MemberData(nameof(Steerings))]
    public void ThePlayerDrivesInSawsATreeVacuumsItsPiecesAndFindsThemOnThePileAfterARestart(string kind)
    {
        string data = TestWorld.NewDataPath();
        var steering = Make(kind);
        int pileCount;
        int treesLeft;
        int carriedAfter;
        int parkingPile;
        int money;
        Vector3 felledAt;
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = Start(world);
                int firstFrame = Time.FrameCount;
                Assert.False(level.Tractor.IsActive);
                treesLeft = level.Trees.Count(t => t.IsAlive());
                Assert.InRange(treesLeft, 36, 44);

                // Walk north to the gate: the player jumps into the tractor, which is active 0.4 s later.
                DriveTo(world, level, steering, level.Player.Transform, () => level.Player.VisualObject!.ActiveSelf ? level.GateEnter : null, 0.2f, 4);
                steering.Release(world, level);
                Assert.False(level.Player.VisualObject!.ActiveSelf);
                Assert.False(level.Tractor.IsActive);
                world.StepSeconds(0.5);
                Assert.True(level.Tractor.IsActive);

                // Saw the tree nearest the tractor: its look changes at the thresholds and pieces burst out.
                var tree = level.Trees.Where(t => t.IsAlive()).OrderBy(t => Vector3.DistanceSquared(t.Transform.Position, level.Tractor.Transform.Position)).First();
                felledAt = tree.Transform.Position;
                var looks = tree.GetComponent<ChoppableVisualChanger>()!.PercentModels;
                steering.PressMode(world, level, TreskelState.Chopping);
                bool sawCut = false;
                DriveTo(world, level, steering, level.Tractor.Transform, () =>
                {
                    if (!tree.IsAlive()) return null;
                    if (looks[1].Visual!.ActiveSelf) sawCut = true;
                    return tree.Transform.Position;
                }, 0f, 15);
                steering.Release(world, level);
                Assert.False(tree.IsAlive(), "the tree was not felled");
                Assert.True(sawCut, "the tree never showed its cut look");
                var floor = ChoppablesManager.Instance!.ChoppedResources;
                Assert.Equal(9, floor.Count);
                Assert.All(floor, p => Assert.Same(level.Kinds.Log, p.Type));

                // The pieces settle and freeze on the ground.
                world.StepSeconds(4);
                Assert.All(floor, p => Assert.True(p.GetComponent<ChoppableRigidbodyRemover>()!.IsFrozen, "a piece never settled"));
                Assert.All(floor, p => Assert.Equal(ChoppableRigidbodyRemover.FrozenHeight, p.Transform.Position.Y, 3));

                // Vacuum them up: each arrival puts a new piece on the entrance's pile.
                steering.PressMode(world, level, TreskelState.Collecting);
                VacuumUp(world, level, steering, felledAt, 60);
                Assert.Empty(floor);
                world.StepSeconds(1);
                pileCount = level.Entrance.Stack!.ObjectCount();
                Assert.Equal(9, pileCount);
                // A new player's first tree is on the pile well within the first minute.
                Assert.True((Time.FrameCount - firstFrame) / 60f < 45f, "the first tree took " + (Time.FrameCount - firstFrame) / 60f + " s");

                // Drive out through the gate: the player walks again beside it.
                DriveTo(world, level, steering, level.Tractor.Transform, () => level.Tractor.IsActive ? level.GateExit : null, 0.5f, 15);
                steering.Release(world, level);
                world.StepSeconds(1);
                Assert.False(level.Tractor.IsActive);
                Assert.True(level.Player.VisualObject!.ActiveSelf);

                // By the pile the player takes pieces onto its back; the truck at its parking loads its first order of five.
                DriveTo(world, level, steering, level.Player.Transform, () => LevelContext.Active!.Forest.PilePosition + new Vector3(-1.5f, 0f, 0f), 0.3f, 6);
                steering.Release(world, level);
                world.StepSeconds(1.6);
                int carried = level.Player.Stack!.ObjectCount();
                Assert.InRange(carried, 5, 8);
                Assert.Equal(pileCount - carried, level.Entrance.Stack!.ObjectCount());
                var buyers = LevelContext.Active!.Trucks!;
                Assert.True(buyers.Truck.IsReady, "the truck is not at its parking");
                Assert.Equal(5, buyers.Truck.OrderAmount);
                DriveTo(world, level, steering, level.Player.Transform, () => LevelContext.Active!.Trucks!.At.ParkingZone, 0.5f, 8);
                steering.Release(world, level);
                world.StepUntil(() => !buyers.Truck.IsReady, 180); // five pieces, a fifth of a second each
                int price = level.Kinds.Log.Models[0].Price;
                world.StepUntil(() => buyers.Money.ResourceStack!.ObjectCount() == 5, 60);
                Assert.Equal(5 * price, buyers.Money.ResourceStack!.GetObjectList().Sum(m => m.Value));
                // While the truck is away the parking takes the rest into its pile.
                world.StepUntil(() => level.Player.Stack.ObjectCount() == 0, 180);
                world.StepSeconds(0.5);
                Assert.Equal(pileCount - level.Entrance.Stack.ObjectCount() - 5, buyers.Parking.Stack!.ObjectCount());
                // Walking onto the money pile takes it whole.
                DriveTo(world, level, steering, level.Player.Transform, () => LevelContext.Active!.Trucks!.At.MoneyPile, 0.4f, 6);
                steering.Release(world, level);
                world.StepUntil(() => level.Money.Amount > 0, 60);
                Assert.Equal(5 * price, level.Money.Amount);
                Assert.False(buyers.Money.ResourceStack.HasObject());
                pileCount = level.Entrance.Stack.ObjectCount();
                carriedAfter = level.Player.Stack.ObjectCount();
                parkingPile = buyers.Parking.Stack.ObjectCount();
                money = level.Money.Amount;
                world.Host.Quit();
            }

            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = Start(world);
                Assert.Equal(treesLeft - 1, level.Trees.Count(t => t.IsAlive()));
                Assert.DoesNotContain(level.Trees.Where(t => t.IsAlive()), t => t.Transform.Position == felledAt);
                world.StepSeconds(1);
                Assert.Equal(pileCount, level.Entrance.Stack!.ObjectCount());
                Assert.Equal(carriedAfter, level.Player.Stack!.ObjectCount());
                Assert.Equal(money, level.Money.Amount);
                // The parking's pile is back; a truck that parked meanwhile may have loaded some of it.
                var buyersAgain = LevelContext.Active!.Trucks!;
                Assert.Equal(parkingPile, buyersAgain.Parking.Stack!.ObjectCount() + buyersAgain.Truck.TruckStack!.ObjectCount());
                Assert.Empty(ChoppablesManager.Instance!.ChoppedResources);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void HoldingTheUpKeyWalksThePlayerIntoTheGateAndTheTractorThen()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        var tractorFrom = level.Tractor.Transform.Position;
        InputFeed.SetKey(KeyCode.W, true);
        world.StepUntil(() => !level.Player.VisualObject!.ActiveSelf, 240);
        world.StepSeconds(1.5);
        InputFeed.SetKey(KeyCode.W, false);
        world.Step();
        Assert.True(level.Tractor.IsActive);
        Assert.True(level.Tractor.Transform.Position.Z > tractorFrom.Z + 3f, "the tractor did not drive north");
        Assert.Equal(level.PlayerJump.Z, level.Player.Transform.Position.Z, 1);
    }
}
