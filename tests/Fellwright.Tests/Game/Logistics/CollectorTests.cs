/*
 * Tests how a collector pulls resource objects from the payers standing on it, credits them when
 * they land and completes. CollectorRig builds the pool, the pad and one payer and records the
 * pad's events as strings, so a test can compare the exact order in one assertion. Tests drive the
 * pad through OnObjectEnter and OnObjectExit, or by writing CurrentValue, and step the TestWorld
 * to let time pass. The world must exist before the rig, because the rig creates scene objects.
 * Money moves in two stages that the tests keep apart: the balance drops at the pull, the credit
 * comes at the landing.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Tests.Game.Model;

namespace Fellwright.Tests.Game.Logistics;

/// <summary>A payer, a collector and the pool between them; the journal hears the collector's events in order.</summary>
internal sealed class CollectorRig
{
    public readonly Resource Money = ResourceTests.MakeResource("money");
    public readonly BasicResourceObjectCollector Collector;
    public readonly BasicResourceObjectSource Payer;
    public readonly List<string> Journal = new();
    /// <summary>
    /// Filled when an object starts its flight, not when it lands, so it shows the size of each
    /// pull earlier than the journal does.
    /// </summary>
    public readonly List<int> Pulled = new();

    /// <summary>
    /// The callback gets the collector while the pad is still inactive and before the journal
    /// subscribes. Settings made there are in place when the pad wakes, but events raised there are
    /// missing from the journal.
    /// </summary>
    public CollectorRig(int needed, int balance, Action<BasicResourceObjectCollector>? configure = null)
    {
        new SceneObject("Delayed Actions").AddComponent<DelayedAction>();
        var template = SceneObject.CreateTemplate("Coin");
        var pool = new SceneObject("Coin Pool");
        pool.SetActive(false);
        var pooled = pool.AddComponent<ResourceObjectPool>();
        pooled._pooledObject = template.AddComponent<ResourceObject>();
        pooled._keys = new[] { Money };
        pooled._startSize = 4;
        pool.SetActive(true);

        var obj = new SceneObject("Pad");
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(4f, 0f, 0f);
        Collector = obj.AddComponent<BasicResourceObjectCollector>();
        Collector._resource = Money;
        Collector._neededValue = new IntReference { _value = needed };
        configure?.Invoke(Collector);
        obj.SetActive(true);
        Collector.OnCollectStarted += () => Journal.Add("started");
        Collector.OnCollectEnded += () => Journal.Add("ended");
        Collector.OnCollectAmountChanged += v => Journal.Add("amount " + v);
        Collector.OnValueReceived += v => Journal.Add("received " + v);
        Collector.OnCollectCompleted += () => Journal.Add("completed");
        // The flag tells the two directions apart: true when a payer is listed as out of money,
        // false when it leaves that list.
        Collector.ObjectAddedOrRemovedWithMissingResource += (o, added) => Journal.Add((added ? "missing " : "back ") + o.Name);
        Collector.ObjectReceived += o => Pulled.Add(o.Value);
        Collector.CollectCompleteEvent.AddListener(() => Journal.Add("scene event"));

        Money.Amount = balance;
        Payer = new SceneObject("Payer").AddComponent<BasicResourceObjectSource>();
    }
}

public class CollectorTests
{
    [Fact]
    public void APayerPaysAfterTheDelayInGrowingPullsCutToWhatIsMissingAndTheCollectorCompletesWhenTheLastLands()
    {
        using var world = new TestWorld();
        var rig = new CollectorRig(needed: 25, balance: 1000);
        world.Step();
        rig.Collector.OnObjectEnter(rig.Payer.SceneObject);
        Assert.Equal(new[] { "started" }, rig.Journal);

        // 64 steps still lie within the starting delay, so nothing has moved; the first pull falls
        // in the next four.
        world.Step(64);
        Assert.Equal((0, 1000), (rig.Collector.PendingValue, rig.Money.Amount));
        world.Step(4);
        // The balance drops at the pull; the collector credits only at the landing.
        Assert.Equal((10, 990, 0, 25), (rig.Collector.PendingValue, rig.Money.Amount, rig.Collector.CurrentValue, rig.Collector.RemainingValue));
        // 25 needed less the 10 in flight leaves 15, while RemainingValue above still says 25
        // because nothing has landed.
        Assert.Equal(15, rig.Collector.RemainingValueIncludingPending);
        world.StepSeconds(0.25);
        // 10 + 14 in flight: the third pull asks only for the 1 still missing, and then no more.
        Assert.Equal(new[] { 10, 14, 1 }, rig.Pulled);
        Assert.Equal(975, rig.Money.Amount);
        Assert.True(rig.Collector.IsCollectedIncludingPending);
        Assert.False(rig.Collector.IsCollected);

        world.StepSeconds(1.2);
        Assert.Equal(new[] { 10, 14, 1 }, rig.Pulled);
        Assert.Equal(25, rig.Collector.CurrentValue);
        Assert.Equal(0, rig.Collector.PendingValue);
        // For each landing the new total is reported before the part received. At the end the
        // collecting is closed first, then the code event is raised, then the scene event.
        Assert.Equal(new[] { "started", "amount 10", "received 10", "amount 24", "received 14", "amount 25", "received 1", "ended", "completed", "scene event" }, rig.Journal);
        Assert.False(rig.Collector.SceneObject.ActiveSelf);
        // Every pulled object went back to its pool.
        Assert.Equal(0, EngineObject.FindFirstObjectByType<ResourceObjectPool>()!.GetPool(rig.Money).CountActive);
    }

    [Fact]
    public void SuccessivePullsFollowTheDefaultCurveAndAReturningPayerStartsOverWithTheDelay()
    {
        using var world = new TestWorld();
        // Both numbers are far above the sum of the pulls, so neither the balance nor the missing
        // amount cuts a pull and the bare curve shows.
        var rig = new CollectorRig(needed: 100_000, balance: 100_000);
        world.Step();
        rig.Collector.OnObjectEnter(rig.Payer.SceneObject);
        world.StepUntil(() => rig.Pulled.Count == 8);
        Assert.Equal(new[] { 10, 14, 18, 21, 25, 29, 33, 37 }, rig.Pulled);

        // Left and entered again without a step between: the exit alone must reset both the delay
        // and the pull size.
        rig.Collector.OnObjectExit(rig.Payer.SceneObject);
        rig.Collector.OnObjectEnter(rig.Payer.SceneObject);
        world.Step(60);
        Assert.Equal(8, rig.Pulled.Count);
        world.StepUntil(() => rig.Pulled.Count == 9);
        Assert.Equal(10, rig.Pulled[8]);
    }

    [Fact]
    public void APayerThatRunsDryIsListedOnceAndLeavesTheListWhenItPaysAgainOrLeaves()
    {
        using var world = new TestWorld();
        // The first pull would be 10, but a balance of 5 cuts it to 5 and leaves the payer dry.
        var rig = new CollectorRig(needed: 100, balance: 5);
        world.Step();
        rig.Collector.OnObjectEnter(rig.Payer.SceneObject);
        world.StepSeconds(1.15);
        Assert.Equal(new[] { 5 }, rig.Pulled);
        world.StepSeconds(0.5);
        // The failed pulls after the first one add no further entries. The 5 is still in flight,
        // so no amount is reported yet.
        Assert.Equal(new[] { "started", "missing Payer" }, rig.Journal);

        rig.Money.Amount = 50;
        world.Step();
        // A source whose pulls failed resumes at the size it had reached.
        Assert.Equal(new[] { 5, 14 }, rig.Pulled);
        Assert.Equal("back Payer", rig.Journal[^1]);

        // The payer can give 5 + 50 = 55 in all, less than the 100 needed, so it runs dry again
        // before the pad is full.
        world.StepUntil(() => rig.Journal[^1] == "missing Payer");
        rig.Collector.OnObjectExit(rig.Payer.SceneObject);
        // A dry payer that leaves is also taken off the missing list, and this is reported after
        // the end of the collecting.
        Assert.Equal(new[] { "missing Payer", "ended", "back Payer" }, rig.Journal.TakeLast(3));
    }

    [Fact]
    public void TwoPayersStartCollectingOnceAndEndOnlyWhenBothLeft()
    {
        using var world = new TestWorld();
        var rig = new CollectorRig(needed: 1000, balance: 1000);
        var second = new SceneObject("Second").AddComponent<BasicResourceObjectSource>();
        // An object without a source component must change neither the count on entry nor the
        // events on exit.
        var nobody = new SceneObject("No Source");
        world.Step();
        rig.Collector.OnObjectEnter(rig.Payer.SceneObject);
        rig.Collector.OnObjectEnter(second.SceneObject);
        rig.Collector.OnObjectEnter(nobody);
        Assert.Equal(2, rig.Collector.CollectingSourceCount);
        rig.Collector.OnObjectExit(rig.Payer.SceneObject);
        rig.Collector.OnObjectExit(nobody);
        Assert.Equal(new[] { "started" }, rig.Journal);
        rig.Collector.OnObjectExit(second.SceneObject);
        Assert.Equal(new[] { "started", "ended" }, rig.Journal);
    }

    [Fact]
    public void APayerLeavingAFullCollectorThatNeverTookItStillEndsTheCollecting()
    {
        using var world = new TestWorld();
        var rig = new CollectorRig(needed: 10, balance: 100);
        world.Step();
        rig.Collector.CurrentValue = 5;
        // 5 credited and 5 pending make the needed 10. The pad counts as full including what is in
        // flight, so the payer entering next is not taken on.
        rig.Collector.HandleReceiveBegin(ResourceObjectPool.Get(rig.Money, 5));
        rig.Collector.OnObjectEnter(rig.Payer.SceneObject);
        Assert.Equal(0, rig.Collector.CollectingSourceCount);
        rig.Collector.OnObjectExit(rig.Payer.SceneObject);
        // "ended" comes without a "started" before it, so a listener must not rely on the two
        // being paired.
        Assert.Equal(new[] { "amount 5", "received 5", "ended" }, rig.Journal);
    }

    /// <summary>
    /// The amount event carries the value as written, 150, while the received event and the stored
    /// value stop at the 100 needed.
    /// </summary>
    [Theory]
    [InlineData(40, 40, "amount 40,received 40")]
    [InlineData(150, 100, "amount 150,received 100,ended,completed,scene event")]
    [InlineData(100, 100, "amount 100,received 100,ended,completed,scene event")]
    public void WritingTheCreditedValueClampsAtTheNeededValueAndCompletesOnce(int written, int stored, string events)
    {
        using var world = new TestWorld();
        var rig = new CollectorRig(needed: 100, balance: 0);
        world.Step();
        rig.Collector.CurrentValue = written;
        Assert.Equal(stored, rig.Collector.CurrentValue);
        Assert.Equal(events, string.Join(",", rig.Journal));
        rig.Journal.Clear();
        // From 40 this writes 70, which is accepted. From 100 it writes 130 to a completed pad,
        // which must stay at 100 and raise nothing.
        rig.Collector.CurrentValue = stored + 30;
        Assert.Equal(stored == 100 ? 100 : stored + 30, rig.Collector.CurrentValue);
        if (stored == 100) Assert.Empty(rig.Journal);
    }

    [Theory]
    [InlineData(60, false, true, "")]
    // Those subscribed when the state is restored hear the completion; the collector's own wake-time handlers came later.
    [InlineData(100, false, false, "completed,scene event")]
    [InlineData(120, false, false, "completed,scene event")]
    public void ARestoredStateHoldsItsAmountAndAnUnhandledCompleteOneFinishesOnTheNextFrame(int value, bool handled, bool activeAfter, string nextFrameEvents)
    {
        using var world = new TestWorld();
        List<string> heard = new();
        var rig = new CollectorRig(needed: 100, balance: 0, configure: c =>
        {
            // Restored before the collector wakes, as the scene's loader does.
            c.OnCollectCompleted += () => heard.Add("completed");
            c.CollectCompleteEvent.AddListener(() => heard.Add("scene event"));
            c.OnCollectEnded += () => heard.Add("ended");
            c.Initialize(value, handled);
        });
        // Waking the pad must not raise the completion yet; it is put off to the next frame.
        Assert.Empty(heard);
        // A restored value is not clamped: 120 of 100 stays 120, unlike a write to CurrentValue.
        Assert.Equal(value, rig.Collector.CurrentValue);
        world.Step();
        Assert.Equal(nextFrameEvents, string.Join(",", heard));
        Assert.Equal(activeAfter, rig.Collector.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ARestoredCompleteStateWhoseCompletionWasHandledDeactivatesAtOnceWithoutEvents()
    {
        using var world = new TestWorld();
        var rig = new CollectorRig(needed: 100, balance: 0);
        world.Step();
        // Called on a pad that is already awake, so the deactivation has to happen inside the call
        // and not at a wake.
        rig.Collector.Initialize(100, true);
        Assert.False(rig.Collector.SceneObject.ActiveSelf);
        world.Step();
        Assert.Empty(rig.Journal);
    }

    [Fact]
    public void ANullObjectIsLoggedAndIgnored()
    {
        using var world = new TestWorld();
        var rig = new CollectorRig(needed: 10, balance: 0);
        // The expected error is announced before the call that logs it; the text ends with the
        // name of the pad's object.
        world.ExpectErrors("Received object is null in object absorber Pad");
        rig.Collector.ReceiveObject(null);
        Assert.Equal(0, rig.Collector.PendingValue);
    }

    [Fact]
    public void TheOpenCollectorsRegistryHoldsACollectorWhileItIsEnabledAndAveragesWhatIsLeft()
    {
        using var world = new TestWorld();
        var holder = DataAsset.Create<ActiveCollectorsHolderSO>("Open Collectors");
        // The registry is set while the pad is inactive, since registering happens when the pad is
        // enabled.
        var a = new CollectorRig(needed: 100, balance: 0, c => (c._canRegisterInActiveCollectorsList, c._collectorsHolder) = (true, holder));
        var b = new SceneObject("Pad B");
        b.SetActive(false);
        var second = b.AddComponent<BasicResourceObjectCollector>();
        second._neededValue = new IntReference { _value = 51 };
        (second._canRegisterInActiveCollectorsList, second._collectorsHolder) = (true, holder);
        b.SetActive(true);
        world.Step();
        // (100 + 51) / 2 is 75.5, and the average drops the fraction.
        Assert.Equal((2, 75), (holder.ActiveCollectorsCount, holder.AverageRemainingValue));
        // Filling the pad deactivates it, and that takes it off the registry just as the explicit
        // SetActive does below.
        a.Collector.CurrentValue = 100;
        Assert.Equal((1, 51), (holder.ActiveCollectorsCount, holder.AverageRemainingValue));
        b.SetActive(false);
        // With no open collector the average is 0 instead of a division by zero.
        Assert.Equal((0, 0), (holder.ActiveCollectorsCount, holder.AverageRemainingValue));
    }
}
