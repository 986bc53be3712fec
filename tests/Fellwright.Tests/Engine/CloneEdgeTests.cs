/*
 * Covers cloning cases where order or hidden settings matter: the pose a clone sees while it
 * wakes, the pose of a child cloned away from its parent, and the key comparers of copied
 * dictionaries. PoseAtWake records what its Transform shows during Awake and OnEnable, so a test
 * can compare that with where the clone finally stands. Templates come from
 * SceneObject.CreateTemplate and copies from EngineObject.Instantiate, inside one TestWorld per
 * test.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public class CloneEdgeTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Notes the pose and parent it wakes and is enabled with.</summary>
    public sealed class PoseAtWake : Component
    {
        public Vector3 AwakePosition;
        public Quaternion AwakeRotation;
        public Transform? AwakeParent;
        public Vector3 EnablePosition;
        /// <summary>
        /// Counts the calls so that a clone woken once before placement and again after it would be
        /// caught.
        /// </summary>
        public int Awakes;

        protected override void Awake()
        {
            Awakes++;
            AwakePosition = Transform.Position;
            AwakeRotation = Transform.Rotation;
            AwakeParent = Transform.Parent;
        }

        protected override void OnEnable() => EnablePosition = Transform.Position;
    }

    /// <summary>
    /// Compares by distance, since turning and parenting leave small float errors that exact
    /// equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    public static TheoryData<string> Placements => new() { "position", "world", "local" };

    /// <summary>A component caching its pose in Awake or OnEnable must see where the clone was put, under its parent.</summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void CloneUnderAParentWakesWhereItWasPut(string placement)
    {
        var parent = _world.Create("parent");
        // The parent is both moved and turned, so a pose taken as local instead of world, or read
        // before parenting, comes out visibly different.
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rot.Euler(0, 90, 0);
        var template = SceneObject.CreateTemplate("T");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        // The child carries a recorder too, because its world pose is right during Awake only if
        // the root above it has already been placed.
        template.CreateChild("child").AddComponent<PoseAtWake>();
        template.AddComponent<PoseAtWake>();

        // The three overloads differ in what they keep: the first takes a world pose, the second
        // keeps the template's world pose, and the last keeps its local pose under the new parent.
        var clone = placement switch
        {
            "position" => EngineObject.Instantiate(template, new Vector3(3, 4, 5), Rot.Euler(0, 45, 0), parent.Transform),
            "world" => EngineObject.Instantiate(template, parent.Transform, worldPositionStays: true),
            _ => EngineObject.Instantiate(template, parent.Transform),
        };

        var root = clone.GetComponent<PoseAtWake>()!;
        var child = clone.Transform.GetChild(0).SceneObject.GetComponent<PoseAtWake>()!;
        Assert.Equal(1, root.Awakes);
        Assert.Equal(1, child.Awakes);
        Assert.Same(parent.Transform, root.AwakeParent);
        // The final pose is compared with the one noted in Awake. If the clone were moved only
        // after waking, these two would differ.
        Near(clone.Transform.Position, root.AwakePosition);
        Near(clone.Transform.Position, root.EnablePosition);
        Near(clone.Transform.GetChild(0).Position, child.AwakePosition);
        Assert.True(Rot.Angle(clone.Transform.Rotation, root.AwakeRotation) < 0.01f);
        if (placement == "position") Near(new Vector3(3, 4, 5), clone.Transform.Position);
        // The template has no parent, so its local (1, 2, 3) is also its world position and has to
        // survive the parenting.
        if (placement == "world") Near(new Vector3(1, 2, 3), clone.Transform.Position);
    }

    [Fact]
    public void CloningAChildWithoutAParentKeepsItsWorldPose()
    {
        var parent = _world.Create("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rot.Euler(0, 90, 0);
        var child = parent.CreateChild("child");
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.Transform.LocalScale = new Vector3(2, 2, 2);

        var clone = EngineObject.Instantiate(child);

        // Without a parent, the clone's local pose is its world pose, so the parent's offset and
        // turn must have been folded into it. The parent is unscaled, which is why the scale stays
        // at 2.
        Assert.Null(clone.Transform.Parent);
        Near(child.Transform.Position, clone.Transform.Position);
        Assert.True(Rot.Angle(child.Transform.Rotation, clone.Transform.Rotation) < 0.01f);
        Near(new Vector3(2, 2, 2), clone.Transform.LocalScale);
    }

    public sealed class Lookups : Component
    {
        /// <summary>
        /// The comparer is part of the dictionary but not one of its entries, so a copy that only
        /// re-adds the pairs to a new dictionary would lose it.
        /// </summary>
        public Dictionary<string, int> ByName = new(StringComparer.OrdinalIgnoreCase);
        public SortedDictionary<string, int> Ranked = new(StringComparer.OrdinalIgnoreCase);
    }

    [Fact]
    public void ClonedDictionariesKeepTheirKeyComparer()
    {
        var template = SceneObject.CreateTemplate("T");
        var source = template.AddComponent<Lookups>();
        source.ByName["Oak"] = 1;
        source.Ranked["b"] = 2;
        source.Ranked["A"] = 1;

        // Given a component, Instantiate returns the matching component of the copy.
        var copy = EngineObject.Instantiate(source);

        Assert.NotSame(source.ByName, copy.ByName);
        Assert.Equal(1, copy.ByName["OAK"]);
        Assert.Equal(new[] { "A", "b" }, copy.Ranked.Keys);
        // With the comparer kept, "oak" meets the copied "Oak" and replaces its value. Otherwise a
        // second entry would appear and Single would fail.
        copy.ByName["oak"] = 5;
        Assert.Single(copy.ByName);
        Assert.Equal(1, source.ByName["Oak"]);
    }
}
