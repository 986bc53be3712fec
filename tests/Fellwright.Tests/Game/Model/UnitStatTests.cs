/*
 * Tests unit stats and the unit that holds them: how modifiers combine with a base value, which
 * events are raised, and how a shared base asset relates to the stats built on it. Most tests
 * build a stat or unit through the static helpers of UnitFixture, change it, then compare its
 * value or a journal of events. A stat has to be initialised before its value is read, either
 * directly or by looking it up on its unit. The two last tests build their units by hand because
 * they depend on when a component wakes and on cloning.
 */
using Fellwright.Engine;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.Stats;
using static Fellwright.Tests.Game.Model.UnitFixture;

namespace Fellwright.Tests.Game.Model;

public class UnitStatTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so the world and its recorded
    /// errors are not shared between cases, and Dispose ends it after each one.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();


    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AdditiveThenMultiplicativeWhateverTheOrderOfAddition(bool multiplicativeFirst)
    {
        var stat = Int(10);
        stat.Initialize();
        var plus = IntModifier(UnitStatType.StackCapacity, UnitStatModifierType.Additive, 5);
        var times = IntModifier(UnitStatType.StackCapacity, UnitStatModifierType.Multiplicative, 2);
        // Both orders must give the same result. If modifiers were applied in the order they were
        // added, the multiplicative-first case would give 10 x 2 + 5 = 25 instead of 30.
        if (multiplicativeFirst)
        {
            stat.AddModifier(times);
            stat.AddModifier(plus);
        }
        else
        {
            stat.AddModifier(plus);
            stat.AddModifier(times);
        }
        Assert.Equal(30, stat.Value); // (10 + 5) x 2
        stat.RemoveModifier(plus);
        // The value is worked out again from the base and the modifiers that remain: 10 x 2 = 20.
        Assert.Equal(20, stat.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FloatStatsSortAdditionFirstAndAnAssignmentReplacesEverything(bool assignFirst)
    {
        var stat = Float(4f);
        stat.Initialize();
        // The multiplier is added first on purpose: sorting gives (4 + 2) x 1.5 = 9, while
        // insertion order would give 4 x 1.5 + 2 = 8.
        stat.AddModifier(FloatModifier(UnitStatType.MoveSpeed, UnitStatModifierType.Multiplicative, 1.5f));
        stat.AddModifier(FloatModifier(UnitStatType.MoveSpeed, UnitStatModifierType.Additive, 2f));
        Assert.Equal(9f, stat.Value);

        var assigned = Float(4f);
        assigned.Initialize();
        var times = FloatModifier(UnitStatType.MoveSpeed, UnitStatModifierType.Multiplicative, 2f);
        var assign = FloatModifier(UnitStatType.MoveSpeed, UnitStatModifierType.Assign, 1f);
        // An assignment wins from either position. Applied strictly in order, assign then times
        // would give 1 x 2 = 2, but the expected value is 1 in both cases.
        assigned.AddModifier(assignFirst ? assign : times);
        assigned.AddModifier(assignFirst ? times : assign);
        Assert.Equal(1f, assigned.Value);
    }

    [Fact]
    public void EventsOfInitialisationAdditionAndRemoval()
    {
        var stat = Int(10);
        var journal = new List<string>();
        stat.ValueChanged += v => journal.Add("value " + v);
        stat.ModifierAdded += () => journal.Add("added");
        stat.ModifierRemoved += () => journal.Add("removed");

        stat.Initialize();
        // Handlers are attached before initialisation, so the empty journal shows that computing
        // the first value is silent.
        Assert.Empty(journal);

        var plus = IntModifier(UnitStatType.StackCapacity, UnitStatModifierType.Additive, 5);
        stat.AddModifier(plus);
        // ModifierAdded comes before ValueChanged, and the second carries the recalculated value,
        // 10 + 5.
        Assert.Equal(new[] { "added", "value 15" }, journal);

        journal.Clear();
        // Looks the same as the modifier in the stat but does not match it, so the value stays 15.
        // Both events are raised all the same: a listener can't take them as proof that something
        // changed.
        stat.RemoveModifier(IntModifier(UnitStatType.StackCapacity, UnitStatModifierType.Additive, 5)); // never added
        Assert.Equal(new[] { "removed", "value 15" }, journal);

        // The same object twice counts twice; one removal leaves one.
        stat.AddModifier(plus);
        Assert.Equal(20, stat.Value);
        stat.RemoveModifier(plus);
        Assert.Equal(15, stat.Value);
        Assert.Single(stat.Modifiers);
    }

    [Fact]
    public void ReadingAStatBeforeItIsInitialisedLogsAndGivesZero()
    {
        _world.ExpectErrors("You are trying to access value of uninitialized unit stat");
        // The base is 10, yet the read yields the default 0 and logs one error rather than
        // throwing.
        Assert.Equal(0, Int(10).Value);
        Assert.Single(_world.Errors);
    }

    [Fact]
    public void AWriteOfTheSharedAssetReachesEveryUnitBasedOnIt()
    {
        var asset = IntAsset(10);
        var first = Unit((UnitStatType.AttackDamage, Int(asset)));
        var second = Unit((UnitStatType.AttackDamage, Int(asset)));
        var heard = new List<int>();
        // Both units report into one list, so its length shows how many of them heard a write.
        first.GetStat<int>(UnitStatType.AttackDamage)!.ValueChanged += heard.Add;
        second.GetStat<int>(UnitStatType.AttackDamage)!.ValueChanged += heard.Add;

        asset.Value = 14;
        // One write, two entries: each unit's stat recalculates from the asset and raises its own
        // event.
        Assert.Equal(new[] { 14, 14 }, heard);
        Assert.Equal(14, second.GetStat<int>(UnitStatType.AttackDamage)!.Value);

        // A destroyed unit lets go of the asset.
        EngineObject.Destroy(first.SceneObject);
        // Stepping the world before the next write lets the destruction take effect first. The
        // list then grows by one entry, the second unit's 15.
        _world.Step();
        asset.Value = 15;
        Assert.Equal(new[] { 14, 14, 15 }, heard);
    }

    [Fact]
    public void WritingAStatOverridesItsBaseForThatUnitAloneAndNeverTheSharedAsset()
    {
        var asset = IntAsset(100);
        var oak = Unit((UnitStatType.MaxHealth, Int(asset)));
        var birch = Unit((UnitStatType.MaxHealth, Int(asset)));
        var stat = oak.GetStat<int>(UnitStatType.MaxHealth)!;
        var heard = new List<int>();
        stat.ValueChanged += heard.Add;

        stat.Value = 250;
        // In order: the overridden stat, the asset it was based on, and the other unit's stat. The
        // last two keep 100.
        Assert.Equal((250, 100, 100), (stat.Value, asset.Value, birch.GetStat<int>(UnitStatType.MaxHealth)!.Value));
        Assert.Equal(new[] { 250 }, heard);

        // Modifiers still apply on top of the override, and an asset write does not undo it.
        stat.AddModifier(IntModifier(UnitStatType.MaxHealth, UnitStatModifierType.Multiplicative, 2));
        // The override takes the place of the base in the calculation: 250 x 2 = 500.
        Assert.Equal(500, stat.Value);
        asset.Value = 120;
        // Birch still follows the asset to 120. Oak would show 120 x 2 = 240 if the asset write
        // had replaced its override.
        Assert.Equal((500, 120), (stat.Value, birch.GetStat<int>(UnitStatType.MaxHealth)!.Value));
    }

    [Fact]
    public void LookupsOfMissingAndMistypedStats()
    {
        var unit = Unit((UnitStatType.MaxHealth, Int(100)));
        // A stat the unit doesn't have is an ordinary answer: null, with nothing logged.
        Assert.Null(unit.GetStat<float>(UnitStatType.MoveSpeed));
        Assert.Empty(_world.LogLines);

        _world.ExpectErrors("unable to cast stat of type");
        // Here the stat exists but holds an int, so asking for a float gives null and logs an
        // error. Callers get null in both cases and can tell them apart only by the log.
        Assert.Null(unit.GetStat<float>(UnitStatType.MaxHealth));
        Assert.Equal(new[] { "unable to cast stat of type TaviGames.CombatSystem.Stats.UnitStatInt to UnitStat" }, _world.Errors);
        Assert.IsType<UnitStatInt>(unit.GetStat<int>(UnitStatType.MaxHealth));
    }

    [Fact]
    public void SetAliveRaisesDiedOnlyWhenTheUnitTurnsNotAlive()
    {
        var unit = Unit((UnitStatType.MaxHealth, Int(100)));
        int died = 0;
        unit.Died += () => died++;
        Assert.True(unit.IsAlive);

        unit.SetAlive(false);
        // The repeated call changes no state, so the count stays at 1. Turning alive again below
        // doesn't raise Died either.
        unit.SetAlive(false);
        Assert.Equal((1, true), (died, unit.IsDead));
        unit.SetAlive(true);
        Assert.Equal((1, true), (died, unit.IsAlive));
    }

    [Fact]
    public void AUnitLookedUpBeforeItWakesInitialisesThenAndOnlyOnce()
    {
        var obj = new SceneObject("Tractor");
        // Deactivated before the component is added, so the unit does not wake yet and its stats
        // can be assigned first.
        obj.SetActive(false);
        var unit = obj.AddComponent<Unit>();
        var stat = Int(7);
        unit._statsByType = new[] { new Unit.TypedStat(UnitStatType.AttackDamage, stat) };

        Assert.Same(stat, unit.GetStat<int>(UnitStatType.AttackDamage));
        // The lookup itself initialised the stat: the value is 7 and not the 0 of an uninitialised
        // one, although the unit has not woken and is not alive.
        Assert.Equal(7, stat.Value);
        Assert.False(unit.IsAlive);
        stat.AddModifier(IntModifier(UnitStatType.AttackDamage, UnitStatModifierType.Additive, 1));

        obj.SetActive(true);
        Assert.True(unit.IsAlive);
        // 7 + 1 = 8. Waking must skip what the lookup has already initialised, or the modifier
        // added in between would be lost.
        Assert.Equal(8, stat.Value); // not recalculated from scratch, its modifier kept
        Assert.Single(stat.Modifiers);
    }

    [Fact]
    public void ACloneOfAUnitTemplateGetsStatsOfItsOwn()
    {
        var asset = IntAsset(40);
        var template = SceneObject.CreateTemplate("Tree");
        var unit = template.AddComponent<Unit>();
        unit._statsByType = new[] { new Unit.TypedStat(UnitStatType.MaxHealth, Int(asset)) };

        var a = EngineObject.Instantiate(template).GetComponent<Unit>()!;
        var b = EngineObject.Instantiate(template).GetComponent<Unit>()!;
        var statA = a.GetStat<int>(UnitStatType.MaxHealth)!;
        // Clones that shared one stat object would also share overrides and modifiers.
        Assert.NotSame(statA, b.GetStat<int>(UnitStatType.MaxHealth));
        statA.Value = 90;
        asset.Value = 50;
        // The override stays with the first clone, while the second still follows the asset from
        // 40 to 50. The asset is the one thing they share.
        Assert.Equal((90, 50), (statA.Value, b.GetStat<int>(UnitStatType.MaxHealth)!.Value));
    }
}
