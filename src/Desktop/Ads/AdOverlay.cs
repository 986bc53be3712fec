using System.Globalization;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform.Ads;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Fellwright.Desktop.Ads;

/// <summary>
/// Draws what the simulated ad network puts on screen: a full-window ad with its countdown and
/// close button (input to the game is held back while it shows), and the banner and the MREC in
/// their places. Sizes follow a phone's density: the window's width counts as 360 points.
/// </summary>
internal sealed class AdOverlay : IDesktopBackendPart
{
    private const float PointsAcross = 360f;

    private readonly Input.DesktopInput _input;
    private bool _pressOnAd;

    private readonly List<AdMediationSdk.AdView> _views = new();
    private readonly string[] _seconds = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <param name="input">Read after it fed this frame: the ad takes the same taps, a touchpad's shortest included.</param>
    public AdOverlay(Input.DesktopInput input) => _input = input;

    public void Start(DesktopContext context) => AdMediationSdk.AutoClose = false;

    public void BeginFrame() => Frame(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>
    /// After the input's feed: the showing ad answers a press, and covers the game, nothing the
    /// player does reaching it. A press that began on the ad stays the ad's until it is lifted, so
    /// holding the close button does not tap what lies under it once the ad is gone.
    /// </summary>
    internal void Frame(int screenWidth, int screenHeight)
    {
        bool showing = AdMediationSdk.Showing is not null;
        if (showing)
        {
            if (_input.PressedThisFrame) _pressOnAd = true;
            Tap(_input.PressedThisFrame, _input.PressedAt, screenWidth, screenHeight);
        }
        if (showing || _pressOnAd) InputFeed.CoverAll();
        if (!_input.PointerHeld) _pressOnAd = false;
    }

    /// <summary>A press on the showing ad (pixels from the bottom-left): its close button closes it, anywhere else is a click on the ad.</summary>
    internal static void Tap(bool pressed, Vector2 position, int screenWidth, int screenHeight)
    {
        if (!pressed || AdMediationSdk.Showing is null) return;
        var topDown = new Vector2(position.X, screenHeight - position.Y);
        if (Inside(CloseButton(screenWidth), topDown)) AdMediationSdk.CloseShowing();
        else AdMediationSdk.ClickShowing();
    }

    public void Draw()
    {
        AdMediationSdk.GetVisibleViews(_views);
        var ad = AdMediationSdk.Showing;
        if (_views.Count == 0 && ad is null) return;
        // Over the 3D picture and the UI: the depth buffer of the scene must not cut into the ad.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthTest();
        try
        {
            float scale = Raylib.GetScreenWidth() / PointsAcross;
            float bottomUsed = 0f;
            foreach (var view in _views)
            {
                if (view.Format != AdFormat.Banner) continue;
                float h = DrawView(view, 320f, 50f, scale, 0f, "Banner ad");
                if (IsBottom(view.Position)) bottomUsed = h;
            }
            foreach (var view in _views)
            {
                if (view.Format == AdFormat.MRec) DrawView(view, 300f, 250f, scale, IsBottom(view.Position) ? bottomUsed : 0f, "MREC ad");
            }
            if (ad is not null) DrawFullScreen(ad, scale);
        }
        finally
        {
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableDepthTest();
        }
    }

    public void Shutdown()
    {
    }

    private static bool IsBottom(AdViewPosition p) => p is AdViewPosition.BottomCenter or AdViewPosition.BottomLeft or AdViewPosition.BottomRight;

    /// <summary>Draws a banner or MREC; gives its height in pixels.</summary>
    private static float DrawView(AdMediationSdk.AdView view, float wPt, float hPt, float scale, float lift, string caption)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        float w = wPt * scale, h = hPt * scale;
        float x = view.Position switch
        {
            AdViewPosition.TopLeft or AdViewPosition.BottomLeft => 0f,
            AdViewPosition.TopRight or AdViewPosition.BottomRight => sw - w,
            _ => (sw - w) / 2f,
        };
        float y = view.Position switch
        {
            AdViewPosition.TopCenter or AdViewPosition.TopLeft or AdViewPosition.TopRight => 0f,
            AdViewPosition.Centered => (sh - h) / 2f,
            _ => sh - h - lift,
        };
        if (view.Format == AdFormat.Banner && view.Background.A > 0f)
            Raylib.DrawRectangle(0, (int)y, sw, (int)h, ToRl(view.Background));
        var body = new RL.Rectangle(x, y, w, h);
        Raylib.DrawRectangleRec(body, view.Format == AdFormat.Banner ? new RL.Color(40, 90, 160, 255) : new RL.Color(150, 60, 120, 255));
        Raylib.DrawRectangleLinesEx(body, Math.Max(1f, scale), new RL.Color(255, 255, 255, 200));
        int font = (int)(14 * scale);
        int tw = Raylib.MeasureText(caption, font);
        Raylib.DrawText(caption, (int)(x + (w - tw) / 2f), (int)(y + (h - font) / 2f), font, RL.Color.White);
        return h;
    }

    private static RL.Color ToRl(Color c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

    internal static RL.Rectangle CloseButton(int screenWidth)
    {
        float scale = screenWidth / PointsAcross;
        float w = 110f * scale, h = 40f * scale;
        return new RL.Rectangle(screenWidth - w - 12f * scale, 16f * scale, w, h);
    }

    private static bool Inside(RL.Rectangle r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;

    private void DrawFullScreen(FullScreenAd ad, float scale)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        bool rewarded = ad.Format == AdFormat.Rewarded;
        Raylib.DrawRectangle(0, 0, sw, sh, rewarded ? new RL.Color(30, 24, 60, 255) : new RL.Color(20, 50, 40, 255));
        // A progress bar along the top shows how much of the ad has played.
        float played = ad.Length <= 0f ? 1f : Math.Clamp(ad.Elapsed / ad.Length, 0f, 1f);
        Raylib.DrawRectangle(0, 0, (int)(sw * played), (int)(6 * scale), new RL.Color(250, 200, 60, 255));

        int big = (int)(26 * scale), mid = (int)(16 * scale);
        Centered(rewarded ? "Rewarded video" : "Advertisement", sh * 0.3f, big, RL.Color.White);
        Centered("(simulated ad network)", sh * 0.3f + big * 1.4f, mid, new RL.Color(200, 200, 220, 255));

        int left = (int)Math.Ceiling(ad.Remaining);
        string seconds = _seconds[Math.Clamp(left, 0, _seconds.Length - 1)];
        Raylib.DrawCircle(sw / 2, (int)(sh * 0.55f), 48 * scale, new RL.Color(255, 255, 255, 40));
        Centered(left > 0 ? seconds : "OK", sh * 0.55f - big / 2f, big, RL.Color.White);
        string status = rewarded
            ? ad.Rewarded ? "Reward granted - close when you like" : "Watch to the end for the reward"
            : ad.CanClose ? "You can close the ad" : "Close in a moment";
        Centered(status, sh * 0.55f + 64 * scale, mid, new RL.Color(230, 230, 230, 255));

        var close = CloseButton(sw);
        if (!ad.CanClose)
        {
            Centered(seconds, close.Y + (close.Height - mid) / 2f, mid, new RL.Color(160, 160, 160, 255), close.X + close.Width / 2f);
            return;
        }
        Raylib.DrawRectangleRounded(close, 0.4f, 6, rewarded && !ad.Rewarded ? new RL.Color(120, 120, 130, 255) : new RL.Color(220, 70, 60, 255));
        Centered(rewarded && !ad.Rewarded ? "Skip" : "Close X", close.Y + (close.Height - mid) / 2f, mid, RL.Color.White, close.X + close.Width / 2f);
    }

    private static void Centered(string text, float y, int size, RL.Color color, float? centreX = null)
    {
        float cx = centreX ?? Raylib.GetScreenWidth() / 2f;
        int w = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (int)(cx - w / 2f), (int)y, size, color);
    }
}
