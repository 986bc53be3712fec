/*
 * Checks that temporary boosts switch looks and values on and put them back afterwards. A helper
 * builds a unit with two stats and the given looks, and boosts reach its visual manager either
 * through a timed stat modifier or by direct calls to activate and deactivate. The manager finds
 * the look for the stat and announces the change, and the tractor's grinder multiplies its damage
 * values on that announcement. Each test creates its own world and compares the state before,
 * during and after a boost, with overlapping boosts and outside changes among the cases.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.Stats;

namespace Fellwright.Tests.Game.Logistics;

/// <summary>Boost looks switched by their modifiers, the saw swaps, the cart and the tractor's damage boost.</summary>
public class BuffVisualTests
{
    /// <summary>
    /// Takes factories instead of finished looks, because the looks are components of an object
    /// that is created only in here.
    /// </summary>
    private static (Unit Unit, BuffVisualManager Manager) BoostedUnit(TestWorld world, params Func<SceneObject, BuffVisual_Base>[] visuals)
    {
        var obj = world.Create("Unit");
        obj.SetActive(false);
        var unit = obj.AddComponent<Unit>();
        // The unit has just these two stats, with bases 1 and 5. A boost of any other type finds
        // no stat to change, which one of the tests depends on.
        unit._statsByType = new[]
        {
            new Unit.TypedStat(UnitStatType.AttackSpeed, new UnitStatFloat { BaseValue = new FloatReference { _value = 1f } }),
            new Unit.TypedStat(UnitStatType.StackCapacity, new UnitStatInt { BaseValue = new IntReference { _value = 5 } }),
        };
        obj.AddComponent<UnitStatModifierManager>();
        var manager = obj.AddComponent<BuffVisualManager>();
        manager._buffVisuals = visuals.Select(v => (BuffVisual_Base?)v(obj)).ToArray();
        // Switched on last, when the stats and the list of looks are complete.
        obj.SetActive(true);
        return (unit, manager);
    }

    /// <summary>
    /// Sets the stat type first and then runs the optional set-up. Without a set-up the look has
    /// nothing to show but still counts as the look of its stat.
    /// </summary>
    private static T Visual<T>(SceneObject obj, UnitStatType type, Action<T>? setUp = null) where T : BuffVisual_Base, new()
    {
        var visual = obj.AddComponent<T>();
        visual._type = type;
        setUp?.Invoke(visual);
        return visual;
    }

    [Fact]
    public void AVisualModifierSwitchesTheFirstLookOfItsStatForItsDurationAndAStatWithoutALookOnlyChangesTheStat()
    {
        using var world = new TestWorld();
        var first = world.Create("First Look");
        var second = world.Create("Second Look");
        var hidden = world.Create("Hidden While Boosted");
        first.SetActive(false);
        second.SetActive(false);
        // Both looks answer to the same stat, so the second must stay off the whole time: only the
        // first match in the list is used.
        var (unit, manager) = BoostedUnit(world,
            o => Visual<BuffVisual_ObjectEnabler>(o, UnitStatType.AttackSpeed, v => { v._newVacuumModel = first; v._objectsToDisable = new SceneObject?[] { hidden }; }),
            o => Visual<BuffVisual_ObjectEnabler>(o, UnitStatType.AttackSpeed, v => v._newVacuumModel = second));
        var events = new List<string>();
        manager.BuffActivated += t => events.Add("on " + t);
        manager.BuffDeactivated += t => events.Add("off " + t);

        // Takes effect within the call: 1 * 2 = 2, the look is on and its counterpart hidden
        // before any frame is stepped.
        unit.AddStatModifier(new UnitStatModifierFloatVisual { _targetUnitStatType = UnitStatType.AttackSpeed, _type = UnitStatModifierType.Multiplicative, _modifierValue = 2f, _duration = 1f });
        Assert.Equal(2f, unit.GetStat<float>(UnitStatType.AttackSpeed)!.Value);
        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(new[] { "on AttackSpeed" }, events);

        // The stat changes, 5 + 3 = 8, but the unit has no look for it, so the manager stays
        // silent and the event list keeps its one entry.
        unit.AddStatModifier(new UnitStatModifierIntVisual { _targetUnitStatType = UnitStatType.StackCapacity, _type = UnitStatModifierType.Additive, _modifierValue = 3, _duration = 0.5f });
        Assert.Equal(8, unit.GetStat<int>(UnitStatType.StackCapacity)!.Value);
        Assert.Single(events);

        // Longer than both durations, 1 and 0.5 seconds, so both modifiers have expired and the
        // stats are back at their bases.
        world.StepSeconds(1.1);
        Assert.Equal(1f, unit.GetStat<float>(UnitStatType.AttackSpeed)!.Value);
        Assert.Equal(5, unit.GetStat<int>(UnitStatType.StackCapacity)!.Value);
        Assert.False(first.ActiveSelf);
        Assert.True(hidden.ActiveSelf);
        Assert.Equal(new[] { "on AttackSpeed", "off AttackSpeed" }, events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABoostOfAStatTheUnitLacksShowsNoLookSinceNothingWouldEverTakeItOff(bool intBoost)
    {
        using var world = new TestWorld();
        var look = world.Create("Boots");
        look.SetActive(false);
        // Both types are missing from the helper's unit, although a look for the type is supplied,
        // so the missing stat alone has to keep the look off.
        var type = intBoost ? UnitStatType.MaxHealth : UnitStatType.MoveSpeed;
        var (unit, manager) = BoostedUnit(world, o => Visual<BuffVisual_ObjectEnabler>(o, type, v => v._newVacuumModel = look));
        int events = 0;
        manager.BuffActivated += _ => events++;
        IUnitStatModifier boost = intBoost
            ? new UnitStatModifierIntVisual { _targetUnitStatType = type, _modifierValue = 3, _duration = 0.5f }
            : new UnitStatModifierFloatVisual { _targetUnitStatType = type, _type = UnitStatModifierType.Multiplicative, _modifierValue = 2f, _duration = 0.5f };

        unit.AddStatModifier(boost);
        // Twice the boost's duration, so a look that came on late would also be noticed.
        world.StepSeconds(1);
        Assert.False(look.ActiveSelf);
        Assert.Equal(0, events);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    [InlineData(false, 2)] // two overlapping boosts: the look from before the first comes back only after both
    [InlineData(true, 2)]
    public void TheSawLooksSwapInAndTheSawThatWasCurrentBeforeComesBack(bool sawTruck, int boosts)
    {
        using var world = new TestWorld();
        var plain = world.Create("Plain Saw");
        var boosted = world.Create("Boosted Saw");
        boosted.SetActive(false);
        var holder = world.Create("Saw Holder");
        var saw = holder.AddComponent<Saw>();
        saw._currentSaw = plain;
        var (unit, manager) = BoostedUnit(world, o => sawTruck
            ? Visual<BuffVisual_SawTruck>(o, UnitStatType.AttackSpeed, v => { v._saw = saw; v._newSawModel = boosted; })
            : Visual<BuffVisual_MegaGrinder>(o, UnitStatType.AttackSpeed, v => { v._saw = saw; v._megaGrinderObject = boosted; }));

        // With two boosts the second starts while the boosted saw is already current. The saw to
        // restore has to be the one from before the first, or the boosted one would be put back at
        // the end.
        for (int i = 0; i < boosts; i++) manager.Activate(UnitStatType.AttackSpeed);
        Assert.Same(boosted, saw.CurrentSaw);
        Assert.True(boosted.ActiveSelf);
        Assert.False(plain.ActiveSelf);
        for (int i = 0; i < boosts; i++)
        {
            // Checked ahead of each switch-off: for two boosts the order is on, on, off with the
            // boosted saw still current, then off with the plain one back.
            Assert.Same(boosted, saw.CurrentSaw);
            manager.Deactivate(UnitStatType.AttackSpeed);
        }
        Assert.Same(plain, saw.CurrentSaw);
        Assert.True(plain.ActiveSelf);
        Assert.False(boosted.ActiveSelf);
        // A stray off after the last one changes nothing.
        manager.Deactivate(UnitStatType.AttackSpeed);
        Assert.Same(plain, saw.CurrentSaw);
        Assert.True(plain.ActiveSelf);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void TheCartTakesTheStackAndGivesItBackWithTheCarryingPoseOnlyWhenItHoldsPieces(int pieces, bool poseTween)
    {
        using var world = new TestWorld();
        var player = world.Create("Player");
        player.SetActive(false);
        var back = player.CreateChild("Back");
        back.Transform.LocalPosition = new Vector3(0f, 1f, -0.45f);
        var stack = back.AddComponent<ChoppableResourceStack_Single>();
        var animator = player.AddComponent<Animator>();
        var walk = DataAsset.Create<AnimatorController>("Walk");
        walk.AddLayer("Base");
        // The second layer, index 1, is the one whose weight is read as the carrying pose below.
        walk.AddLayer("Arms");
        var push = DataAsset.Create<AnimatorController>("Push");
        push.AddLayer("Base");
        push.AddLayer("Arms");
        animator.RuntimeAnimatorController = walk;
        var cart = player.CreateChild("Cart");
        cart.Transform.LocalPosition = new Vector3(0f, 0f, -1.3f);
        var load = cart.CreateChild("Load");
        var backpack = player.CreateChild("Backpack");
        cart.SetActive(false);
        var visual = player.AddComponent<BuffVisual_PlayerCapacity>();
        visual._type = UnitStatType.StackCapacity;
        visual._cartObject = cart;
        visual._animator = animator;
        visual._cartAnimatorController = push;
        visual._stack = stack;
        visual._parent = load.Transform;
        visual._stackPoint = new Vector3(0f, 0.2f, 0f);
        visual._objectsToDisable = new SceneObject?[] { backpack };
        var manager = player.AddComponent<BuffVisualManager>();
        manager._buffVisuals = new BuffVisual_Base?[] { visual };
        player.SetActive(true);
        var kind = DataAsset.Create<ChoppableResourceType>("Log");
        for (int i = 0; i < pieces; i++)
        {
            var piece = world.Create("Piece").AddComponent<ChoppableResourceAnimated>();
            piece.Initialize(kind, ChoppableResourceState.FirstState);
            // Rebuilds the stack from its present pieces plus the new one, so after n rounds it
            // holds n pieces; with zero rounds it stays empty.
            stack.InitializeWithObjects(stack.GetEveryObject().Append(piece).ToList());
        }
        world.Step();

        manager.Activate(UnitStatType.StackCapacity);
        Assert.True(cart.ActiveSelf);
        Assert.False(backpack.ActiveSelf);
        Assert.Same(push, animator.RuntimeAnimatorController);
        // The cart, the backpack and the animator switch inside the call, while the stack's new
        // parent and position are looked at two frames later.
        world.Step(2);
        Assert.Same(load.Transform, stack.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0.2f, 0f), stack.Transform.LocalPosition);

        // Lowers the pose layer by hand so that a rise back to 1 can be told from a weight that
        // was left alone.
        animator.SetLayerWeight(1, 0.2f);
        manager.Deactivate(UnitStatType.StackCapacity);
        Assert.False(cart.ActiveSelf);
        Assert.True(backpack.ActiveSelf);
        Assert.Same(walk, animator.RuntimeAnimatorController);
        // Leaves time for the stack to settle at its old place on the back, and for the pose
        // weight to reach 1 if there are pieces to carry.
        world.StepSeconds(0.35);
        Assert.Same(player.Transform, stack.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, -0.45f), stack.Transform.LocalPosition) < 1e-4f);
        if (poseTween) Assert.Equal(1f, animator.GetLayerWeight(1), 3);
        else Assert.True(animator.GetLayerWeight(1) < 1f);
    }

    /// <summary>
    /// Puts the two damage values into an active forest manager before the grinder is enabled. The
    /// multipliers differ, 2 for the saw and 3 for the drill, so a mix-up shows: 10 becomes 20 and
    /// 8 becomes 24.
    /// </summary>
    private static (TractorGrinderDrillModifier Grinder, BuffVisualManager Manager, IntStatAsset Saw, IntStatAsset Drill) Tractor(TestWorld world)
    {
        var saw = DataAsset.Create<IntStatAsset>("Saw Damage");
        saw._value = 10;
        var drill = DataAsset.Create<IntStatAsset>("Drill Damage");
        drill._value = 8;
        var hubObject = world.Create("Hub");
        hubObject.SetActive(false);
        var hub = hubObject.AddComponent<ForestManager>();
        hub._tractorStats = new[]
        {
            new TractorStatType { Type = TractorStatTypes.SawDamage, StatAsset = saw },
            new TractorStatType { Type = TractorStatTypes.DrillDamage, StatAsset = drill },
        };
        hubObject.SetActive(true);
        // The look has no model, but it has to be there: the manager announces a boost only for a
        // stat that has a look, and the grinder listens to that announcement.
        var (_, manager) = BoostedUnit(world, o => Visual<BuffVisual_ObjectEnabler>(o, UnitStatType.AttackSpeed));
        var obj = world.Create("Grinder");
        obj.SetActive(false);
        var grinder = obj.AddComponent<TractorGrinderDrillModifier>();
        grinder._buffVisualManager = manager;
        grinder._statToListen = UnitStatType.AttackSpeed;
        grinder._grinderMultiplier = 2;
        grinder._drillMultiplier = 3;
        obj.SetActive(true);
        return (grinder, manager, saw, drill);
    }

    [Fact]
    public void TheDamageBoostMultipliesWhileItRunsAndIgnoresOtherStats()
    {
        using var world = new TestWorld();
        var (_, manager, saw, drill) = Tractor(world);
        manager.Activate(UnitStatType.AttackSpeed);
        Assert.Equal((20, 24), (saw.Value, drill.Value));
        manager.Activate(UnitStatType.StackCapacity); // no look of that stat: no event, nothing changes
        Assert.Equal((20, 24), (saw.Value, drill.Value));
        manager.Deactivate(UnitStatType.AttackSpeed);
        Assert.Equal((10, 8), (saw.Value, drill.Value));
    }

    // An upgrade bought before or during a boost must survive its end; overlapping boosts unwind in reverse.
    [Theory]
    [InlineData("upgrade 12, on, off", 12, 8)]
    [InlineData("on, upgrade 15, off", 15, 8)]
    [InlineData("on, on, off, off", 10, 8)]
    [InlineData("on, upgrade 11, on, off, off", 11, 8)]
    public void WhenABoostEndsTheValuesFromJustBeforeItComeBackUnlessSomethingElseWroteMeanwhile(string script, int sawAfter, int drillAfter)
    {
        using var world = new TestWorld();
        var (grinder, manager, saw, drill) = Tractor(world);
        // In "on, on, off, off" the saw goes 10, 20, 40, 20, 10. In "on, upgrade 11, on, off, off"
        // it goes 10, 20, 11, 22, then back to 11, and the last off leaves 11 alone because it is
        // no longer the 20 that the first boost wrote.
        foreach (var step in script.Split(", "))
        {
            if (step == "on") manager.Activate(UnitStatType.AttackSpeed);
            else if (step == "off") manager.Deactivate(UnitStatType.AttackSpeed);
            else saw.Value = int.Parse(step["upgrade ".Length..]);
        }
        Assert.Equal((sawAfter, drillAfter), (saw.Value, drill.Value));
        // The grinder's count has to come back to zero even when a boost ended without restoring
        // the saw, so that no entry is left for the next one.
        Assert.Equal(0, grinder.RunningBoosts);
    }
}
