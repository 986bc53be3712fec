/*
 * Builds the debug menu's card under a given parent and wires its controls to the menu component.
 * Build creates a stretched host that carries the menu and the timer, then a card that becomes the
 * menu's panel, and fills the card from top to bottom at fixed offsets. The helpers make the ad
 * switches and two inactive templates, one for a resource row and one for a level button, which
 * the menu receives along with the containers for them. Sections are placed by hand, so a change
 * in one section's height means moving those below it.
 */
using System.Numerics;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using TaviGames.Development.Debugging;

namespace Fellwright.Content.DevTools;

/// <summary>The debug menu's card: clocks, resources, time scale, ad switches, levels, restart and wipe.</summary>
internal static class DebugMenuContent
{
    /// <summary>
    /// Used as anchor and pivot alike, so a position is the offset of the element's own top edge or
    /// corner from the card's, with negative y going down.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);

    public static Debug_UI_Menu Build(Transform parent)
    {
        var host = UiBuilder.CreateStretched(parent, "Debug_UI_Menu");
        var menu = host.SceneObject.AddComponent<Debug_UI_Menu>();
        // The card is a child of the host, so hiding the card leaves the host and its components
        // running.
        var card = DevToolsContent.CardRect(host, "DebugMenu", new Vector2(1000f, 1000f), "Debug", out var close);
        close.OnClick.AddListener(menu.Close);
        menu._panel = card.SceneObject;
        // Designer value: a round hundred, a few trucks' worth of coins.
        menu._defaultResourceAddAmount = 100;
        menu._levels = DevToolsContent.Levels;
        menu._toolScenes = DevToolsContent.ToolScenes;

        // The three readouts share one line of the 1000 wide card: 30 to 310, 320 to 640 and 650
        // to 980.
        var fps = DevToolsContent.Label(card, "FPS", "", TopLeft, new Vector2(30f, -100f), new Vector2(280f, 50f), 28f, TextAnchor.MiddleLeft, TopLeft);
        fps.SceneObject.AddComponent<Debug_UI_FPSView>();
        // On the always-active host: the level clock must see the level load while the card is closed.
        var timer = host.SceneObject.AddComponent<Debug_UI_TimerView>();
        timer._applicationTimeText = DevToolsContent.Label(card, "AppTime", "", TopLeft, new Vector2(320f, -100f), new Vector2(320f, 50f), 28f, TextAnchor.MiddleLeft, TopLeft);
        timer._currentLevelTimeText = DevToolsContent.Label(card, "LevelTime", "", TopLeft, new Vector2(650f, -100f), new Vector2(330f, 50f), 28f, TextAnchor.MiddleLeft, TopLeft);

        DevToolsContent.Label(card, "ResourcesHeader", "Resources", TopLeft, new Vector2(30f, -160f), new Vector2(400f, 44f), 32f, TextAnchor.MiddleLeft, TopLeft);
        // Covers 210 to 460 below the card's top. Rows are 76 high with 10 between them, so three
        // need 248 of the 250; a fourth would reach towards the time scale line at 480.
        var rows = UiBuilder.CreateRect(card, "Resources", Top, new Vector2(0f, -210f), new Vector2(940f, 250f), Top);
        DevToolsContent.Line<VerticalLayoutGroup>(rows, 10f, TextAnchor.UpperCenter);
        menu._resourceViewContainer = rows;
        // The template hangs on the card and not in the list above, so the list's layout holds no
        // template row.
        menu._resourceView = BuildResourceRow(card);

        DevToolsContent.Label(card, "TimeScaleHeader", "Time scale", TopLeft, new Vector2(30f, -480f), new Vector2(220f, 70f), 32f, TextAnchor.MiddleLeft, TopLeft);
        menu._timeScaleInputField = DevToolsContent.Field(card, "TimeScale", TopLeft, new Vector2(260f, -480f), new Vector2(200f, 70f), "1", Engine.InputField.ContentType.DecimalNumber, TopLeft);
        // CreateButton's position is the centre while the field's is its top left corner, so -515
        // here is the field's -480 less half of 70, and both cover 480 to 550. Sideways the field
        // ends at 460 and the button starts at 475.
        var plus = UiBuilder.CreateButton(card, "BTN_TimeScalePlus", "+1", TopLeft, new Vector2(530f, -515f), new Vector2(110f, 70f), DevToolsContent.Blue, Color.White, 34f);
        plus.OnClick.AddListener(menu.IncrementTimeScale);

        DevToolsContent.Label(card, "AdsHeader", "Ads", TopLeft, new Vector2(30f, -570f), new Vector2(220f, 70f), 32f, TextAnchor.MiddleLeft, TopLeft);
        menu._interstitialsToggle = AdToggle(card, "TGL_Interstitials", "Interstitials", new Vector2(260f, -570f));
        // Attached only after AdToggle has set the switch on, so that first value does not reach
        // the menu's handler; the same holds for the rewarded switch.
        menu._interstitialsToggle.OnValueChanged.AddListener(menu.OnInterstitialsToggled);
        menu._rewardedToggle = AdToggle(card, "TGL_Rewarded", "Rewarded", new Vector2(580f, -570f));
        menu._rewardedToggle.OnValueChanged.AddListener(menu.OnRewardedToggled);

        DevToolsContent.Label(card, "LevelsHeader", "Levels", TopLeft, new Vector2(30f, -665f), new Vector2(400f, 44f), 32f, TextAnchor.MiddleLeft, TopLeft);
        // Level buttons are 290 wide with 20 between them, so three need 910 of the 940.
        var levels = UiBuilder.CreateRect(card, "Levels", Top, new Vector2(0f, -720f), new Vector2(940f, 90f), Top);
        DevToolsContent.Line<HorizontalLayoutGroup>(levels, 20f, TextAnchor.MiddleLeft);
        menu._levelButtonsParent = levels;
        menu._levelButton = BuildLevelButton(card);

        // The lower buttons are anchored to the card's bottom edge, unlike the sections above.
        // Centred at 235 on either side of the middle and 430 wide, they leave 40 between them and
        // 35 under them.
        var reload = UiBuilder.CreateButton(card, "BTN_Reload", "Save & restart", new Vector2(0.5f, 0f), new Vector2(-235f, 80f), new Vector2(430f, 90f), DevToolsContent.Green, Color.White, 36f);
        reload.OnClick.AddListener(menu.ReloadApplication);
        var clear = UiBuilder.CreateButton(card, "BTN_ClearData", "Clear data", new Vector2(0.5f, 0f), new Vector2(235f, 80f), new Vector2(430f, 90f), DevToolsContent.Red, Color.White, 36f);
        clear.OnClick.AddListener(menu.ClearApplicationData);
        return menu;
    }

    private static Toggle AdToggle(RectTransform card, string name, string caption, Vector2 position)
    {
        var rect = UiBuilder.CreateRect(card, name, TopLeft, position, new Vector2(300f, 70f), TopLeft);
        var background = UiBuilder.AddImage(rect, DevToolsContent.Green, Sprite.CreateIcon(name + " Switch", SpriteShape.RoundedRectangle, Color.White));
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        UiBuilder.AddLabel(UiBuilder.CreateStretched(rect, "Caption", 8f), caption, 32f, Color.White);
        // Shows the state by colour on the switch's one background image: green when on, grey when
        // off.
        var look = rect.SceneObject.AddComponent<Debug_UI_ToggleSpriteSetter>();
        look._image = background;
        look._onColor = DevToolsContent.Green;
        look._offColor = DevToolsContent.Grey;
        // Set last, once the image and both colours are in place, and before the caller adds its
        // listener.
        toggle.IsOn = true;
        return toggle;
    }

    /// <summary>The row template, kept inactive in the card: icon, name, amount, add, remove, zero.</summary>
    private static Debug_UI_ResourceView BuildResourceRow(RectTransform card)
    {
        var rect = UiBuilder.CreateRect(card, "ResourceRowTemplate", Top, Vector2.Zero, new Vector2(940f, 76f), Top);
        UiBuilder.AddImage(rect, new Color(1f, 1f, 1f, 0.06f));
        // The list's layout group controls the children's heights, so a row takes its height from
        // this value.
        rect.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 76f;
        var row = rect.SceneObject.AddComponent<Debug_UI_ResourceView>();
        var icon = UiBuilder.CreateRect(rect, "Icon", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(60f, 60f), new Vector2(0f, 0.5f));
        row._resourceIcon = UiBuilder.AddImage(icon, Color.White);
        row._resourceName = DevToolsContent.Label(rect, "Name", "", new Vector2(0f, 0.5f), new Vector2(86f, 0f), new Vector2(200f, 60f), 30f, TextAnchor.MiddleLeft, new Vector2(0f, 0.5f));
        row._amountInput = DevToolsContent.Field(rect, "Amount", new Vector2(0f, 0.5f), new Vector2(296f, 0f), new Vector2(230f, 62f), "", Engine.InputField.ContentType.IntegerNumber, new Vector2(0f, 0.5f));
        // The handlers are methods of this row's own component. X is each button's centre: at 100
        // wide they cover 550 to 650, 670 to 770 and 790 to 890, after the amount field, which
        // ends at 526, and inside the row's 940.
        var ops = new (string Name, string Caption, Color Colour, Action Handler, float X)[]
        {
            ("BTN_Add", "+", DevToolsContent.Green, row.AddResource, 600f),
            ("BTN_Remove", "-", DevToolsContent.Red, row.RemoveResource, 720f),
            ("BTN_Zero", "0", DevToolsContent.Grey, row.NullifyResourceAmount, 840f),
        };
        foreach (var (name, caption, colour, handler, x) in ops)
        {
            var button = UiBuilder.CreateButton(rect, name, caption, new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(100f, 62f), colour, Color.White, 40f);
            // Registered as a persistent listener, unlike the menu's other buttons, which use
            // AddListener. Keep the difference when adding an operation to the row.
            button.OnClick.AddPersistentListener(handler);
        }
        // Only a pattern for the real rows, so it must not show in the card itself.
        rect.SceneObject.SetActive(false);
        return row;
    }

    private static Debug_UI_LevelButton BuildLevelButton(RectTransform card)
    {
        var button = UiBuilder.CreateButton(card, "LevelButtonTemplate", "", Top, Vector2.Zero, new Vector2(290f, 90f), DevToolsContent.Blue, Color.White, 34f);
        // The level list's layout group controls widths, so the button keeps its 290 there through
        // this preferred width.
        button.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 290f;
        var level = button.SceneObject.AddComponent<Debug_UI_LevelButton>();
        level._button = button;
        // The label is the one CreateButton made with an empty caption; passing true lets the
        // search find it on inactive objects as well.
        level._text = button.GetComponentInChildren<TextLabel>(true);
        button.SceneObject.SetActive(false);
        return level;
    }
}
