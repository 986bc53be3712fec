/*
 * Checks what Instantiate copies, shares and resets when it clones a scene object or a component,
 * and that objects can be cloned and destroyed while they update. Holder carries the kinds of data
 * to compare: references, a plain nested object, collections, private state and a runtime-only
 * field. A test builds a template, clones it and compares the two. The engine calls are static and
 * take no world, so they rely on the TestWorld that the field initialiser creates before the test
 * body and that Dispose tears down.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public class CloneTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    public sealed class Settings : DataAsset
    {
        public int Value = 3;
    }

    /// <summary>
    /// A plain class rather than an engine object, so a clone must get its own instance and its own
    /// Levels list. The test sets Health to 42 because a clone that only ran the initialiser would
    /// show 10.
    /// </summary>
    [Serializable]
    public sealed class StatBlock
    {
        public float Health = 10;
        public List<int> Levels = new();
    }

    public sealed class Holder : Component
    {
        public Transform? ChildRef;
        public Holder? SelfRef;
        public SceneObject? Outside;
        public Settings? Asset;
        public StatBlock Stats = new();
        public List<Transform> Points = new();
        public int[] Numbers = Array.Empty<int>();
        public HashSet<int> Seen = new();
        private readonly HashSet<int> _visited = new();
        [RuntimeOnly] public int Counter;
        /// <summary>
        /// The template's count stays 0, so a 1 on the clone can only come from its own Awake, even
        /// if the field was copied.
        /// </summary>
        public int Awakes;

        protected override void Awake() => Awakes++;

        public void Visit(int n) => _visited.Add(n);

        public int Visited => _visited.Count;
    }

    [Fact]
    public void CloneRemapsReferencesInsideTheTreeAndKeepsOutsideOnesAndAssets()
    {
        var outside = _world.Create("outside");
        var asset = DataAsset.Create<Settings>();
        var template = SceneObject.CreateTemplate("Template");
        var child = template.CreateChild("Child");
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var holder = template.AddComponent<Holder>();
        holder.ChildRef = child.Transform;
        holder.SelfRef = holder;
        holder.Outside = outside;
        holder.Asset = asset;
        holder.Stats.Health = 42;
        holder.Stats.Levels.Add(7);
        holder.Points.Add(child.Transform);
        // The list mixes a transform inside the tree with one outside it, so remapping has to be
        // decided for each element, not for the list as a whole.
        holder.Points.Add(outside.Transform);
        holder.Numbers = new[] { 1, 2 };
        holder.Seen.Add(5);
        holder.Visit(3);
        holder.Counter = 9;

        var clone = EngineObject.Instantiate(template);
        var h = clone.GetComponent<Holder>()!;

        Assert.Equal("Template(Clone)", clone.Name);
        Assert.Equal(0, holder.Awakes); // templates never wake
        Assert.Equal(1, h.Awakes);
        Assert.NotSame(child.Transform, h.ChildRef);
        Assert.Same(clone.Transform.GetChild(0), h.ChildRef);
        Assert.Same(h, h.SelfRef);
        Assert.Same(outside, h.Outside);
        Assert.Same(asset, h.Asset);
        Assert.NotSame(holder.Stats, h.Stats);
        Assert.Equal(42, h.Stats.Health);
        Assert.Equal(new[] { 7 }, h.Stats.Levels);
        Assert.NotSame(holder.Stats.Levels, h.Stats.Levels);
        Assert.Same(h.ChildRef, h.Points[0]);
        Assert.Same(outside.Transform, h.Points[1]);
        Assert.NotSame(holder.Numbers, h.Numbers);
        Assert.Equal(new[] { 1, 2 }, h.Numbers);
        Assert.Equal(new[] { 5 }, h.Seen); // an authored set is copied like a list
        Assert.NotSame(holder.Seen, h.Seen);
        Assert.Equal(0, h.Visited); // private state is the clone's own, built by its initialiser
        Assert.Equal(0, h.Counter);
        Assert.Equal(new Vector3(1, 2, 3), h.ChildRef!.LocalPosition);
    }

    [Fact]
    public void InstantiateUnderParentKeepsLocalValuesUnlessAskedForWorld()
    {
        var parent = _world.Create("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = SceneObject.CreateTemplate("T");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);

        var local = EngineObject.Instantiate(template, parent.Transform);
        var world = EngineObject.Instantiate(template, parent.Transform, worldPositionStays: true);

        // The parent stands at x = 10 and the template at local x = 1. Keeping local values gives
        // 10 + 1 = 11, while keeping the world position leaves the clone at 1.
        Assert.Equal(new Vector3(11, 0, 0), local.Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), world.Transform.Position);
        Assert.Same(parent.Transform, world.Transform.Parent);
    }

    [Fact]
    public void CloningAComponentReturnsTheCloneComponentAndInactiveTemplatesCloneInactive()
    {
        var template = SceneObject.CreateTemplate("T");
        var holder = template.AddComponent<Holder>();
        template.SetActive(false);
        // Passing a component clones the whole object that owns it and returns the matching
        // component on the copy. Awake waits until the inactive copy is switched on.
        var copy = EngineObject.Instantiate(holder);
        Assert.NotSame(holder, copy);
        Assert.False(copy.SceneObject.ActiveSelf);
        Assert.Equal(0, copy.Awakes);
        copy.SceneObject.SetActive(true);
        Assert.Equal(1, copy.Awakes);
    }

    [Fact]
    public void InstantiateDuringUpdateAndDestroyDuringIterationAreSafe()
    {
        // The counter is static and outlives a world. Left at 6, it would stop the first spawner
        // from cloning or destroying itself.
        Spawner.Created = 0;
        var template = SceneObject.CreateTemplate("T");
        template.AddComponent<Spawner>();
        var first = EngineObject.Instantiate(template);
        _world.Step(5);
        var spawners = EngineObject.FindObjectsByType<Spawner>();
        Assert.True(spawners.Count > 1);
        Assert.All(spawners, s => Assert.True(s.IsAlive()));
        Assert.False(first.IsAlive());
    }

    /// <summary>On its first update clones itself twice (up to a cap) and destroys itself.</summary>
    public sealed class Spawner : Component
    {
        public static int Created;
        private bool _done;

        protected override void Update()
        {
            // The cap is tested once before the pair is made. One spawner makes two (Created = 2),
            // those two make four more (4, then 6), and the last four stop here and stay alive.
            if (_done || Created >= 6) return;
            // Set before cloning, yet the clones still spawn in their turn: the field is private,
            // so each starts from its own default of false.
            _done = true;
            for (int i = 0; i < 2; i++)
            {
                Created++;
                EngineObject.Instantiate(SceneObject);
            }
            EngineObject.Destroy(SceneObject);
        }
    }
}
