/*
 * Checks what a grant does once an offer is accepted, calling RewardedAdGrant.Grant directly with
 * no button or video. Resource rewards are priced by an overrider that counts the grants, or by
 * their own amounts when no overrider exists. A value modifier raises a shared FloatAsset for a
 * time and shows a badge, and the badge service is also tested alone with a small effect class.
 * Level switches matter throughout, because assets outlive the scene and timed effects must not.
 */
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Tests.Game.Model;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.Stats;
using TaviGames.Monetization;
using TaviGames.Monetization.RewardedAds;

namespace Fellwright.Tests.Game.AdsGame;

/// <summary>What a rewarded offer grants: resources priced by the taken count, timed value raises, and their badges.</summary>
public class RewardedRewardsTests
{
    /// <summary>
    /// Has no equality of its own, so two instances count as two effects even with equal values,
    /// and only adding the same instance again replaces a badge.
    /// </summary>
    private sealed class Effect : IDisplayableEffect
    {
        public Sprite? Icon => null;
        public bool HasLimitedEffectDuration { get; init; } = true;
        public float EffectDuration { get; init; } = 60f;
    }

    /// <summary>
    /// Call it from the scene delegate so that the service belongs to the level. It stays inactive
    /// until its badge template and parent are set.
    /// </summary>
    private static UI_DisplayableEffectService Badges()
    {
        var template = SceneObject.CreateTemplate("Badge", rect: true).AddComponent<UI_DisplayableEffect>();
        var box = template.SceneObject.CreateChild("Timer", rect: true);
        template._timerBox = box;
        template._timerText = box.AddComponent<TextLabel>();
        template._timerFiller = template.SceneObject.CreateChild("Fill", rect: true).AddComponent<Image>();
        var obj = new SceneObject("Badges", rect: true);
        obj.SetActive(false);
        var service = obj.AddComponent<UI_DisplayableEffectService>();
        service._activeBoosterPrefab = template;
        service._activeBoostersCollector = obj.Transform;
        obj.SetActive(true);
        return service;
    }

    /// <summary>
    /// The amount 7 appears nowhere in the overrider's table, so a payment of 7 shows that the
    /// entry's own amount was used.
    /// </summary>
    private static RewardedAdResourceSO MoneyReward(params Resource[] resources)
    {
        var reward = DataAsset.Create<RewardedAdResourceSO>("Money Reward");
        reward.Resources = resources.Select(r => new RewardedAdResourceSO.ResourceAndAmount { Resource = r, HasCustomAmount = true, Amount = 7 }).ToArray();
        return reward;
    }

    [Fact]
    public void ResourceRewardsPayTheTableThenTheLastPriceThenAStepMoreAndEachListedResourceGetsAll()
    {
        using var f = new ProgressFixture();
        f.Build = _ =>
        {
            var overrider = new SceneObject("Overrider").AddComponent<RewardedAdOfferOverriderMoney>();
            overrider._overrideData = new List<CollectedBasedPriceData> { new(0, 10), new(0, 20), new(0, 30) };
            overrider.SetLevels();
        };
        f.Start();
        f.World.Step();
        var reward = MoneyReward(f.Money, f.Gems);
        var paid = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            int before = f.Money.Amount;
            // Asking for the price twice before the grant gives the same answer, so only a grant
            // moves the count on.
            Assert.Equal("+" + RewardedAdOfferOverriderMoney.Instance!.RequestData(reward)!.Amount, RewardedAdOfferOverriderMoney.Instance.RequestData(reward)!.Text);
            RewardedAdGrant.Grant(reward, null);
            paid.Add(f.Money.Amount - before);
        }
        // The table covers three grants, the fourth repeats its last price of 30, and each later
        // one adds 100: 130, then 230. The seventh, after the restart below, is 330.
        Assert.Equal(new[] { 10, 20, 30, 30, 130, 230 }, paid);
        // Both listed resources gained the full 450; the amount is not split between them.
        Assert.Equal(f.Money.Amount, f.Gems.Amount);
        // The count is the level's: a restart goes on from the seventh reward.
        f.Restart();
        f.World.Step();
        Assert.Equal(330, RewardedAdOfferOverriderMoney.Instance!.RequestData(MoneyReward(f.Money))!.Amount);
        // A reward that is not a resource reward gets no price.
        Assert.Null(RewardedAdOfferOverriderMoney.Instance.RequestData(DataAsset.Create<RewardedAdValueAssetModifier>("Other")));
    }

    [Fact]
    public void WithoutTheOverriderEachEntryPaysItsOwnAmount()
    {
        using var f = new ProgressFixture();
        f.Start();
        var reward = MoneyReward(f.Money);
        RewardedAdGrant.Grant(reward, null);
        Assert.Equal(7, f.Money.Amount);
    }

    [Fact]
    public void ATimedValueRaiseIsUndoneAfterItsOwnDurationAndAtALevelSwitchWithItsBadge()
    {
        using var f = new ProgressFixture();
        UI_DisplayableEffectService? badges = null;
        f.Build = _ =>
        {
            new SceneObject("Delayed").AddComponent<DelayedAction>();
            badges = Badges();
        };
        f.Start();
        var value = DataAsset.Create<FloatAsset>("Speed Bonus");
        value.Value = 1f;
        var modifier = DataAsset.Create<RewardedAdValueAssetModifier>("Speed Offer");
        modifier._floatAsset = value;
        modifier._additionalValue = 0.5f;
        modifier._additionalValueDuration = 20f;

        // Each grant has its own 20 seconds. The value goes 1 to 1.5 at the start, 2 at 10
        // seconds, back to 1.5 at 20.5 when the first raise ends, and to 1 at 30.5 when the second
        // does.
        RewardedAdGrant.Grant(modifier, null);
        Assert.Equal(1.5f, value.Value);
        Assert.Equal(1, badges!.Count);
        f.World.StepSeconds(10);
        RewardedAdGrant.Grant(modifier, null);
        Assert.Equal(2f, value.Value);
        Assert.Equal(1, badges.Count); // the same reward keeps one badge, restarted
        f.World.StepSeconds(10.5);
        Assert.Equal(1.5f, value.Value);
        f.World.StepSeconds(10);
        Assert.Equal(1f, value.Value);

        RewardedAdGrant.Grant(modifier, null);
        RewardedAdGrant.Grant(modifier, null);
        Assert.Equal(2f, value.Value);
        // Both raises are still pending here, and loading a level undoes them within the call. The
        // asset outlives the scene, so a raise left on it would carry over into the next level.
        LevelManager.LoadLevel(1);
        Assert.Equal(1f, value.Value);
        Assert.Equal(0, modifier.PendingRaises);
    }

    [Theory]
    [InlineData(75f * 60f, 0f, "01:15:00")]
    [InlineData(65f, 0f, "01:05")]
    [InlineData(65f, 5.5f, "00:59")]
    [InlineData(3f, 10f, "00:00")]
    public void ABadgeCountsDownInMinutesAndSecondsAndFromAnHourWithHours(float duration, float after, string expected)
    {
        using var f = new ProgressFixture();
        UI_DisplayableEffectService? badges = null;
        f.Build = _ => badges = Badges();
        f.Start();
        var effect = new Effect { EffectDuration = duration };
        badges!.AddEffect(effect);
        var badge = badges.DisplayOf(effect)!;
        f.World.StepSeconds(after);
        // 4500 seconds reach an hour and gain an hours field. 65 less 5.5 leaves 59.5, rounded
        // down to 00:59, and 3 seconds overrun by 7 stop at 00:00.
        Assert.Equal(expected, badge._timerText!.Text);
        // Only the overrun case ends the badge. It leaves the service's count, yet its text and
        // HasEnded can still be read.
        if (after > duration)
        {
            Assert.True(badge.HasEnded);
            Assert.Equal(0, badges.Count);
        }
    }

    [Fact]
    public void AddingTheSameEffectReplacesItsBadgeWithAFullOneAndALevelSwitchClearsAll()
    {
        using var f = new ProgressFixture();
        UI_DisplayableEffectService? badges = null;
        f.Build = _ => badges = Badges();
        f.Start();
        var effect = new Effect { EffectDuration = 60f };
        badges!.AddEffect(effect);
        var first = badges.DisplayOf(effect)!;
        f.World.StepSeconds(30);
        badges.AddEffect(effect);
        var second = badges.DisplayOf(effect)!;
        Assert.NotSame(first, second);
        // The first badge had about 30 seconds left, so it was ended by being replaced and not by
        // running out.
        Assert.True(first.HasEnded);
        Assert.Equal(60f, second.Timer, 1);
        badges.AddEffect(new Effect { HasLimitedEffectDuration = false });
        Assert.Equal(2, badges.Count);
        // One badge here has no time limit and would not run out by itself; the level switch
        // removes it along with the timed one.
        LevelManager.LoadLevel(1);
        Assert.Equal(0, badges.Count);
    }
}
