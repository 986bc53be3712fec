/*
 * Drives the rewarded side offers and the resource shop through real components in a headless
 * scene, checking what is shown, charged and granted. The offer tests go through Build, which
 * assembles boxes around one shared holder, settings asset, in-base flag and picker, then starts
 * the world; the tests step time and read the holder or a box. The shop tests build a single row
 * or buy box after the fixture has started. Components are put on inactive objects and activated
 * once their fields are set, an order that new set-up code has to keep.
 */
using Fellwright.Ads;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Tests.Game.Model;
using TaviGames.Monetization.RewardedAds;
using TaviGames.Monetization.Shop;

namespace Fellwright.Tests.Game.AdsGame;

/// <summary>Side offers take turns and share the just-taken flag with the pickups; shop rows charge what their label says.</summary>
public class SideOfferAndShopTests
{
    /// <summary>
    /// Collects what a test needs to steer and read after the scene is built. Ads, Boxes and the
    /// picker inside Pickers are filled by the scene callback, so they are usable once Build has
    /// returned.
    /// </summary>
    private sealed class Rig
    {
        public readonly List<UI_RVOfferDisplay> Boxes = new();
        public ActiveUIRVOffersHolderSO Holder = null!;
        public RewardedAdPickupControllerSettingsSO Shared = null!;
        public BoolAsset InBase = null!;
        public FakeAdsService Ads = null!;
        public RewardedAdPickupPickerHolder Pickers = null!;
    }

    /// <summary>
    /// Each tuple makes one box: both sets _forBoth, forest sets _forForest, and reward is what it
    /// grants. Boxes keep the tuple order, so rig.Boxes[0] belongs to the first tuple.
    /// </summary>
    private static Rig Build(ProgressFixture f, params (bool both, bool forest, RewardedAdDataHolderBaseSO reward)[] boxes)
    {
        var rig = new Rig
        {
            Holder = DataAsset.Create<ActiveUIRVOffersHolderSO>("Offers"),
            Shared = DataAsset.Create<RewardedAdPickupControllerSettingsSO>("Shared"),
            InBase = DataAsset.Create<BoolAsset>("In Base"),
            Pickers = DataAsset.Create<RewardedAdPickupPickerHolder>("Pickers"),
        };
        // The rig starts in the base; a test flips this asset to simulate walking into the forest.
        rig.InBase.Value = true;
        var settings = DataAsset.Create<RewardedAdUIOfferPickupControllerSettingsSO>("Side Settings");
        settings._settings = rig.Shared;
        settings.ActivationDuration = 5f;
        settings.DisableAfterActivatedDelay = 10f;
        // The callback must be in place before f.Start() below, because the tests find the boxes
        // it creates as soon as Build returns.
        f.Build = _ =>
        {
            var services = new SceneObject("Ads");
            rig.Ads = services.AddComponent<FakeAdsService>();
            services.AddComponent<FellwrightRewardedsManager>();
            services.AddComponent<DelayedAction>();
            var walker = new SceneObject("Walker");
            rig.Pickers.Picker = walker.AddComponent<RewardedAdPickupPicker>();
            foreach (var (both, forest, reward) in boxes)
            {
                var obj = new SceneObject("Side Offer", rect: true);
                // Kept inactive until the fields below are set, so the box does not wake with
                // empty references.
                obj.SetActive(false);
                var box = obj.AddComponent<UI_RVOfferDisplay>();
                box._holder = rig.Holder;
                box._forBoth = both;
                box._forForest = forest;
                box._box = obj.CreateChild("Box", rect: true);
                box._button = box._box.AddComponent<Button>();
                box._rewardText = box._box.CreateChild("Reward", rect: true).AddComponent<TextLabel>();
                box._durationText = box._box.CreateChild("Duration", rect: true).AddComponent<TextLabel>();
                box._timerText = box._box.CreateChild("Timer", rect: true).AddComponent<TextLabel>();
                box._settings = settings;
                box._isInBaseAsset = rig.InBase;
                box._pickerHolder = rig.Pickers;
                box._rewardedAdInfodata = reward;
                // Read before the box is added to the list, so the first box gets "Side;0", the
                // second "Side;1".
                box._callerID = "Side;" + rig.Boxes.Count;
                obj.SetActive(true);
                rig.Boxes.Add(box);
            }
        };
        f.Start();
        f.World.Step(2);
        return rig;
    }

    /// <summary>
    /// HasCustomAmount makes the reward use the amount given here, so a test can expect exactly 50
    /// coins by default.
    /// </summary>
    private static RewardedAdResourceSO Coins(ProgressFixture f, int amount = 50)
    {
        var r = DataAsset.Create<RewardedAdResourceSO>("Coins");
        r.SideRVText = "Coins";
        r.Resources = new[] { new RewardedAdResourceSO.ResourceAndAmount { Resource = f.Money, HasCustomAmount = true, Amount = amount } };
        return r;
    }

    [Fact]
    public void ASingleBoxComesBackOnceItHasSlidOut()
    {
        using var f = new ProgressFixture();
        var rig = Build(f, (true, false, Coins(f)));
        var box = rig.Boxes[0];
        Assert.True(box.CanUse);
        // Just past the 5 s ActivationDuration, leaving 0.2 s for frame rounding.
        f.World.StepSeconds(5.2);
        Assert.True(box.IsShown);
        // The 10 s DisableAfterActivatedDelay plus a margin in which the box slides out.
        f.World.StepSeconds(10.2);
        Assert.False(box.IsShown); // timed out and slid away
        Assert.True(box.CanUse);   // alone, it is in play again
        f.World.StepSeconds(5.3);
        Assert.True(box.IsShown);
    }

    [Fact]
    public void WithAnotherCandidateTheSameBoxNeverComesTwiceInARow()
    {
        using var f = new ProgressFixture();
        // Three boxes, but the last is for the forest and the rig is in the base, so two
        // candidates remain and must alternate over the twelve rounds.
        var rig = Build(f, (true, false, Coins(f)), (false, false, Coins(f)), (false, true, Coins(f)));
        UI_RVOfferDisplay? last = null;
        for (int i = 0; i < 12; i++)
        {
            var now = rig.Holder.ActiveOffer!;
            // In the first round last is null, so this passes trivially; the comparison counts
            // from the second round on.
            Assert.NotSame(last, now);
            Assert.False(now._forForest); // in the base a forest box never comes into play
            last = now;
            f.World.StepUntil(() => now.IsShown);
            now.HideOffer();
            f.World.StepSeconds(0.5);
        }
    }

    [Fact]
    public void TakingASideOfferGrantsItAndSetsTheSharedFlagAndAClickWhileItIsSetHidesWithoutAVideo()
    {
        using var f = new ProgressFixture();
        var rig = Build(f, (true, false, Coins(f)));
        var box = rig.Boxes[0];
        f.World.StepUntil(() => box.IsShown);
        Assert.Equal("Coins", box._rewardText!.Text);
        // No frame is stepped between the click and the checks, so the grant and the flag have to
        // follow within the click itself.
        box._button!.OnClick.Invoke();
        Assert.Equal(50, f.Money.Amount);
        Assert.True(rig.Shared.IsActive);
        Assert.Single(rig.Ads.Callers);
        Assert.Equal("Side;0", rig.Ads.Callers[0]);

        f.World.StepSeconds(1);
        Assert.False(box.CanUse); // with the flag set nothing qualifies until the next move or hide
        rig.Shared.IsActive = false;
        // Leaving the base is the move that makes the holder choose again. The box was built with
        // both set to true, so it qualifies in the forest as well.
        rig.InBase.Value = false;
        f.World.StepUntil(() => box.IsShown && box._button!.Interactable);
        // The flag is raised while the box is already on screen, as if a pickup had just been
        // taken; the click must then add no second caller and leave the coins video unrequested.
        rig.Shared.IsActive = true;
        box.OnClickGet();
        f.World.Step(2);
        Assert.Single(rig.Ads.Callers);
        Assert.False(box._button!.Interactable);
    }

    /// <summary>
    /// Without a semicolon the whole text is shown. The last row is 3 x 3600 + 20 x 60 = 12000 s.
    /// </summary>
    [Theory]
    [InlineData("Speed;x2", 120f, "x2", "2min")]
    [InlineData("Speed", 45f, "Speed", "45sec")]
    [InlineData("A;B;x3", 12000f, "x3", "3h 20m")]
    public void ATimedSideOfferShowsTheTextAfterItsLastSemicolonAndItsDuration(string side, float seconds, string text, string duration)
    {
        Assert.Equal(text, UI_RVOfferDisplay.TimedRewardText(side));
        Assert.Equal(duration, UI_RVOfferDisplay.FormatDuration(seconds));
    }

    /// <summary>
    /// This panel has its own formatter with shorter units than the side offer's: 90 s is cut to
    /// whole minutes, "1m", and 45 s reads "45s" instead of "45sec".
    /// </summary>
    [Theory]
    [InlineData(90f, "1m")]
    [InlineData(12000f, "3h 20m")]
    [InlineData(45f, "45s")]
    public void TheOfferPanelShowsTheBoostLengthInHoursMinutesOrSeconds(float seconds, string expected) =>
        Assert.Equal(expected, TaviGames.Monetization.UI_RewardedAdOfferDisplay.FormatDuration(seconds));

    /// <summary>A registrar's back-end that rewards every video at once.</summary>
    private sealed class BackEnd : Component, TaviGames.Monetization.IInternalAdsService
    {
        public readonly List<string> Callers = new();
        /// <summary>
        /// The empty accessors satisfy the interface: handlers are accepted and dropped, and none
        /// of these events is ever raised.
        /// </summary>
        public event Action? RewardedAdAvailabilityChanged { add { } remove { } }
        public event Action? InterstitialAdAvailabilityChanged { add { } remove { } }
        public event Action<string>? RewardedAdShown { add { } remove { } }
        public event Action<string>? InterstitialAdShown { add { } remove { } }
        public bool IsRewardedAdAvailable => true;
        public bool IsInterstitialAdAvailable => true;
        public void Init() { }
        public void Kill() { }
        public void OnAppPause(bool pause) { }
        /// <summary>
        /// Succeeds synchronously, so a test can check the purchase right after the click; onFail
        /// is not called.
        /// </summary>
        public void ShowRewardedAd(string callerId, Action? onSuccess, Action? onFail = null)
        {
            Callers.Add(callerId);
            onSuccess?.Invoke();
        }
        public void ShowInterstitialAd(string callerId, Action? onSuccess = null, Action? onFail = null) { }
        public void LoadInterstitialAd() { }
        public void ShowBanner() { }
        public void KillBanner() { }
    }

    /// <summary>
    /// Builds a row selling 100 money for gems. The row is activated last, so its label, icon and
    /// button state can be read on return.
    /// </summary>
    private static (ShopItem_SO Item, UI_ShopItemButton Row) Shop(ProgressFixture f, bool ad, int price)
    {
        var item = DataAsset.Create<ShopItem_SO>("金币 Coins");
        item.AllowWatchAd = ad;
        item.Price = price;
        item.Amount = 100;
        item.AmountResource = f.Money;
        item.PriceResource = f.Gems;
        var obj = new SceneObject("Row", rect: true);
        obj.SetActive(false);
        var row = obj.AddComponent<UI_ShopItemButton>();
        row._shopItem = item;
        row._button = obj.AddComponent<Button>();
        row._priceText = obj.CreateChild("Price", rect: true).AddComponent<TextLabel>();
        row._priceIcon = obj.CreateChild("Price Icon", rect: true).AddComponent<Image>();
        row._videoIcon = Sprite.CreateIcon("Video", SpriteShape.Circle, Color.White);
        obj.SetActive(true);
        return (item, row);
    }

    // Video allowed, price, gems held: the label, what a click charges, and whether a video plays.
    [Theory]
    [InlineData(true, 5, 10, "免费", 0, true)]
    [InlineData(false, 5, 10, "x5", 5, false)]
    [InlineData(false, 5, 4, "x5", 0, false)]
    public void AShopRowShowsWhatAClickDoesAndChargesOnlyThat(bool ad, int price, int gems, string label, int charged, bool video)
    {
        using var f = new ProgressFixture();
        f.Start();
        var services = new SceneObject("Ads");
        // Held inactive so that neither the back-end nor the manager wakes before both are
        // present.
        services.SetActive(false);
        var ads = services.AddComponent<BackEnd>();
        services.AddComponent<TaviGames.Monetization.AdsManager>();
        services.SetActive(true);
        // Set before the row exists, so the row first draws itself with the amount the case is
        // about.
        f.Gems.Amount = gems;
        var (item, row) = Shop(f, ad, price);
        Assert.Equal(label, row._priceText!.Text);
        // Compares both ways: the video icon must be there when a video is allowed and absent when
        // gems are asked.
        Assert.Equal(ad, ReferenceEquals(row._priceIcon!.Sprite, row._videoIcon));
        row.ButtonAction();
        Assert.Equal(gems - charged, f.Gems.Amount);
        Assert.Equal(video, ads.Callers.Count == 1);
        // With 4 gems against a price of 5 neither holds, so the click must grant nothing; a video
        // grants the 100 while the gems stay at 10.
        bool paid = video || charged > 0;
        Assert.Equal(paid ? 100 : 0, f.Money.Amount);
    }

    [Fact]
    public void AnItemWithNeitherAVideoNorAPriceIsNotSold()
    {
        using var f = new ProgressFixture();
        f.Start();
        // Announced before the row is built, so the error counts as expected whichever step below
        // logs it.
        f.World.ExpectErrors("no video and no price");
        var (item, row) = Shop(f, ad: false, price: 0);
        Assert.False(item.IsValid);
        Assert.False(row._button!.Interactable);
        // Calls the item directly, past the disabled button, so the item itself has to refuse.
        item.PurchaseAction();
        Assert.Equal(0, f.Money.Amount);
    }

    [Fact]
    public void ACoinsBoxWhosePriceEqualsTheHeldAmountSellsAndLeavesNothing()
    {
        using var f = new ProgressFixture();
        f.Start();
        var offer = DataAsset.Create<ResourceOfferSO>("Gems For Coins");
        offer.ResourceNeeds = f.Gems;
        offer.ResourceToBuy = f.Money;
        offer.Price = 3;
        offer.OfferAmount = 200;
        // One gem short of the price of 3, to pin the boundary: 2 is too few, 3 is enough, and the
        // 0 left after buying is too few again.
        f.Gems.Amount = 2;
        var obj = new SceneObject("Box", rect: true);
        obj.SetActive(false);
        var box = obj.AddComponent<UI_CoinsBuyBox>();
        box._resourceBuySO = offer;
        box._buyButton = obj.AddComponent<Button>();
        obj.SetActive(true);
        Assert.False(box._buyButton.Interactable);
        f.Gems.Amount = 3;
        // No frame has passed since the amount changed, so the box must react to the change
        // itself.
        Assert.True(box._buyButton.Interactable);
        box._buyButton.OnClick.Invoke();
        Assert.Equal(0, f.Gems.Amount);
        Assert.Equal(200, f.Money.Amount);
        Assert.False(box._buyButton.Interactable);
    }
}
