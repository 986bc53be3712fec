/*
 * Pins down the rules of a unit's health: which events a write raises and in what order, how
 * values are clamped, when a unit counts as damageable or dead, how regeneration is timed and what
 * a changed maximum does. Tests build a health with UnitFixture and step the world once so that it
 * fills, then write to it and compare events and state. Journal records the events as text, so a
 * single list comparison checks their order and numbers. Events arrive within the write itself,
 * while regeneration needs further steps.
 */
using Fellwright.Engine;
using TaviGames.CombatSystem;
using static Fellwright.Tests.Game.Model.UnitFixture;

namespace Fellwright.Tests.Game.Model;

public class UnitHealthTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Records only what happens after it is called, so tests attach it after the steps they do not
    /// want listed. The unit's own death event carries no numbers. Health.Unit must be set.
    /// </summary>
    private static List<string> Journal(UnitHealth health)
    {
        var journal = new List<string>();
        health.HealthChanged += c => journal.Add($"changed {c.PreviousHealth}->{c.CurrentHealth}");
        health.Died += c => journal.Add($"died {c.PreviousHealth}->{c.CurrentHealth}");
        health.Unit!.Died += () => journal.Add("unit died");
        return journal;
    }

    [Fact]
    public void AHealthStartsFullAndADropToZeroRaisesChangeThenUnitDeathThenItsOwnDeath()
    {
        var health = Health(100);
        var journal = Journal(health);
        // The journal was attached before this step, so it catches the first fill from 0.
        _world.Step();
        Assert.Equal(new[] { "changed 0->100" }, journal);
        Assert.True(health.IsDamageable);

        UnitHealthChangedEventData? hit = null;
        // Stays subscribed, so the fatal hit below replaces the stored data; that is what lets
        // Assert.Same compare the change event with the death event.
        health.HealthChanged += c => hit = c;
        health.Damage(30);
        Assert.Equal((100, 70, true, false, 30), (hit!.PreviousHealth, hit.CurrentHealth, hit.Decreased, hit.Increased, hit.Delta));

        UnitHealthChangedEventData? death = null;
        health.Died += c => death = c;
        journal.Clear();
        // 200 points against the 70 left stop at 0. The change, the unit's death and the health's
        // own death follow in that order, and the first and last share one data object.
        health.Damage(200);
        Assert.Equal(new[] { "changed 70->0", "unit died", "died 70->0" }, journal);
        Assert.Same(hit, death);
        Assert.Equal((true, false, false), (health.IsDead, health.IsDamageable, health.Unit!.IsAlive));
    }

    [Fact]
    public void AHandlerThatWritesTheHealthLeavesTheOuterChangeIntactForLaterHandlers()
    {
        var health = Health(100);
        _world.Step();
        var seen = new List<string>();
        health.HealthChanged += c =>
        {
            // The test for 50 keeps the handler from answering its own write, whose change carries
            // 45.
            if (c.CurrentHealth == 50) health.CurrentHealth = 45; // a handler reacting with a write of its own
        };
        health.HealthChanged += c => seen.Add($"{c.PreviousHealth}->{c.CurrentHealth}");
        health.Damage(50);
        // The inner change is heard first, then the outer one with its own numbers.
        Assert.Equal(new[] { "50->45", "100->50" }, seen);
        // The outer write does not put its 50 back once its handlers have run.
        Assert.Equal(45, health.CurrentHealth);
    }

    [Fact]
    public void WritesThatChangeNothingRaiseNothingAndHealingIsClamped()
    {
        var health = Health(100);
        _world.Step();
        var journal = Journal(health);
        health.Damage(0);
        health.CurrentHealth = 100;
        // Clamped to the maximum of 100, which the health already has, so this too counts as no
        // change.
        health.CurrentHealth = 500;
        Assert.Empty(journal);

        health.Damage(5);
        UnitHealthChangedEventData? heal = null;
        health.HealthChanged += c => heal = c;
        // Negative damage heals: 95 + 10 is clamped to 100, and the delta reports the 5 points
        // gained, not the 10 asked for.
        health.Damage(-10);
        Assert.Equal((100, true, 5), (health.CurrentHealth, heal!.Increased, heal.Delta));
    }

    [Fact]
    public void ANonMortalUnitAtZeroIsDamageableAgainOnceItRegainsItsPortion()
    {
        // A portion of 0.5 on a maximum of 100 puts the threshold at 50.
        var health = Health(100, mortal: false, attackable: 0.5f);
        _world.Step();
        var journal = Journal(health);
        health.Damage(100);
        Assert.Equal(new[] { "changed 100->0", "died 100->0" }, journal); // the unit lives on
        Assert.Equal((false, true), (health.IsDamageable, health.Unit!.IsAlive));

        health.CurrentHealth = 40;
        Assert.False(health.IsDamageable);
        // The threshold itself is enough: 40 was too little, 50 suffices.
        health.CurrentHealth = 50;
        Assert.True(health.IsDamageable);
    }

    [Fact]
    public void AMortalUnitComesBackWhenHealedToItsPortionWithoutAnEventOfTheUnit()
    {
        var health = Health(100, attackable: 0.5f);
        _world.Step();
        health.Damage(100);
        int unitEvents = 0;
        // Subscribed after the death, so the counter would catch only an event raised by the
        // healing to 60, which is above the threshold of 50.
        health.Unit!.Died += () => unitEvents++;
        health.CurrentHealth = 60;
        Assert.Equal((true, true, 0), (health.IsDamageable, health.Unit.IsAlive, unitEvents));
    }

    [Fact]
    public void RegenerationWaitsAfterEveryLossAndGrantsWholePoints()
    {
        var regen = new UnitHealthRegenHandler_ConstantPassive { _regenInterval = 1f, _regenInterruptionTime = 2f };
        var health = Health(100, regen: regen, regenRate: 3f);
        _world.Step();
        var grants = new List<(double Time, int Points)>();
        health.HealthChanged += c => { if (c.Increased) grants.Add((Time.ElapsedTime, c.Delta)); };

        double hitTime = Time.ElapsedTime;
        health.CurrentHealth = 50;
        // The extra 0.05 s leaves room for the grant due at 4 s to land on a frame just after it.
        _world.StepSeconds(4.05);
        Assert.Equal(2, grants.Count);
        Assert.Equal((3, 3), (grants[0].Points, grants[1].Points));
        // Nothing until two seconds after the hit, then a grant a second: at 3 and at 4, each within one frame.
        Assert.InRange(grants[0].Time - hitTime, 3.0 - 1e-6, 3.0 + 2 * TestWorld.Frame);
        Assert.InRange(grants[1].Time - grants[0].Time, 1.0 - 1e-6, 1.0 + 1.5 * TestWorld.Frame);
    }

    [Fact]
    public void ASecondHitRestartsThePauseAndTheEarnedFractionWaits()
    {
        // Traced from the first hit at 0 s: the pause ends at 2 s and 3 points come at 3 s. By 3.5
        // s another 1.5 points are earned but not granted. The second hit then pauses until 5.5 s,
        // and a full new interval ends at 6.5 s with 1.5 + 3 = 4.5 earned, of which 4 whole points
        // are granted.
        var regen = new UnitHealthRegenHandler_ConstantPassive { _regenInterval = 1f, _regenInterruptionTime = 2f };
        var health = Health(100, regen: regen, regenRate: 3f);
        _world.Step();
        var grants = new List<(double Time, int Points)>();
        health.HealthChanged += c => { if (c.Increased) grants.Add((Time.ElapsedTime, c.Delta)); };

        double start = Time.ElapsedTime;
        health.CurrentHealth = 50;
        _world.StepSeconds(3.5);
        Assert.Single(grants);
        health.Damage(1);
        _world.StepSeconds(2.0);
        Assert.Single(grants); // still pausing
        _world.StepSeconds(1.1);
        Assert.Equal(2, grants.Count);
        Assert.Equal(4, grants[1].Points); // 1.5 earned before the hit + 3 after the pause
        // 3.5 + 2 + 1 = 6.5: the half second counted before the second hit does not shorten the
        // new interval, although its points are kept.
        Assert.InRange(grants[1].Time - start, 6.5 - 1e-6, 6.5 + 2 * TestWorld.Frame);
    }

    [Fact]
    public void AtFullHealthTheRegenerationTimerStandsStill()
    {
        var regen = new UnitHealthRegenHandler_ConstantPassive { _regenInterval = 1f };
        var health = Health(100, regen: regen, regenRate: 3f);
        // The first of these steps fills the health, and from then on nothing is missing, so
        // neither the timer nor the earned points may grow.
        _world.Step(120);
        Assert.Equal((0f, 0f), (regen.RegenTimer, regen.AccumulatedHealthToRegen));
    }

    [Fact]
    public void ADeadMortalUnitDoesNotRegenerate()
    {
        // With no pause and 10 points a second, a living unit would have regained health within
        // the 3 s, so a health of 0 can only come from being dead.
        var regen = new UnitHealthRegenHandler_ConstantPassive { _regenInterval = 1f, _regenInterruptionTime = 0f };
        var health = Health(100, regen: regen, regenRate: 10f);
        _world.Step();
        health.Damage(100);
        _world.StepSeconds(3);
        Assert.Equal(0, health.CurrentHealth);
    }

    // ----- a changed maximum -----

    [Fact]
    public void AnUnhurtUnitFollowsANewMaximumAndAHurtOneKeepsItsHealth()
    {
        var health = Health(100);
        _world.Step();
        var maxHealth = health.Unit!.GetStat<int>(UnitStatType.MaxHealth)!;
        // Attached while the health is full, so the empty journal below covers both a raised and a
        // lowered maximum.
        var journal = Journal(health);

        maxHealth.Value = 200; // full: stays full, and nothing it shows changed
        Assert.Equal((200, 200), (health.CurrentHealth, health.MaxHealth));
        maxHealth.Value = 150;
        Assert.Equal((150, 150), (health.CurrentHealth, health.MaxHealth));
        Assert.Empty(journal);
        // Still unhurt, so the health rises to 200 again, and the damage of 50 leaves the 150 used
        // below.
        maxHealth.Value = 200;

        health.Damage(50);
        journal.Clear();
        maxHealth.Value = 300; // hurt: not touched
        Assert.Equal(150, health.CurrentHealth);
        // Lowering the maximum below the current health does raise a change, unlike the full case
        // above, and the unit stays damageable.
        maxHealth.Value = 100; // but never above the maximum
        Assert.Equal(100, health.CurrentHealth);
        Assert.Equal(new[] { "changed 150->100" }, journal);
        Assert.True(health.IsDamageable);
    }

    [Fact]
    public void APooledTreeResetOnEnableThenGivenItsKindStartsAtItsKindsFullHealth()
    {
        // The forest's order: the pool enables the tree (which writes its maximum to its health),
        // then the tile gives it its kind (which writes the kind's health to the maximum).
        var health = Health(100);
        _world.Step();
        health.Damage(100); // chopped, back to the pool
        health.SceneObject.SetActive(false);

        health.SceneObject.SetActive(true);
        // Brings the dead tree back to full. The journal is attached only afterwards, so this
        // refill is not in it.
        health.CurrentHealth = health.MaxHealth;
        var journal = Journal(health);
        health.Unit!.GetStat<int>(UnitStatType.MaxHealth)!.Value = 40;
        Assert.Equal((40, 40, true), (health.CurrentHealth, health.MaxHealth, health.IsDamageable));
        Assert.Empty(journal); // no loss of 60 to shake the tree or drop its pieces
        health.Unit.GetStat<int>(UnitStatType.MaxHealth)!.Value = 40; // the kind given a second time
        Assert.Equal(40, health.CurrentHealth);
        // The percentage runs to 100, not to 1.
        Assert.Equal(100f, health.CurrentHealthPercentage);
    }

    [Fact]
    public void ADeadUnitStaysDeadWhenItsMaximumChanges()
    {
        var health = Health(100);
        _world.Step();
        health.Damage(100);
        // A health of 0 is not a full one, so it does not follow the new maximum, and the unit is
        // not revived.
        health.Unit!.GetStat<int>(UnitStatType.MaxHealth)!.Value = 60;
        Assert.Equal((0, false), (health.CurrentHealth, health.Unit.IsAlive));
    }

    [Fact]
    public void ClonesOfATreeTemplateEachKeepTheirOwnHealthAndRegeneration()
    {
        var template = SceneObject.CreateTemplate("Tree");
        var unit = template.AddComponent<Unit>();
        // Both clones start from these stats, and the maximum comes from an asset instead of a
        // value held in the reference.
        unit._statsByType = new[]
        {
            new Unit.TypedStat(UnitStatType.MaxHealth, Int(IntAsset(100))),
            new Unit.TypedStat(UnitStatType.HealthRegen, Float(10f)),
        };
        var health = template.AddComponent<UnitHealth>();
        health.Unit = unit;
        health._isMortal = true;
        health._healthRegenHandler = new UnitHealthRegenHandler_ConstantPassive { _regenInterval = 0.5f, _regenInterruptionTime = 1f };

        var a = EngineObject.Instantiate(template).GetComponent<UnitHealth>()!;
        var b = EngineObject.Instantiate(template).GetComponent<UnitHealth>()!;
        _world.Step();
        // Each clone's health must point to the unit on its own object; a reference left on the
        // template's unit would tie the two trees together.
        Assert.NotSame(a.Unit, b.Unit);
        Assert.Same(a.SceneObject, a.Unit!.SceneObject);
        Assert.NotSame(a._healthRegenHandler, b._healthRegenHandler);
        Assert.Equal((100, 100), (a.CurrentHealth, b.CurrentHealth));

        a.Damage(40);
        Assert.Equal((60, 100), (a.CurrentHealth, b.CurrentHealth));
        // After the 1 s pause, 10 points a second in intervals of 0.5 s give two grants of 5 by
        // 2.1 s, so about 70. The range leaves room for frame timing.
        _world.StepSeconds(2.1);
        Assert.InRange(a.CurrentHealth, 65, 80); // regenerating on its own
        Assert.Equal(100, b.CurrentHealth);
        Assert.Equal(0, health.CurrentHealth); // the template never wakes
    }
}
