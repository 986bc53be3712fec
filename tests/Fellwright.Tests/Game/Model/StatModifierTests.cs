/*
 * Checks temporary and permanent changes to unit stats. A modifier acts as a template: adding it
 * to a unit puts a copy on the matching stat, the stat recomputes its value and raises
 * ValueChanged, and the copy leaves once its duration of game time has passed. Tractor builds a
 * unit with a move speed and a list that records each new value. The tests step the world in
 * quarter-second frames, so an expiry can be pinned to an exact frame.
 */
using Fellwright.Engine;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.Stats;
using static Fellwright.Tests.Game.Model.UnitFixture;

namespace Fellwright.Tests.Game.Model;

public class StatModifierTests : IDisposable
{
    // A quarter second is exact in binary, so expiry lands on a known frame.
    private const float Quarter = 0.25f;

    private readonly TestWorld _world = new();

    public void Dispose()
    {
        // The time scale is static and the pause test sets it to 0. Resetting it here keeps a
        // failed assertion from leaving later tests paused.
        Time.TimeScale = 1f;
        _world.Dispose();
    }

    /// <summary>
    /// The listener is attached after the stat has its base value, so the list starts empty and
    /// holds only changes made by the test.
    /// </summary>
    private static (Unit Unit, UnitStatFloat Speed, List<float> Heard) Tractor(float speed = 5f)
    {
        var unit = Unit((UnitStatType.MoveSpeed, Float(speed)));
        var stat = (UnitStatFloat)unit.GetStat<float>(UnitStatType.MoveSpeed)!;
        var heard = new List<float>();
        stat.ValueChanged += heard.Add;
        return (unit, stat, heard);
    }

    [Fact]
    public void ATimedBoostLastsItsDurationOfGameTimeAndTheTemplateStaysUntouched()
    {
        var (unit, speed, heard) = Tractor();
        var boost = FloatModifier(UnitStatType.MoveSpeed, UnitStatModifierType.Additive, 2f, duration: 3f);

        unit.AddStatModifier(boost);
        Assert.Equal(7f, speed.Value);
        Assert.Equal(new[] { 7f }, heard);
        // The copy knows its unit and its template, while the template's own Unit stays null. That
        // is what lets one template be applied again and to other units.
        var copy = Assert.Single(speed.Modifiers);
        Assert.NotSame(boost, copy);
        Assert.Same(boost, copy.Original);
        Assert.Same(unit, copy.Unit);
        Assert.Null(boost.Unit);

        // Eleven frames make 2.75 s, still short of the 3 s duration; the twelfth reaches it
        // exactly and the speed drops back from 7 to 5.
        _world.Step(11, Quarter);
        Assert.Equal(7f, speed.Value);
        _world.Step(1, Quarter); // 3 s summed
        Assert.Equal(5f, speed.Value);
        Assert.Equal(new[] { 7f, 5f }, heard);
        Assert.Empty(speed.Modifiers);
    }

    /// <summary>
    /// One second of two runs before the pause. The 600 paused frames would add 150 s if real time
    /// counted; after the pause three frames bring the total to 1.75 s and the fourth ends the
    /// boost at 2 s.
    /// </summary>
    [Fact]
    public void ABoostDoesNotRunDownWhileTheGameIsPaused()
    {
        var (unit, speed, _) = Tractor();
        unit.AddStatModifier(FloatModifier(UnitStatType.MoveSpeed, UnitStatModifierType.Additive, 2f, duration: 2f));
        _world.Step(4, Quarter);

        Time.TimeScale = 0f;
        _world.Step(600, Quarter);
        Assert.Equal(7f, speed.Value);

        Time.TimeScale = 1f;
        _world.Step(3, Quarter);
        Assert.Equal(7f, speed.Value);
        _world.Step(1, Quarter);
        Assert.Equal(5f, speed.Value);
    }

    [Fact]
    public void CopiesOfOneTemplateStackEachWithItsOwnTime()
    {
        var (unit, speed, _) = Tractor();
        var boost = FloatModifier(UnitStatType.MoveSpeed, UnitStatModifierType.Additive, 2f, duration: 3f);
        unit.AddStatModifier(boost);
        _world.Step(4, Quarter);
        unit.AddStatModifier(boost);

        var seen = new List<float>();
        // Each value is read before its frame is stepped. The first copy has 2 s left, which gives
        // eight readings of 5 + 2 + 2 = 9; the second lasts 3 s from here, so four readings of 7
        // follow before the base returns.
        for (int frame = 0; frame < 16; frame++)
        {
            seen.Add(speed.Value);
            _world.Step(1, Quarter);
        }
        // 9 for two seconds, then 7 for one, then 5.
        Assert.Equal(Enumerable.Repeat(9f, 8).Concat(Enumerable.Repeat(7f, 4)).Concat(Enumerable.Repeat(5f, 4)), seen);
    }

    [Fact]
    public void AnAppliedCopyIsRefusedAsATemplate()
    {
        var (unit, speed, heard) = Tractor();
        var copy = FloatModifier(UnitStatType.MoveSpeed, UnitStatModifierType.Additive, 2f).AddTo(unit)!;
        // Adding the first copy raised an event of its own, so the list is cleared to isolate the
        // refused call. If the copy were accepted, the speed would be 9 and not 7.
        heard.Clear();

        _world.ExpectErrors("unable to add modifier that is not original");
        unit.AddStatModifier(copy);
        Assert.Equal(new[] { "unable to add modifier that is not original" }, _world.Errors);
        Assert.Equal(7f, speed.Value);
        Assert.Empty(heard);
    }

    [Fact]
    public void WithoutDurationAModifierStaysAndWithDurationZeroItLeavesAtTheFirstFrame()
    {
        var (unit, speed, _) = Tractor();
        unit.AddStatModifier(FloatModifier(UnitStatType.MoveSpeed, UnitStatModifierType.Multiplicative, 2f, hasDuration: false));
        unit.AddStatModifier(FloatModifier(UnitStatType.MoveSpeed, UnitStatModifierType.Additive, 1f, duration: 0f));
        // Additive modifiers count before multiplicative ones whatever order they were added in:
        // (5 + 1) * 2 = 12, whereas applying them in the order added would give 5 * 2 + 1 = 11. A
        // duration of 0 still takes effect until the next frame.
        Assert.Equal(12f, speed.Value);
        _world.Step();
        Assert.Equal(10f, speed.Value);
        _world.Step(1000, Quarter);
        Assert.Equal(10f, speed.Value);
    }

    [Fact]
    public void AnIntegerBoostDoublesTheStackCapacityUntilItExpires()
    {
        var unit = Unit((UnitStatType.StackCapacity, Int(10)));
        var capacity = unit.GetStat<int>(UnitStatType.StackCapacity)!;
        unit.AddStatModifier(IntModifier(UnitStatType.StackCapacity, UnitStatModifierType.Multiplicative, 2, duration: 1f));
        Assert.Equal(20, capacity.Value);
        _world.Step(4, Quarter);
        Assert.Equal(10, capacity.Value);
    }

    /// <summary>
    /// Origin is decided by the template a copy came from, not by its values: a and b are
    /// configured alike, yet their copies do not match.
    /// </summary>
    [Fact]
    public void OriginsOfCopies()
    {
        var (unit, _, _) = Tractor();
        var a = FloatModifier(UnitStatType.MoveSpeed, UnitStatModifierType.Additive, 1f);
        var b = FloatModifier(UnitStatType.MoveSpeed, UnitStatModifierType.Additive, 1f);
        var a1 = a.AddTo(unit)!;
        var a2 = a.AddTo(unit)!;
        var b1 = b.AddTo(unit)!;
        Assert.True(IUnitStatModifier.AreOfSameOrigin(a1, a2));
        Assert.False(IUnitStatModifier.AreOfSameOrigin(a1, b1));
        Assert.True(IUnitStatModifier.AreOfSameOrigin(a, b)); // two templates: neither has an original
    }

    [Fact]
    public void ABoostOfAStatTheUnitLacksOnlyWarns()
    {
        var (unit, speed, _) = Tractor();
        unit.AddStatModifier(IntModifier(UnitStatType.StackCapacity, UnitStatModifierType.Additive, 3));
        Assert.Equal(new[] { "Unit Unit has no StackCapacity stat to modify" }, _world.Warnings);
        Assert.Equal(5f, speed.Value);
        // Runs on for 200 frames so that a modifier which found no stat would show up if it were
        // still being updated.
        _world.Step(200);
    }
}
