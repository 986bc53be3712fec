/*
 * Pins down what Instantiate copies, what it leaves to the clone and what it refuses. The nested
 * components hold one example of each kind of field; tests fill them on a template or live object,
 * clone it and compare. Cloner.ValidatePlan checks a type's fields without cloning, and one test
 * runs it over the concrete engine object types of the engine, platform and game assemblies.
 * Values behind interface or object fields are judged by their actual type. LevelCloneTests then
 * clones the root objects of the started game.
 */
using System.Numerics;
using System.Reflection;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform;
using Fellwright.Platform.Tweening;

namespace Fellwright.Tests.Engine;

/// <summary>What a clone copies: what a designer authors; runtime state and services are the clone's own.</summary>
public class ClonePlanTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Mixes fields that are copied with ones that are not. Public fields, the SerializeField one
    /// and the property with an internal setter carry over; the private fields without the
    /// attribute and the property with a private setter do not.
    /// </summary>
    public sealed class Fader : Component
    {
        public float Duration = 0.4f;
        private Tween _fade;
        private readonly ObjectPool<object> _pool = new(() => new object());
        /// <summary>
        /// Starts with one entry so the two outcomes can be told apart: a clone with its own set
        /// counts 1, while one that copied the set after Set(7, 9) would count 2.
        /// </summary>
        private readonly HashSet<int> _seen = new() { -1 };
        [SerializeField] private int _authored;
        public int Hidden { get; private set; }
        public int Shared { get; internal set; }
        public Stack<string> Steps = new();
        public Queue<int> Order = new();
        public SortedSet<string> Names = new(StringComparer.OrdinalIgnoreCase);
        public int? Maybe;

        /// <summary>
        /// Adds an Image to fade, which is why the live object in the test is made with rect: true.
        /// </summary>
        public void Fade() => _fade = SceneObject.AddComponent<Image>().TweenFade(0f, 1f);

        public bool FadeRuns => _fade.IsValid;

        public object TakeFromPool() => _pool.Get();

        public int SeenCount => _seen.Count;

        public void Set(int authored, int hidden)
        {
            _authored = authored;
            Hidden = hidden;
            _seen.Add(authored);
        }

        public int Authored => _authored;
    }

    /// <summary>
    /// Both fields are public, so they would be copied, but their types are handles to running work
    /// that a copy must not share.
    /// </summary>
    public sealed class HoldsAService : Component
    {
        public Tween Fade;
        public Routine? Running;
    }

    public sealed class HoldsAnything : Component
    {
        /// <summary>
        /// The declared type tells nothing about the content, so the check has to wait until a
        /// clone meets the actual value.
        /// </summary>
        public object? Payload;
    }

    [Fact]
    public void AuthoredFieldsAreCopiedAndRuntimeStateAndServicesAreBuiltByTheClone()
    {
        var template = SceneObject.CreateTemplate("T");
        var fader = template.AddComponent<Fader>();
        fader.Duration = 2f;
        fader.Set(7, 9);
        fader.Shared = 4;
        fader.Steps.Push("a");
        fader.Steps.Push("b");
        fader.Order.Enqueue(1);
        fader.Order.Enqueue(2);
        fader.Names.Add("Oak");
        fader.Maybe = 3;
        var live = new SceneObject("live", rect: true).AddComponent<Fader>();
        live.Fade();
        Assert.True(live.FadeRuns);

        var clone = EngineObject.Instantiate(template).GetComponent<Fader>()!;
        // Cloned while its fade is running, to show that the handle is left out and that the
        // original's tween goes on undisturbed.
        var liveClone = EngineObject.Instantiate(live);

        Assert.Equal(2f, clone.Duration);
        Assert.Equal(7, clone.Authored);
        Assert.Equal(4, clone.Shared);
        Assert.Equal(0, clone.Hidden); // a private setter is runtime state
        Assert.Equal(1, clone.SeenCount); // its own set, from its initialiser
        // A stack enumerates from the top, so pushing the items in that order would turn the copy
        // upside down.
        Assert.Equal(new[] { "b", "a" }, clone.Steps); // the top stays on top
        Assert.Equal(new[] { 1, 2 }, clone.Order);
        Assert.Contains("OAK", clone.Names);
        Assert.Equal(3, clone.Maybe);
        Assert.NotNull(clone.TakeFromPool()); // a pool built by the clone, not a half-built copy
        Assert.False(liveClone.FadeRuns); // no handle to a copied tween inside a copied tween system
        Assert.True(live.FadeRuns);
    }

    [Fact]
    public void AFieldHoldingAServiceIsRefusedWhenThePlanIsBuiltBeforeAnythingIsCloned()
    {
        var template = SceneObject.CreateTemplate("T");
        // The fields are left unset, so the refusal comes from their declared types and not from a
        // value. The message lists both of them, so all can be mended in one go.
        template.AddComponent<HoldsAService>();
        int roots = SceneManager.GetActiveScene().RootObjectList.Count;

        var e = Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(template));
        Assert.Contains("HoldsAService.Fade (Tween)", e.Message);
        Assert.Contains("HoldsAService.Running (Routine)", e.Message);
        // An unchanged root count shows that the refusal came before any object was made.
        Assert.Equal(roots, SceneManager.GetActiveScene().RootObjectList.Count);
        // Asking again still throws, so an earlier failure does not leave the type accepted.
        Assert.Throws<InvalidOperationException>(() => Cloner.ValidatePlan(typeof(HoldsAService)));
    }

    [Fact]
    public void AValueBehindAnObjectFieldIsCheckedByItsOwnTypeAndAFailedCloneLeavesNothing()
    {
        var template = SceneObject.CreateTemplate("T");
        template.CreateChild("child");
        var holder = template.AddComponent<HoldsAnything>();
        // A list of ints is plain data, so the copy gets a list of its own with equal content.
        holder.Payload = new List<int> { 1, 2 };
        var copy = EngineObject.Instantiate(template).GetComponent<HoldsAnything>()!;
        Assert.Equal(new List<int> { 1, 2 }, copy.Payload);
        Assert.NotSame(holder.Payload, copy.Payload);

        holder.Payload = new ObjectPool<object>(() => new object());
        // The count is taken after the first, successful copy, so that copy belongs to the
        // expected number.
        int roots = SceneManager.GetActiveScene().RootObjectList.Count;
        var e = Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(template));
        Assert.Contains("ObjectPool", e.Message);
        // The refused value is found only while cloning is under way, so part of a copy may exist
        // by then. Destroyed objects are left out of the counts because they may still be listed.
        _world.Step();
        Assert.Equal(roots, SceneManager.GetActiveScene().RootObjectList.Count(o => !o.IsDestroyed));
        Assert.Single(SceneManager.GetActiveScene().RootObjectList, o => o.Name == "T(Clone)" && !o.IsDestroyed); // the first copy only
    }

    [Fact]
    public void EveryComponentAndAssetTypeOfTheGameHasACopyPlan()
    {
        // One type is named from each assembly only to reach that assembly; the scan then takes
        // all its types.
        var assemblies = new[]
        {
            typeof(Component).Assembly, typeof(CameraRig).Assembly, typeof(DelayedAction).Assembly, typeof(Fellwright.Forest.ForestManager).Assembly,
            typeof(Fellwright.Content.ContentRoot).Assembly,
        };
        var failures = new List<string>();
        int checkedTypes = 0;
        var allTypes = assemblies.SelectMany(a => a.GetTypes()).ToList();
        var behindInterfaces = new HashSet<Type>();
        foreach (var type in allTypes)
        {
            // Abstract and open generic types are skipped because no instance of them can exist to
            // be cloned.
            if (!typeof(EngineObject).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters) continue;
            checkedTypes++;
            try
            {
                Cloner.ValidatePlan(type);
                // Reached only when the plan was accepted. It gathers the declared types whose
                // real content may be of another type, for the second pass below.
                behindInterfaces.UnionWith(Cloner.PolymorphicTypes(type));
            }
            catch (InvalidOperationException e)
            {
                // Messages are collected instead of thrown, so one run reports all the failing
                // types together.
                failures.Add(e.Message);
            }
        }
        // What an interface field of a template may hold is only known when it is cloned: every
        // implementation here must be plain data too (or an object the copy remaps).
        foreach (var declared in behindInterfaces)
        {
            foreach (var impl in allTypes.Where(t => !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters && IsAssignable(declared, t)))
            {
                try
                {
                    Cloner.ValidateValueType(impl);
                }
                catch (InvalidOperationException e)
                {
                    failures.Add(e.Message + " (held behind " + declared.Name + ")");
                }
            }
        }
        // Guards against an empty pass: if the scan found few or no types, the failure list would
        // be empty for the wrong reason.
        Assert.True(checkedTypes > 150, "checked " + checkedTypes);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Treats a candidate as fitting when it shares the generic definition, whatever the type
    /// arguments. An open IList&lt;T&gt; is not assignable from List&lt;int&gt;, yet both lead to
    /// IList&lt;&gt;, so the answer is true. This errs towards checking too many types rather than
    /// missing one.
    /// </summary>
    private static bool IsAssignable(Type declared, Type candidate)
    {
        if (declared.IsAssignableFrom(candidate)) return true;
        if (!declared.IsGenericType) return false;
        // an open generic interface or base (a stat of any value kind)
        var definition = declared.GetGenericTypeDefinition();
        // Starts at the candidate itself and climbs its base classes. Interfaces are not on that
        // chain, so the return below looks at them separately.
        for (var t = candidate; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == definition) return true;
        }
        return candidate.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == definition);
    }

    [Fact]
    public void ACloneKeepsActiveStatesEnabledStatesLayersAndTags()
    {
        var template = SceneObject.CreateTemplate("T");
        var off = template.CreateChild("off");
        off.SetActive(false);
        off.Layer = 5;
        off.Tag = "Player";
        var on = off.CreateChild("on");
        on.Layer = 3;
        var disabled = on.AddComponent<Fader>();
        // One component is disabled and its neighbour stays enabled, so a clone that gave both the
        // same state would fail.
        disabled.Enabled = false;
        on.AddComponent<HoldsAnything>();

        var clone = EngineObject.Instantiate(template);
        var offCopy = clone.Transform.Find("off")!.SceneObject;
        var onCopy = offCopy.Transform.Find("on")!.SceneObject;

        Assert.False(offCopy.ActiveSelf);
        Assert.Equal(5, offCopy.Layer);
        Assert.Equal("Player", offCopy.Tag);
        // The copy is active by its own flag but inactive in the hierarchy because its parent is
        // off; the two states must not be merged while cloning.
        Assert.True(onCopy.ActiveSelf);
        Assert.False(onCopy.ActiveInHierarchy);
        Assert.Equal(3, onCopy.Layer);
        Assert.False(onCopy.GetComponent<Fader>()!.Enabled);
        Assert.True(onCopy.GetComponent<HoldsAnything>()!.Enabled);

        // Switching the parent copy on has to wake the child without enabling the component that
        // was disabled on purpose.
        offCopy.SetActive(true);
        Assert.True(onCopy.ActiveInHierarchy);
        Assert.False(onCopy.GetComponent<Fader>()!.Enabled);
    }

    [Fact]
    public void WorldPositionStaysUnderARotatedScaledParentKeepsTheWorldPose()
    {
        var parent = _world.Create("parent");
        parent.Transform.Position = new Vector3(5f, 0f, 0f);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The scale is uniform, so the parent can be undone exactly: the clone needs a local scale
        // of (0.5, 1.5, 0.5) to keep (1, 3, 1) in the world.
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var template = SceneObject.CreateTemplate("T");
        template.Transform.Position = new Vector3(1f, 2f, 3f);
        template.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        template.Transform.LocalScale = new Vector3(1f, 3f, 1f);

        var clone = EngineObject.Instantiate(template, parent.Transform, worldPositionStays: true);

        Assert.Same(parent.Transform, clone.Transform.Parent);
        AssertNear(new Vector3(1f, 2f, 3f), clone.Transform.Position);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(template.Transform.Rotation, clone.Transform.Rotation)) > 0.9999f, "rotation " + clone.Transform.Rotation);
        AssertNear(new Vector3(1f, 3f, 1f), clone.Transform.LossyScale);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);
}

/// <summary>The real level: every object in it clones under the plan.</summary>
public class LevelCloneTests
{
    [Fact]
    public void EveryObjectOfTheRunningLevelCanBeCloned()
    {
        using var world = new TestWorld(Fellwright.Content.ContentRoot.BuildList);
        world.StartGame();
        // under a switched-off holder the copies never wake, so cloning a live object starts nothing
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        int cloned = 0;
        // ToArray takes a snapshot, so the loop does not depend on the scene list staying
        // unchanged while objects are made.
        foreach (var scene in world.Host.Scenes.LoadedScenes.ToArray())
        {
            foreach (var root in scene.GetRootObjects())
            {
                // The holder may be among the roots itself. Cloning it would copy it into itself
                // along with the copies already made.
                if (root == holder || root.IsDestroyed) continue;
                var copy = EngineObject.Instantiate(root, holder.Transform);
                // Destroyed components may still be listed on the original but are not expected on
                // the copy, so they are left out of the count.
                Assert.Equal(root.ComponentList.Count(c => !c.IsDestroyed), copy.ComponentList.Count);
                cloned++;
            }
        }
        // Makes sure the level really loaded; with no roots, the loops would pass without testing
        // anything.
        Assert.True(cloned > 10, "cloned " + cloned);
        EngineObject.Destroy(holder);
        // Runs a few frames after the copies are destroyed, so that trouble left behind by cloning
        // or clean-up can show itself.
        world.Step(3);
    }
}
