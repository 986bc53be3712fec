using System.Numerics;
using Fellwright.Ads;
using Fellwright.Content.Progression;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using TaviGames.Monetization;
using TaviGames.Monetization.BannerAds;
using TaviGames.Monetization.InterstitialAds;
using TaviGames.Monetization.InterstitialAds.Triggers;
using TaviGames.Monetization.Norvane;
using TaviGames.Monetization.Testing;

namespace Fellwright.Content.LiveFeatures;

/// <summary>
/// A level's ads: the registrar over the release back-end (and, in development builds, the mock it
/// can switch to), the rewarded and interstitial managers with the game's triggers and the
/// "loading" warning, the studio's interstitial manager and triggers, the banner refresher, the ad stage and
/// the play-time keeper that outlives the level.
/// </summary>
public static class AdsContent
{
    /// <summary>A new player plays this long (all sessions) before the first banner.</summary>
    public const float BannerPlaytimeDelay = 60f;

    /// <summary>And this long into each level before it.</summary>
    public const float BannerSessionDelay = 3f;

    /// <summary>No interstitial in a run's first minute.</summary>
    public const float InterstitialsActivateDelay = 60f;

    /// <summary>The "loading" warning counts this long before the interstitial comes.</summary>
    public const float InterstitialInvokeDelay = 2f;

    /// <summary>The banner's strip: 50 points of a 360-point-wide phone, in the portrait canvas's units.</summary>
    public const float BannerHeight = 50f * 1080f / 360f;

    /// <summary>On the level's service object, first of the level's components to wake: the facade, then the managers the audio and joystick find.</summary>
    public static void BuildServices(SceneObject services)
    {
        services.AddComponent<NorvaneAdsService>();
        var registrar = services.AddComponent<AdsManager>();
        if (Application.IsDevelopmentBuild) registrar._mockAdsService = BuildMock();
        services.AddComponent<FellwrightRewardedsManager>();
        var interstitials = services.AddComponent<FellwrightInterstitialsManager>();
        interstitials._interstitialsActivateDelay = InterstitialsActivateDelay;
        interstitials._interstitialInvokeDelayDuration = InterstitialInvokeDelay;
        // The studio's triggers keep the pacer's quiet first minute too.
        services.AddComponent<InterstitialAdsManager>()._activateDelay = InterstitialsActivateDelay;
        var banner = services.AddComponent<BannerAdsManager>();
        banner._bannerPlaytimeDelay = BannerPlaytimeDelay;
        banner._bannerSessionDelay = BannerSessionDelay;
        services.AddComponent<AdStageTracker>();

        // Its own object, kept across levels: the next level's copy only removes itself.
        new SceneObject("Monetization Data Center").AddComponent<MonetizationDataCenter>();
        BuildWarning();
    }

    /// <summary>Run last: the triggers list every unlockable the level's builders have added.</summary>
    public static void BuildTriggers(Scene scene, ProgressionContent.Assets progression)
    {
        var triggers = new SceneObject("Interstitial Triggers");
        triggers.AddComponent<InterstitialTrigger_ChoppableChop>();
        triggers.AddComponent<InterstitialTrigger_Upgrade>();
        var forest = triggers.AddComponent<InterstitialTrigger_ForestEnterExit>();
        foreach (var root in scene.RootObjects)
        {
            if (root.GetComponentInChildren<ForestManager>(includeInactive: true) is { } hub)
            {
                forest._enterEvent = hub._forestEnterEvent;
                forest._exitEvent = hub._forestExitEvent;
            }
            if (root.GetComponentInChildren<PlayerRecaller>(includeInactive: true) is { } recaller) forest._recallEvent = recaller._recallEvent;
        }
        var unlock = triggers.AddComponent<InterstitialTrigger_Unlock>();
        var studio = BuildStudioTriggers(scene);
        foreach (var entry in progression.Unlockables.Unlockables)
        {
            if (entry.UnlockedByDefault) continue;
            // New land asks through the studio's trigger, everything else through the pacer: one request an unlock.
            if (entry.EventGroupId == StudioUnlockGroup) studio._unlockableIds.Add(entry.Guid);
            else unlock._unlockables.Add(new UnlockableIdsDropDown(entry.Guid));
        }
    }

    /// <summary>The unlock group whose unlocks ask through the studio's trigger.</summary>
    public const string StudioUnlockGroup = "forest";

    /// <summary>A long session's interstitial between actions, at most this often (the publisher's pacing may still say no).</summary>
    public const float StudioIntervalSeconds = 240f;

    public const string MenuOpenedTriggerId = "Menu-Opened;Upgrade Menu";
    public const string MenuClosedTriggerId = "Menu-Closed";

    /// <summary>
    /// The studio's triggers beside the game's pacer: a long session's interval, new land, an
    /// opened or closed menu ask the facade directly, so only the publisher's pacing behind it
    /// (interval, start stage, shows a window) decides, and no more ads come than it allows.
    /// </summary>
    private static InterstitialAdTrigger_ObjectUnlock BuildStudioTriggers(Scene scene)
    {
        var obj = new SceneObject("Studio Interstitial Triggers");
        var interval = obj.AddComponent<InterstitialAdTrigger_Interval>();
        interval._interval = StudioIntervalSeconds;
        var closed = obj.AddComponent<InterstitialAdTrigger_Invokable>();
        closed._triggerId = MenuClosedTriggerId;
        // The upgrade menus: opening one (the player's) and closing any is between actions.
        foreach (var root in scene.RootObjects)
        {
            if (!root.Name.EndsWith(" Menu Canvas", StringComparison.Ordinal)) continue;
            if (root.Name == "Upgrade Menu Canvas" && root.Transform.Find("Upgrade Menu") is { } panel)
                panel.SceneObject.AddComponent<InterstitialAdTrigger_OnEnable>()._triggerId = MenuOpenedTriggerId;
            foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true))
            {
                if (button.Name == "Close") button.OnClick.AddPersistentListener((Action)closed.TriggerInterstitialAd);
            }
        }
        return obj.AddComponent<InterstitialAdTrigger_ObjectUnlock>();
    }

    /// <summary>The asset a menu's close button asks through.</summary>
    public static InterstitialAdTriggerSO MenuClosedTrigger(string menu)
    {
        var trigger = DataAsset.Create<InterstitialAdTriggerSO>(menu + " Closed Interstitial");
        trigger._triggerId = MenuClosedTriggerId + ";" + menu;
        return trigger;
    }

    private static void BuildWarning()
    {
        var canvas = UiBuilder.CreateCanvas("Interstitial Warning", sortingOrder: 60);
        var warning = canvas.SceneObject.AddComponent<InterstitialWarning>();
        var panel = UiBuilder.CreateRect(canvas.Transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0f, 260f), new Vector2(420f, 120f));
        UiBuilder.AddImage(panel, new Color(0f, 0f, 0f, 0.72f), Sprite.CreateIcon("Interstitial Warning", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        warning._text = UiBuilder.AddLabel(UiBuilder.CreateStretched(panel, "Text", 10f), string.Format(System.Globalization.CultureInfo.InvariantCulture, InterstitialWarning.TEXT_TEMPLATE, 0), 54f, Color.White);
        warning._interstitialWarningParent = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    /// <summary>The mock's full-screen ad and its banner in the bottom strip the HUD keeps free.</summary>
    private static MockAdsService BuildMock()
    {
        var canvas = UiBuilder.CreateCanvas("Mock Ads", sortingOrder: 380);
        var mock = canvas.SceneObject.AddComponent<MockAdsService>();

        var ad = UiBuilder.CreateStretched(canvas.Transform, "Mock Ad");
        UiBuilder.AddImage(ad, new Color(0.16f, 0.1f, 0.3f, 1f));
        UiBuilder.AddLabel(UiBuilder.CreateRect(ad, "Title", new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(900f, 120f)), "Mock ad", 72f, Color.White);
        var display = ad.SceneObject.AddComponent<UI_MockAdDisplay>();
        var close = UiBuilder.CreateButton(ad, "BTN_Close", "Close X", new Vector2(1f, 1f), new Vector2(-190f, -90f), new Vector2(300f, 110f), new Color(0.86f, 0.27f, 0.24f), Color.White, 44f);
        close.OnClick.AddPersistentListener(display.Close);
        ad.SceneObject.SetActive(false);
        mock._mockAdvertisementDisplay = display;

        var strip = UiBuilder.CreateRect(canvas.Transform, "Mock Banner", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1080f, BannerHeight), new Vector2(0.5f, 0f));
        strip.AnchorMin = new Vector2(0f, 0f);
        strip.AnchorMax = new Vector2(1f, 0f);
        strip.SizeDelta = new Vector2(0f, BannerHeight);
        UiBuilder.AddImage(strip, new Color(0.15f, 0.35f, 0.6f, 1f)).RaycastTarget = false;
        var banner = strip.SceneObject.AddComponent<UI_MockBannerDisplay>();
        banner._bannerPanel = strip.SceneObject;
        banner._bannerText = UiBuilder.AddLabel(UiBuilder.CreateStretched(strip, "Text", 6f), "Test Banner #0", 48f, Color.White);
        strip.SceneObject.SetActive(false);
        mock._mockBannerDisplay = banner;
        return mock;
    }
}
