/*
 * Builds in code the templates from which the cheat menu makes its panel, its group tabs and its
 * rows. Register ties each resource key to a factory, so a builder runs when its factory is called
 * and not at registration. The row builders start from Row, which makes the common parts and hands
 * back the typed item component; each then adds its own control, and Execute adds the button for
 * the kinds that have one. The builders only fill the components' fields and attach no click
 * handlers. Register has to run before these keys are looked up.
 */
using System.Numerics;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Norvane.Util.Cheat;

namespace Fellwright.Content.DevTools;

/// <summary>The cheat menu's templates: the panel, a tab, and one row a kind of cheat.</summary>
internal static class CheatContent
{
    /// <summary>
    /// Shared by the item column and by the rows inside it, so the two stay equally wide; the
    /// description box takes this less 40, which is 860.
    /// </summary>
    private const float RowWidth = 900f;
    private const float RowHeight = 96f;

    /// <summary>
    /// A row's key is the text CheatItem followed by the enum member's name, for example
    /// CheatItemSlider, so renaming a member also changes its key. A further kind of cheat needs
    /// its own line here.
    /// </summary>
    public static void Register()
    {
        Resources.Register(CheatManager<DevCheatGroup>.ViewTemplate, () => TemplateAsset.For(BuildView()));
        Resources.Register(CheatView.GroupButtonTemplate, () => TemplateAsset.For(BuildTab()));
        Resources.Register("CheatItem" + E_CheatType.Button, () => TemplateAsset.For(BuildButtonItem()));
        Resources.Register("CheatItem" + E_CheatType.CheckBox, () => TemplateAsset.For(BuildCheckBoxItem()));
        Resources.Register("CheatItem" + E_CheatType.InputField, () => TemplateAsset.For(BuildInputItem()));
        Resources.Register("CheatItem" + E_CheatType.Slider, () => TemplateAsset.For(BuildSliderItem()));
        Resources.Register("CheatItem" + E_CheatType.Label, () => TemplateAsset.For(BuildLabelItem()));
    }

    private static SceneObject BuildView()
    {
        var root = SceneObject.CreateTemplate("CheatView", rect: true);
        var canvas = root.AddComponent<Canvas>();
        // Three above the development tools' canvas, which is built at 395, so the cheat panel
        // sorts over the strip and the debug menu.
        canvas.SortingOrder = 398;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = UiBuilder.PortraitReference;
        scaler.MatchWidthOrHeight = 0.5f;
        var view = root.AddComponent<CheatView>();
        var card = DevToolsContent.CardRect(root.Transform, "Cheats", new Vector2(1000f, 1000f), "Cheats", out var close);
        // The group sits on the card and not on the canvas root, so it covers the title, the tabs
        // and the rows together.
        view._panelGroup = card.SceneObject.AddComponent<CanvasGroup>();
        view._btnClose = close;
        // Tabs take the band from 100 to 180 below the card's top. At 220 wide with 14 between
        // them, four need 922 of the 940; a fifth would need 1156.
        var tabs = UiBuilder.CreateRect(card, "Tabs", new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(940f, 80f), new Vector2(0.5f, 1f));
        DevToolsContent.Line<HorizontalLayoutGroup>(tabs, 14f, TextAnchor.MiddleLeft);
        view._rtfGroup = tabs;
        // Rows are 96 high with 12 between them, so seven need 744 of the 770 and eight would need
        // 852. The column ends at 970, inside the card's 1000.
        var items = UiBuilder.CreateRect(card, "Items", new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(RowWidth, 770f), new Vector2(0.5f, 1f));
        DevToolsContent.Line<VerticalLayoutGroup>(items, 12f, TextAnchor.UpperCenter);
        view._rtfItem = items;
        return root;
    }

    private static SceneObject BuildTab()
    {
        var root = SceneObject.CreateTemplate("CheatGroupButton", rect: true);
        root.RectTransform!.SizeDelta = new Vector2(220f, 80f);
        // The strip's layout group controls its children's widths, so the tab's width there comes
        // from this preferred size and not from the size set above.
        root.AddComponent<LayoutElement>().PreferredWidth = 220f;
        var tab = root.AddComponent<CheatGroupButton>();
        tab._imgBg = UiBuilder.AddImage(root.RectTransform!, CheatGroupButton.COLOR_DESELECTED, Sprite.CreateIcon("CheatTab", SpriteShape.RoundedRectangle, Color.White));
        var inner = UiBuilder.CreateStretched(root.Transform, "Inner", 5f);
        // Inset by 5 on each side, the inner image leaves a border of the background showing, and
        // the view can colour the two apart.
        tab._imgInner = UiBuilder.AddImage(inner, CheatGroupButton.COLOR_DESELECTED, Sprite.CreateIcon("CheatTabInner", SpriteShape.RoundedRectangle, Color.White));
        // The inner image covers most of the tab; left as a raycast target it would take the press
        // in place of the background, which is the button's target graphic.
        tab._imgInner.RaycastTarget = false;
        tab._groupBtn = root.AddComponent<Button>();
        tab._groupBtn.TargetGraphic = tab._imgBg;
        tab._textName = UiBuilder.AddLabel(UiBuilder.CreateStretched(root.Transform, "Name", 6f), "", 32f, Color.White);
        return root;
    }

    /// <summary>The row every kind shares: name on the left, an "i" that shows the description under it.</summary>
    private static SceneObject Row<T>(string name, out T item) where T : CheatItemBase, new()
    {
        var root = SceneObject.CreateTemplate(name, rect: true);
        root.RectTransform!.SizeDelta = new Vector2(RowWidth, RowHeight);
        root.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        UiBuilder.AddImage(root.RectTransform!, new Color(1f, 1f, 1f, 0.07f), Sprite.CreateIcon("CheatRow", SpriteShape.RoundedRectangle, Color.White));
        // Handed out as T so the caller can fill the fields of its own kind after the shared ones
        // are set here.
        item = root.AddComponent<T>();
        item._textName = DevToolsContent.Label(root.RectTransform!, "Name", "", new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(330f, 80f), 32f, TextAnchor.MiddleLeft, new Vector2(0f, 0.5f));
        // Centred on 385 and 60 wide, the button covers 355 to 415, just clear of the name, which
        // ends at 350. Controls placed from the right edge have to stay beyond 415.
        var info = UiBuilder.CreateButton(root.Transform, "BTN_Info", "i", new Vector2(0f, 0.5f), new Vector2(385f, 0f), new Vector2(60f, 60f), DevToolsContent.Grey, Color.White, 34f);
        item._buttonInfo = info;
        // The name gets a button too, on the label's own object, so the label has to be a raycast
        // target for a press to reach it.
        item._btnDescription = item._textName.SceneObject.AddComponent<Button>();
        item._textName.RaycastTarget = true;
        // Hangs from the row's bottom edge, 4 below it, so showing it does not change the row's
        // height. With 12 between rows, its 56 reach 48 into the row underneath.
        var box = UiBuilder.CreateRect(root.Transform, "Description", new Vector2(0f, 0f), new Vector2(20f, -4f), new Vector2(RowWidth - 40f, 56f), new Vector2(0f, 1f));
        UiBuilder.AddImage(box, new Color(0.05f, 0.05f, 0.08f, 0.97f));
        item._textDescription = UiBuilder.AddLabel(UiBuilder.CreateStretched(box, "Text", 8f), "", 26f, DevToolsContent.Ink, TextAnchor.MiddleLeft);
        item._objDescription = box.SceneObject;
        return root;
    }

    private static Button Execute(SceneObject root, CheatItemExecutable item, string caption, float width = 200f)
    {
        // The anchor is the row's right edge and the position is the button's centre, hence half
        // the width: at 200 the centre is at -120 and the button covers -220 to -20. The right
        // margin stays 20 for any width.
        var button = UiBuilder.CreateButton(root.Transform, "BTN_Execute", caption, new Vector2(1f, 0.5f), new Vector2(-20f - width / 2f, 0f), new Vector2(width, 72f), DevToolsContent.Blue, Color.White, 32f);
        item._buttonExecute = button;
        return button;
    }

    private static SceneObject BuildButtonItem()
    {
        var root = Row<CheatItemButton>("CheatItemButton", out var item);
        Execute(root, item, "Run");
        return root;
    }

    private static SceneObject BuildCheckBoxItem()
    {
        var root = Row<CheatItemCheckBox>("CheatItemCheckBox", out var item);
        var button = Execute(root, item, "", 100f);
        // Inset by 14 in a button of 100 by 72, the mark measures 72 by 44. It is not a raycast
        // target, so a press on it still lands on the button.
        var mark = UiBuilder.CreateStretched(button.SceneObject.RectTransform!, "Check", 14f);
        item._iconCheck = UiBuilder.AddImage(mark, DevToolsContent.Green, Sprite.CreateIcon("CheatCheck", SpriteShape.RoundedRectangle, Color.White));
        item._iconCheck.RaycastTarget = false;
        return root;
    }

    private static SceneObject BuildInputItem()
    {
        var root = Row<CheatItemInputField>("CheatItemInputField", out var item);
        // Pivoted on its right edge, the field covers -420 to -190; the 150 wide button covers
        // -170 to -20, which leaves 20 between them. Widening either means moving the field.
        var field = DevToolsContent.Field(root.RectTransform!, "Field", new Vector2(1f, 0.5f), new Vector2(-190f, 0f), new Vector2(230f, 70f), "", pivot: new Vector2(1f, 0.5f));
        item._inputField = field;
        // Field assigns a text label as the placeholder, so the cast succeeds; with another kind
        // of graphic there it would give null.
        item._placeholder = field.Placeholder as TextLabel;
        Execute(root, item, "Set", 150f);
        return root;
    }

    private static SceneObject BuildSliderItem()
    {
        var root = Row<CheatItemSlider>("CheatItemSlider", out var item);
        // The track covers -340 to -170, 20 clear of the 130 wide button, and the value text ends
        // at -370, 30 to the left of the track.
        var rect = UiBuilder.CreateRect(root.Transform, "Slider", new Vector2(1f, 0.5f), new Vector2(-170f, 0f), new Vector2(170f, 50f), new Vector2(1f, 0.5f));
        UiBuilder.AddImage(rect, new Color(0f, 0f, 0f, 0.35f), Sprite.CreateIcon("CheatTrack", SpriteShape.RoundedRectangle, Color.White));
        var fill = UiBuilder.CreateStretched(rect, "Fill", 6f);
        // Neither the fill nor the handle is a raycast target, so presses on them go to the track
        // image, which shares its object with the slider.
        UiBuilder.AddImage(fill, DevToolsContent.Blue).RaycastTarget = false;
        var handle = UiBuilder.CreateRect(rect, "Handle", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(40f, 64f));
        UiBuilder.AddImage(handle, DevToolsContent.Ink, Sprite.CreateIcon("CheatHandle", SpriteShape.Circle, Color.White)).RaycastTarget = false;
        var slider = rect.SceneObject.AddComponent<Slider>();
        // Designer value: the time scale and the like, up to five times.
        slider.MinValue = 0f;
        slider.MaxValue = 5f;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        item._slider = slider;
        item._valueText = DevToolsContent.Label(root.RectTransform!, "Value", "", new Vector2(1f, 0.5f), new Vector2(-370f, 0f), new Vector2(70f, 60f), 30f, TextAnchor.MiddleRight, new Vector2(1f, 0.5f));
        Execute(root, item, "Set", 130f);
        return root;
    }

    private static SceneObject BuildLabelItem()
    {
        var root = Row<CheatItemLabel>("CheatItemLabel", out var item);
        // This kind has no button, so the text may run up to the right margin; at 430 wide it
        // starts 450 from the left, 35 past the info button.
        item._label = DevToolsContent.Label(root.RectTransform!, "Value", "", new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(430f, 80f), 30f, TextAnchor.MiddleRight, new Vector2(1f, 0.5f));
        return root;
    }
}
