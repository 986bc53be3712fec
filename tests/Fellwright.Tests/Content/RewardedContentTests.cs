using System.Numerics;
using Fellwright.Ads;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Content.Monetization;
using Fellwright.Engine;
using TaviGames.Monetization.RewardedAds;

namespace Fellwright.Tests.Content;

/// <summary>The levels' rewarded extras as a player meets them.</summary>
public class RewardedContentTests
{
    [Fact]
    public void ASideOfferSlidesInAfterItsWaitInTheBase()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        var parts = RewardedContent.Last!;
        world.StepSeconds(47);
        Assert.Contains(parts.SideOffers, b => b.IsShown);
        Assert.DoesNotContain(parts.SideOffers, b => b.IsShown && b._forForest);
    }
}
