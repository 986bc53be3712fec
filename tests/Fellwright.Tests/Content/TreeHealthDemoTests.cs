/*
 * Runs the level in a simulated world and checks how its trees lose and regain health. xUnit
 * builds a new instance of the class for each test, so the constructor loads the level afresh and
 * Dispose ends that world afterwards. The tests act through the scene's own components, chopping a
 * tree directly or letting the tractor drive, and step the world before reading results that need
 * time to settle.
 */
using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Demo;
using Fellwright.Content.Units;
using Fellwright.Engine;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.UI;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's trees as units: one collider each, cut by taps and by the tractor's saw, shown by their bars.</summary>
public class TreeHealthDemoTests : IDisposable
{
    private readonly TestWorld _world = new(ContentRoot.BuildList);

    public TreeHealthDemoTests()
    {
        SceneManager.LoadScene(0);
        // Waits on the scene's name, because the tests search the scene for trees as soon as the
        // constructor returns.
        _world.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_1", 120);
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    private static List<UnitHealth> Trees() => EngineObject.FindObjectsByType<UnitHealth>().ToList();

    [Fact]
    public void EveryDamageableObjectHasOneColliderOnItsOwnObjectAndStartsFull()
    {
        var trees = Trees();
        Assert.Equal(18, trees.Count);
        Assert.All(trees, tree =>
        {
            // Inactive children are searched too, so a hidden second collider would also fail the
            // test.
            var colliders = tree.GetComponentsInChildren<Collider>(includeInactive: true);
            Assert.Single(colliders);
            Assert.Same(tree.SceneObject, colliders[0].SceneObject);
            Assert.Equal(ChoppableUnits.ChoppableLayer, tree.SceneObject.Layer);
            Assert.Equal((100, 100, true), (tree.CurrentHealth, tree.MaxHealth, tree.IsDamageable));
        });
    }

    [Fact]
    public void AChopTakesATapsDamageAndTheBarShowsIt()
    {
        // A tree the saw does not reach in the first seconds.
        var tree = Trees().First(t => t.Transform.Position.Z > 20f);
        var choppable = tree.GetComponent<DemoChoppable>()!;
        var bar = tree.GetComponentInChildren<UI_UnitHealthbar>()!;
        choppable.Chop();
        Assert.Equal(75, tree.CurrentHealth);
        // 75 of 100 health gives 0.75. This fill is read with no step since the chop, while the
        // slow one gets a second to catch up.
        Assert.Equal(0.75f, bar._qickFillImage!.FillAmount, 4);
        _world.StepSeconds(1);
        Assert.Equal(0.75f, bar._slowFillImage!.FillAmount, 4);

        // Three more chops of 25 take the remaining 75 to 0.
        for (int i = 0; i < 3; i++) choppable.Chop();
        Assert.Equal((0, false), (tree.CurrentHealth, tree.IsDamageable));
        // Read after the felling chop, so the comparison below isolates the extra chop from logs
        // already earned.
        int logs = EngineObject.FindFirstObjectByType<DemoLogCounter>()!.Count;
        choppable.Chop(); // a felled tree gives nothing while it grows back
        Assert.Equal(logs, EngineObject.FindFirstObjectByType<DemoLogCounter>()!.Count);

        // Nine seconds less the pause leave six, and 60 health at 12 a second needs five, so about
        // one second is spare.
        _world.StepSeconds(9); // three seconds' pause, then 12 a second up to 60 %
        Assert.True(tree.IsDamageable);
        Assert.InRange(tree.CurrentHealth, 60, 100);
    }

    [Fact]
    public void TheTractorsSawCutsTheTreesItPasses()
    {
        var trees = Trees();
        var saw = EngineObject.FindFirstObjectByType<UnitWeaponVisionManager>()!;
        var blade = saw.Transform.Find("Saw Blade")!.SceneObject;
        bool bladeSeen = false;
        _world.StepUntil(() =>
        {
            // Sampled on each check, so a blade that shows only before the damage lands still
            // counts in the last assertion.
            bladeSeen |= blade.ActiveSelf;
            return trees.Any(t => t.CurrentHealth < 100);
        }, 60 * 20);
        var cut = trees.First(t => t.CurrentHealth < 100);
        Assert.True(Vector3.Distance(cut.Transform.Position, saw.Transform.Position) < 5f);
        Assert.Same(saw.WeaponVisions[0], saw.CurrentVision);
        _world.Step(3);
        Assert.True(bladeSeen || blade.ActiveSelf); // the blade shows while it cuts and the tractor drives
    }
}
