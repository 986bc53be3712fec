using System.Numerics;
using Fellwright.Content;
using Fellwright.Engine;
using Fellwright.Forest;
using TaviGames.CombatSystem;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's first tree, cut the way a new player holds the stick: the saw stays on the trunk.</summary>
public class CuttingTests
{
    private static (LevelPilot Pilot, ChoppableBase Tree, UnitHealth Health) AtTheGate(TestWorld world)
    {
        world.StartGame();
        var pilot = new LevelPilot(world);
        pilot.EnterForest();
        pilot.Level.Modes.ToggleState(0);
        var tree = pilot.Level.Trees.Where(t => t.IsAlive() && !t.IsDead)
            .OrderBy(t => Vector3.DistanceSquared(t.Transform.Position, pilot.Driven.Position)).First();
        return (pilot, tree, tree.SceneObject.GetComponent<UnitHealth>()!);
    }

    /// <summary>
    /// The stick held in one direction (a key held down), aimed at the trunk or beside it by up to
    /// a blade's width: the tractor stops where the saw bites, the saw keeps cutting, and the tree
    /// falls in a few seconds; it never slides round the trunk and on past it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.8f)]
    [InlineData(-1.2f)]
    [InlineData(1.4f)]
    public void AHeldPushAtTheNearestTreeFellsItInAFewSecondsWithoutSlidingPast(float aside)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var (pilot, tree, health) = AtTheGate(world);
        var trunk = tree.Transform.Position;
        var push = trunk + new Vector3(aside, 0f, 0f) - pilot.Driven.Position;
        double start = Time.ElapsedTime;
        int lastHealth = health.CurrentHealth;
        while (!tree.IsDead && tree.IsAlive() && Time.ElapsedTime - start < 6)
        {
            pilot.Push(push);
            world.Step();
            // Once the blade is on the bark the tractor stands short of the trunk, its tool on it.
            Assert.True(Vector3.Dot(trunk - pilot.Driven.Position, Vector3.Normalize(push)) > 1f, "slid past the trunk to " + pilot.Driven.Position);
            if (health.CurrentHealth < lastHealth) lastHealth = health.CurrentHealth;
        }
        pilot.Release();
        Assert.True(tree.IsDead || !tree.IsAlive(), "health " + health.CurrentHealth + " after six seconds, tractor at " + pilot.Driven.Position);
        Assert.InRange(Time.ElapsedTime - start, 0, 4.5);
    }

    /// <summary>
    /// In both levels a hit punches a tree's scale and tilts it away from the tractor by the sway
    /// angle; a second after the last hit it swings back upright. A regrowth (a health gain) moves nothing.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AHitPunchesTheTreeAndTiltsItAwayFromTheTractorThenItSwingsBack(int level)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        if (level == 2) SceneUi.EnterSecondLevel(world);
        world.StepSeconds(1);
        var shake = EngineObject.FindObjectsByType<DamageEffectShakeAnimation>().First(s => s.GetComponent<ChoppableNormal>() is not null);
        var health = shake.GetComponent<UnitHealth>()!;
        var model = shake._model!;
        Assert.Same(shake.Transform, model.Parent);
        Assert.Equal(Quaternion.Identity, model.LocalRotation);

        health.Damage(-1);
        world.StepSeconds(0.2);
        Assert.Equal(Vector3.One, model.LocalScale);
        Assert.Equal(Quaternion.Identity, model.LocalRotation);

        health.Damage(1);
        world.StepSeconds(0.1);
        Assert.NotEqual(Vector3.One, model.LocalScale);
        world.StepSeconds(0.7);
        var away = shake.GetComponent<ChoppableTruckApproachListener>()!.OppositeAngleFromTruck;
        var tractorYaw = ForestManager.Tractor!.Transform.EulerAngles.Y * MathF.PI / 180f;
        Assert.Equal(-MathF.Sin(tractorYaw), away.X, 3);
        Assert.Equal(-MathF.Cos(tractorYaw), away.Z, 3);
        var tilted = Rot.Euler(shake._swayAngle * away.X, 0f, shake._swayAngle * away.Z);
        Assert.True(MathF.Abs(Quaternion.Dot(tilted, model.LocalRotation)) > 0.9999f, "tilt " + model.LocalEulerAngles);
        Assert.Equal(Vector3.One, model.LocalScale);

        world.StepSeconds(shake._rotationResetDuration + shake._swayDuration + 0.2);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, model.LocalRotation)) > 0.9999f, "still tilted " + model.LocalEulerAngles);
    }

    /// <summary>Driving through a fuel can takes it and speeds the tractor up by its factor for its seconds, in both levels.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void DrivingThroughAFuelCanTakesItAndSpeedsTheTractorUpForAWhile(int level)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        if (level == 2) SceneUi.EnterSecondLevel(world);
        var pilot = new LevelPilot(world);
        pilot.EnterForest();
        var cans = EngineObject.FindObjectsByType<TaviGames.CombatSystem.Stats.UnitPickupModifier>();
        Assert.NotEmpty(cans);
        var can = cans.OrderBy(c => Vector3.DistanceSquared(c.Transform.Position, pilot.Driven.Position)).First();
        var speed = pilot.Tractor.GetComponent<Unit>()!.GetStat<float>(UnitStatType.MoveSpeed)!;
        float normal = speed.Value;

        pilot.GoTo(can.Transform.Position, within: 0.5f);
        world.Step(2);
        Assert.False(can.IsAlive());
        Assert.Equal(normal * Fellwright.Content.Forest.FuelPickupContent.SpeedFactor, speed.Value, 3);
        // Each level's tractor shows the boost's exhaust flames while it runs.
        var flames = pilot.Tractor.Transform.Find("Turbo Flames")?.SceneObject;
        Assert.True(flames?.ActiveSelf ?? false);
        world.StepSeconds(Fellwright.Content.Forest.FuelPickupContent.Seconds);
        Assert.Equal(normal, speed.Value, 3);
        Assert.False(flames?.ActiveSelf ?? false);
    }

    /// <summary>Steered at the tree as the lesson's arrow shows it, then let go half-way: the saw cuts on while the tractor stands.</summary>
    [Fact]
    public void TheSawKeepsCuttingWhenTheStickIsLetGoAndNeitherTheVacuumNorAPushAwayIsHeld()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var (pilot, tree, health) = AtTheGate(world);
        var stop = pilot.Tractor.GetComponent<TrunkStop>()!;
        pilot.PushUntil(() => tree.Transform.Position, () => health.CurrentHealth < health.MaxHealth, 4);
        Assert.True(stop.IsHolding);
        int bitten = health.CurrentHealth;
        world.StepSeconds(1);
        Assert.True(health.CurrentHealth < bitten, "the saw stopped once the stick was let go");

        // With the vacuum out nothing bites: pushed at the trunk, the tractor is not held.
        pilot.Level.Modes.ToggleState(1);
        for (int i = 0; i < 10; i++)
        {
            pilot.Push(tree.Transform.Position - pilot.Driven.Position);
            world.Step();
            Assert.False(stop.IsHolding);
        }
        pilot.Level.Modes.ToggleState(0);

        // Backing off is never held: the tractor leaves the trunk.
        var at = pilot.Driven.Position;
        for (int i = 0; i < 30; i++)
        {
            pilot.Push(at - tree.Transform.Position);
            world.Step();
        }
        pilot.Release();
        Assert.False(stop.IsHolding);
        Assert.True(Vector3.Distance(at, pilot.Driven.Position) > 1.5f, "still at " + pilot.Driven.Position);
    }
}
