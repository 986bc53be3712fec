/*
 * Checks two components that react to upgrades in a StatUpgradeGroup. Each test hands a
 * scene-building delegate to ProgressFixture, calls Start so that the scene exists, then makes
 * upgrades one by one and reads what came out: JournalBurst.Played for the effects, a counter on
 * the open event for the rating prompt.
 */
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using StatSystem;

namespace Fellwright.Tests.Game.Model;

/// <summary>Features that watch upgrades: the upgrade burst and the rate-us shower.</summary>
public class UpgradeListenerTests
{
    [Fact]
    public void TheBurstPlaysEachOwnUpgradesEffectOnlyWhileEnabled()
    {
        UpgradeSystemParticlePlayerOnUpgrade player = null!;
        var other = DataAsset.Create<StatUpgradeGroup>("Other");
        var otherUpgrade = new IntStatUpgradeData { _id = "other", _playableId = "other_burst", _stat = DataAsset.Create<IntStatAsset>() };
        using var f = new ProgressFixture();
        otherUpgrade._upgrades = new[] { f.Int(0, 0), f.Int(1, 0) };
        other._upgrades.Add(otherUpgrade);
        other._saveSystemKey = "other";
        f.Build = _ =>
        {
            // The foreign burst is registered too, so the empty journal below shows that its group
            // was ignored, not that its id was unknown.
            JournalBurst.Registry("speed_burst", "power_burst", "other_burst");
            player = new SceneObject("Garage").AddComponent<UpgradeSystemParticlePlayerOnUpgrade>();
            player._statUpgradeGroup = f.Group;
            player.Transform.Position = new System.Numerics.Vector3(2f, 0f, 3f);
        };
        f.Start();
        other.Download();
        f.Money.Amount = 1000;
        otherUpgrade.UpgradeFree();
        Assert.Empty(JournalBurst.Played);
        f.SpeedUpgrade.Upgrade(false);
        f.PowerUpgrade.Upgrade(false);
        Assert.Equal(new[] { "speed_burst at <2, 0, 3>", "power_burst at <2, 0, 3>" }, JournalBurst.Played);
        // A disabled player misses the upgrade altogether: the count stays at 2, and enabling it
        // again adds just the next upgrade, for 3.
        player.Enabled = false;
        f.SpeedUpgrade.Upgrade(false);
        Assert.Equal(2, JournalBurst.Played.Count);
        player.Enabled = true;
        f.SpeedUpgrade.Upgrade(false);
        Assert.Equal(3, JournalBurst.Played.Count);
    }

    [Fact]
    public void RatingIsAskedWhenTheWatchedUpgradeReachesItsIndexOnly()
    {
        var channel = DataAsset.Create<OpenCloseEventSO>("Rate Us");
        int opened = 0;
        channel.OnOpen += () => opened++;
        using var f = new ProgressFixture();
        f.Build = _ =>
        {
            var obj = new SceneObject("Rate Us Shower");
            // Kept inactive until its fields are set, so that the shower wakes with its group, id,
            // index and channel in place.
            obj.SetActive(false);
            var shower = obj.AddComponent<RateUsShower>();
            shower._upgrade = f.Group;
            shower._upgradeId = "speed";
            shower._indexToShow = 3;
            shower._rateUsOpenCloseEvent = channel;
            obj.SetActive(true);
            Assert.Equal(new[] { "", "speed", "power" }, shower.UpgradeIdsQuery());
        };
        f.Start();
        f.Money.Amount = 10_000;
        f.SpeedUpgrade.Upgrade(false);
        f.SpeedUpgrade.Upgrade(false);
        f.PowerUpgrade.Upgrade(false);
        // Speed stands at 2 and power at 1 here, so neither has reached 3.
        Assert.Equal(0, opened);
        f.SpeedUpgrade.Upgrade(false);
        Assert.Equal(1, opened);
        // Moves the index from 3 to 4: the prompt needs an exact match, so going past the index
        // does not open it again.
        f.SpeedUpgrade.Upgrade(false);
        Assert.Equal(4, f.SpeedUpgrade.CurrentUpgradeIndex);
        Assert.Equal(1, opened);
    }
}
