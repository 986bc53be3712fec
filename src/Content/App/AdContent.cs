/*
 * Supplies the ad settings and a test panel as assets, and builds the launcher button into a
 * canvas of its own. Register hands Resources a factory for each asset. BuildTestPanel makes the
 * panel as a template: a canvas with a card, a grid of buttons wired to one AdTestUI component,
 * and a log whose label that component holds. BuildLauncher is a separate step that wires its
 * button to AdTestLauncher.
 */
using System.Numerics;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Norvane.Ads;

namespace Fellwright.Content.App;

/// <summary>The ad stack's assets: the header-bidding ids, the development ad test panel and the button that opens it.</summary>
internal static class AdContent
{
    public static void Register()
    {
        // Resources receives functions here, not finished assets: the settings and the panel's
        // object tree are built when the function is called.
        Resources.Register(AmazonSetting.ResourcePath, CreateAmazonSetting);
        Resources.Register(AdTestUI.TemplatePath, () => TemplateAsset.For(BuildTestPanel()));
    }

    /// <summary>Placeholder ids: set, so the header bid runs before the first loads as in a shipped build.</summary>
    private static AmazonSetting CreateAmazonSetting()
    {
        var s = DataAsset.Create<AmazonSetting>("AmazonSetting");
        s._aosPlatformInfo = Info("header-bidding-app-aos-placeholder");
        s._iosPlatformInfo = Info("header-bidding-app-ios-placeholder");
        return s;

        // Both platforms get the same three slot ids and differ in the app id alone. Each call
        // builds a new PlatformInfo, so changing one platform's slots leaves the other's as they
        // were.
        static AmazonSetting.PlatformInfo Info(string appId) => new()
        {
            Id = appId,
            SlotIds = new AmazonSetting.SlotIdInfo { Banner = "slot-banner-placeholder", Interstitial = "slot-interstitial-placeholder", RewardedVideo = "slot-rewarded-placeholder" },
        };
    }

    /// <summary>Development builds: a small "Ads" button that opens the ad test panel in any scene, first of the place the HUD keeps for the tools.</summary>
    public static void BuildLauncher()
    {
        // Order 390 is below the test panel's 400, so an open panel draws over this button.
        var canvas = UiBuilder.CreateCanvas("AdTestLauncher", sortingOrder: 390);
        var launcher = canvas.SceneObject.AddComponent<AdTestLauncher>();
        var place = HudLayout.KeptPlace(canvas, HudSlot.DevTools, HudLayout.DevToolsSize);
        var left = new Vector2(0f, 0.5f);
        var button = UiBuilder.CreateButton(place, "BTN_Ads", "Ads", left, Vector2.Zero, HudLayout.DevButton,
            new Color(0.35f, 0.22f, 0.5f, 0.85f), Color.White, 38f);
        // The same point serves as anchor and pivot: with a zero offset, the button's left edge
        // then meets the left edge of the kept place, centred in height. A pivot in the middle
        // would push half the button outside.
        button.SceneObject.RectTransform!.Pivot = left;
        button.OnClick.AddPersistentListener(launcher.OnOpen);
    }

    private static SceneObject BuildTestPanel()
    {
        var root = SceneObject.CreateTemplate("AdTestUI", rect: true);
        // Above the game's screens and popups; the ad itself is drawn above everything.
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 400;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = UiBuilder.PortraitReference;
        scaler.MatchWidthOrHeight = 0.5f;

        // The panel leaves the lower part of the screen free, where the banner and the MREC show.
        var card = UiBuilder.CreateRect(root.Transform, "Card", new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(1020f, 1140f), new Vector2(0.5f, 1f));
        // The card hangs from the top edge: it starts 170 units down and is 1140 tall, so it ends
        // 1310 down in reference units. Making it taller eats into the space left for the ads.
        UiBuilder.AddImage(card, new Color(0.1f, 0.1f, 0.14f, 0.92f), Sprite.CreateIcon("AdTestCard", SpriteShape.RoundedRectangle, Color.White));
        UiBuilder.AddLabel(UiBuilder.CreateRect(card, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(900f, 70f)), "Ad test", 48f, Color.White);

        // Added before the table below, because the handlers in it are delegates bound to this
        // very component.
        var panel = root.AddComponent<AdTestUI>();
        var blue = new Color(0.2f, 0.45f, 0.8f);
        var green = new Color(0.2f, 0.6f, 0.35f);
        var orange = new Color(0.9f, 0.55f, 0.15f);
        var grey = new Color(0.4f, 0.42f, 0.45f);
        var purple = new Color(0.5f, 0.3f, 0.62f);
        // The order here is the order on screen, left to right and then down. A name is also the
        // key of the switch further down, so renaming a button that shows a state means changing
        // its case too; otherwise its caption field stays unset.
        var rows = new (string Name, string Caption, Color Colour, Action Handler)[]
        {
            ("BTN_ShowBanner", "Show banner", blue, panel.OnShowBanner),
            ("BTN_HideBanner", "Hide banner", grey, panel.OnHideBanner),
            ("BTN_ShowMREC", "Show MREC", blue, panel.OnShowMREC),
            ("BTN_HideMREC", "Hide MREC", grey, panel.OnHideMREC),
            ("BTN_Interstitial", "Interstitial", green, panel.OnShowInterstitial),
            ("BTN_RewardVideo", "Rewarded video", orange, panel.OnShowRewardVideo),
            ("BTN_PacedInterstitial", "Paced interstitial", green, panel.OnShowPacedInterstitial),
            ("BTN_NextStage", "Stage +1", grey, panel.OnNextStage),
            ("BTN_Fill", "Fill: on", grey, panel.OnToggleFill),
            ("BTN_ClearLog", "Clear log", grey, panel.OnClearLog),
            ("BTN_MockAds", "Mock ads: off", purple, panel.OnToggleMockAds),
            ("BTN_MockRewardedReady", "Mock RV ready: -", purple, panel.OnMockRewardedReady),
            ("BTN_MockInterstitialReady", "Mock IS ready: -", purple, panel.OnMockInterstitialReady),
            ("BTN_MockFailRewarded", "Mock RV fails: -", purple, panel.OnMockFailRewarded),
            ("BTN_MockFailInterstitial", "Mock IS fails: -", purple, panel.OnMockFailInterstitial),
            ("BTN_MockFailLoad", "Mock load fails: -", purple, panel.OnMockFailLoad),
        };
        // Three across, so the mock's switches fit above the log.
        for (int i = 0; i < rows.Length; i++)
        {
            var (name, caption, colour, handler) = rows[i];
            // Columns sit at -330, 0 and 330; buttons 316 wide leave 14 between them. The row
            // comes from integer division: i = 7 gives x = 0 and y = -140 - 96 * 2 = -332. The
            // sixteen entries fill five rows and start a sixth at y = -620, which has room for two
            // more. A seventh row, at -716, would run into the log, whose top is 670 below the
            // card's top.
            float x = (i % 3 - 1) * 330f;
            float y = -140f - 96f * (i / 3);
            var button = UiBuilder.CreateButton(card, name, caption, new Vector2(0.5f, 1f), new Vector2(x, y), new Vector2(316f, 84f), colour, Color.White, 30f);
            button.OnClick.AddPersistentListener(handler);
            var label = button.GetComponentInChildren<TextLabel>(true);
            // These seven captions show a state, such as "Fill: on", so the panel is given their
            // labels to rewrite. Other buttons match no case and keep the caption they were made
            // with.
            switch (name)
            {
                case "BTN_Fill": panel._fillCaption = label; break;
                case "BTN_MockAds": panel._mockCaption = label; break;
                case "BTN_MockRewardedReady": panel._mockRewardedCaption = label; break;
                case "BTN_MockInterstitialReady": panel._mockInterstitialCaption = label; break;
                case "BTN_MockFailRewarded": panel._mockFailRewardedCaption = label; break;
                case "BTN_MockFailInterstitial": panel._mockFailInterstitialCaption = label; break;
                case "BTN_MockFailLoad": panel._mockFailLoadCaption = label; break;
            }
        }

        // Kept out of the table because it has its own corner, size and type size; as a row entry
        // it would take a place in the grid.
        var close = UiBuilder.CreateButton(card, "BTN_Close", "X", new Vector2(1f, 1f), new Vector2(-60f, -50f), new Vector2(84f, 84f), new Color(0.75f, 0.2f, 0.2f), Color.White, 44f);
        close.OnClick.AddPersistentListener(panel.OnClose);

        // Measured from the card's bottom, unlike the buttons: 30 up and 440 tall, it reaches 470
        // above the bottom edge. A change to the card's height therefore moves the log against the
        // grid.
        var logRect = UiBuilder.CreateRect(card, "Log", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(960f, 440f), new Vector2(0.5f, 0f));
        UiBuilder.AddImage(logRect, new Color(0f, 0f, 0f, 0.5f));
        var text = UiBuilder.CreateStretched(logRect, "Text", 14f);
        // The label starts empty and is aligned to the lower left, so the last line rests at the
        // bottom and earlier ones stand above it.
        panel._log = UiBuilder.AddLabel(text, "", 28f, new Color(0.85f, 0.95f, 0.85f), TextAnchor.LowerLeft);
        return root;
    }
}
