using System.Numerics;
using Fellwright.Ads;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Content.Monetization;
using Fellwright.Engine;
using Fellwright.Progression;
using Norvane.UI.Util;
using SaveSystem;
using TaviGames.Monetization;
using TaviGames.Services;
using TaviGames.Monetization.Shop;
using static Fellwright.Tests.SceneUi;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Content;

/// <summary>The shop as a player meets it: its tabs, the free coins with their wait, the gems box and the drifting header.</summary>
public class ShopContentTests
{
    private static void OpenShop(TestWorld world)
    {
        Object("Shop Button").GetComponent<Button>()!.OnClick.Invoke();
        world.StepSeconds(0.5);
    }

    /// <summary>The tabs fan out from the window's left edge as the shop opens, one view shows at a time, and closing folds them back.</summary>
    [Theory]
    [InlineData(1, new[] { -130f, 130f })]
    // Level 2 has gems of its own too, so its shop sells them on the second tab as well.
    [InlineData(2, new[] { -130f, 130f })]
    public void TheTabsFanOutAsTheShopOpensAndEachShowsOnlyItsView(int level, float[] tabX)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        if (level == 2) EnterSecondLevel(world);
        // Past a run's first minute, when the studio's triggers ask.
        world.StepSeconds(Math.Max(Fellwright.Content.LiveFeatures.AdsContent.InterstitialsActivateDelay - Time.ElapsedTime, 0) + 0.5);
        OpenShop(world);
        var controller = EngineObject.FindObjectsByType<UI_TabController>(includeInactive: true).Single();
        Assert.Equal(tabX.Length, controller.Tabs.Count);
        for (int i = 0; i < tabX.Length; i++)
            Assert.Equal(new Vector2(tabX[i], 0f), ((RectTransform)controller.Tabs[i].Transform).AnchoredPosition);
        Assert.True(controller.Tabs[0].IsSelected);
        Assert.True(controller.Tabs[0].View!.SceneObject.ActiveSelf);
        if (tabX.Length > 1)
        {
            Assert.False(controller.Tabs[1].View!.SceneObject.ActiveSelf);
            controller.Tabs[1].OnClick();
            Assert.False(controller.Tabs[0].View!.SceneObject.ActiveSelf);
            Assert.True(controller.Tabs[1].View!.SceneObject.ActiveSelf);
            Assert.NotNull(controller.Tabs[1].View!.SceneObject.GetComponentInChildren<UI_CoinsBuyBox>());
        }
        var popup = EngineObject.FindObjectsByType<UI_PopupMenu>(includeInactive: true).Single();
        var point = ((RectTransform)popup.Transform.Find("Collapse Point")!).AnchoredPosition;
        // Closing asks the studio's trigger; the publisher answers every request, shown or not.
        var asked = new List<string>();
        ServiceLocator.Get<IAdsService>()!.InterstitialAdShown += asked.Add;
        Object("Shop Panel").GetComponentsInChildren<Button>().First(b => b.Name == "Close").OnClick.Invoke();
        world.Step();
        world.StepUntil(() => asked.Count > 0, 600);
        Assert.Equal(new[] { "Menu-Closed;Shop" }, asked);
        Assert.All(controller.Tabs, t => Assert.Equal(point, ((RectTransform)t.Transform).AnchoredPosition));
        Assert.False(Object("Shop Panel").ActiveSelf);
    }

    /// <summary>A video pays the free coins, then the row waits its five minutes (counting while the shop is closed), and the wait outlasts a restart.</summary>
    [Fact]
    public void FreeCoinsComeAfterAVideoAndTheRowWaitsItsCooldownAcrossARestart()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                world.StartGame();
                FellwrightRewardedsManager.Instance!.RewardedVideosEnabled = false;
                var money = LevelContext.Active!.Forest.Money;
                int before = money.Amount;
                OpenShop(world);
                var row = Object("Free Coins");
                Assert.Equal(RewardedContent.FreeCoins.ToString(System.Globalization.CultureInfo.InvariantCulture), row.Transform.Find("Amount")!.SceneObject.GetComponent<TextLabel>()!.Text);
                row.GetComponent<FellwrightRVButton>()!.ShowRV();
                world.Step();
                Assert.Equal(before + RewardedContent.FreeCoins, money.Amount);
                var waiting = Object("Free Coins Cooldown");
                Assert.False(row.ActiveSelf);
                Assert.True(waiting.ActiveSelf);
                Object("Shop Panel").GetComponentsInChildren<Button>().First(b => b.Name == "Close").OnClick.Invoke();
                world.StepSeconds(60);
                Assert.Matches("^0(4:00|3:59)$", waiting.Transform.Find("Timer")!.SceneObject.GetComponent<TextLabel>()!.Text);
                SaveManager.ForceSave();
                world.Host.Quit();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                world.StartGame();
                var waiting = Object("Free Coins Cooldown");
                Assert.True(waiting.ActiveSelf);
                Assert.False(Object("Free Coins").ActiveSelf);
                Assert.Matches("^0(4:00|3:5[0-9])$", waiting.Transform.Find("Timer")!.SceneObject.GetComponent<TextLabel>()!.Text);
                world.StepSeconds(4 * 60 + 1);
                Assert.True(Object("Free Coins").ActiveSelf);
                Assert.False(waiting.ActiveSelf);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// A wait running in one level stays that level's across the map's switches: the next level's
    /// free row is ready, and back in the first the wait goes on (the Mega Saw's too).
    /// </summary>
    [Fact]
    public void AWaitStaysWithItsLevelAcrossALevelSwitchAndBack()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        FellwrightRewardedsManager.Instance!.RewardedVideosEnabled = false;
        Fellwright.App.LevelManager.LevelUp();
        world.Step();
        OpenShop(world);
        Object("Free Coins").GetComponent<FellwrightRVButton>()!.ShowRV();
        var saw = LevelContext.Active!.Extras!.SawButton;
        saw.ShowRewardedAd();
        world.Step();
        Assert.True(saw.OnCooldown);
        string sawKey = string.Format(System.Globalization.CultureInfo.InvariantCulture, UI_RewardedAdButton.COOLDOWN_SAVEKEY, saw.CallerId);
        world.StepSeconds(60);

        Fellwright.App.LevelManager.LoadLevel(2);
        world.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_2", 600);
        world.StepSeconds(1.5);
        var second = EngineObject.FindObjectsByType<CooldownHandler>(includeInactive: true).Single();
        Assert.False(second.OnCooldown);
        // Level 2 has a Mega Saw of its own, ready: level 1's wait did not follow the player there.
        Assert.False(LevelContext.Active!.Extras!.SawButton.OnCooldown);
        Assert.False(SaveManager.TryDownload(sawKey, out bool waiting, Fellwright.Content.Levels.Level2Scene.DatabaseId) && waiting);
        world.StepSeconds(10);

        Fellwright.App.LevelManager.LoadLevel(1);
        world.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_1", 600);
        world.StepSeconds(1.5);
        var first = EngineObject.FindObjectsByType<CooldownHandler>(includeInactive: true).Single();
        Assert.True(first.OnCooldown);
        Assert.InRange(first.Timer, 200f, 241f);
        Assert.True(Object("Free Coins Cooldown").ActiveSelf);
    }

    /// <summary>The gems box lights up exactly while its coins are held, and a buy leaves the coins at 0 and adds the gems.</summary>
    [Fact]
    public void TheGemsBoxBuysGemsExactlyWhileTheCoinsAreHeld()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        var level = LevelContext.Active!.Forest;
        var gems = level.Hub.Resources.First(r => r.Type == Fellwright.Model.ResourceType.Gem).Resource!;
        level.Money.Amount = RewardedContent.GemsPriceInCoins - 1;
        OpenShop(world);
        EngineObject.FindObjectsByType<UI_TabController>(includeInactive: true).Single().Tabs[1].OnClick();
        world.Step();
        var buy = Object("Gems Box").GetComponentsInChildren<Button>().Single();
        Assert.False(buy.Interactable);
        level.Money.Amount = RewardedContent.GemsPriceInCoins;
        Assert.True(buy.Interactable);
        int held = gems.Amount;
        buy.OnClick.Invoke();
        Assert.Equal(0, level.Money.Amount);
        Assert.Equal(held + RewardedContent.GemsOffered, gems.Amount);
        Assert.False(buy.Interactable);
    }

    /// <summary>The header's stripes drift with game time on a repeating tile, and stand still while time is stopped.</summary>
    [Fact]
    public void TheHeaderStripesDriftWithGameTime()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        OpenShop(world);
        Assert.NotNull(Object("Header Stripes").GetComponent<FlowingRawImage>());
        var raw = Object("Header Stripes").GetComponent<RawImage>()!;
        Assert.Equal(TextureWrapMode.Repeat, raw.Texture!.WrapMode);
        float x = raw.UvRect.X;
        world.StepSeconds(2);
        Assert.InRange(raw.UvRect.X, x - 0.51f, x - 0.49f);
        Time.TimeScale = 0f;
        x = raw.UvRect.X;
        world.StepSeconds(1);
        Assert.Equal(x, raw.UvRect.X);
        Time.TimeScale = 1f;
    }
}
