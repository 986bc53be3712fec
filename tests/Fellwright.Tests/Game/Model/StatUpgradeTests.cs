/*
 * Covers upgrade tracks that raise a stat level by level for a price, their saved levels, and the
 * group that holds them together. ProgressFixture supplies the speed and power upgrades, their
 * stats and the money and experience resources; a test may change the upgrade tables before
 * calling Start. An upgrade checks the price, moves the index, updates the stat and raises events
 * on the agent, the upgrade, the group and a static channel. Saved levels travel through
 * SaveManager, so tests that look at its dirty flag save first to start from a clean state.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Tests.Game.App;
using SaveSystem;
using StatSystem;
using StatSystem.Interfaces;

namespace Fellwright.Tests.Game.Model;

public class StatUpgradeTests
{
    /// <summary>
    /// The speed table has indices 0 to 4. A saved 7 is cut to 4 with value 3, a saved -3 is raised
    /// to 0, and with nothing saved the first level applies.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 1f)]
    [InlineData(2, 2, 2f)]
    [InlineData(7, 4, 3f)]
    [InlineData(-3, 0, 1f)]
    public void ADownloadRestoresTheSavedLevelClampedIntoTheTableAndItsValue(int? saved, int index, float value)
    {
        using var f = new ProgressFixture().Start();
        if (saved is { } level)
        {
            SaveManager.Upload(ProgressFixture.GroupKey, new Dictionary<string, int> { ["speed"] = level }, 1);
            f.Group.Download();
        }
        Assert.Equal(index, f.SpeedUpgrade.CurrentUpgradeIndex);
        Assert.Equal(value, f.Speed.Value);
        // Loading a level for speed must leave the other upgrade at its first value, must not
        // unlock the group and must not move any money.
        Assert.Equal(10, f.Power.Value);
        Assert.False(f.Group.IsUnlocked);
        Assert.Equal(0, f.Money.Amount);
        Assert.Equal("speed_stat", f.SpeedUpgrade.AssetId);
    }

    /// <summary>
    /// One paid upgrade of a level with experience, as every observer sees it: the experience and
    /// its level first, then the stat, then the payment (where the agent reports it can no longer
    /// pay the next level), then the upgrade's own event with the group's relay first, then the
    /// static event with the group's save key, event group, id and new index.
    /// </summary>
    [Fact]
    public void APaidUpgradeChangesExperienceStatAndMoneyThenRaisesItsEventsInOrder()
    {
        using var f = new ProgressFixture().Start();
        XPManager.CanIncreaseXP = true;
        f.Xp.Amount = 80;
        f.SpeedUpgrade.InitializeWithUpgradeIndex(1);
        f.Money.Amount = 300;
        var heard = new List<string>();
        // The agent is created before the journal subscribes to money, so its affordability report
        // comes ahead of the "money 150" entry. Fetching it later would change the expected order.
        var agent = f.SpeedUpgrade.GetUpgradeAgent();
        agent.AffordabilityChanged += can => heard.Add("affordable " + can);
        agent.Upgraded += () => heard.Add("agent upgraded " + agent.CurrentUpgradeLevel);
        f.SpeedUpgrade.OnUpgrade += () => heard.Add("direct");
        f.Xp.AmountChanged += v => heard.Add("xp " + v);
        XPManager.LevelChanged += () => heard.Add("level " + XPManager.CurrentLevel);
        f.Speed.ValueChanged += v => heard.Add("speed " + v);
        f.Money.AmountChanged += v => heard.Add("money " + v);
        f.Group.Updated += () => heard.Add("updated dirty=" + SaveManager.Instance!.IsDirty());
        f.Group.StatUpgraded += u => heard.Add("group " + u.Id);
        StatUpgradeGroup.GlobalStatUpgraded += u => heard.Add("global " + u.Id + " " + u.CurrentUpgradeIndex);
        StatUpgradeEventsChannel.UpgradeEvent += args =>
        {
            var (group, eventGroup, id, index) = args;
            heard.Add("event " + group + " " + eventGroup + " " + id + " " + index);
        };
        // Clears the dirty flag, so the "dirty=True" entry shows that the new level was already
        // handed to the save when the group raised Updated.
        SaveManager.ForceSave();

        agent.Upgrade();

        // The experience manager and the agent listen to their resources before this journal does.
        Assert.Equal(new[]
        {
            "level 2", "xp 110", "speed 2", "affordable False", "money 150",
            "updated dirty=True", "group speed", "global speed 2", "agent upgraded 3", "direct", "event upgrades tractor speed 2",
        }, heard);
        SaveManager.ForceSave();
        // The save holds the zero-based index 2, while the agent reports the same state as level
        // 3.
        Assert.Equal(2, SaveManager.Download<Dictionary<string, int>>(ProgressFixture.GroupKey, 1)!["speed"]);
    }

    /// <summary>A level authored with a negative price is free like a price of 0: it never pays the buyer, and the bad row is said.</summary>
    [Theory]
    [InlineData(-50, 40, true)]
    [InlineData(0, 40, false)]
    [InlineData(30, 10, false)]
    public void AnUpgradePriceOfZeroOrLessTakesNothingAndANegativeOneIsRefused(int price, int left, bool refused)
    {
        using var f = new ProgressFixture().Start();
        if (refused) f.World.ExpectErrors("negative price");
        f.SpeedUpgrade._upgrades[1] = f.Float(1.5f, price);
        f.Money.Amount = 40;
        f.SpeedUpgrade.GetUpgradeAgent().Upgrade();
        // Index 1 is reached in each case and only a positive price is charged: 40 - 30 = 10.
        // Charging -50 as it stands would have raised the money to 90.
        Assert.Equal((1, left), (f.SpeedUpgrade.CurrentUpgradeIndex, f.Money.Amount));
        Assert.Equal(refused, f.World.Errors.Any(e => e.Contains("negative price " + price, StringComparison.Ordinal)));
    }

    [Fact]
    public void TheFirstUpgradeOfAnUpgradeCarriesItsGroupAndIndexOne()
    {
        using var f = new ProgressFixture().Start();
        var events = new List<(string, string, string, int)>();
        StatUpgradeEventsChannel.UpgradeEvent += a => events.Add((a.UpgradeGroup, a.EventGroupId, a.UpgradeId, a.UpgradeIndex));
        f.Money.Amount = 50;
        f.PowerUpgrade.Upgrade(false);
        // The reported index is the one just reached, so the step from 0 to 1 is announced as 1,
        // together with the group's save key and its event group.
        Assert.Equal(new[] { (ProgressFixture.GroupKey, ProgressFixture.EventGroup, "power", 1) }, events);
    }

    /// <summary>At the last level and when a paid level is unaffordable the upgrade is refused silently; a free one ignores the price.</summary>
    [Theory]
    [InlineData(0, 99, false, 0, 99)]
    [InlineData(0, 99, true, 1, 99)]
    [InlineData(0, 100, false, 1, 0)]
    [InlineData(4, 1000, false, 4, 1000)]
    [InlineData(4, 1000, true, 4, 1000)]
    public void RefusalsAtTheLastLevelAndWhenThePriceIsNotAffordable(int from, int money, bool free, int index, int moneyAfter)
    {
        using var f = new ProgressFixture().Start();
        f.SpeedUpgrade.InitializeWithUpgradeIndex(from);
        f.Money.Amount = money;
        int raised = 0;
        f.SpeedUpgrade.OnUpgrade += () => raised++;
        StatUpgradeEventsChannel.UpgradeEvent += _ => raised++;
        // Saved after the index and the money are set, so that afterwards the dirty flag tells a
        // real upgrade from a refused one.
        SaveManager.ForceSave();

        if (free) f.SpeedUpgrade.UpgradeFree();
        else f.SpeedUpgrade.Upgrade(false);

        Assert.Equal(index, f.SpeedUpgrade.CurrentUpgradeIndex);
        Assert.Equal(moneyAfter, f.Money.Amount);
        // A successful upgrade reaches both handlers, the upgrade's own event and the static
        // channel, hence 2. The second level costs 100, so 99 is refused unless the upgrade is
        // free; at index 4 even 1000 or a free call changes nothing.
        Assert.Equal(index == from ? 0 : 2, raised);
        Assert.Equal(index != from, SaveManager.Instance!.IsDirty());
        if (from == 4) Assert.False(f.SpeedUpgrade.CanAffordUpgrade());
    }

    [Fact]
    public void AFreeNextLevelIsAffordableWithNothingButNotAffordableNotFree()
    {
        using var f = new ProgressFixture();
        // The price is replaced before Start, so the fixture starts with the free level already in
        // the table.
        f.PowerUpgrade._upgrades[1]._price = new Price(f.Money, 0);
        f.Start();
        Assert.True(f.PowerUpgrade.CanAffordUpgrade());
        Assert.False(f.PowerUpgrade.CanAffordUpgradeNotFree());
        Assert.True(f.PowerUpgrade.GetUpgradeAgent().IsFree);
        // The group has one free upgrade in power and one in speed that costs more than the 0
        // money held. Neither counts as a paid upgrade within reach.
        Assert.False(f.Group.CanAffordAtLeastOneWithCashNotFree());
        f.PowerUpgrade.Upgrade(false);
        Assert.Equal((1, 12, 0), (f.PowerUpgrade.CurrentUpgradeIndex, f.Power.Value, f.Money.Amount));
    }

    [Fact]
    public void ALevelWithExperienceStillUpgradesWhileGainIsOff()
    {
        using var f = new ProgressFixture().Start();
        XPManager.CanIncreaseXP = false;
        f.SpeedUpgrade.InitializeWithUpgradeIndex(1);
        f.Money.Amount = 150;
        f.SpeedUpgrade.Upgrade(false);
        // The same step adds 30 experience when gain is on. Here the experience stays at 0, yet
        // the payment of 150 and the new speed still go through.
        Assert.Equal((2, 2f, 0, 0), (f.SpeedUpgrade.CurrentUpgradeIndex, f.Speed.Value, f.Money.Amount, f.Xp.Amount));
    }

    /// <summary>A second download drops the agents and every subscriber and leaves one relay; an upload keeps entries of removed upgrades; the unlock flag lives in database 0.</summary>
    [Fact]
    public void DownloadingAgainLeavesOneRelayAndUploadKeepsOldEntries()
    {
        using var f = new ProgressFixture().Start();
        var agent = f.SpeedUpgrade.GetUpgradeAgent();
        // The agent is cached: the upgrade and the group give the same object until the next
        // download, which is why a held agent goes stale there.
        Assert.Same(agent, f.SpeedUpgrade.GetUpgradeAgent());
        Assert.Same(agent, f.Group.GetUpgradeAgents().First());
        int stale = 0, updated = 0;
        f.SpeedUpgrade.OnUpgrade += () => stale++;
        agent.Upgraded += () => stale++;
        agent.AffordabilityChanged += _ => stale++;
        f.Group.Updated += () => updated++;
        SaveManager.Upload(ProgressFixture.GroupKey, new Dictionary<string, int> { ["speed"] = 0, ["retired"] = 3 }, 1);

        f.Group.Download();
        Assert.NotSame(agent, f.SpeedUpgrade.GetUpgradeAgent());
        f.Money.Amount = 500;
        f.SpeedUpgrade.Upgrade(false);
        // The handlers on the upgrade and its old agent are gone, but the one on the group's
        // Updated event survives the download. It hears one call; a relay attached twice would
        // make it 2.
        Assert.Equal((0, 1), (stale, updated));

        f.Group.UnlockUpgradeGroup();
        // Taken out before the upload, so no "power" entry is written, while "retired" stays
        // because it was already in the loaded map. The upgrade is put back before the restart
        // further down.
        f.Group._upgrades.Remove(f.PowerUpgrade);
        f.Group.Upload();
        SaveManager.ForceSave();
        Assert.Equal(new Dictionary<string, int> { ["speed"] = 1, ["retired"] = 3 }, SaveManager.Download<Dictionary<string, int>>(ProgressFixture.GroupKey, 1));
        Assert.True(SaveManager.Download<bool>(ProgressFixture.GroupKey + "_unlocked", 0));
        Assert.False(SaveManager.TryDownload<bool>(ProgressFixture.GroupKey + "_unlocked", out _, 1));
        f.Group._upgrades.Add(f.PowerUpgrade);
        f.Restart();
        Assert.True(f.Group.IsUnlocked);
    }

    /// <summary>
    /// Behaves like the normal upgrade but counts requests for its agent, which shows whether a
    /// search through the group got as far as this entry.
    /// </summary>
    private sealed class CountingUpgrade : FloatStatUpgradeData
    {
        public int AgentRequests;

        public override IStatUpgradeAgent GetUpgradeAgent()
        {
            AgentRequests++;
            return base.GetUpgradeAgent();
        }
    }

    [Fact]
    public void AffordabilityOfAGroupStopsAtTheFirstAffordableUpgrade()
    {
        using var f = new ProgressFixture();
        // The first level is free and the next costs 1, so this upgrade is affordable with 60
        // money and not with 0. It is added last, so the group reaches it after speed and power.
        var third = new CountingUpgrade { _id = "third", _stat = DataAsset.Create<FloatStatAsset>(), _upgrades = new[] { f.Float(0f, 0), f.Float(1f, 1) } };
        f.Group._upgrades.Add(third);
        f.Start();
        f.Money.Amount = 60;
        Assert.True(f.Group.CanAffordAtLeastOneWithCash());
        Assert.True(f.Group.CanAffordAtLeastOneWithCashNotFree());
        // With 60 money speed at 100 is out of reach but power is affordable, so both searches end
        // there and never ask the third upgrade. With 0 money the later search has to pass through
        // all three, which gives the single request counted at the end.
        Assert.Equal(0, third.AgentRequests);
        Assert.Equal(new[] { "speed", "power", "third" }, f.Group.GetUpgradeIds());
        Assert.Same(third, f.Group.GetUpgradeById("third"));
        // Ids are compared with case, and an unknown id gives null.
        Assert.Null(f.Group.GetUpgradeById("Third"));
        f.Money.Amount = 0;
        Assert.False(f.Group.CanAffordAtLeastOneWithCashNotFree());
        Assert.Equal(1, third.AgentRequests);
    }
}
