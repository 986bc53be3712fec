/*
 * Checks the components that react when a unit's health changes: resource drops, the swap of
 * damage models, the punch with its hit effect, and the lean away from the tractor. Add attaches
 * the component under test to the health's own object, the world is stepped once so that it
 * starts, and then Damage or CurrentHealth drives it. Outcomes that take time are read after
 * stepping the simulated clock to chosen points before and after a tween or a reset ends.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using TaviGames.CombatSystem;
using static Fellwright.Tests.Game.Model.UnitFixture;

namespace Fellwright.Tests.Game.Model;

public class DamageReactionTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Switches the whole health object off while the component is configured, then on again, so
    /// the component wakes with its fields set. It can be called repeatedly on one object, as the
    /// lean test does.
    /// </summary>
    private static T Add<T>(UnitHealth health, Action<T> setUp) where T : Component, new()
    {
        var obj = health.SceneObject;
        obj.SetActive(false);
        var component = obj.AddComponent<T>();
        setUp(component);
        obj.SetActive(true);
        return component;
    }

    /// <summary>
    /// The count is the rate times the loss, rounded up: 0.1 * 25 = 2.5 gives 3 and 0.5 * 1 gives
    /// 1. The row with 30 guards precision: 0.1f is slightly above a tenth, so in double arithmetic
    /// the product would be about 3.00000004 and round up to 4, while in float it is exactly 3.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 25, 3)]
    [InlineData(0.5f, 3, 2)]
    [InlineData(0.5f, 1, 1)]
    [InlineData(0.1f, 30, 3)]
    [InlineData(1f, 4, 4)]
    [InlineData(0f, 10, 0)]
    public void ALossDropsTheCeilingOfTheRateTimesThePointsLost(float rate, int lost, int expected)
    {
        var wood = ResourceTests.MakeResource("wood");
        ResourceTests.MakePool(wood);
        var tree = Health(100);
        tree.Transform.Position = new Vector3(10f, 0f, 0f);
        Add<UnitDamageResourceDropper>(tree, d =>
        {
            d._resource = wood;
            d._resourceValue = new IntReference { _value = 2 };
            d._resourceAmountPerHitPoint = new FloatReference { _value = rate };
            d._jumpTweenSettings = new ObjectJumpTweenSettings { Duration = 0.3f };
            d._downScaleTweenSettings = new ObjectScaleTweenSettings { Duration = 0.2f, EndScale = Vector3.One };
        });
        _world.Step();
        tree.Damage(lost);
        var drops = EngineObject.FindObjectsByType<ResourceObject>();
        Assert.Equal(expected, drops.Count);
        Assert.All(drops, d =>
        {
            // The worth of a drop comes from _resourceValue alone; rate and loss change only how
            // many there are.
            Assert.Equal(2, d.Value);
            Assert.False(d.IsPickupable);
        });
        tree.Damage(-5); // a gain drops nothing
        Assert.Equal(expected, EngineObject.FindObjectsByType<ResourceObject>().Count);
        // At 0.25 s the 0.2 s scaling is over but the 0.3 s jump is not, and the drops can already
        // be picked up.
        _world.StepSeconds(0.25);
        Assert.All(drops, d => Assert.True(d.IsPickupable));
        _world.StepSeconds(0.1);
        Assert.All(drops, d =>
        {
            var p = d.Transform.Position;
            // The tree stands at x = 10, so the distance is measured from there: drops land within
            // 2 units on the ground plane, with a little slack for rounding.
            Assert.InRange(new Vector2(p.X - 10f, p.Z).Length(), 0f, 2.0001f);
            Assert.Equal(0f, p.Y, 4);
        });
    }

    /// <summary>
    /// The index is the health fraction times the number of models, rounded with halves to even and
    /// capped at the last model. Four models at full health give 4, capped to 3; three models at 16
    /// give 0.48, so 0, and at 17 give 0.51, so 1. Compose shows the models from 0 up to the index,
    /// replace only the one at the index.
    /// </summary>
    [Theory]
    // four models, replace: full health shows the last; a half is 2; nothing left is 0
    [InlineData(4, 100, false, new[] { 3 })]
    [InlineData(4, 50, false, new[] { 2 })]
    [InlineData(4, 0, false, new[] { 0 })]
    [InlineData(4, 50, true, new[] { 0, 1, 2 })]
    // two models at a quarter: 0.5 goes to the even neighbour 0
    [InlineData(2, 25, false, new[] { 0 })]
    // three models: up to a sixth is 0, exactly a half (1.5) goes to 2
    [InlineData(3, 16, false, new[] { 0 })]
    [InlineData(3, 17, false, new[] { 1 })]
    [InlineData(3, 50, false, new[] { 2 })]
    public void TheShownModelsFollowTheRemainingHealthWithHalvesToEven(int models, int health, bool compose, int[] shown)
    {
        // One row empties the health and the test then raises it again, so the unit is made not
        // mortal.
        var tree = Health(100, mortal: false);
        var meshes = Enumerable.Range(0, models).Select(i => tree.SceneObject.CreateChild("model " + i)).ToArray();
        Add<UnitHealthMeshActivator>(tree, a =>
        {
            a._choppableHealth = tree;
            a._meshes = meshes;
            a._meshActivationType = compose ? ChoppableMeshActivationType.MeshCompose : ChoppableMeshActivationType.MeshReplace;
        });
        _world.Step();
        // Before any change the activator must already show full health: the last model alone, or
        // the whole set when composing. Sorting puts the expected indexes in the ascending order
        // in which the active ones are listed.
        Assert.Equal(new[] { models - 1 }.Concat(compose ? Enumerable.Range(0, models - 1) : Array.Empty<int>()).OrderBy(i => i),
            Enumerable.Range(0, models).Where(i => meshes[i].ActiveSelf));
        tree.CurrentHealth = health;
        Assert.Equal(shown, Enumerable.Range(0, models).Where(i => meshes[i].ActiveSelf));
        tree.CurrentHealth = 100; // a gain updates the models too
        Assert.True(meshes[models - 1].ActiveSelf);
    }

    [Fact]
    public void AnActivatorWithoutModelsDoesNothing()
    {
        var tree = Health(100);
        // _meshes is left unset, and the damage must pass without an exception. The direct
        // MeshIndex call expects index 0 when its second argument is 0.
        Add<UnitHealthMeshActivator>(tree, a => a._choppableHealth = tree);
        _world.Step();
        tree.Damage(10);
        Assert.Equal(0, UnitHealthMeshActivator.MeshIndex(10, 0, 3));
    }

    [Fact]
    public void AHitPunchesAndPlaysItsEffectAndAGainDoesNeither()
    {
        var hits = new List<Vector3>();
        var database = DataAsset.Create<PlayablePooledObjectDatabase>("Effects");
        var template = SceneObject.CreateTemplate("Hit").AddComponent<HitEffect>();
        database._entries = new[] { new PlayablePooledObjectEntry { Key = "hit", Value = template, StartSize = 1, MaxSize = 4 } };
        var registry = new SceneObject("Playables");
        registry.SetActive(false);
        registry.AddComponent<PlayableManager>()._objectPoolDatabase = database;
        registry.SetActive(true);
        // The effect is played on a pooled object the test holds no reference to, so it reports
        // through this static list.
        HitEffect.Played = hits;

        var tree = Health(100);
        var point = tree.SceneObject.CreateChild("Hit Point").Transform;
        point.LocalPosition = new Vector3(0f, 1.5f, 0f);
        Add<UnitDamageEffect>(tree, e =>
        {
            e._hitPlayableId = "hit";
            e._hitEffectPosition = point;
        });
        _world.Step();
        tree.Damage(5);
        _world.StepSeconds(0.1);
        Assert.NotEqual(Vector3.One, tree.Transform.LocalScale);
        // The tree stands at the origin, so the point's local position is also the world position
        // expected for the effect.
        Assert.Equal(new[] { new Vector3(0f, 1.5f, 0f) }, hits);
        // By 0.5 s after the hit the punch must have returned the scale to exactly one; otherwise
        // repeated hits would leave the tree deformed.
        _world.StepSeconds(0.4);
        Assert.Equal(Vector3.One, tree.Transform.LocalScale);
        tree.Damage(-3);
        _world.Step();
        Assert.Equal(Vector3.One, tree.Transform.LocalScale);
        Assert.Single(hits);
        tree.Damage(5); // restarted, not made again
        _world.StepSeconds(0.1);
        Assert.NotEqual(Vector3.One, tree.Transform.LocalScale);
        Assert.Equal(2, hits.Count);
    }

    public sealed class HitEffect : PlayablePooledObject
    {
        public static List<Vector3>? Played;

        public override void Play() => Played?.Add(Transform.Position);
    }

    [Fact]
    public void TheModelLeansAwayFromTheTractorOnEachHitAndSwingsBackOneResetAfterTheLast()
    {
        var tractor = new SceneObject("Tractor").Transform;
        tractor.Rotation = Rot.Euler(0f, 90f, 0f); // facing +x: the tree leans towards -x
        var tree = Health(100);
        var model = tree.SceneObject.CreateChild("Model").Transform;
        // The listener is added first because the shake component needs a reference to it.
        var listener = Add<ChoppableTruckApproachListener>(tree, l => l._tractor = tractor);
        var shake = Add<DamageEffectShakeAnimation>(tree, s =>
        {
            s._model = model;
            s._truckApproachListener = listener;
        });
        _world.Step();
        tree.Damage(5);
        _world.StepSeconds(0.8);
        var leaning = model.LocalEulerAngles;
        // The lean may fall on either horizontal axis, so more than 9 degrees on X or Z is
        // accepted.
        Assert.True(Math.Abs(NormalisedAngle(leaning.Z)) > 9f || Math.Abs(NormalisedAngle(leaning.X)) > 9f, "leaning " + leaning);
        Assert.True(shake.RotationChanged);

        tree.Damage(5); // 0.8 s after the first: the reset counts from this one
        // This is 1.7 s after the first hit but 0.9 s after the second, and the lean still holds;
        // 0.2 s later it is released. The reset therefore falls between 0.9 and 1.1 s after the
        // latest hit.
        _world.StepSeconds(0.9);
        Assert.True(shake.RotationChanged);
        _world.StepSeconds(0.2);
        Assert.False(shake.RotationChanged);
        _world.StepSeconds(0.8);
        // Angles just under zero may read as nearly 360, which fails the distance check, so
        // closeness to the identity rotation is accepted too.
        Assert.True(Vector3.Distance(Vector3.Zero, model.LocalEulerAngles) < 0.01f || Quaternion.Dot(model.LocalRotation, Quaternion.Identity) > 0.99999f);
    }

    /// <summary>
    /// Maps an angle to the range from -180 up to but not including 180, so that its size can be
    /// compared: 350 becomes 890 % 360 - 180 = -10, and 10 stays 10.
    /// </summary>
    private static float NormalisedAngle(float degrees) => (degrees + 540f) % 360f - 180f;
}
