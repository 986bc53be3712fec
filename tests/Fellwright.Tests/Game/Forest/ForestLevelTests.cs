/*
 * Runs the forest's gameplay on the real level content. Most tests create a TestWorld, start the
 * level through ForestPathTests.Start, change the state directly (health, position, tool mode,
 * input), step simulated time and check the outcome. Nothing advances between steps, so the step
 * lengths belong to what is tested. Managers are reached through static Instance members, which
 * are read after the level has started. Objects assembled by hand are kept inactive until their
 * fields are set, and tests that restart the game share a temporary folder between two worlds.
 */
using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Tests.Content;
using SaveSystem;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.Stats;
using Fellwright.Game.Framework;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Game.Forest;

/// <summary>The forest's rules on level 1's own objects: bursts by thresholds, the registry, the vacuum, the entrance, the tools and the input.</summary>
public class ForestLevelTests
{
    private static Level1Forest.Level Start(TestWorld world) => ForestPathTests.Start(world);

    /// <summary>
    /// The cast throws if the first living tree is of another class, so a changed level fails here
    /// and not in a later assertion.
    /// </summary>
    private static ChoppableNormal FirstTree(Level1Forest.Level level) => (ChoppableNormal)level.Trees.First(t => t.IsAlive());

    /// <summary>
    /// A burst drops _amountToDrop / 4 pieces. With 60, 20, 0 the first two hits each change the
    /// look and the death adds a third burst. With 10, 0 the first hit passes two thresholds but
    /// bursts once, and the death makes two.
    /// </summary>
    [Theory]
    [InlineData(new[] { 60, 20, 0 }, 3)] // every look steps once and the death bursts from the first entry
    [InlineData(new[] { 10, 0 }, 2)] // a hit past two thresholds fires only the drop of the look that showed
    [InlineData(new[] { 70, 50 }, 1)]
    public void AChoppableBurstsAQuarterOfItsDropPerStepAndAtItsDeath(int[] healthPercents, int bursts)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        var tree = FirstTree(level);
        int chops = 0;
        ChoppablesManager.Instance!.ChoppableChopped += () => chops++;
        // Multiplies before dividing because health is an integer; percent / 100 on its own would
        // give 0 for the values used.
        foreach (int percent in healthPercents) tree.Health!.CurrentHealth = tree.Health.MaxHealth * percent / 100;
        world.Step(2);
        Assert.Equal(bursts * (tree._amountToDrop / 4), ChoppablesManager.Instance.ChoppedResources.Count);
        bool dead = healthPercents[^1] == 0;
        Assert.Equal(dead, !tree.IsAlive());
        Assert.Equal(dead ? 1 : 0, chops);
        var looks = tree._visiualManager!.PercentModels;
        // While the tree lives, exactly one look may be visible: the one for its present health.
        if (!dead) Assert.Single(looks, l => l.Visual!.ActiveSelf);
    }

    [Fact]
    public void TheFloorIsSavedAndRestoredAndARecordOfAKindThatNoLongerExistsIsSkippedWithAWarning()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = Start(world);
                var tree = FirstTree(level);
                tree.Health!.CurrentHealth = tree.Health.MaxHealth / 2;
                tree.Health.CurrentHealth = 1; // two bursts: six logs
                world.StepSeconds(4);
                Assert.Equal(6, ChoppablesManager.Instance!.ChoppedResources.Count);
                SaveManager.ForceSave();
                // Reads the list back through the save system, so the test can append a record and
                // upload it under the same key and database id.
                var saved = SaveManager.Download<List<ChoppedResourcePositionStates>>(ChoppablesManager.CHOPPED_RESOURCES_SAVE_KEY, LevelContext.Active!.Forest.Hub._dataBaseId)!;
                Assert.Equal(6, saved.Count);
                Assert.All(saved, r => Assert.Equal(ForestKinds.LogId, r.Type));
                // No kind has the id "gold", so this stands for a save from content that has since
                // changed.
                saved.Add(new ChoppedResourcePositionStates(new Vector3(1f, 0.25f, 20f), "gold", ChoppableResourceState.FirstState));
                SaveManager.Upload(ChoppablesManager.CHOPPED_RESOURCES_SAVE_KEY, saved, LevelContext.Active!.Forest.Hub._dataBaseId);
                // The manager writes the floor on every save: it goes away first so the test's record stays.
                EngineObject.Destroy(ChoppablesManager.Instance.SceneObject);
                // The step lets the destruction take effect before ForceSave runs.
                world.Step();
                SaveManager.ForceSave();
                world.Host.Quit();
            }
            // Started as a development world, like the others in these tests whose Warnings are
            // read.
            using (var world = new TestWorld(ContentRoot.BuildList, development: true, dataPath: data))
            {
                Start(world);
                // Seven records were stored and six come back: the unknown one costs a warning,
                // not the rest of the list.
                Assert.Equal(6, ChoppablesManager.Instance!.ChoppedResources.Count);
                Assert.Contains(world.Warnings, w => w.Contains("\"gold\"", StringComparison.Ordinal));
                world.StepSeconds(3);
                // Restored pieces must come to rest and freeze again, as freshly dropped ones do.
                Assert.All(ChoppablesManager.Instance.ChoppedResources, p => Assert.True(p.GetComponent<ChoppableRigidbodyRemover>()!.IsFrozen));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Six pieces arrive. With a ratio of 1 each goes onto the pile; with 3 only the third and the
    /// sixth do, which makes two.
    /// </summary>
    [Theory]
    [InlineData(1, 6)]
    [InlineData(3, 2)]
    public void EveryNthArrivalAtTheMouthPutsAPieceOnThePile(int ratio, int onPile)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        var vacuumer = level.Tractor.Vacuumer!;
        vacuumer._suckResourceRation = ratio;
        var pieces = new List<ChoppableResourceRigidbody>();
        for (int i = 0; i < 6; i++)
        {
            var piece = ChoppableRigidbodyResourceObjectPool.Get();
            // The last piece alone is stone. Being the sixth arrival, it completes the count for
            // both ratios, so the final event must report stone.
            piece.Initialize(i == 5 ? level.Kinds.Stone : level.Kinds.Log, ChoppableResourceState.FirstState);
            ChoppablesManager.Instance!.RegisterChoppedResource(piece);
            pieces.Add(piece);
        }
        var sucked = new List<ChoppableResourceType?>();
        vacuumer.SuckedResource += p => sucked.Add(p.Type);
        // Reports the arrivals directly, without the pull through the air, so only the counting is
        // tested.
        foreach (var piece in pieces) vacuumer.ResourceSucked(piece.SceneObject);
        world.StepSeconds(1);
        Assert.Equal(onPile, level.Entrance.Stack!.ObjectCount());
        Assert.Equal(onPile, sucked.Count);
        Assert.Same(level.Kinds.Stone, sucked[^1]); // the piece that made up the count, read before it went back to its pool
        // Pieces that do not reach the pile are used up as well: the floor list ends empty and
        // each object is inactive in its pool.
        Assert.Empty(ChoppablesManager.Instance!.ChoppedResources);
        Assert.All(pieces, p => Assert.False(p.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The two angles bracket the edge of the cone: 20 degrees off the axis is inside, 30 degrees
    /// is outside, at the same distance of 7.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(30f, false)]
    public void TheVacuumPullsOnlyPiecesWithinItsConeAndEachOnlyOnce(float degreesOffAxis, bool pulled)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        level.Modes.ToggleState((int)TreskelState.Collecting);
        world.Step();
        var vacuumer = level.Tractor.Vacuumer!;
        var apex = vacuumer._center!.Position;
        var forward = vacuumer.Transform.Forward;
        // Turns the vacuum's forward direction about the vertical axis, so the piece shifts
        // sideways and not in height.
        var off = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesOffAxis * MathF.PI / 180f));
        var piece = ChoppableRigidbodyResourceObjectPool.Get();
        piece.Initialize(level.Kinds.Log, ChoppableResourceState.FirstState);
        piece.Transform.Position = new Vector3(apex.X, 0.25f, apex.Z) + off * 7f;
        // Freezes the body so that the piece stays where it was put and physics cannot roll it
        // into or out of the cone.
        piece.GetComponent<ChoppableRigidbodyRemover>()!.ToggleRigidbody(false);
        ChoppablesManager.Instance!.RegisterChoppedResource(piece);
        world.Step(2);
        Assert.Equal(pulled, piece.IsSucking);
        if (!pulled) return;
        // A second GetSucked on a piece already in flight must not start another tween, so the
        // number of active tweens has to stay the same.
        int tweens = Fellwright.Platform.Tweening.Tweens.ActiveCount;
        piece.GetSucked(5f);
        Assert.Equal(tweens, Fellwright.Platform.Tweening.Tweens.ActiveCount);
        world.StepSeconds(1);
        Assert.Equal(1, level.Entrance.Stack!.ObjectCount());
    }

    [Theory]
    [InlineData(TreskelState.Chopping)]
    [InlineData(TreskelState.Drilling)]
    public void SwitchingToolsMidPullDropsThePiecesInFlightAndALaterPullTakesThemAgain(TreskelState other)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        level.Modes.ToggleState((int)TreskelState.Collecting);
        world.Step();
        var vacuumer = level.Tractor.Vacuumer!;
        var piece = ChoppableRigidbodyResourceObjectPool.Get();
        piece.Initialize(level.Kinds.Log, ChoppableResourceState.FirstState);
        var apex = vacuumer._center!.Position;
        piece.Transform.Position = new Vector3(apex.X, 0.25f, apex.Z) + vacuumer.Transform.Forward * 8f;
        var remover = piece.GetComponent<ChoppableRigidbodyRemover>()!;
        remover.ToggleRigidbody(false);
        ChoppablesManager.Instance!.RegisterChoppedResource(piece);
        // Three steps are enough to begin the pull but leave the piece short of the mouth, so the
        // switch happens in mid-flight.
        world.Step(3);
        Assert.True(piece.IsSucking);

        level.Modes.ToggleState((int)other);
        world.Step();
        // Let go where it was: full size, falling, no longer flying toward the hidden mouth.
        Assert.False(piece.IsSucking);
        Assert.False(remover.IsFrozen);
        // The pull also changes the piece's scale, so letting go has to restore it or a shrunken
        // piece would lie on the floor.
        Assert.Equal(Vector3.One, piece.Transform.LocalScale);
        var dropped = piece.Transform.Position;
        world.StepSeconds(1);
        Assert.True(piece.SceneObject.ActiveSelf);
        // Compared to one decimal place: the piece may settle a little as it falls, but it must
        // not travel on.
        Assert.Equal(dropped.X, piece.Transform.Position.X, 1);
        Assert.Contains(piece, ChoppablesManager.Instance.ChoppedResources);
        Assert.Equal(0, level.Entrance.Stack!.ObjectCount());

        // Being dropped must not leave the piece marked as taken; the returning vacuum pulls it
        // again and delivers it once.
        level.Modes.ToggleState((int)TreskelState.Collecting);
        world.StepSeconds(2);
        Assert.False(piece.SceneObject.ActiveSelf);
        Assert.Equal(1, level.Entrance.Stack.ObjectCount());
    }

    [Fact]
    public void ThePlayerIsToldWhenTheBackIsFullAtThePileAndHearsEveryPieceHandedOn()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        var heard = new List<string>();
        var audio = PlayableSounds.Player;
        // Records each sound id and then passes it to the player that was set before, so the
        // level's own sound handling still runs.
        PlayableSounds.Player = (id, at) => { heard.Add(id); audio?.Invoke(id, at); };
        var player = level.Player;
        var warning = player._maxCapacity!;
        int capacity = player.StackCapacity;
        // Stops two short of the capacity, so the warning must still be hidden and the pile has to
        // supply the final two pieces.
        for (int i = 0; i < capacity - 2; i++)
        {
            var piece = ChoppableResourceObjectPool.Get();
            piece.Initialize(level.Kinds.Log, ChoppableResourceState.FirstState);
            player.ReceiveObject(piece);
        }
        world.StepSeconds(1);
        Assert.False(warning.IsShown);

        level.Entrance.TutorialHelperAutoSpawner(5);
        world.StepSeconds(1);
        level.Entrance.StaffEntered(player.SceneObject);
        // Six intervals are more than the two free places need, which leaves time to try a
        // hand-out to a full back; that is when the warning appears.
        world.StepSeconds(level.Entrance._giveInterval * 6);
        Assert.Equal(capacity, player.Stack!.ObjectCount());
        Assert.True(warning.IsShown);
        Assert.True(warning.SceneObject.ActiveInHierarchy);
        level.Entrance.StaffExited(player.SceneObject);
        world.StepSeconds(0.5);
        Assert.False(warning.SceneObject.ActiveSelf);

        // Drops the sounds heard while filling up, so the list holds only those of the two pieces
        // taken next.
        heard.Clear();
        player.GetObject()!.ReturnToPool();
        player.GetObject()!.ReturnToPool();
        Assert.Equal(new[] { Fellwright.Content.Audio.GameAudio.Give, Fellwright.Content.Audio.GameAudio.Give }, heard);
        Assert.False(warning.IsShown);
    }

    /// <summary>
    /// The expected direction is the reverse of the tractor's heading, not the line from tractor to
    /// tree. At yaw 90 the tractor faces +X, so the tree leans towards (-1, 0, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(90f, -1f, 0f)]
    [InlineData(180f, 0f, 1f)]
    [InlineData(-90f, 1f, 0f)]
    public void AHitTreeLeansAwayFromTheLevelsTractorFoundWhenItWakes(float yaw, float x, float z)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        var tree = FirstTree(level);
        // Nothing hands it the tractor: it finds the level's own.
        var listener = tree.Health!.SceneObject.AddComponent<ChoppableTruckApproachListener>();
        // Turned after the listener was added and before the hit, so the direction must be read at
        // the hit and not stored at wake-up.
        level.Tractor.Transform.Rotation = Rot.Euler(0f, yaw, 0f);
        tree.Health.CurrentHealth -= 1;
        var away = listener.OppositeAngleFromTruck;
        // Rounding removes the small sine and cosine remainders that a rotation by 90 or 180
        // degrees leaves in X and Z.
        Assert.Equal((x, 0f, z), (MathF.Round(away.X, 4), away.Y, MathF.Round(away.Z, 4)));
    }

    [Theory]
    [InlineData(true)] // the first piece is vacuumed (back to its pool) inside the zone
    [InlineData(false)] // the first piece rolls out of the zone
    public void APieceThatLeavesTheBrakeZoneLiftsOnlyItsOwnSlowdownEvenWhenItsPooledObjectComesBack(bool pooled)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        var unit = level.Tractor.GetComponent<Unit>()!;
        var speed = unit.GetStat<float>(UnitStatType.MoveSpeed)!;
        float full = speed.Value;
        var slower = level.Tractor.SceneObject.AddComponent<TruckSlower>();
        slower._unit = unit;
        slower._car = level.Tractor;
        slower._limitPercent = 50;
        // A multiplicative 0.8 takes the speed to 80 percent of its full value; removing it must
        // give back exactly that full value.
        slower._modifier = new UnitStatModifierFloat { _targetUnitStatType = UnitStatType.MoveSpeed, _type = UnitStatModifierType.Multiplicative, _modifierValue = 0.8f };
        ChoppableResourceRigidbody Piece()
        {
            var piece = ChoppableRigidbodyResourceObjectPool.Get();
            piece.Initialize(level.Kinds.Log, ChoppableResourceState.FirstState);
            return piece;
        }

        var first = Piece();
        slower.LogEntered(first.SceneObject);
        Assert.Equal(full * 0.8f, speed.Value, 3);
        // A pooled piece triggers no exit from the zone, so its return to the pool has to lift the
        // slowdown by itself.
        if (pooled) first.ReturnToPool();
        else slower.LogExited(first.SceneObject);
        // A late exit of a piece already gone lifts nothing more.
        slower.LogExited(first.SceneObject);
        Assert.Equal(full, speed.Value, 3);
        Assert.Empty(slower.Logs);

        // The first piece's object comes back from the pool to lie elsewhere while another piece is in the zone.
        if (!pooled) first.ReturnToPool();
        var again = Piece();
        // The pool hands out the same object again. That is the point of the case: anything the
        // slower still attached to the first visit would now react to the second life.
        Assert.Same(first, again);
        var second = Piece();
        slower.LogEntered(second.SceneObject);
        Assert.Equal(full * 0.8f, speed.Value, 3);
        again.ReturnToPool(); // vacuumed far from the tractor: the second piece's slowdown stays
        Assert.Equal(full * 0.8f, speed.Value, 3);
        // The zone still holds only the second piece, so the reused object's return did not touch
        // its entry.
        Assert.Equal(new[] { second }, slower.Logs);

        second.ReturnToPool();
        Assert.Equal(full, speed.Value, 3);
        Assert.Empty(slower.Logs);
    }

    /// <summary>
    /// Builds a carrier with just a unit, a stack and the staff component. The object stays
    /// inactive until the references and the capacity are set, so its components do not wake up
    /// half wired. Priority and pick flags are what the entrance chooses by.
    /// </summary>
    private static Staff_Player Carrier(Level1Forest.Level level, string name, int priority, CanPickStateFlags pick, int capacity)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var unit = obj.AddComponent<Unit>();
        unit._statsByType = new[] { new Unit.TypedStat(UnitStatType.StackCapacity, new UnitStatInt { BaseValue = new IntReference { _value = capacity } }) };
        var stack = obj.AddComponent<ChoppableResourceStack_Single>();
        var staff = obj.AddComponent<Staff_Player>();
        staff._unit = unit;
        staff._stack = stack;
        staff._priority = priority;
        staff._canPick = pick;
        obj.SetActive(true);
        return staff;
    }

    [Fact]
    public void TheEntranceHandsItsTopPieceOncePerIntervalToTheBestCarrierInItsZone()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        var entrance = level.Entrance;
        // Fills the empty pile with seven pieces, which is already above the limit at which the
        // next call still adds more.
        entrance.TutorialHelperAutoSpawner(7);
        world.StepSeconds(1);
        Assert.Equal(7, entrance.Stack!.ObjectCount());
        entrance.TutorialHelperAutoSpawner(5); // more than six on the pile: no top-up
        world.StepSeconds(1);
        Assert.Equal(7, entrance.Stack.ObjectCount());

        // High and Early share priority 2 and differ in order of entry and capacity. The refused
        // carrier has the highest priority but may pick nothing, so flags have to outweigh
        // priority.
        var low = Carrier(level, "Low", 1, CanPickStateFlags.Everything, 10);
        var high = Carrier(level, "High", 2, CanPickStateFlags.Everything, 2);
        var early = Carrier(level, "Early", 2, CanPickStateFlags.Everything, 10);
        var refused = Carrier(level, "No First State", 5, CanPickStateFlags.None, 10);
        world.Step();
        entrance.StaffEntered(low.SceneObject);
        entrance.StaffEntered(refused.SceneObject);
        entrance.StaffEntered(high.SceneObject);
        entrance.StaffEntered(early.SceneObject);
        Assert.True(entrance.IsAvailable(refused)); // the job reads space only, not the pick flags
        float interval = entrance._giveInterval;
        // At 0.9 of an interval nothing may have left; the next 0.2 bring it to 1.1, so exactly
        // one piece has.
        world.StepSeconds(interval * 0.9);
        Assert.Equal(7, entrance.Stack.ObjectCount());
        world.StepSeconds(interval * 0.2);
        Assert.Equal(6, entrance.Stack.ObjectCount());
        world.StepSeconds(interval * 6);
        Assert.Equal(2, high.Stack!.ObjectCount()); // full first, though Early has the same priority: High came first
        // High takes two and Early the following ones. The lower bound of four leaves room for one
        // hand-out falling just after the end of the wait.
        Assert.True(early.Stack!.ObjectCount() >= 4);
        Assert.Equal(0, low.Stack!.ObjectCount());
        Assert.Equal(0, refused.Stack!.ObjectCount());

        // Leaving and coming back puts a carrier at the end of the order; nobody in the zone stops the hand-out.
        entrance.StaffExited(high.SceneObject);
        entrance.StaffExited(early.SceneObject);
        // Read rather than assumed, because the earlier wait may end with a piece still on the
        // pile. With one left, the entrance ends at 0 and Low holds 1; Math.Min keeps both
        // expectations right if the pile runs out early.
        int left = entrance.Stack.ObjectCount();
        world.StepSeconds(interval * 4);
        Assert.Equal(left - Math.Min(left, 4), entrance.Stack.ObjectCount());
        Assert.Equal(Math.Min(left, 4), low.Stack.ObjectCount());
    }

    [Fact]
    public void ModesSwitchTheToolsAndTheSawStrikesOnlyWhileDriven()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        var car = level.Tractor;
        var saw = car.GetComponent<Treskel>()!;
        var drill = car.GetComponent<Drill>()!;
        int activity = 0;
        // Counts the events, not the changes: setting IsActive to true twice below must raise it
        // twice.
        car.ActivityChanged += _ => activity++;
        Assert.True(saw.Enabled && !drill.Enabled && !car.Vacuumer!.Enabled);
        level.Modes.ToggleState((int)TreskelState.Drilling);
        Assert.True(!saw.Enabled && drill.Enabled && !car.Vacuumer.Enabled);
        Assert.Equal(TreskelState.Drilling, car.State);
        level.Modes.ToggleState((int)TreskelState.Collecting);
        Assert.True(!saw.Enabled && !drill.Enabled && car.Vacuumer.Enabled);
        level.Modes.ToggleState((int)TreskelState.Chopping);

        // Parked next to a tree: the saw does not strike while the tractor is not driven.
        var tree = FirstTree(level);
        // Puts the tractor 2.3 behind the tree along its own heading, so the trunk is straight
        // ahead of the saw and within reach.
        car.Transform.Position = tree.Transform.Position - car.Transform.Forward * 2.3f;
        world.StepSeconds(1);
        Assert.Equal(tree.Health!.MaxHealth, tree.Health.CurrentHealth);
        car.IsActive = true;
        car.IsActive = true;
        Assert.Equal(2, activity);
        world.StepSeconds(1); // the saw's vision takes over the strike only once the tractor has moved in this mode
        Assert.Equal(tree.Health.MaxHealth, tree.Health.CurrentHealth);
        // Switches the joystick binder off so that it cannot overwrite the input set by hand two
        // lines further on.
        EngineObject.FindFirstObjectByType<JoystickInputBinder>()!.Enabled = false;
        car.GetComponent<DirectionalMovementInputProvider>()!.Enabled = true;
        level.Input.UpdateInput(new Vector2(0f, 1f));
        world.StepSeconds(1); // pushing into the trunk: ten strikes of 10
        // The damage comes in strikes of 10, so 80 to 110 means eight to eleven strikes; the range
        // absorbs where the first one falls within the second.
        Assert.InRange(tree.Health.MaxHealth - tree.Health.CurrentHealth, 80, 110);
    }

    [Fact]
    public void TheDrillWearsDownARockInTheDrillingModeAndItBurstsIntoStones()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        var car = level.Tractor;
        level.Modes.ToggleState((int)TreskelState.Drilling);
        var rock = level.Rocks[0];
        // Stands 2.9 from the rock, with the drill facing it. No input is given, so the tractor
        // does not drive during this test.
        car.Transform.Position = rock.Transform.Position - car.Transform.Forward * 2.9f;
        car.IsActive = true;
        world.StepSeconds(2); // the drill strikes a target in reach even while the tractor stands
        // A range, because the number of strikes that fit into two seconds depends on when the
        // first one lands.
        Assert.InRange(rock.Health!.MaxHealth - rock.Health.CurrentHealth, 150, 210);
        world.StepSeconds(5);
        Assert.False(rock.IsAlive());
        var floor = ChoppablesManager.Instance!.ChoppedResources;
        // The rock drops 16 pieces in quarters, so each burst gives four stones; two bursts on the
        // way to its death make eight.
        Assert.Equal(2 * (16 / 4), floor.Count);
        Assert.All(floor, p => Assert.Same(level.Kinds.Stone, p.Type));
    }

    /// <summary>
    /// Shows which way an exact half goes: 3 times 1.5 is 4.5, which rounding up would turn into 5,
    /// whereas rounding half to even gives 4.
    /// </summary>
    [Fact]
    public void AStrikeRoundsTheDamageTimesTheMultiplierHalfToEven()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        var car = level.Tractor;
        var vision = (BaseUnitWeaponVision)car.GetComponent<UnitWeaponVisionManager>()!.WeaponVisions[0];
        vision._attackDamageMultiplier = new Fellwright.Game.Framework.FloatReference { _value = 1.5f };
        car.GetComponent<Unit>()!.GetStat<int>(UnitStatType.AttackDamage)!.Value = 3;
        var tree = FirstTree(level);
        car.Transform.Position = tree.Transform.Position - car.Transform.Forward * 2.3f;
        world.Step(3);
        // The vision is switched on by hand since the tractor has not driven here, and driving is
        // what normally lets it strike.
        vision.Enable();
        int before = tree.Health!.CurrentHealth;
        // One direct call makes one strike, so the difference in health is the damage of a single
        // blow.
        car.GetComponent<UnitWeaponVisionManager>()!.AttackNearbyEnemyUnits();
        Assert.Equal(4, before - tree.Health.CurrentHealth); // 4.5 goes to the even 4
    }

    /// <summary>
    /// Below a length of 0.1 the input counts as none, and 0.1 itself already moves. From there the
    /// intensity is the larger of length and minimum: 0.2 with a minimum of 0.3 gives 0.3, while
    /// 0.5 stays 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 1f)]
    [InlineData(0.099f, 1f, 0f)]
    [InlineData(0.2f, 0.3f, 0.3f)]
    [InlineData(0.5f, 0.3f, 0.5f)]
    public void TheInputMovesFromItsThresholdWithAtLeastTheMinimumIntensity(float length, float minimum, float intensity)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        var provider = level.Player.GetComponent<DirectionalMovementInputProvider>()!;
        provider._minMoveIntensity = minimum;
        // Without this the joystick binder could replace the test's input during the step.
        EngineObject.FindFirstObjectByType<JoystickInputBinder>()!.Enabled = false;
        level.Input.UpdateInput(new Vector2(0f, length));
        world.Step();
        Assert.Equal(intensity, level.Player.GetComponent<UnitMovementDirection>()!.MoveIntensity, 4);
    }

    [Fact]
    public void PushingUpWalksAwayFromTheCameraWhateverItsHeading()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        var brain = Camera.Main!.GetComponent<Fellwright.Platform.CameraBrain>()!;
        // The camera brain steers the main camera, so it is disabled to keep the rotation set
        // next.
        brain.Enabled = false;
        // With a yaw of 90 degrees the camera looks along +X, so pushing up must walk towards +X.
        // The downward tilt of 40 degrees must not bend the path.
        Camera.Main.Transform.Rotation = Rot.Euler(40f, 90f, 0f);
        EngineObject.FindFirstObjectByType<JoystickInputBinder>()!.Enabled = false;
        level.Input.UpdateInput(new Vector2(0f, 1f));
        var from = level.Player.Transform.Position;
        world.StepSeconds(0.5);
        var moved = level.Player.Transform.Position - from;
        // More than 2 along X in half a second, with almost nothing along Z, shows the direction
        // was taken from the camera and not from the world's axes.
        Assert.True(moved.X > 2f && MathF.Abs(moved.Z) < 0.2f, moved.ToString());
    }

    /// <summary>
    /// The line marks a beginning, not a state: a second beside the tree writes it once, and
    /// leaving and returning writes it a second time.
    /// </summary>
    [Fact]
    public void TheSawsWeakStrikeLineIsWrittenOnceEachTimeItBegins()
    {
        using var world = new TestWorld(ContentRoot.BuildList, development: true);
        var level = Start(world);
        var car = level.Tractor;
        // The manager's nearest target is the last vision's find: the drill's (no rock near) would hide the tree.
        var visions = car.GetComponent<UnitWeaponVisionManager>()!;
        visions._weaponVisions = new[] { visions._weaponVisions[0] };
        var flash = car.GetComponent<SawRedFlashEffect>()!; // the level's own
        var tree = FirstTree(level);
        car.Transform.Position = tree.Transform.Position - car.Transform.Forward * 2.3f;
        world.StepSeconds(1);
        Assert.NotNull(flash._treskel!.NearestHealth);
        Assert.Single(world.LogLines, l => l.Message == SawRedFlashEffect.RedLine);
        // Moves the tractor 30 away so that the target is lost; the half second lets the effect
        // notice before the tractor returns to exactly the same spot.
        car.Transform.Position += new Vector3(0f, 0f, -30f);
        world.StepSeconds(0.5);
        car.Transform.Position -= new Vector3(0f, 0f, -30f);
        world.StepSeconds(0.5);
        Assert.Equal(2, world.LogLines.Count(l => l.Message == SawRedFlashEffect.RedLine));
    }

    [Fact]
    public void SavedPositionsAreThreeNamedFloatsAndTheRecallParksTheTractorThere()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            Vector3 parked;
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = Start(world);
                level.Tractor.Transform.Position = new Vector3(6f, 0f, 20f);
                // Read back from the tractor rather than repeated as numbers, so the later
                // comparison uses the position it really had.
                parked = level.Tractor.Transform.Position;
                // Raising the recall both stores the tractor's position and takes it out of use,
                // which the next line checks.
                level.Gate._recallEvent!.Raise();
                Assert.False(level.Tractor.IsActive);
                var record = Fellwright.Engine.Json.JsonModel.FromObject(new SaveablePosition(1f, 2f, 3f))!.AsObject();
                // These names are the keys in the save data. Renaming a member would change them,
                // and positions saved before would no longer be found.
                Assert.Equal(new[] { "PositionX", "PositionY", "PositionZ" }, record.Select(m => m.Key).ToArray());
                SaveManager.ForceSave();
                world.Host.Quit();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = Start(world);
                // Exact equality: a float position must come through the save and the restart
                // without any loss.
                Assert.Equal(parked, level.Tractor.Transform.Position);
                var stored = SaveManager.Download<SaveablePosition>(ForestEntrance_Trigger.SAVE_KEY, level.Hub._dataBaseId);
                Assert.Equal(parked, Fellwright.Game.Framework.VectorUtils.GetSaveableVector(stored));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// SetBestJob returns nothing and leaves its choice in BestJob, so each call is followed by a
    /// look at that property. A search without a match must reset it to null and not keep the
    /// earlier job.
    /// </summary>
    [Fact]
    public void AnAssistantsJobIsDrawnAmongTheAvailableJobsOfItsKind()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world);
        var manager = AssistantManager.Instance!;
        Assert.Contains(level.Entrance, manager.Jobs);
        var carrier = Carrier(level, "Assistant", 0, CanPickStateFlags.Everything, 4);
        manager.SetBestJob(carrier, JobType.Receive);
        Assert.Null(manager.BestJob); // the pile is empty
        level.Entrance.TutorialHelperAutoSpawner(1);
        world.StepSeconds(1);
        manager.SetBestJob(carrier, JobType.Receive);
        Assert.Same(level.Entrance, manager.BestJob);
        // The entrance offers pieces to receive, so a search for the other kind finds nothing even
        // though the pile is filled.
        manager.SetBestJob(carrier, JobType.Give);
        Assert.Null(manager.BestJob);
        level.Entrance.Enabled = false;
        // Disabling a job takes it off the manager's list, so assistants are no longer sent there.
        Assert.DoesNotContain(level.Entrance, manager.Jobs);
    }
}

/// <summary>The grove east of the gate: three trees rise after the interval, and a felled one grows back.</summary>
public class ForestRegrowthTests
{
    [Fact]
    public void TheGroveGrowsItsThreeTreesOutOfTheGroundAndReplantsAFelledOne()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        ForestPathTests.Start(world);
        var spawner = EngineObject.FindFirstObjectByType<AdditionalChoppableSpawner>()!;
        // The level ran behind the loading screen for a while: the grove comes up within one interval.
        world.StepUntil(() => spawner.SpawnedChoppables.Count > 0, (int)(LevelContext.Active!.Forest.RegrowthInterval * 60) + 10);
        // The three trees appear together, although the wait above ends as soon as the first one
        // is counted.
        Assert.Equal(3, spawner.SpawnedChoppables.Count);
        var tree = spawner.SpawnedChoppables[0];
        // A new tree starts more than 4 below the ground, and the next 2.1 seconds cover its rise
        // to height 0.
        Assert.True(tree.Transform.Position.Y < -4f);
        world.StepSeconds(2.1);
        Assert.Equal(0f, tree.Transform.Position.Y, 3);
        // Counted before the felling, so the level's other trees do not have to be known: the
        // registry must lose one and later regain one.
        int before = ChoppablesManager.Instance!.Choppables.Count;
        tree.Health!.CurrentHealth = 0;
        world.Step(2);
        Assert.False(tree.IsAlive());
        Assert.Equal(2, spawner.SpawnedChoppables.Count);
        Assert.Equal(before - 1, ChoppablesManager.Instance.Choppables.Count);
        // The slight extra lets the interval fully elapse before the replanting is checked.
        world.StepSeconds(LevelContext.Active!.Forest.RegrowthInterval + 0.1);
        Assert.Equal(3, spawner.SpawnedChoppables.Count);
        Assert.Equal(before, ChoppablesManager.Instance.Choppables.Count);
    }
}

/// <summary>Generated trees from the pool: planted from their records, felled back into the pool once, a vanished kind skipped.</summary>
public class PooledTreeTests
{
    /// <summary>
    /// Assembles a tree template and a pool that clones it. The template's health of 50 is there to
    /// be replaced: the test expects the health of the tree's kind instead. The pool object wakes
    /// up only after it knows its template.
    /// </summary>
    private static ChoppableObjectPool MakePool(Level1Forest.Level level)
    {
        var template = SceneObject.CreateTemplate("Pooled Tree");
        template.Layer = ForestLayers.Choppable;
        var unit = template.AddComponent<Unit>();
        unit._statsByType = new[] { new Unit.TypedStat(UnitStatType.MaxHealth, new UnitStatInt { BaseValue = new IntReference { _value = 50 } }) };
        var health = template.AddComponent<UnitHealth>();
        health.Unit = unit;
        var choppable = template.AddComponent<ChoppableNormal>();
        choppable._unit = unit;
        choppable._health = health;
        var pooled = template.AddComponent<ChoppablePooledObject>();
        pooled._choppable = choppable;
        pooled._choppableResourceModels = new[] { new ChoppableResourceModel(level.Kinds.Log, Array.Empty<MeshMaterials>(), Color.White) };
        template.AddComponent<ChoppablePooledObjectChopSaver>()._choppablePooledObject = pooled;
        var obj = new SceneObject("Tree Pool");
        obj.SetActive(false);
        var pool = obj.AddComponent<ChoppableObjectPool>();
        pool._pooledObject = pooled;
        obj.SetActive(true);
        return pool;
    }

    [Fact]
    public void APlantedTreeTakesItsKindsHealthAndGoesBackToThePoolOnceWhenFelled()
    {
        using var world = new TestWorld(ContentRoot.BuildList, development: true);
        var level = ForestPathTests.Start(world);
        var pool = MakePool(level);
        world.Step();
        var tree = pool.GetObject();
        // The record outlives the tree object: felling has to set IsChopped on this very instance,
        // which starts as false.
        var data = new ChoppableData(ForestKinds.LogId, 3f, 0f, 30f, false);
        tree.Initialize(data);
        world.Step();
        Assert.Equal(ForestKinds.LogId, tree.ActiveChoppableTypeId);
        Assert.Equal(level.Kinds.Log.Health!.Value, tree.ActiveChoppable!.Health!.MaxHealth);
        Assert.Equal(new Vector3(3f, 0f, 30f), tree.Transform.Position);
        int chops = 0;
        ChoppablesManager.Instance!.ChoppableChopped += () => chops++;
        // Setting the health to 0 must set off the whole chain: one chop event, the record marked
        // and the object back in its pool.
        tree.ActiveChoppable.Health.CurrentHealth = 0;
        world.Step();
        Assert.False(tree.SceneObject.ActiveSelf);
        Assert.True(data.IsChopped);
        Assert.Equal(1, chops);
        // The pool returns the felled tree itself, so it is reused rather than replaced by a new
        // object.
        Assert.Same(tree, pool.GetObject()); // kept once, not twice

        var gone = pool.GetObject();
        // A record with an unknown kind must not throw: the object is switched off and a warning
        // names the kind.
        gone.Initialize(new ChoppableData("gold", 0f, 0f, 0f, false));
        Assert.False(gone.SceneObject.ActiveSelf);
        Assert.Contains(world.Warnings, w => w.Contains("\"gold\"", StringComparison.Ordinal));
    }
}

/// <summary>A walker on the navigation mesh: it reports each arrival once and forgets a replaced callback.</summary>
public class DestinationMovementTests
{
    [Fact]
    public void AWalkerReachesItsDestinationAtItsUnitsSpeedAndReportsItOnce()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        ForestPathTests.Start(world);
        var walker = new SceneObject("Walker");
        walker.SetActive(false);
        walker.Transform.Position = new Vector3(0f, 0f, -12f);
        var unit = walker.AddComponent<Unit>();
        // The speed is set only as the unit's stat; the agent must take it over from there, which
        // the check of agent.Speed confirms.
        unit._statsByType = new[] { new Unit.TypedStat(UnitStatType.MoveSpeed, new UnitStatFloat { BaseValue = new FloatReference { _value = 4f } }) };
        var agent = walker.AddComponent<NavMeshAgent>();
        agent.StoppingDistance = 0.2f;
        var mover = walker.AddComponent<UnitMovementDestination>();
        mover._agent = agent;
        mover._unit = unit;
        mover._rotationUpdater = RotationUpdater.Controller;
        var tracker = walker.AddComponent<CharacterMoveIntensityTracker>();
        walker.SetActive(true);
        world.Step();
        Assert.Equal(4f, agent.Speed);
        int reached = 0, first = 0, second = 0;
        mover.DestinationReached += () => reached++;
        mover.SetDestination(new Vector3(6f, 0f, -12f), () => first++);
        // The same destination with another callback replaces the first one, so only the second
        // may run. DestinationReached is separate and still fires once.
        mover.SetDestination(new Vector3(6f, 0f, -12f), () => second++);
        // Twenty steps fall well inside the walk: 6 units at a speed of 4 take about a second and
        // a half.
        world.Step(20);
        Assert.True(tracker.IsMoving);
        world.StepSeconds(3);
        Assert.Equal((1, 0, 1), (reached, first, second));
        // The agent may stop 0.2 before its target, so the end position is checked as a range
        // around 6.
        Assert.InRange(walker.Transform.Position.X, 5.5f, 6.3f);
        Assert.True(walker.Transform.Forward.X > 0.9f);
        world.StepSeconds(1);
        // Standing at the destination for another second must not report the arrival again.
        Assert.Equal(1, reached);
    }
}

/// <summary>The attention camera's queue: one focus after the other, each for its time, then back to play.</summary>
public class AttentionCameraTests
{
    [Fact]
    public void QueuedFocusesShowOneAfterTheOtherAndTheEndSwitchesBothCamerasOff()
    {
        using var world = new TestWorld(ContentRoot.BuildList, development: true);
        var level = ForestPathTests.Start(world);
        var camera = Fellwright.Progression.AttentionCamera.Instance!;
        int begins = 0, ends = 0, focused = 0;
        Fellwright.Progression.AttentionCamera.AddAttentionBeginListener(() => begins++);
        Fellwright.Progression.AttentionCamera.AddAttentionEndListener(() => ends++);
        var pile = new Fellwright.Progression.AttentionCameraSettings { TargetTransform = level.Entrance.Transform, FollowOffset = new Vector3(0f, 10f, -10f), AttentionTime = 2f };
        var tree = new Fellwright.Progression.AttentionCameraSettings { TargetTransform = level.Trees[0].Transform, FollowOffset = new Vector3(0f, 10f, -10f), AttentionTime = 1f };
        Fellwright.Progression.AttentionCamera.EnqueueAttentionTarget(pile, () => focused++);
        // The same settings object is already waiting, so this call is refused with a warning;
        // otherwise the pile would be shown twice and the timings below would not hold.
        Fellwright.Progression.AttentionCamera.EnqueueAttentionTarget(pile, null);
        Assert.Contains(world.Warnings, w => w.Contains(Fellwright.Progression.AttentionCamera.AlreadyQueuedWarning, StringComparison.Ordinal));
        Fellwright.Progression.AttentionCamera.EnqueueAttentionTarget(tree, null);
        world.Step();
        // The begin event belongs to the whole queue, while the callback belongs to its own focus;
        // both fire as the first focus starts.
        Assert.Equal((1, 1), (begins, focused));
        Assert.True(camera._camera2!.SceneObject.ActiveSelf);
        Assert.Same(level.Entrance.Transform, camera._camera2.Follow);
        // Just past the pile's two seconds. The next focus uses the other camera, so the two take
        // turns and there is always one to switch to.
        world.StepSeconds(2.05);
        Assert.True(camera._camera1!.SceneObject.ActiveSelf);
        Assert.False(camera._camera2.SceneObject.ActiveSelf);
        Assert.Equal(1, begins);
        // Just past the tree's one second. The queue is now empty, which is what raises the end
        // event, once for both focuses.
        world.StepSeconds(1.05);
        Assert.Equal(1, ends);
        Assert.False(camera._camera1.SceneObject.ActiveSelf || camera._camera2.SceneObject.ActiveSelf);
        Assert.False(Fellwright.Progression.AttentionCamera.HasAttention);
    }
}

/// <summary>A chest pays a coin for every hit and a handful when it breaks, each flying to the tractor first.</summary>
public class ChestTests
{
    [Fact]
    public void EveryHitAndTheBreakPayTheirCoinsOnceTheyReachTheTractor()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = ForestPathTests.Start(world);
        var chest = (ChoppableCurrencyResource)level.Chests[0];
        int start = level.Money.Amount;
        chest.Health!.CurrentHealth -= 10;
        // Half a second after the hit the coin is still on its way, so the money must not have
        // changed yet.
        world.Step(30);
        Assert.Equal(start, level.Money.Amount); // still in flight
        // Starts at 1 because the first hit is already made; eight more bring it to nine paid
        // hits.
        for (int i = 1; i < 9; i++)
        {
            chest.Health.CurrentHealth -= 10;
            world.Step(6);
        }
        world.StepSeconds(1);
        Assert.Equal(start + 9 * chest._valuePerResource, level.Money.Amount);
        chest.Health!.CurrentHealth = 0;
        world.StepSeconds(2);
        Assert.False(chest.IsAlive());
        // The breaking blow counts as the tenth hit and also releases the handful, hence 10 plus
        // _amountToDropAfterChop coins.
        Assert.Equal(start + (10 + chest._amountToDropAfterChop) * chest._valuePerResource, level.Money.Amount);
    }

    /// <summary>
    /// Switching the object off is not the same as breaking it, so neither the hit coin nor the
    /// handful may be paid.
    /// </summary>
    [Fact]
    public void AChestDisabledWhileWholePaysNothing()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = ForestPathTests.Start(world);
        int start = level.Money.Amount;
        level.Chests[0].SceneObject.SetActive(false);
        world.StepSeconds(2);
        Assert.Equal(start, level.Money.Amount);
    }
}

/// <summary>The saw's look follows its upgrade on odd levels; beyond the last entry the last look takes its colours.</summary>
public class SawLookTests
{
    [Fact]
    public void TheSawsLookChangesOnOddUpgradeLevelsAndTheLastLookTakesItsColoursBeyond()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = ForestPathTests.Start(world);
        var group = EngineObject.FindFirstObjectByType<Fellwright.App.SceneDatabaseSubsystemsLoader>()!._databaseSubsystemObjects.OfType<StatSystem.StatUpgradeGroup>().First();
        // The changer follows whichever upgrade its id names, so the test drives the level's walk
        // speed upgrade.
        var upgrade = group.GetUpgradeById(Fellwright.Content.Progression.ProgressionContent.WalkSpeedId)!;
        var car = level.Tractor.SceneObject;
        SceneObject Look(string name)
        {
            var look = car.CreateChild(name);
            look.SetActive(false);
            return look;
        }
        var saws = new[] { Look("Saw 1"), Look("Saw 3") };
        // Starts out white, so the red found at the end can only come from the last entry.
        var sawMaterial = new Material(Color.White);
        var obj = car.CreateChild("Saw Looks");
        obj.SetActive(false);
        var changer = obj.AddComponent<SawUpgradeModelChanger>();
        changer._upgradeId = Fellwright.Content.Progression.ProgressionContent.WalkSpeedId;
        changer._sawUpgrade = group;
        changer._saw = level.Tractor.GetComponent<Saw>();
        changer._sawMaterial = sawMaterial;
        // Entries exist for index 1 and 3 only; an index in between keeps the look of the entry
        // before it.
        changer._upgradeModels = new[]
        {
            new SawUpgradeModels { UpgradeIndex = 1, SawModel = saws[0] },
            new SawUpgradeModels { UpgradeIndex = 3, SawModel = saws[1], SawColor = new Color(1f, 0f, 0f) },
        };
        // Activated only now, so the changer finds its upgrade, saw and looks already set when it
        // wakes up.
        obj.SetActive(true);
        world.Step();
        var agent = upgrade.GetUpgradeAgent();
        // Each call raises the upgrade by one index, and the step after it gives the changer time
        // to react.
        agent.UpgradeFree(); // index 1
        world.Step();
        Assert.True(saws[0].ActiveSelf);
        Assert.Same(saws[0], changer._saw!.CurrentSaw);
        agent.UpgradeFree(); // index 2: the look of index 1 stays
        world.Step();
        Assert.True(saws[0].ActiveSelf && !saws[1].ActiveSelf);
        agent.UpgradeFree(); // index 3
        world.Step();
        Assert.True(saws[1].ActiveSelf && !saws[0].ActiveSelf);
        // The saw itself must also point to the new model, not just show it, because other code
        // reads CurrentSaw.
        Assert.Same(saws[1], changer._saw.CurrentSaw);
        agent.UpgradeFree(); // index 4, beyond the last entry
        world.Step();
        Assert.True(saws[1].ActiveSelf);
        // Past the last entry no new model is left, so the look of index 3 stays and the shared
        // material takes that entry's colour.
        Assert.Equal(new Color(1f, 0f, 0f), sawMaterial.Color);
    }
}
