/*
 * Tests the upgrade agents that stand between upgrade data and whatever shows or buys the next
 * level. An agent reports level, names, value texts and price, raises AffordabilityChanged when
 * the next level becomes affordable or stops being so, and pays and moves on in Upgrade. The tests
 * set amounts on the fixture's money and gems and compare a journal of the two events. The final
 * tests cover value texts and change detection for stats that hold a pair of values.
 */
using System.Globalization;
using Fellwright.Engine;
using Fellwright.Model;
using TaviGames.CombatSystem;

namespace Fellwright.Tests.Game.Model;

public class UpgradeAgentTests
{
    /// <summary>
    /// Keeps both events in one list, because their order relative to each other is part of what is
    /// tested.
    /// </summary>
    private static List<string> Journal(StatSystem.Interfaces.IStatUpgradeAgent agent)
    {
        var heard = new List<string>();
        agent.AffordabilityChanged += can => heard.Add("affordable " + can);
        agent.Upgraded += () => heard.Add("upgraded");
        return heard;
    }

    [Fact]
    public void AnAgentReadsTheLevelsAndIsSilentAtTheLastLevel()
    {
        using var f = new ProgressFixture().Start();
        var first = f.SpeedUpgrade.GetUpgradeAgent();
        // Levels count from 1 while upgrade indexes count from 0: index 0 is level 1 of 5, and the
        // next texts and price come from index 1.
        Assert.Equal((1, 5, "Speed 1.5", "1.5", 100), (first.CurrentUpgradeLevel, first.MaxUpgradeLevel, first.NextUpgradeName, first.NextUpgradeValueString, first.NextUpgradePrice!.Value.Amount));
        Assert.Equal(("speed", "Speed", "Speed 1", "1"), (first.Id, first.UpgradeLabel, first.CurrentUpgradeName, first.CurrentUpgradeValueString));

        f.SpeedUpgrade.InitializeWithUpgradeIndex(4);
        // The first agent was obtained at index 0; clearing the cache after the jump makes sure
        // the next one belongs to index 4, level 5.
        f.SpeedUpgrade.ClearCache();
        var last = f.SpeedUpgrade.GetUpgradeAgent();
        var heard = Journal(last);
        Assert.Equal((5, 5, true), (last.CurrentUpgradeLevel, last.MaxUpgradeLevel, last.IsMaxLevel));
        Assert.Null(last.NextUpgradeName);
        Assert.Null(last.NextUpgradeValueString);
        Assert.Null(last.NextUpgradePrice);
        // A missing price is not a price of zero: the last level is neither free nor affordable,
        // however much money there is.
        Assert.False(last.IsFree);
        f.Money.Amount = 10_000;
        Assert.False(last.CanAffordUpgrade);
        // With no next level this must change nothing and raise nothing.
        last.Upgrade();
        Assert.Empty(heard);
    }

    [Fact]
    public void OnlyFlipsOfTheNextPricesResourceAreReported()
    {
        using var f = new ProgressFixture().Start();
        f.Money.Amount = 90;
        var heard = Journal(f.SpeedUpgrade.GetUpgradeAgent());
        // The price is 100, so reaching exactly that is enough. 140 keeps the answer the same,
        // gems are not the price's resource, and 99 turns it back.
        f.Money.Amount = 100;
        f.Money.Amount = 140;
        f.Gems.Amount = 500;
        f.Money.Amount = 99;
        Assert.Equal(new[] { "affordable True", "affordable False" }, heard);
    }

    [Fact]
    public void APaymentThatLeavesTooLittleForTheNextLevelIsReportedBeforeTheUpgrade()
    {
        using var f = new ProgressFixture().Start();
        // Raises the price of the level after next, so the amount left after paying matters: 250 -
        // 100 = 150, which is below 200.
        f.SpeedUpgrade._upgrades[2]._price = new Price(f.Money, 200);
        f.Money.Amount = 250;
        var heard = Journal(f.SpeedUpgrade.GetUpgradeAgent());
        f.SpeedUpgrade.GetUpgradeAgent().Upgrade();
        // 150 would still cover the old price of 100, so "False" is judged against the next one,
        // 200. It arrives before Upgraded, so an Upgraded handler can rely on affordability having
        // been reported.
        Assert.Equal(new[] { "affordable False", "upgraded" }, heard);
        Assert.Equal(150, f.Money.Amount);
    }

    [Fact]
    public void UpgradingToALevelPaidInGemsMovesTheWatchToGems()
    {
        using var f = new ProgressFixture();
        // Replaces index 2 before Start: the first upgrade still costs money, the one after it 40
        // gems.
        f.SpeedUpgrade._upgrades[2] = f.Float(2f, 40, resource: f.Gems);
        f.Start();
        f.Money.Amount = 100;
        var agent = f.SpeedUpgrade.GetUpgradeAgent();
        var heard = Journal(agent);
        agent.Upgrade();
        // The events of the purchase itself are not the subject here, just those that follow it.
        heard.Clear();
        // If the agent still watched money, this jump would be reported.
        f.Money.Amount = 5000;
        Assert.Empty(heard);
        f.Gems.Amount = 40;
        Assert.Equal(new[] { "affordable True" }, heard);
    }

    [Fact]
    public void ReachingTheLastLevelReportsThePaymentOnceAndThenNothing()
    {
        using var f = new ProgressFixture().Start();
        // Index 3 is level 4, so a single upgrade reaches the last level.
        f.SpeedUpgrade.InitializeWithUpgradeIndex(3);
        f.Money.Amount = 300;
        var agent = f.SpeedUpgrade.GetUpgradeAgent();
        var heard = Journal(agent);
        agent.Upgrade();
        // No next price remains, so there is no resource whose changes could flip the answer.
        f.Money.Amount = 999;
        f.Money.Amount = 0;
        Assert.Equal(new[] { "affordable False", "upgraded" }, heard);
        Assert.True(agent.IsMaxLevel);
    }

    [Theory]
    [InlineData("float", "2.5")]
    [InlineData("int", "12")]
    [InlineData("assistant", "1.5;3")]
    [InlineData("converter", "0.25;12")]
    public void NextValueTextsUseAPointAndASemicolonForPairs(string kind, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // Fixes the culture so the decimal point doesn't depend on the machine's settings. The
        // finally block restores it even when an assertion fails, so other tests are not affected.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            using var f = new ProgressFixture().Start();
            // All four kinds are built with two levels. The agent stands on the first, so the
            // expected text comes from the second.
            StatSystem.Interfaces.IStatUpgradeAgent agent = kind switch
            {
                "float" => new FloatStatUpgradeData { _stat = f.Speed, _upgrades = new[] { f.Float(1f, 0), f.Float(2.5f, 1) } }.GetUpgradeAgent(),
                "int" => new IntStatUpgradeData { _stat = f.Power, _upgrades = new[] { f.Int(1, 0), f.Int(12, 1) } }.GetUpgradeAgent(),
                "assistant" => new MultipleStatUpgradeData_Assistant
                {
                    _stat = DataAsset.Create<AssistantStatAsset>(),
                    _upgrades = new[] { new AssistantStatUpgrade(), new AssistantStatUpgrade { _upgradeValue = new AssistantStat_UpgradeData(1.5f, 3) } },
                }.GetUpgradeAgent(),
                _ => new MultipleStatUpgradeData_Converter
                {
                    _stat = DataAsset.Create<ConverterStatAsset>(),
                    _upgrades = new[] { new ConverterStatUpgrade(), new ConverterStatUpgrade { _upgradeValue = new ConverterStat_UpgradeData(0.25f, 12) } },
                }.GetUpgradeAgent(),
            };
            Assert.Equal(expected, agent.NextUpgradeValueString);
            // Pairs are the kinds whose text has two parts, and the agent must flag them as such.
            Assert.Equal(kind is "assistant" or "converter", agent.IsMultipleValuedStat);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>The pair records are compared field by field: an equal write to their stat asset raises nothing.</summary>
    [Fact]
    public void PairStatAssetsAnnounceOnlyRealChanges()
    {
        using var world = new TestWorld();
        var assistant = DataAsset.Create<AssistantStatAsset>();
        var converter = DataAsset.Create<ConverterStatAsset>();
        var heard = new List<string>();
        assistant.ValueChanged += v => heard.Add("assistant " + v.Speed + " " + v.Capacity);
        converter.ValueChanged += v => heard.Add("converter " + v.Speed + " " + v.Capacity);
        // The first write and the third raise the event; the second repeats the same pair. In the
        // third only the capacity differs, so one changed field is enough.
        assistant.Value = new AssistantStat_UpgradeData(2f, 4);
        assistant.Value = new AssistantStat_UpgradeData(2f, 4);
        assistant.Value = new AssistantStat_UpgradeData(2f, 5);
        converter.Value = new ConverterStat_UpgradeData(-0f, 0); // equal to the default (0, 0)
        converter.Value = new ConverterStat_UpgradeData(float.NaN, 1);
        // NaN is not equal to itself under ==, but it is under Equals. That this second write is
        // silent shows the comparison follows Equals; otherwise every write of NaN would be
        // announced.
        converter.Value = new ConverterStat_UpgradeData(float.NaN, 1);
        Assert.Equal(new[] { "assistant 2 4", "assistant 2 5", "converter NaN 1" }, heard);
        // An assistant's movement reads the pair through a reference to the same asset.
        var reference = new AssistantUpgradeReference { _useValue = false, _assetReference = assistant };
        // With _useValue off, the value comes from the asset, whose last write was (2, 5).
        Assert.Equal(5, reference.Value.Capacity);
    }
}
