/*
 * Builds the hidden rating panel on a canvas the caller supplies and returns its controller. The
 * controllers go on the root object and the visuals under one panel root, so hiding the visuals
 * leaves the controllers on an active object. The star and submit buttons belong to a RateUsMenu,
 * which RateUsAndroid also receives, while the store and later buttons call the panel itself.
 * Opening goes through the channel, so the caller must raise the same one it passes in.
 */
using System.Numerics;
using Fellwright.App;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.Content.Settings;

/// <summary>The rating panel: five stars and submit (the store's in-app review), the store page, or later.</summary>
public static class RateUsContent
{
    /// <summary>
    /// The star row is centred by a fixed offset of two in Build, so another count needs that
    /// offset changed too.
    /// </summary>
    public const int StarCount = 5;

    private static readonly Color Ink = new(0.96f, 0.93f, 0.84f);

    public static UI_RateGamePanel Build(SceneObject root, Canvas canvas, OpenCloseEventSO channel)
    {
        var panelRoot = UiBuilder.CreateStretched(canvas.Transform, "Rate Us Panel");
        UiBuilder.AddImage(panelRoot, new Color(0f, 0f, 0f, 0.6f));
        var window = UiBuilder.CreateRect(panelRoot, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880f, 900f));
        HudLayout.FitWindow(panelRoot, window);
        UiBuilder.AddImage(window, new Color(0.14f, 0.22f, 0.16f, 0.98f), Sprite.CreateIcon("Rate Window", SpriteShape.RoundedRectangle, Color.White));
        var title = UiBuilder.CreateRect(window, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(800f, 180f), new Vector2(0.5f, 1f));
        UiBuilder.AddLabel(title, "喜欢 Fellwright 吗?\nEnjoying Fellwright?", 56f, Ink);

        var stars = UiBuilder.CreateRect(window, "Stars", new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(800f, 300f), new Vector2(0.5f, 1f));
        var menu = root.AddComponent<RateUsMenu>();
        // The submit button is also a child of this object, so switching it off takes the stars
        // and submit together.
        menu._parent = stars.SceneObject;
        // Unpicked stars read as empty slots, not as disabled buttons.
        menu._unselectedColor = new Color(0.35f, 0.38f, 0.35f);
        menu._starButtons = new Button[StarCount];
        for (int i = 0; i < StarCount; i++)
        {
            // With i from 0 to 4, x runs -300, -150, 0, 150, 300; stars 130 wide leave gaps of 20.
            var rect = UiBuilder.CreateRect(stars, "Star " + (i + 1), new Vector2(0.5f, 1f), new Vector2((i - 2) * 150f, -10f), new Vector2(130f, 130f), new Vector2(0.5f, 1f));
            var image = UiBuilder.AddImage(rect, menu._unselectedColor, Sprite.CreateIcon("Star", SpriteShape.Star, Color.White));
            var star = rect.SceneObject.AddComponent<Button>();
            star.TargetGraphic = image;
            // Without a transition the button leaves the image's colour alone, so it does not
            // overwrite the colours the menu gives the stars.
            star.Transition = SelectableTransition.None;
            // The rating is one-based: the star at index 0 sends 1, the last one 5.
            star.OnClick.AddPersistentListener(menu.Rate, i + 1);
            SettingsContent.AddClick(star);
            menu._starButtons[i] = star;
        }
        var submit = UiBuilder.CreateButton(stars, "Submit", "提交 Submit", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(420f, 110f),
            new Color(0.36f, 0.72f, 0.34f), Color.White, 46f);
        menu._submitButton = submit;
        SettingsContent.AddClick(submit);
        root.AddComponent<RateUsAndroid>()._rateUs = menu;

        var panel = root.AddComponent<UI_RateGamePanel>();
        panel._openCloseEvent = channel;
        panel._panel = panelRoot.SceneObject;
        var rate = UiBuilder.CreateButton(window, "Rate", "去商店评价 Rate in store", new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(640f, 110f),
            new Color(0.95f, 0.62f, 0.18f), new Color(0.15f, 0.09f, 0.03f), 44f);
        rate.OnClick.AddPersistentListener(panel.OnClickRate);
        SettingsContent.AddClick(rate);
        var later = UiBuilder.CreateButton(window, "Later", "以后再说 Later", new Vector2(0.5f, 0f), new Vector2(0f, 95f), new Vector2(640f, 100f),
            new Color(0.40f, 0.40f, 0.40f), Color.White, 42f);
        later.OnClick.AddPersistentListener(panel.OnClickLater);
        SettingsContent.AddClick(later);
        panelRoot.SceneObject.SetActive(false);
        return panel;
    }
}
