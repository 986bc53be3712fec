using System.Numerics;
using Fellwright.Desktop.Ads;
using Fellwright.Desktop.Input;
using Fellwright.Engine;
using Fellwright.Platform.Ads;
using Fellwright.Tests.Game.Ads;

namespace Fellwright.Tests.Desktop;

/// <summary>What the library reports for a click or key tap shorter than a frame still makes a whole tap.</summary>
public class DesktopInputTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly DesktopInput _input = new();
    private static readonly Vector2 At = new(100f, 200f);

    public void Dispose() => _world.Dispose();

    private TouchPhase? Phase() => Input.TouchCount > 0 ? Input.GetTouch(0).Phase : null;

    [Theory]
    [InlineData(false, true)] // the release callback moved the previous state: shows as released
    [InlineData(true, false)] // shows as pressed while already up
    public void AClickInsideOneFrameIsDownThenUpOnTheNext(bool pressed, bool released)
    {
        _input.FeedPointer(down: false, pressed, released, At);
        _world.Step();
        Assert.Equal(TouchPhase.Began, Phase());
        Assert.Equal(At, Input.GetTouch(0).Position);

        _input.FeedPointer(down: false, pressed: false, released: false, At);
        _world.Step();
        Assert.Equal(TouchPhase.Ended, Phase());

        _input.FeedPointer(down: false, pressed: false, released: false, At);
        _world.Step();
        Assert.Null(Phase());
    }

    [Fact]
    public void AnOrdinaryHoldAndReleaseMakesOneTouch()
    {
        var phases = new List<TouchPhase?>();
        foreach (var (down, pressed, released) in new[] { (true, true, false), (true, false, false), (false, false, true), (false, false, false) })
        {
            _input.FeedPointer(down, pressed, released, At);
            _world.Step();
            phases.Add(Phase());
        }
        Assert.Equal(new TouchPhase?[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Ended, null }, phases);
    }

    [Fact]
    public void AKeyTapInsideOneFrameIsDownThenUp()
    {
        int space = DesktopInput.SlotOf(KeyCode.Space);
        _input.FeedKey(space, held: false, queuedPress: true);
        _world.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));

        _input.FeedKey(space, held: false, queuedPress: false);
        _world.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));

        // Held across frames, the queued press is the ordinary start of the hold.
        _input.FeedKey(space, held: true, queuedPress: true);
        _world.Step();
        _input.FeedKey(space, held: true, queuedPress: false);
        _world.Step();
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.False(Input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void ATapStraddlingTwoRawReadsIsStillOneClick()
    {
        var clicks = new RawClicks();
        clicks.Press();
        Assert.True(clicks.Release()); // the release came in the next read
        Assert.False(clicks.Release()); // a release with no press of its own is none
    }
}

/// <summary>The full-window ad takes the same taps as the game: the shortest touchpad tap closes it.</summary>
public class AdOverlayTapTests
{
    private const int Width = 540, Height = 960;

    private static void ShowRewarded(AdWorld ads)
    {
        AdMediationSdk.ShowRewardedAd(Norvane.BuildTools.BuildSetting.REWARDED_AD_ID);
        ads.StepUntil(() => AdMediationSdk.Showing is { CanClose: true, Rewarded: true }, 60 * 30);
    }

    [Theory]
    [InlineData(false, false, true)] // down and up inside one frame: the library shows it released
    [InlineData(false, true, false)] // shows it pressed while already up, or only the raw events saw it
    [InlineData(true, true, false)] // an ordinary press
    public void AOneFrameTapOnTheCloseButtonClosesTheRewardedVideo(bool down, bool pressed, bool released)
    {
        using var ads = new AdWorld();
        var input = new DesktopInput();
        ShowRewarded(ads);

        var close = AdOverlay.CloseButton(Width);
        var at = new Vector2(close.X + close.Width / 2f, Height - (close.Y + close.Height / 2f));
        input.FeedPointer(down, pressed, released, at);
        Assert.True(input.PressedThisFrame);
        AdOverlay.Tap(input.PressedThisFrame, input.PressedAt, Width, Height);
        Assert.Null(AdMediationSdk.Showing);
    }

    [Theory]
    [InlineData(0)] // a touchpad tap: down and up inside one frame
    [InlineData(7)] // a 120 ms press, held over the close button after the ad has gone
    public void ClosingTheAdReachesNothingUnderItAndNoKeyReachesTheGameMeanwhile(int heldFrames)
    {
        using var ads = new AdWorld();
        var input = new DesktopInput();
        var overlay = new AdOverlay(input);
        ShowRewarded(ads);
        var close = AdOverlay.CloseButton(Width);
        var at = new Vector2(close.X + close.Width / 2f, Height - (close.Y + close.Height / 2f));
        var frames = new List<(bool Down, bool Pressed, bool Released)>();
        if (heldFrames == 0) frames.Add((false, false, true));
        else
        {
            frames.Add((true, true, false));
            for (int i = 1; i < heldFrames; i++) frames.Add((true, false, false));
            frames.Add((false, false, true));
        }
        for (int i = 0; i < 3; i++) frames.Add((false, false, false));

        int space = DesktopInput.SlotOf(KeyCode.Space);
        bool touched = false, keyed = false;
        foreach (var (down, pressed, released) in frames)
        {
            input.FeedPointer(down, pressed, released, at);
            input.FeedKey(space, held: false, queuedPress: AdMediationSdk.Showing is not null);
            overlay.Frame(Width, Height);
            ads.Step();
            touched |= Input.TouchCount > 0;
            keyed |= Input.GetKeyDown(KeyCode.Space);
        }
        Assert.Null(AdMediationSdk.Showing);
        Assert.False(touched, "the game saw the press that closed the ad");
        Assert.False(keyed, "the game saw a key pressed during the ad");

        // The next press is the game's again.
        input.FeedPointer(down: false, pressed: false, released: true, at);
        overlay.Frame(Width, Height);
        ads.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
    }

    [Fact]
    public void ATapBesideTheCloseButtonLeavesTheAdOnScreen()
    {
        using var ads = new AdWorld();
        var input = new DesktopInput();
        ShowRewarded(ads);
        input.FeedPointer(down: false, pressed: false, released: true, new Vector2(Width / 2f, Height / 2f));
        AdOverlay.Tap(input.PressedThisFrame, input.PressedAt, Width, Height);
        Assert.NotNull(AdMediationSdk.Showing);
        // The next frame, the finger long up, is no new press.
        input.FeedPointer(down: false, pressed: false, released: false, new Vector2(Width / 2f, Height / 2f));
        Assert.False(input.PressedThisFrame);
    }
}
