/*
 * Checks the star-rating menu, the Android and iOS components attached to it, and the panel that
 * opens the store page, each test in its own TestWorld. Menu builds the menu's object tree by hand
 * and activates it last. CountingReview is put into the static InAppReview.Service before the menu
 * is built, so the tests can submit, step the world and compare how many requests and launches
 * came through.
 */
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Review;

namespace Fellwright.Tests.Game.App;

public class RateUsTests
{
    private sealed class CountingReview : IReviewService
    {
        public int Requests;
        public int Launches;
        public ReviewErrorCode RequestError = ReviewErrorCode.NoError;

        public void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> done)
        {
            Requests++;
            // The desktop service supplies the ReviewInfo. When RequestError is anything but
            // NoError, the caller gets null and that error, whatever the desktop service answered.
            new DesktopReviewService().RequestReviewFlow((info, _) => done(RequestError == ReviewErrorCode.NoError ? info : null, RequestError));
        }

        public void LaunchReviewFlow(ReviewInfo info, Action<ReviewErrorCode> done)
        {
            Launches++;
            done(ReviewErrorCode.NoError);
        }
    }

    private static RateUsMenu Menu(TestWorld world, Action<RateUsMenu>? beforeWake = null, int stars = 5)
    {
        var obj = world.Create("Rate Us");
        // The object stays inactive while it is put together, so its components wake at
        // SetActive(true) below with their fields already filled.
        obj.SetActive(false);
        var menu = obj.AddComponent<RateUsMenu>();
        menu._parent = obj.CreateChild("Stars", rect: true);
        menu._unselectedColor = new Color(0.2f, 0.2f, 0.2f);
        menu._starButtons = Enumerable.Range(0, stars).Select(i =>
        {
            var star = menu._parent.CreateChild("Star " + i, rect: true);
            var button = star.AddComponent<Button>();
            button.TargetGraphic = star.AddComponent<Image>();
            return button;
        }).ToArray();
        menu._submitButton = obj.CreateChild("Submit", rect: true).AddComponent<Button>();
        // Runs while the object is still inactive, so a platform component added here has its
        // _rateUs set before it wakes.
        beforeWake?.Invoke(menu);
        obj.SetActive(true);
        return menu;
    }

    [Fact]
    public void PickingStarsColoursThemAndEnablesSubmit()
    {
        using var world = new TestWorld();
        var menu = Menu(world);
        Assert.False(menu._submitButton!.Interactable);
        menu.Rate(3);
        Assert.Equal(new[] { Color.White, Color.White, Color.White, menu._unselectedColor, menu._unselectedColor }, menu._starButtons.Select(b => b.TargetGraphic!.Color));
        Assert.True(menu._submitButton.Interactable);
        // Going down from 3 to 1 must also repaint stars two and three, not just colour the first.
        menu.Rate(1);
        Assert.Equal(new[] { Color.White, menu._unselectedColor, menu._unselectedColor }, menu._starButtons.Take(3).Select(b => b.TargetGraphic!.Color));
    }

    [Fact]
    public void SubmitOnAndroidStartsOneReviewPerLifetimeAndHidesTheMenu()
    {
        using var world = new TestWorld();
        var review = new CountingReview();
        InAppReview.Service = review;
        var menu = Menu(world, m => m.SceneObject.AddComponent<RateUsAndroid>()._rateUs = m);
        menu.Rate(5);
        menu._submitButton!.OnClick.Invoke();
        Assert.False(menu._parent!.ActiveSelf);
        world.Step(3);
        Assert.Equal((1, 1), (review.Requests, review.Launches));
        // Reopening the menu and submitting again must leave both counts at 1.
        menu.ToggleRateUsMenu(true);
        menu.Submit();
        world.Step(3);
        Assert.Equal((1, 1), (review.Requests, review.Launches));
    }

    [Fact]
    public void AFailedReviewRequestEndsQuietlyWithoutALaunch()
    {
        using var world = new TestWorld();
        var review = new CountingReview { RequestError = ReviewErrorCode.ErrorRequestingFlow };
        InAppReview.Service = review;
        var menu = Menu(world, m => m.SceneObject.AddComponent<RateUsAndroid>()._rateUs = m);
        // Submit is called directly with no star picked, so the button's Interactable state plays
        // no part.
        menu.Submit();
        world.Step(3);
        Assert.Equal((1, 0), (review.Requests, review.Launches));
    }

    [Fact]
    public void OnIosARequestOnlyEndsTheSubscription()
    {
        using var world = new TestWorld();
        var review = new CountingReview();
        InAppReview.Service = review;
        var menu = Menu(world, m => m.SceneObject.AddComponent<RateUsIOS>()._rateUs = m);
        menu.Submit();
        world.Step(2);
        Assert.Equal(0, review.Requests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRateButtonOpensTheStorePageAndBothButtonsClose(bool rate)
    {
        using var world = new TestWorld();
        var channel = DataAsset.Create<OpenCloseEventSO>();
        var panel = world.Create<UI_RateGamePanel>();
        panel._openCloseEvent = channel;
        panel._panel = panel.SceneObject.CreateChild("Window");
        // The channel was assigned after the panel was created. Switching the panel off and on
        // enables it again with the channel in place, before RaiseOnOpen.
        panel.Enabled = false;
        panel.Enabled = true;
        channel.RaiseOnOpen();
        Assert.True(panel._panel.ActiveSelf);
        if (rate) panel.OnClickRate();
        else panel.OnClickLater();
        Assert.False(panel._panel.ActiveSelf);
        // The whole list is compared: exactly one address after Rate, none after Later.
        Assert.Equal(rate ? new[] { "https://play.google.com/store/apps/details?id=" + Application.Identifier } : Array.Empty<string>(), Application.OpenedUrls);
    }
}
