/*
 * Checks how a unit's weapon visions find targets and deal damage. A test builds a unit through
 * Tractor, places healths through Tree, lets PhysicsStep run the search and enables a vision,
 * whose strike AttackNearbyEnemyUnits then carries out; the health left over tells which vision
 * struck and how often. Order matters: healths need a frame to start at full, a strike needs a
 * target found beforehand, and the order in which visions are passed decides which one is current.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using TaviGames.CombatSystem;
using static Fellwright.Tests.Game.Model.UnitFixture;

namespace Fellwright.Tests.Game.Model;

/// <summary>A mover whose speed the test sets.</summary>
public sealed class TestMover : Component, IMovingObject
{
    public float Speed;

    /// <summary>
    /// Speed 5 gives an intensity of 1 and speed 0 gives 0, the two states the animated test
    /// switches between.
    /// </summary>
    public float MoveIntensity => Speed / BaseMoveSpeed;

    public float CurrentMoveSpeed => Speed;

    public float BaseMoveSpeed => 5f;
}

public class WeaponVisionTests : IDisposable
{
    private const int TreeLayer = 9;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own world, disposed
    /// after it.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The defaults keep range and spread far apart: 5 to find a target, 0.2 around the centre to
    /// hurt it. Tests that need several hits widen the spread to 1.
    /// </summary>
    private static T Vision<T>(UnitStatType stat, float multiplier = 1f, float range = 5f, float spread = 0.2f) where T : BaseUnitWeaponVision, new() =>
        new()
        {
            _attackLayer = LayerMask.FromLayers(TreeLayer),
            _statType = stat,
            _attackDamageMultiplier = new FloatReference { _value = multiplier },
            _attackRange = range,
            _attackSpreadRadius = spread,
        };

    /// <summary>The tractor at the origin with a saw (damage stat 10) and a drill (damage stat 3).</summary>
    private static UnitWeaponVisionManager Tractor(int attackDamage, int drillDamage, params IUnitWeaponVision[] visions)
    {
        var unit = Unit("Tractor", true,
            (UnitStatType.AttackDamage, Int(attackDamage)),
            (UnitStatType.DrillDamage, Int(drillDamage)),
            (UnitStatType.AttackSpeed, Float(1f)));
        var obj = unit.SceneObject;
        // The object sleeps while the visions are assigned, so that the manager finds them when it
        // wakes. Their order in the array is the order of the arguments, and tests rely on it.
        obj.SetActive(false);
        var manager = obj.AddComponent<UnitWeaponVisionManager>();
        manager._weaponVisions = visions;
        obj.SetActive(true);
        return manager;
    }

    private UnitHealth Tree(Vector3 at, int max = 100, bool mortal = true, string name = "Tree", UnitHealthRegenHandler? regen = null, float regenRate = 0f)
    {
        var health = Health(max, mortal, regen: regen, regenRate: regenRate, name: name);
        health.SceneObject.Layer = TreeLayer;
        health.Transform.Position = at;
        // The collider is tiny, so a tree's position practically decides whether it lies in the
        // spread: with a spread of 0.2, a tree at 0.15 does and one at 3 does not.
        health.SceneObject.AddComponent<SphereCollider>().Radius = 0.05f;
        return health;
    }

    /// <summary>
    /// Gives the visions time to search. Assertions on a found target follow this call, while
    /// single _world.Step() calls let new healths start.
    /// </summary>
    private void PhysicsStep() => _world.StepSeconds(0.05);

    /// <summary>
    /// The second row tells half-to-even from rounding away from zero: 4.5 would become 5 there,
    /// while 7.5 becomes 8 either way. In the third, 0.4 rounds to no damage at all and the tree
    /// keeps 100.
    /// </summary>
    [Theory]
    [InlineData(5, 1.5f, 8)]  // 7.5 goes to the even 8
    [InlineData(3, 1.5f, 4)]  // 4.5 goes to the even 4
    [InlineData(10, 0.04f, 0)]
    [InlineData(7, 2f, 14)]
    public void AStrikeDealsTheDamageStatTimesTheMultiplierRoundedHalfToEven(int stat, float multiplier, int expected)
    {
        var saw = Vision<BaseUnitWeaponVisionProbe>(UnitStatType.AttackDamage, multiplier);
        var tractor = Tractor(stat, 1, saw);
        var tree = Tree(new Vector3(0f, 0f, 0.1f));
        PhysicsStep();
        saw.Enable();
        tractor.AttackNearbyEnemyUnits();
        Assert.Equal(100 - expected, tree.CurrentHealth);
    }

    [Fact]
    public void TheTargetOnlyPermitsTheStrikeAndTheSpreadAroundTheCentreTakesTheDamage()
    {
        var saw = Vision<BaseUnitWeaponVisionProbe>(UnitStatType.AttackDamage, range: 5f, spread: 0.2f);
        var tractor = Tractor(10, 1, saw);
        var far = Tree(new Vector3(3f, 0f, 0f), name: "Far");
        _world.Step();
        saw.Enable();

        tractor.AttackNearbyEnemyUnits(); // before any physics step there is no target
        PhysicsStep();
        Assert.Same(far, tractor.NearestEnemyUnit);
        // The strike is permitted, since a target is known, but the far tree stands 3 from the
        // centre and the spread reaches 0.2, so it loses nothing.
        tractor.AttackNearbyEnemyUnits();
        Assert.Equal(100, far.CurrentHealth);

        var near = Tree(new Vector3(0.1f, 0f, 0f), name: "Near");
        var beside = Tree(new Vector3(0f, 0f, -0.15f), name: "Beside");
        _world.Step(); // they start at full health
        tractor.AttackNearbyEnemyUnits(); // both within the spread of the centre are hit
        Assert.Equal((100, 90, 90), (far.CurrentHealth, near.CurrentHealth, beside.CurrentHealth));
    }

    [Fact]
    public void HealthsThatAreNotDamageableAreNeitherFoundNorStruck()
    {
        var saw = Vision<BaseUnitWeaponVisionProbe>(UnitStatType.AttackDamage, spread: 1f);
        var tractor = Tractor(30, 1, saw);
        // The rock is not mortal and the stump is dead once zeroed. Both lie nearer than the tree
        // added later, so a search that overlooked either condition would pick one of them first.
        var rock = Tree(new Vector3(0.1f, 0f, 0f), max: 40, mortal: false, name: "Rock");
        var stump = Tree(new Vector3(0.2f, 0f, 0f), max: 40, name: "Stump");
        _world.Step();
        // Zeroed only after a frame: healths start at full, which would undo an earlier zero.
        rock.CurrentHealth = 0;
        stump.CurrentHealth = 0;
        PhysicsStep();
        Assert.Null(tractor.NearestEnemyUnit);

        var tree = Tree(new Vector3(0.3f, 0f, 0f), max: 40);
        _world.Step();
        PhysicsStep();
        Assert.Same(tree, tractor.NearestEnemyUnit);
        saw.Enable();
        int changes = 0;
        tree.HealthChanged += _ => changes++;
        tractor.AttackNearbyEnemyUnits();
        tractor.AttackNearbyEnemyUnits(); // 10 left: falls to 0
        tractor.AttackNearbyEnemyUnits(); // dead: no longer struck, and the permit died with it
        // From 40 the tree goes to 10 and then to 0, not to -20; the third call raises no change,
        // hence two changes.
        Assert.Equal((0, 2, 0, 0), (tree.CurrentHealth, changes, rock.CurrentHealth, stump.CurrentHealth));
    }

    [Fact]
    public void AnObjectWithTwoCollidersInTheSpreadIsStruckOncePerColliderWhileItIsDamageable()
    {
        var saw = Vision<BaseUnitWeaponVisionProbe>(UnitStatType.AttackDamage, spread: 1f);
        var tractor = Tractor(10, 1, saw);
        var tree = Tree(new Vector3(0.2f, 0f, 0f), max: 100);
        var branch = tree.SceneObject.AddComponent<BoxCollider>();
        branch.Size = new Vector3(0.1f, 0.1f, 0.1f);
        _world.Step();
        PhysicsStep();
        saw.Enable();
        // One strike, two colliders: 100 - 2 × 10 = 80. Damage is dealt per collider, not per
        // health.
        tractor.AttackNearbyEnemyUnits();
        Assert.Equal(80, tree.CurrentHealth);

        tree.CurrentHealth = 10; // the first collider's hit kills it; the second finds it no longer damageable
        int changes = 0;
        tree.HealthChanged += _ => changes++;
        tractor.AttackNearbyEnemyUnits();
        Assert.Equal((0, 1), (tree.CurrentHealth, changes));
    }

    [Fact]
    public void TheFirstVisionWithATargetIsCurrentWhileTheLastOneWritesTheNearest()
    {
        var saw = Vision<BaseUnitWeaponVisionProbe>(UnitStatType.AttackDamage, range: 5f);
        var drill = Vision<BaseUnitWeaponVisionProbe>(UnitStatType.DrillDamage, range: 1f);
        var tractor = Tractor(10, 3, saw, drill);
        // At 3 the tree is inside the saw's range of 5 but outside the drill's 1, so the two
        // visions disagree. Each writes its result to the manager in turn, and the drill's null
        // replaces what the saw found.
        var farTree = Tree(new Vector3(3f, 0f, 0f), name: "Far");
        PhysicsStep();
        Assert.Same(saw, tractor.CurrentVision);
        Assert.Same(farTree, saw.NearestEnemyUnit);
        Assert.Null(tractor.NearestEnemyUnit); // the drill, last, sees nothing

        var nearTree = Tree(new Vector3(0.5f, 0f, 0f), name: "Near");
        PhysicsStep();
        Assert.Same(saw, tractor.CurrentVision);
        Assert.Same(nearTree, tractor.NearestEnemyUnit);
        // The saw has given up the far tree for the nearer one, so holding a target does not stop
        // it from searching.
        Assert.Same(nearTree, saw.NearestEnemyUnit);
    }

    [Fact]
    public void TheVisionEnabledLastStrikesAndADisabledOneKeepsItsStrikeInstalled()
    {
        var saw = Vision<BaseUnitWeaponVisionProbe>(UnitStatType.AttackDamage);
        var drill = Vision<BaseUnitWeaponVisionProbe>(UnitStatType.DrillDamage);
        var tractor = Tractor(10, 3, saw, drill);
        var tree = Tree(new Vector3(0.1f, 0f, 0f));
        PhysicsStep();

        // Enable installs the vision's strike and Disable does not take it away. A loss of 10
        // means the saw struck, a loss of 3 the drill: 100, 90, 80, 77.
        drill.Enable();
        saw.Enable();
        drill.Disable();
        tractor.AttackNearbyEnemyUnits();
        Assert.Equal(90, tree.CurrentHealth);

        saw.Disable();
        tractor.AttackNearbyEnemyUnits();
        Assert.Equal(80, tree.CurrentHealth);

        drill.Enable();
        tractor.AttackNearbyEnemyUnits();
        Assert.Equal(77, tree.CurrentHealth);
    }

    [Fact]
    public void WhenTheUnitDiesItsVisionsStopSearchingAndNoVisionIsCurrent()
    {
        var saw = Vision<BaseUnitWeaponVisionProbe>(UnitStatType.AttackDamage);
        var tractor = Tractor(10, 3, saw);
        var tree = Tree(new Vector3(0.1f, 0f, 0f));
        PhysicsStep();
        Assert.Same(saw, tractor.CurrentVision);

        tractor.Unit!.SetAlive(false);
        Assert.Null(tractor.CurrentVision);
        EngineObject.Destroy(tree.SceneObject);
        // A live target well within range: had the search gone on, it would be found here.
        Tree(new Vector3(0.2f, 0f, 0f), name: "Other");
        PhysicsStep();
        Assert.Null(tractor.CurrentVision);
        Assert.Null(tractor.NearestEnemyUnit); // the old target was destroyed and none was sought since
    }

    [Fact]
    public void AnAnimatedVisionAttacksWhileEnabledWithATargetAndAMovingUnit()
    {
        var blade = _world.Create("Blade");
        var saw = Vision<UnitWeaponVision_SimpleAnimated>(UnitStatType.AttackDamage);
        saw._objectsToActivate = new SceneObject?[] { blade };
        var tractor = Tractor(10, 3, saw);
        var obj = tractor.SceneObject;
        var animator = obj.AddComponent<Animator>();
        saw._animator = animator;
        var mover = obj.AddComponent<TestMover>();
        tractor._moveIntensityTracker = obj.AddComponent<CharacterMoveIntensityTracker>();
        var heard = new List<bool>();
        saw.OnAttackingChanged += heard.Add;
        _world.Step();
        Assert.False(blade.ActiveSelf); // hidden when the vision starts

        Tree(new Vector3(0.1f, 0f, 0f));
        saw.Enable();
        Assert.Equal(1f, animator.GetFloat("Attack Speed"));
        PhysicsStep();
        Assert.Empty(heard); // a target, but standing still

        mover.Speed = 5f;
        PhysicsStep();
        PhysicsStep();
        // Two steps yet one event: it is raised when the state changes, not on each step the
        // attack lasts.
        Assert.Equal(new[] { true }, heard);
        Assert.True(blade.ActiveSelf);

        tractor.Unit!.GetStat<float>(UnitStatType.AttackSpeed)!.Value = 1.6f;
        Assert.Equal(1.6f, animator.GetFloat("Attack Speed"));

        mover.Speed = 0f;
        PhysicsStep();
        Assert.Equal(new[] { true, false }, heard);
        Assert.False(blade.ActiveSelf);

        mover.Speed = 5f;
        PhysicsStep();
        // Disabling ends the attack at once, without a step, and unhooks the vision from the stat:
        // the later 2 does not reach the animator, which keeps 1.6.
        saw.Disable();
        Assert.Equal(new[] { true, false, true, false }, heard);
        tractor.Unit.GetStat<float>(UnitStatType.AttackSpeed)!.Value = 2f;
        Assert.Equal(1.6f, animator.GetFloat("Attack Speed")); // no longer listening
    }

    [Fact]
    public void SearchingStrikingRegeneratingAndBoostsAllocateNothingOnceWarm()
    {
        // The spread of 1 covers the three trees, the farthest being 0.5 from the centre. A damage
        // of 2 against a health of 1000 keeps them alive through both runs.
        var saw = Vision<BaseUnitWeaponVisionProbe>(UnitStatType.AttackDamage, spread: 1f);
        var tractor = Tractor(2, 1, saw);
        var trees = Enumerable.Range(0, 3).Select(i => Tree(new Vector3(0.2f * i, 0f, 0.3f), max: 1000, name: "Tree " + i,
            regen: new UnitHealthRegenHandler_ConstantPassive { _regenInterval = 0.2f, _regenInterruptionTime = 0.05f }, regenRate: 30f)).ToList();
        int gains = 0, losses = 0;
        foreach (var tree in trees) tree.HealthChanged += c => { if (c.Increased) gains++; else losses++; };
        var boost = FloatModifier(UnitStatType.AttackSpeed, UnitStatModifierType.Multiplicative, 1.5f, duration: 0.5f);
        _world.Step();
        saw.Enable();

        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // 600 frames bring 20 strikes and 10 boosts, so one run causes up to 60 losses
                // over the three trees.
                if (i % 30 == 0) tractor.AttackNearbyEnemyUnits();
                if (i % 60 == 0) tractor.Unit!.AddStatModifier(boost);
                _world.Step();
            }
        }
        Play(600); // warm: every list, record and delegate made once
        // The readings enclose the second run alone, so first-time allocations fall outside; the
        // assertion's message is built after the second reading.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(gains > 30 && losses > 30, gains + " gains, " + losses + " losses"); // cut and regrowing all along
        // Each boost is a fresh copy by design; nothing else may allocate.
        long copies = 10 * 64;
        // Ten boosts of 64 bytes allow 640 bytes for 600 frames, about one byte a frame, so even
        // the smallest object allocated each frame would go over.
        Assert.InRange(allocated, 0, copies);
    }
}


/// <summary>The plain vision, as the tools use it.</summary>
public sealed class BaseUnitWeaponVisionProbe : BaseUnitWeaponVision;
