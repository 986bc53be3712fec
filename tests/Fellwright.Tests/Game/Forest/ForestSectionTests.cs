using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Tests.Game.Model;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.Stats;

namespace Fellwright.Tests.Game.Forest;

public class ForestSectionTests
{
    private sealed class Sections
    {
        public readonly ForestBlocker[] Barriers = new ForestBlocker[3];
        public readonly List<ChoppableBase> Trees = new();
        public ForestSectionUnlocker Unlocker = null!;
    }

    /// <summary>Three barriers on the fixture's three-level power upgrade; the last has no trigger. Section 0 holds eight trees.</summary>
    private static (ProgressFixture, Sections) Start()
    {
        var f = new ProgressFixture();
        var s = new Sections();
        f.Build = scene =>
        {
            var hub = scene.RootObjects.Select(o => o.GetComponent<ForestManager>()).First(m => m is not null)!;
            hub._resources = new[] { new ResourceTypeEntry { Type = ResourceType.Money, Resource = f.Money } };
            new SceneObject("Registry").AddComponent<ChoppablesManager>();
            var root = new SceneObject("Sections");
            root.SetActive(false);
            for (int k = 0; k < 3; k++)
            {
                var obj = root.CreateChild("Barrier " + k);
                obj.Transform.LocalPosition = new Vector3(k * 10f, 0f, 0f);
                var b = obj.AddComponent<ForestBlocker>();
                b._upgradeIndex = k;
                b._model = obj.CreateChild("Model");
                if (k < 2) b._trigger = obj.CreateChild("Trigger");
                b._trees = obj.CreateChild("Trees");
                b._boxCollider = obj.AddComponent<BoxCollider>();
                b._additionalTreesSpawner = obj.AddComponent<AdditionalChoppableSpawner>();
                s.Barriers[k] = b;
            }
            for (int i = 0; i < 8; i++) s.Trees.Add(Tree(s.Barriers[0]._trees!));
            s.Barriers[0]._choppables = s.Trees.ToList();
            s.Unlocker = root.AddComponent<ForestSectionUnlocker>();
            s.Unlocker._upgrade = f.Group;
            s.Unlocker._upgradeId = f.PowerUpgrade.Id;
            s.Unlocker._blockers = s.Barriers;
            var next = DataAsset.Create<IntAsset>("Next");
            next._value = 200;
            s.Unlocker._nextLevelPrice = next;
            root.SetActive(true);
        };
        f.Start();
        f.World.Step(2);
        return (f, s);
    }

    private static ChoppableBase Tree(SceneObject parent)
    {
        var tree = parent.CreateChild("Tree");
        var unit = tree.AddComponent<Unit>();
        unit._statsByType = new[] { new Unit.TypedStat(UnitStatType.MaxHealth, new UnitStatInt { BaseValue = new IntReference { _value = 10 } }) };
        var health = tree.AddComponent<UnitHealth>();
        health.Unit = unit;
        var choppable = tree.AddComponent<ChoppableNormal>();
        choppable._unit = unit;
        choppable._health = health;
        return choppable;
    }

    private static void Chop(ProgressFixture f, ChoppableBase tree)
    {
        tree.Health!.CurrentHealth = 0;
        ChoppablesManager.Instance!.RaiseChoppedEvent();
        f.World.Step(2);
    }

    /// <summary>
    /// The barriers of the level and the next stand, the others go (one without a trigger stays in
    /// place), trees show with their section, and the current section regrows at seven trees or
    /// fewer while the next level is out of reach (at the last level: while the money is below the next price).
    /// </summary>
    [Fact]
    public void BarriersFollowTheUpgradeLevelAndTheCurrentSectionRegrowsWhenNearlyBare()
    {
        var (f, s) = Start();
        using var _ = f;
        var b = s.Barriers;
        Assert.Equal(new[] { true, true, true }, b.Select(x => x.SceneObject.ActiveSelf));
        Assert.Equal(new[] { true, false, false }, b.Select(x => x._trees!.ActiveSelf));
        Assert.Equal(new[] { true, false, false }, b.Select(x => x.Enabled));
        var spawner = b[0]._additionalTreesSpawner!;
        Assert.False(spawner.IsActive);

        Chop(f, s.Trees[0]);
        Assert.Equal(7, b[0].Choppables.Count);
        Assert.True(spawner.IsActive);
        f.Money.Amount = 50; // the next level is now affordable
        Chop(f, s.Trees[1]);
        Assert.False(spawner.IsActive);

        f.PowerUpgrade.Upgrade(false);
        Assert.False(b[0]._trigger!.ActiveSelf);
        f.World.StepSeconds(1.0);
        Assert.False(b[0].SceneObject.ActiveSelf);
        Assert.True(b[2].SceneObject.ActiveSelf);
        Assert.Equal(new[] { true, true, false }, b.Select(x => x._trees!.ActiveSelf));
        Assert.Equal(new[] { false, true, false }, b.Select(x => x.Enabled));

        f.Money.Amount = 80;
        f.PowerUpgrade.Upgrade(false);
        f.World.StepSeconds(1.0);
        Assert.False(b[1].SceneObject.ActiveSelf);
        Assert.True(b[2].SceneObject.ActiveSelf); // no trigger: it stays where it stands
        var last = b[2]._additionalTreesSpawner!;
        Chop(f, s.Trees[2]);
        Assert.True(last.IsActive); // no trees there and 0 money below the next price of 200
        f.Money.Amount = 200;
        Chop(f, s.Trees[3]);
        Assert.False(last.IsActive);
    }
}
