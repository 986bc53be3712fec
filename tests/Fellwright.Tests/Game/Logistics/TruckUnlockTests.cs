/*
 * Checks that buying an upgrade reveals the parking tied to it and sends the attention camera
 * there once. The Build delegate wires a camera, a parking and the unlock component; the test then
 * buys twice and restarts. The visits list lives outside the delegate, so it counts across both
 * sessions.
 */
using Fellwright.Engine;
using Fellwright.Logistics;
using Fellwright.Platform;
using Fellwright.Progression;
using Fellwright.Tests.Game.Model;

namespace Fellwright.Tests.Game.Logistics;

public class TruckUnlockTests
{
    [Fact]
    public void AParkingShowsOnceItsUpgradeIsBoughtAndTheCameraVisitsItOnlyTheFirstTime()
    {
        using var f = new ProgressFixture();
        SceneObject parking = null!;
        var visits = new List<string>();
        f.Build = _ =>
        {
            var cameraObject = new SceneObject("Attention Camera");
            cameraObject.SetActive(false);
            var camera = cameraObject.AddComponent<AttentionCamera>();
            VirtualCamera Focus(string name)
            {
                var focus = new SceneObject(name).AddComponent<VirtualCamera>();
                focus.SceneObject.SetActive(false);
                return focus;
            }
            camera._camera1 = Focus("Focus 1");
            camera._camera2 = Focus("Focus 2");
            // Notes the target's name at the moment attention begins, so the list shows both where
            // the camera went and how often.
            camera.OnAttentionBegin.AddListener(() => visits.Add(AttentionCamera.Instance!.CurrentTarget.TargetSettings!.TargetTransform!.SceneObject.Name));
            cameraObject.SetActive(true);
            parking = new SceneObject("Second Parking");
            var obj = new SceneObject("Unlock");
            obj.SetActive(false);
            obj.AddComponent<TruckUnlockAttention>()._converterUpgrades = new[]
            {
                new TruckUnlockAttention.UpgradeGroupData
                {
                    UpgradeId = "power", Upgrade = f.Group, TruckParking = parking,
                    AttentionSetting = new AttentionCameraSettings { TargetTransform = parking.Transform, AttentionTime = 1f },
                },
            };
            obj.SetActive(true);
        };
        f.Start();
        var world = f.World;
        world.Step();
        // The parking was created active, so it is the unlock component that has hidden it.
        Assert.False(parking.ActiveSelf);
        f.Money.Amount = 1000;
        var agent = f.PowerUpgrade.GetUpgradeAgent();
        agent.Upgrade();
        // No step since the purchase: the parking appears within the Upgrade call.
        Assert.True(parking.ActiveSelf);
        world.StepSeconds(0.5);
        Assert.Equal(new[] { "Second Parking" }, visits);
        // Together with the 0.5 above this outlasts the AttentionTime of 1, so the first visit is
        // over and could not hide a wrong second one.
        world.StepSeconds(1.5);
        agent.Upgrade();
        world.StepSeconds(2);
        Assert.Single(visits);

        f.Restart();
        // Reads f.World again, because the local variable still holds the world from before the
        // restart.
        f.World.Step();
        Assert.True(parking.ActiveSelf);
        f.World.StepSeconds(1);
        Assert.Single(visits); // no visit on a level that already has it
    }
}
