/*
 * Tests an upgradable object that moves through numbered stages, each with a collector to be paid
 * and objects to show. Build makes a scene object with hand-driven collectors, and the fixture
 * calls it while starting, so the object loads its saved index under test conditions. Completing
 * the current collector moves the index on, saves it, switches what is shown and raises Upgraded.
 * Several tests mark collectors complete beforehand, which makes one step set off the next inside
 * the same call.
 */
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Logistics;
using Fellwright.Model;
using SaveSystem;

namespace Fellwright.Tests.Game.Model;

public class UpgradableObjectTests
{
    /// <summary>A payment point a test fills by hand.</summary>
    public sealed class ManualCollector : Component, IValueCollector
    {
        /// <summary>
        /// Can be set directly so that Build can present a collector as already complete without
        /// raising its event.
        /// </summary>
        public bool IsCollected { get; set; }

        public event Action? OnCollectCompleted;
        /// <summary>
        /// The interface demands these events, but the empty accessors drop subscribers: completion
        /// is the one signal this collector gives.
        /// </summary>
        public event Action? OnCollectStarted { add { } remove { } }
        public event Action? OnCollectEnded { add { } remove { } }
        public event Action<int>? OnValueReceived { add { } remove { } }
        public event Action<int>? OnCollectAmountChanged { add { } remove { } }

        /// <summary>
        /// Any value above zero counts as fully paid, since the price is 1. No event is raised
        /// here, so a restored collector must be noticed by reading IsCollected.
        /// </summary>
        public void Initialize(int value, bool hasInvokedCollectCompletedEvent) => IsCollected = value > 0;
        public int RemainingValue => IsCollected ? 0 : 1;
        public int PendingValue => 0;
        public int NeededValue => 1;
        public int CurrentValue => IsCollected ? 1 : 0;
        public int RemainingValueIncludingPending => RemainingValue;
        public int CurrentValueIncludingPending => CurrentValue;
        public bool IsCollectedIncludingPending => IsCollected;

        public void Complete()
        {
            // Set before the event is raised, so a handler that asks finds the collector complete.
            // Calling this again raises the event again, which the tests use to check that old
            // stages are no longer watched.
            IsCollected = true;
            OnCollectCompleted?.Invoke();
        }
    }

    /// <summary>
    /// Collectors and Looks are indexed by stage: entry i of both belongs to upgrade i.
    /// </summary>
    private sealed class Stages
    {
        public BasicUpgradableObject Object = null!;
        public ManualCollector[] Collectors = null!;
        public SceneObject[] Looks = null!;
        public List<string> Heard = new();
    }

    /// <summary>
    /// The stages listed in completed have collectors that are paid from the start. An empty effect
    /// key means no burst is asked for.
    /// </summary>
    private static Stages Build(int count, string effect, params int[] completed)
    {
        var s = new Stages();
        var root = new SceneObject("Sawmill");
        // The point is 2 above its parent, which is then moved to x = 5, so a burst there must be
        // reported at (5, 2, 0) in world space.
        root.CreateChild("Effect Point").Transform.LocalPosition = new System.Numerics.Vector3(0f, 2f, 0f);
        root.Transform.Position = new System.Numerics.Vector3(5f, 0f, 0f);
        s.Object = root.AddComponent<BasicUpgradableObject>();
        s.Object._upgradableId = "sawmill";
        s.Object._playableEffectId = effect;
        s.Object._playableEffectPoint = root.Transform.Find("Effect Point");
        s.Collectors = new ManualCollector[count];
        s.Looks = new SceneObject[count];
        // Select is lazy; ToArray runs it at once, and that also fills Collectors and Looks before
        // they are used.
        s.Object._upgrades = Enumerable.Range(0, count).Select(i =>
        {
            var collector = root.CreateChild("Pay " + i).AddComponent<ManualCollector>();
            collector.IsCollected = completed.Contains(i);
            s.Collectors[i] = collector;
            s.Looks[i] = root.CreateChild("Look " + i);
            return new UpgradableObjectIndexData { CollectorObject = collector.SceneObject, ObjectsToActivate = new SceneObject?[] { s.Looks[i] } };
        }).ToArray();
        // Reads the index when the event is raised, not when the step began. With nested steps the
        // two differ.
        s.Object.Upgraded += () => s.Heard.Add("upgraded " + s.Object.CurrentUpgradeIndex);
        return s;
    }

    private static bool[] Shown(Stages s) => s.Looks.Select(l => l.ActiveSelf).ToArray();

    [Fact]
    public void WithoutASaveTheFirstStageShowsAndItsCollectorMovesItOn()
    {
        Stages s = null!;
        using var f = new ProgressFixture { Build = _ => s = Build(3, "") }.Start();
        Assert.Equal(new[] { true, false, false }, Shown(s));
        // The collectors' objects are switched along with the looks, so one payment point is
        // offered at a time.
        Assert.Equal(new[] { true, false, false }, s.Collectors.Select(c => c.SceneObject.ActiveSelf));
        // A collector that is not current changes nothing.
        s.Collectors[2].Complete();
        Assert.Empty(s.Heard);
        s.Collectors[0].Complete();
        Assert.Equal(new[] { "upgraded 1" }, s.Heard);
        Assert.Equal(new[] { false, true, false }, Shown(s));
        // The new index is stored under the object's own id.
        Assert.Equal(1, SaveManager.Download<int>("sawmill", 1));
        // The old stage's collector is no longer watched.
        s.Collectors[0].Complete();
        Assert.Equal(new[] { "upgraded 1" }, s.Heard);
    }

    /// <summary>
    /// A saved stage whose collector was restored complete moves on while loading: the nested
    /// change saves, shows the next stage and raises once. (Its burst finds no effect registry
    /// yet: the registry wakes after the scene's loader.) A live change plays the burst at its point.
    /// </summary>
    [Fact]
    public void ARestoredCompleteStageMovesOnAtOnceAndTheLastStageLeavesNothingShown()
    {
        Stages s = null!;
        using var f = new ProgressFixture();
        f.Build = _ =>
        {
            JournalBurst.Registry("grow");
            // Stage 2 is complete from the start. That has no effect in the first run, where the
            // index is 0.
            s = Build(4, "grow", 2);
        };
        f.Start();
        Assert.Equal(0, s.Object.CurrentUpgradeIndex);
        // Stores index 2 and writes it out before the world goes, so the second start loads
        // straight into the completed stage and moves on to 3.
        SaveManager.Upload("sawmill", 2, 1);
        SaveSystem.Internal.InternalSaveHandler.SaveToStorage();
        f.World.Dispose();
        f.Start();
        Assert.Equal(new[] { "upgraded 3" }, s.Heard);
        Assert.Contains("PlayableManager has not yet been initialized", f.World.Warnings);
        Assert.Equal(3, SaveManager.Download<int>("sawmill", 1));
        Assert.Equal(new[] { false, false, false, true }, Shown(s));

        s.Collectors[3].Complete();
        // Completing the last of four stages gives index 4, one past the end. It is a valid saved
        // state that matches no stage, so nothing stays active.
        Assert.Equal(4, SaveManager.Download<int>("sawmill", 1));
        Assert.All(s.Looks.Concat(s.Collectors.Select(c => c.SceneObject)), o => Assert.False(o.ActiveSelf));
        // One burst, from the live step 3 to 4. The step made during loading found no registry and
        // left just the warning.
        Assert.Equal(new[] { "grow at <5, 2, 0>" }, JournalBurst.Played);
    }

    [Fact]
    public void ChainedCompleteStagesRaiseOncePerStageWithTheFinalIndex()
    {
        Stages s = null!;
        using var f = new ProgressFixture { Build = _ => s = Build(4, "", 1, 2) }.Start();
        s.Collectors[0].Complete();
        // Stage 0 leads to 1, which is complete and leads to 2, which leads to 3. The inner steps
        // finish before the outer ones raise their event, so all three report 3 and not 1, 2, 3.
        Assert.Equal(new[] { "upgraded 3", "upgraded 3", "upgraded 3" }, s.Heard);
        Assert.Equal(new[] { false, false, false, true }, Shown(s));
        // No effect key: no request, so no warning either.
        Assert.Empty(f.World.Warnings);
    }
}
