/*
 * Runs the components that sit beside a unit through whole scenes: death, movement, a pickup, the
 * health bar and the floating health texts. Each test takes a unit or a health from UnitFixture,
 * adds the component under test while its object is inactive, sets its fields and then switches
 * the object on, so the component wakes fully wired. Changes to health, stats or position drive
 * it, and world steps let its delays, slides and collisions play out. HealthBar and Preset build
 * the display that the three bar tests share.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.Stats;
using TaviGames.CombatSystem.UI;
using static Fellwright.Tests.Game.Model.UnitFixture;

namespace Fellwright.Tests.Game.Model;

/// <summary>Death, movement, pickups and the health displays, each beside a unit.</summary>
public class UnitComponentTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void DeathSetsTheTriggerAtOnceSinksAfterTheDelayAndThenRemovesTheObject()
    {
        var health = Health(10);
        var obj = health.SceneObject;
        // The fixture returns an object that is already awake, so it is switched off while the
        // death component gets its animator, model and listener.
        obj.SetActive(false);
        var model = obj.CreateChild("Model");
        var animator = obj.AddComponent<Animator>();
        var death = obj.AddComponent<UnitDeath>();
        death._animator = animator;
        death._animatedTransform = model.Transform;
        int responses = 0;
        death._onDeath.AddListener(() => responses++);
        obj.SetActive(true);
        _world.Step();

        // No step follows before the check: the trigger and the listener both fire inside the
        // Damage call.
        health.Damage(10);
        Assert.Equal((true, 1), (animator.GetBool("Die"), responses));
        _world.StepSeconds(2.9, 0.1f);
        Assert.Equal(0f, model.Transform.Position.Y, 4);
        _world.StepSeconds(1.0, 0.1f); // 3.9 s: halfway down with the default ease
        Assert.InRange(model.Transform.Position.Y, -1.9f, -0.1f);
        Assert.False(obj.IsDestroyed);
        // Now 5.2 s after the death, past the end of the sinking. The listener count below shows
        // that the whole sequence raised the event once.
        _world.StepSeconds(1.3, 0.1f);
        Assert.True(obj.IsDestroyed);
        Assert.Equal(1, responses);
    }

    [Fact]
    public void DirectionMovementRunsAtTheMoveSpeedStatAndADeadUnitStandsStill()
    {
        var unit = Unit("Player", true, (UnitStatType.MoveSpeed, Float(4f)));
        var obj = unit.SceneObject;
        obj.SetActive(false);
        var controller = obj.AddComponent<CharacterController>();
        var mover = obj.AddComponent<UnitMovementDirection>();
        mover._characterController = controller;
        mover._updateRotation = false;
        obj.SetActive(true);
        _world.Step();

        // The Y part of the direction is dropped, so it reads back as the X unit vector. The
        // current speed is the stat times the intensity, 4 * 0.5 = 2.
        mover.MoveDirection = new Vector3(1f, 3f, 0f);
        mover.MoveIntensity = 0.5f;
        Assert.Equal((4f, 2f, Vector3.UnitX), (mover.BaseMoveSpeed, mover.CurrentMoveSpeed, mover.MoveDirection));
        float x = obj.Transform.Position.X;
        _world.Step(6, 0.25f);
        Assert.Equal(x + 3f, obj.Transform.Position.X, 2); // 2 units a second for 1.5 s

        // Doubles the stat from 4 to 8, so at intensity 0.5 the unit covers 4 a second: 2 units in
        // the two steps of 0.25 s. It has no duration and so cannot run out during the test.
        unit.AddStatModifier(FloatModifier(UnitStatType.MoveSpeed, UnitStatModifierType.Multiplicative, 2f, hasDuration: false));
        _world.Step(2, 0.25f);
        Assert.Equal(x + 5f, obj.Transform.Position.X, 2);

        // Direction and intensity are still set, so only the unit's death can hold the position
        // for this further second.
        unit.SetAlive(false);
        _world.Step(4, 0.25f);
        Assert.Equal(x + 5f, obj.Transform.Position.X, 2);
    }

    [Fact]
    public void ASelfDestroyingPickupWaitsForAUnitAndBoostsItOnce()
    {
        var pickupObject = _world.Create("Pickup");
        pickupObject.SetActive(false);
        var zone = pickupObject.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        // Centred on the pickup, the box reaches 1 unit each way: bodies waiting at x -3 and 3 are
        // outside, those moved to 0 and 0.5 are inside.
        zone.Size = new Vector3(2f, 2f, 2f);
        var pickup = pickupObject.AddComponent<UnitPickupModifier>();
        pickup._modifier = FloatModifier(UnitStatType.MoveSpeed, UnitStatModifierType.Additive, 3f, duration: 10f);
        pickup._destroySelf = true;
        pickupObject.SetActive(true);

        // Makes a body without a unit. It is kinematic, so the test moves it by writing its
        // position.
        SceneObject Body(string name, Vector3 at)
        {
            var obj = _world.Create(name);
            obj.Transform.Position = at;
            obj.AddComponent<SphereCollider>().Radius = 0.25f;
            obj.AddComponent<Rigidbody>().IsKinematic = true;
            return obj;
        }

        var crate = Body("Crate", new Vector3(-3f, 0f, 0f));
        _world.Step(3);
        crate.Transform.Position = Vector3.Zero;
        // The crate has entered the zone, yet the pickup stays because the crate carries no unit.
        _world.Step(3);
        Assert.False(pickupObject.IsDestroyed);

        var unit = Unit((UnitStatType.MoveSpeed, Float(5f)));
        // Moved out before any step runs, so that the unit enters the zone only with the later
        // move to 0.5.
        unit.SceneObject.Transform.Position = new Vector3(3f, 0f, 0f);
        unit.SceneObject.AddComponent<SphereCollider>().Radius = 0.25f;
        unit.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        _world.Step(3);
        unit.Transform.Position = new Vector3(0.5f, 0f, 0f);
        _world.Step(3);
        Assert.True(pickupObject.IsDestroyed);
        // The boost outlives the pickup that gave it: 5 + 3 = 8. A single modifier shows that the
        // steps spent inside the zone did not apply it again.
        Assert.Equal(8f, unit.GetStat<float>(UnitStatType.MoveSpeed)!.Value);
        Assert.Single(((UnitStatFloat)unit.GetStat<float>(UnitStatType.MoveSpeed)!).Modifiers);
    }

    /// <summary>
    /// The linear ease makes a slide's value proportional to the time passed, which the halfway
    /// checks rely on.
    /// </summary>
    private static SharedImageFillTweenSettingsSO Preset(float duration)
    {
        var preset = DataAsset.Create<SharedImageFillTweenSettingsSO>("Fill");
        preset.Settings = new ImageFillTweenSettings { Duration = duration, Ease = Ease.Linear };
        return preset;
    }

    /// <summary>
    /// Builds a bar whose quick image takes 0.5 s to slide up on a gain and whose slow image takes
    /// 1 s to slide down on a loss. The health is returned before its first fill, so callers step
    /// the world past the opening slide before they test anything.
    /// </summary>
    private (UnitHealth Health, Image Quick, Image Slow) HealthBar(int max)
    {
        var health = Health(max);
        var bar = new SceneObject("Bar", rect: true);
        bar.SetActive(false);
        var quick = bar.CreateChild("Quick").AddComponent<Image>();
        var slow = bar.CreateChild("Slow").AddComponent<Image>();
        var display = bar.AddComponent<UI_UnitHealthbar>();
        display._unitHealth = health;
        display._qickFillImage = quick;
        display._slowFillImage = slow;
        display._healthGainTweenSettings = Preset(0.5f);
        display._healthLoseSlowFillSettings = Preset(1f);
        bar.SetActive(true);
        return (health, quick, slow);
    }

    [Fact]
    public void ALossJumpsTheQuickBarAndSlidesTheSlowOne()
    {
        var (health, quick, slow) = HealthBar(200);
        _world.Step(); // the health starts full, a gain: the quick bar slides to 1 and the slow bar follows
        _world.Step(3, 0.25f);
        Assert.Equal((1f, 1f), (quick.FillAmount, slow.FillAmount));

        // 150 of 200 is 0.75. The quick bar shows it inside the write itself, while the slow one
        // has not moved yet.
        health.CurrentHealth = 150;
        Assert.Equal((0.75f, 1f), (quick.FillAmount, slow.FillAmount));
        // Half of the 1 s slide from 1 to 0.75 has passed, so the slow bar stands at 0.875.
        _world.Step(2, 0.25f);
        Assert.Equal(0.875f, slow.FillAmount, 4);
        health.CurrentHealth = 100; // a second loss starts a second slide; the later one ends last
        _world.Step(2, 0.25f);
        _world.Step(2, 0.25f);
        Assert.Equal((0.5f, 0.5f), (quick.FillAmount, slow.FillAmount));
    }

    [Fact]
    public void AGainSlidesTheQuickBarAndTheSlowOneJumpsWhenItEnds()
    {
        var (health, quick, slow) = HealthBar(200);
        _world.Step();
        _world.Step(3, 0.25f);
        health.CurrentHealth = 150;
        // 1.25 s lets the slow bar finish its 1 s slide, so both bars rest at 0.75 before the
        // gain.
        _world.Step(5, 0.25f);

        health.CurrentHealth = 153;
        // Halfway through the 0.5 s gain slide from 0.75 to 0.765. The slow bar waits at 0.75 and
        // takes the new value only once the quick one arrives.
        _world.Step(1, 0.25f);
        Assert.InRange(quick.FillAmount, 0.751f, 0.764f);
        Assert.Equal(0.75f, slow.FillAmount, 4);
        _world.Step(1, 0.25f);
        Assert.Equal((0.765f, 0.765f), (quick.FillAmount, slow.FillAmount));
    }

    /// <summary>A loss while a gain still slides: both bars end at the health left, not at the gain's target.</summary>
    [Fact]
    public void ALossDuringAGainSlideLeavesBothBarsAtTheHealthLeft()
    {
        var (health, quick, slow) = HealthBar(200);
        _world.Step();
        _world.Step(3, 0.25f);
        health.CurrentHealth = 100;
        _world.Step(5, 0.25f);
        health.CurrentHealth = 160; // the quick bar slides toward 0.8
        _world.Step(1, 0.25f);
        Assert.InRange(quick.FillAmount, 0.55f, 0.75f);
        // Returns to the health from before the gain while the quick bar is between 0.5 and 0.8.
        // It must drop to 0.5 at once.
        health.CurrentHealth = 100;
        Assert.Equal(0.5f, quick.FillAmount);
        // 2 s is longer than either slide, so a gain slide still running would have pulled a bar
        // to 0.8 by now.
        _world.Step(8, 0.25f);
        Assert.Equal((0.5f, 0.5f), (quick.FillAmount, slow.FillAmount));
    }

    [Fact]
    public void EveryChangeFloatsItsAmountInTheColourOfItsKind()
    {
        var red = new Color(1f, 0.2f, 0.2f);
        var green = new Color(0.3f, 1f, 0.3f);
        // The label is assigned on the template, and the copies shown later are told apart by
        // names that begin with the template's.
        PlayableTextFadeAway Template(string name)
        {
            var template = SceneObject.CreateTemplate(name, rect: true);
            var fade = template.AddComponent<PlayableTextFadeAway>();
            fade._text = template.AddComponent<TextLabel>();
            return fade;
        }
        var database = DataAsset.Create<PlayablePooledObjectDatabase>("Effects");
        database._entries = new[]
        {
            new PlayablePooledObjectEntry { Key = "health_gain", Value = Template("Gain"), StartSize = 2, MaxSize = 8 },
            new PlayablePooledObjectEntry { Key = "health_lose", Value = Template("Lose"), StartSize = 2, MaxSize = 8 },
        };
        var registry = _world.Create("Playables");
        // Kept inactive until the manager has its database, so that it does not wake without one.
        registry.SetActive(false);
        registry.AddComponent<PlayableManager>()._objectPoolDatabase = database;
        registry.SetActive(true);

        var health = Health(200);
        var obj = health.SceneObject;
        obj.SetActive(false);
        var point = obj.CreateChild("Text Point");
        point.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var texts = obj.AddComponent<UI_UnitHealthTextEffects>();
        texts._unitHealth = health;
        texts._playableEffectPoint = point.Transform;
        texts._healthGainPlayableId = "health_gain";
        texts._healthLosePlayableId = "health_lose";
        texts._healthGainPlayableColor = green;
        texts._healthLosePlayableColor = red;
        obj.SetActive(true);
        _world.Step(); // the display starts after the health here, so the first fill shows nothing

        // Two writes with no step between them: 200 to 150 shows -50, then 150 to 153 shows +3.
        health.CurrentHealth = 150;
        health.CurrentHealth = 153;
        // Inactive objects are left out, since each pool starts with two. Alpha is set to 1 so
        // that the comparison covers just the red, green and blue of a text that fades. Ordinal
        // order puts "+3" before "-50", which fixes the order of the expected array. The height of
        // 3 is that of the text point.
        var shown = EngineObject.FindObjectsByType<PlayableTextFadeAway>()
            .Where(t => t.SceneObject.ActiveSelf)
            .Select(t => (t.Name.StartsWith("Gain", StringComparison.Ordinal), t.GetComponent<TextLabel>()!.Text, t.GetComponent<TextLabel>()!.Color with { A = 1f }, t.Transform.Position.Y))
            .OrderBy(t => t.Text, StringComparer.Ordinal)
            .ToArray();
        Assert.Equal(new[]
        {
            (true, "+3", green, 3f),
            (false, "-50", red, 3f),
        }, shown);
    }
}
