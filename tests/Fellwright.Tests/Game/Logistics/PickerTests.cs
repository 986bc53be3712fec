/*
 * Checks two ways value reaches the player: loose pooled money drawn to a carrier's picker, and a
 * progress zone that completes a collector by filling up. Both tests build their objects inactive,
 * set the fields and then activate them, so the components wake already configured. Time passes
 * only when the test steps its TestWorld, which is why an assertion can sit between the taking of
 * a coin and its arrival.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Tests.Game.Model;

namespace Fellwright.Tests.Game.Logistics;

public class PickerTests
{
    [Fact]
    public void LooseCoinsInReachArePickedOnceAndCreditedWhenTheyArrive()
    {
        using var world = new TestWorld();
        var money = ResourceTests.MakeResource("money");
        ResourceTests.MakePool(money);
        var carrier = new SceneObject("Carrier");
        carrier.SetActive(false);
        var picker = carrier.AddComponent<PickupableResourceObjectPicker>();
        picker._detectionRadius = 2f;
        picker._jumpSettings = new ObjectJumpTweenSettings { Duration = 0.3f };
        carrier.SetActive(true);
        // At 1 and 1.5 from the carrier two objects lie within the radius of 2; the one at 6 stays
        // out although it is pickupable.
        var near = ResourceObjectPool.Get(money, 7, new Vector3(1f, 0f, 0f));
        var lying = ResourceObjectPool.Get(money, 5, new Vector3(1.5f, 0f, 0f));
        var far = ResourceObjectPool.Get(money, 100, new Vector3(6f, 0f, 0f));
        // The third has not landed yet: not pickupable, so left alone until it is.
        near.IsPickupable = true;
        far.IsPickupable = true;
        world.Step(3);
        // Taken: unpickable at once, credited only on arrival.
        Assert.False(near.IsPickupable);
        Assert.Equal(0, money.Amount);
        world.StepSeconds(0.5);
        Assert.Equal(7, money.Amount);
        Assert.True(far.IsPickupable);
        Assert.False(lying.IsPickupable);
        // Now 5 joins the 7 already credited, giving 12; the further second shows that neither is
        // credited twice.
        lying.IsPickupable = true;
        world.StepSeconds(0.5);
        Assert.Equal(12, money.Amount);
        world.StepSeconds(1);
        Assert.Equal(12, money.Amount);
    }

    [Fact]
    public void AFilledProgressZoneCompletesItsCollectorOutright()
    {
        using var world = new TestWorld();
        // The balance is 0, so the 300 in the journal can only come from the filled zone.
        var rig = new CollectorRig(needed: 300, balance: 0);
        var zone = new SceneObject("Free Zone");
        zone.SetActive(false);
        var trigger = zone.AddComponent<SimpleTrigger>();
        trigger._triggerType = TriggerType.Layer;
        var progress = zone.AddComponent<ProgressTrigger>();
        progress.ProgressPerSecond = 1f;
        var hook = zone.AddComponent<ProgressTriggerCompleted>();
        hook._progressTrigger = progress;
        hook._collector = rig.Collector;
        // Writing into the rig's own journal puts the response in one sequence with the
        // collector's events, so their order is tested too.
        hook.ResponseOnProgressCompleted.AddListener(() => rig.Journal.Add("response"));
        zone.SetActive(true);
        world.Step();
        trigger.Entered(new SceneObject("Player"));
        world.StepSeconds(1.1);
        Assert.Equal(new[] { "response", "amount 300", "received 300", "ended", "completed", "scene event" }, rig.Journal);
        Assert.False(rig.Collector.SceneObject.ActiveSelf);
    }
}
