/*
 * Checks the rewarded extras in running levels: side offers, shop items, pickups, timed boosts and
 * their badges. The parts are reached through the active LevelContext, so they must be read after
 * the level has started, and again after another level is loaded. Boosts are either granted
 * directly or taken through a button with rewarded videos switched off. World time is then stepped
 * to watch the badges count down and the effects end.
 */
using System.Numerics;
using Fellwright.Ads;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Content.Monetization;
using Fellwright.Engine;
using TaviGames.CombatSystem;
using TaviGames.Monetization.RewardedAds;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Content;

/// <summary>The levels' rewarded extras as a player meets them.</summary>
public class RewardedContentTests
{
    [Fact]
    public void ASideOfferSlidesInAfterItsWaitInTheBase()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        var parts = LevelContext.Active!.Rewarded!;
        world.StepSeconds(47);
        Assert.Contains(parts.SideOffers, b => b.IsShown);
        // An offer meant for the forest must not show while the player is still in the base.
        Assert.DoesNotContain(parts.SideOffers, b => b.IsShown && b._forForest);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void EveryShopItemIsSoldForAVideoOrAPriceAndEachLevelHasPickupsAndASideOffer(int level)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        // The parts are read only after this block, because loading level 2 replaces the active
        // context they come from.
        if (level == 2)
        {
            Fellwright.App.LevelManager.LoadLevel(2);
            world.StepSeconds(3);
        }
        var parts = LevelContext.Active!.Rewarded!;
        Assert.NotEmpty(parts.ShopItems);
        Assert.All(parts.ShopItems, item => Assert.True(item.IsValid, item.Name + " is sold for nothing"));
        Assert.Contains(parts.ShopItems, item => item.AllowWatchAd);
        Assert.NotEmpty(parts.SideOffers);
        Assert.NotNull(parts.BasePickups.Pickup);
        Assert.NotNull(parts.ForestPickups.Pickup);
        Assert.NotNull(parts.Badges._activeBoosterPrefab);
    }

    [Fact]
    public void APickupAppearsInTheBaseZoneThePlayerEntersAndItsBoostShowsABadgeOnThePlayer()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        var parts = LevelContext.Active!.Rewarded!;
        var level = LevelContext.Active!.Forest;
        Assert.Same(level.Player.GetComponent<RewardedAdPickupPicker>(), parts.Pickers.Picker);
        var walker = level.Player.GetComponent<CharacterController>()!;
        // Moves the walker into the base zone, which has to happen before the wait below for its
        // pickup to appear.
        walker.Transform.Position = new Vector3(-3f, 0f, -5.5f);
        // Both delays have to pass one after the other before the first pickup is due; the extra
        // second is slack.
        world.StepSeconds(RewardedContent.PlayTimeActivationDelay + RewardedContent.FirstPickupDelay + 1);
        var pickup = parts.BasePickups.Pickup!;
        Assert.True(pickup.IsActive);
        // A speed boost taken by the player's picker: its badge counts down in the boosters' row.
        var speed = (RewardedAdUnitBoostSO)pickup._rewardedAdInfoHolders[1]!;
        // The grant goes straight to the picker's unit without opening the offer. The cast above
        // relies on the boost being second in the pickup's list, so reordering that list breaks
        // this test.
        RewardedAdGrant.Grant(speed, parts.Pickers.Picker!.Unit);
        var badge = parts.Badges.DisplayOf(speed)!;
        Assert.Equal("00:45", badge._timerText!.Text);
        world.StepSeconds(10);
        Assert.Equal("00:35", badge._timerText.Text);
    }

    [Fact]
    public void AWatchedMegaSawBoostShowsItsBadgeAndPutsTheButtonOnItsCooldown()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        // Switched off before the button is used, so the reward is expected one step later with no
        // video to wait for.
        FellwrightRewardedsManager.Instance!.RewardedVideosEnabled = false;
        var extras = LevelContext.Active!.Extras!;
        extras.SawButton.ShowRewardedAd();
        world.Step();
        var badge = LevelContext.Active!.Rewarded!.Badges.DisplayOf(extras.SawBoost)!;
        // One step has already passed, so the 30 second badge may show 30 or 29; the three minute
        // cooldown below gets the same leeway.
        Assert.Matches("^00:(30|29)$", badge._timerText!.Text);
        Assert.True(extras.SawButton.OnCooldown);
        Assert.True(extras.SawButton._cooldown._buttonCooldownObject!.ActiveSelf);
        Assert.Matches("^0(3:00|2:59)$", extras.SawButton._cooldown._timerText!.Text);
    }

    /// <summary>
    /// The far rows' pickup opens its offer the moment the driven tractor enters it (no stop
    /// needed), and its sharp saw doubles the saw's strike for half a minute, with a badge.
    /// </summary>
    [Fact]
    public void TheRoadPickupOpensAsTheTractorDrivesInAndItsSharpSawDoublesTheStrikeForHalfAMinute()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        FellwrightRewardedsManager.Instance!.RewardedVideosEnabled = false;
        var parts = LevelContext.Active!.Rewarded!;
        var pilot = new LevelPilot(world);
        pilot.EnterForest();
        // Entering the forest hands picking over from the walker to the tractor, so the active
        // picker has to be the tractor's own.
        Assert.Same(pilot.Tractor.GetComponent<RewardedAdPickupPicker>(), parts.Pickers.Picker);
        var pickup = parts.RoadPickups.Pickup!;
        Assert.NotNull(pickup.GetComponent<RewardedAdPickupDisplayChecker_InstantOnTrigger>());
        var point = new Vector3(18f, 0f, 40.2f);
        pickup.SpawnAt(point);
        // The tractor starts 6.2 m short of the pickup (Z 34 against 40.2), so the offer must
        // still be closed after the next step.
        pilot.Tractor.Transform.Position = new Vector3(18f, 0f, 34f);
        world.Step();
        Assert.False(parts.Offer._panel!.ActiveSelf);
        // The target at Z 46 lies beyond the pickup, so the tractor is still driving through when
        // the offer opens and does not come to rest on it.
        pilot.PushUntil(() => point with { Z = 46f }, () => parts.Offer._panel!.ActiveSelf, 10);

        // A tractor can carry several weapon visions; the one driven by attack damage is the saw
        // whose multiplier goes from 1 to 2 and back.
        var saw = pilot.Tractor.GetComponent<UnitWeaponVisionManager>()!.WeaponVisions.OfType<BaseUnitWeaponVision>().First(v => v._statType == UnitStatType.AttackDamage);
        Assert.Equal(1f, saw._attackDamageMultiplier.Value);
        parts.Offer._rvButton!.ShowRewardedAd();
        world.Step();
        Assert.False(parts.Offer._panel!.ActiveSelf);
        Assert.False(pickup.IsActive);
        Assert.Equal(2f, saw._attackDamageMultiplier.Value);
        Assert.Matches("^00:(30|29)$", parts.Badges.DisplayOf(parts.SharpSaw)!._timerText!.Text);
        // Half a second more than the boost lasts, so its end falls safely inside the wait.
        world.StepSeconds(RewardedContent.SharpSawSeconds + 0.5);
        Assert.Equal(1f, saw._attackDamageMultiplier.Value);
    }
}
