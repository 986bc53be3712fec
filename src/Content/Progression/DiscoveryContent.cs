/*
 * Builds the discovery library's UI in code and sets the coin rewards its cards pay out. Build
 * makes the HUD button and the panel on one canvas and joins them through an open/close event
 * channel, so the buttons raise events and do not touch the panel themselves. It then hands
 * DiscoveryLibraryMenu a card template and one content row per refinement state. BuildItemTemplate
 * assembles that card, with a nested template for the reward line, and wires each part into the
 * item's fields. SetRewards is separate from the UI: it writes into the resource data and can run
 * without Build.
 */
using System.Numerics;
using Fellwright.Content.Settings;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using Fellwright.Game.Framework;
using Fellwright.Progression;

namespace Fellwright.Content.Progression;

/// <summary>
/// Level 1's discovery library: a HUD button opens a panel with one row a refinement state and,
/// in each, one card a kind (log, stone). A card is masked until its piece has been made; a found
/// card names it and offers its one-time coin reward.
/// </summary>
public static class DiscoveryContent
{
    public const string ButtonCaption = "图鉴 Library";
    public const string Title = "图鉴 Library";

    /// <summary>
    /// The array length sets how many rows the panel has, and each index is cast to
    /// ChoppableResourceState, so the order here must follow that enum's values.
    /// </summary>
    private static readonly string[] StateTitles = { "一级", "二级", "三级", "四级" };
    private static readonly Color Ink = new(0.96f, 0.93f, 0.84f);
    private static readonly Color Panel = new(0.14f, 0.22f, 0.16f, 0.98f);

    /// <summary>Coins for finding a state: doubling with each refinement, since each takes longer to make; stone pays half again.</summary>
    public static void SetRewards(ChoppableResourceDataSO data, Resource money, float kindFactor)
    {
        for (int i = 0; i < data.Data.Length; i++)
        {
            // The amount depends on the entry's position in the array, so Data must run from the
            // least to the most refined. A factor of 1 gives 10, 20, 40, 80; a factor of 1.5 gives
            // 15, 30, 60, 120. MathF.Round sends exact halves to the even number, so a factor of
            // 1.25 would start at 12, not 13.
            int amount = (int)MathF.Round(10 * (1 << i) * kindFactor);
            // Replaces the whole array, so running this again does not stack a second reward, but
            // any reward set earlier on the entry is lost.
            data.Data[i].Rewards = new[] { new Reward { Resource = money, RewardAmount = amount } };
        }
    }

    public static void Build()
    {
        // The button sits with the HUD, under the menus; the panel opens above them, as the live features' do.
        var canvas = UiBuilder.CreateCanvas("Discovery Canvas", sortingOrder: 21);
        var open = HudLayout.CreateButton(canvas.SceneObject.Scene!, HudSlot.TopRight, "Library Button", ButtonCaption, new Color(0.55f, 0.40f, 0.80f), Color.White);
        // The kinds matter once the sawmill refines them.
        HudLayout.Gate(open, ProgressionContent.SawmillId, onceAnotherMapIsOpen: true);
        SettingsContent.AddClick(open);

        var root = UiBuilder.CreateStretched(canvas.Transform, "Discovery Library");
        UiBuilder.AddImage(root, new Color(0f, 0f, 0f, 0.6f));
        var window = UiBuilder.CreateRect(root, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960f, 1560f));
        HudLayout.FitWindow(root, window);
        UiBuilder.AddImage(window, Panel, Sprite.CreateIcon("Library Window", SpriteShape.RoundedRectangle, Color.White));
        UiBuilder.AddLabel(UiBuilder.CreateRect(window, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -75f), new Vector2(860f, 100f)), Title, 58f, Ink);

        // The panel base opens and closes it through its channel; it lives on the always-shown canvas.
        var channel = DataAsset.Create<OpenCloseEventSO>("Discovery Library Events");
        var panel = canvas.SceneObject.AddComponent<UI_PanelBase>();
        panel._openCloseEvent = channel;
        panel._panel = root.SceneObject;

        var sections = new StateContent[StateTitles.Length];
        for (int i = 0; i < sections.Length; i++)
        {
            // Rows step down by 305 and are 290 tall, which leaves a gap of 15: offsets are -300,
            // -605, -910 and -1215. A fifth row at -1520 would run into the close button, which
            // sits 90 above the bottom of the 1560-tall window.
            var row = UiBuilder.CreateRect(window, StateTitles[i], new Vector2(0.5f, 1f), new Vector2(0f, -300f - 305f * i), new Vector2(900f, 290f));
            UiBuilder.AddLabel(UiBuilder.CreateRect(row, "State", new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(110f, 80f)), StateTitles[i], 40f, Ink);
            var content = UiBuilder.CreateRect(row, "Content", new Vector2(0.5f, 0.5f), new Vector2(60f, 0f), new Vector2(760f, 290f));
            // The group only positions the cards and leaves their size alone, so they keep the
            // template's 360 by 280. Two cards and the spacing take 360 + 24 + 360 = 744 of the
            // 760 available; a third kind would need a narrower card.
            var layout = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
            layout.Spacing = 24f;
            layout.ChildAlignment = TextAnchor.MiddleCenter;
            layout.ChildControlWidth = false;
            layout.ChildControlHeight = false;
            layout.ChildForceExpandWidth = false;
            layout.ChildForceExpandHeight = false;
            sections[i] = new StateContent { Content = content, State = (ChoppableResourceState)i };
        }
        var menu = window.SceneObject.AddComponent<DiscoveryLibraryMenu>();
        menu._itemTemplate = BuildItemTemplate();
        menu._statesContents = sections;

        var close = UiBuilder.CreateButton(window, "Close", "关闭 Close", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(420f, 110f),
            new Color(0.40f, 0.40f, 0.40f), Color.White, 42f);
        close.OnClick.AddPersistentListener(channel.RaiseOnClose);
        SettingsContent.AddClick(close);
        // Hidden only once the whole tree is built, so the library starts closed. The HUD button
        // and the panel component sit outside this root and stay active to open it.
        root.SceneObject.SetActive(false);
        open.OnClick.AddPersistentListener(channel.RaiseOnOpen);
    }

    private static DiscoveryLibraryMenuItem BuildItemTemplate()
    {
        var template = SceneObject.CreateTemplate("Library Card", rect: true);
        var rect = template.RectTransform!;
        rect.SizeDelta = new Vector2(360f, 280f);
        var locked = Sprite.CreateIcon("Card Locked", SpriteShape.RoundedRectangle, new Color(0.30f, 0.32f, 0.30f));
        var found = Sprite.CreateIcon("Card Found", SpriteShape.RoundedRectangle, new Color(0.24f, 0.42f, 0.28f));
        var claim = Sprite.CreateIcon("Card Claim", SpriteShape.RoundedRectangle, new Color(0.62f, 0.48f, 0.16f));
        // Tinted white so the sprite's own colour shows. The card starts with the locked look,
        // using the same sprite the item receives below as its locked background.
        var background = UiBuilder.AddImage(rect, Color.White, locked);
        var icon = UiBuilder.AddImage(UiBuilder.CreateRect(rect, "Icon", new Vector2(0.5f, 1f), new Vector2(-90f, -75f), new Vector2(110f, 110f)), Color.White);
        icon.RaycastTarget = false;
        // Shares the icon's centre and is slightly larger, 116 against 110. The question mark is
        // its child, so switching this one object hides or shows both.
        var mask = UiBuilder.CreateRect(rect, "Icon Mask", new Vector2(0.5f, 1f), new Vector2(-90f, -75f), new Vector2(116f, 116f));
        UiBuilder.AddImage(mask, new Color(0.08f, 0.08f, 0.08f), Sprite.CreateIcon("Mask", SpriteShape.Circle, Color.White)).RaycastTarget = false;
        UiBuilder.AddLabel(UiBuilder.CreateStretched(mask, "Unknown"), "?", 64f, Ink).RaycastTarget = false;
        var name = UiBuilder.AddLabel(UiBuilder.CreateRect(rect, "Name", new Vector2(0.5f, 1f), new Vector2(70f, -75f), new Vector2(190f, 80f)), "", 40f, Ink);
        var tag = UiBuilder.CreateRect(rect, "New", new Vector2(1f, 1f), new Vector2(-40f, -30f), new Vector2(70f, 46f));
        UiBuilder.AddImage(tag, new Color(0.85f, 0.22f, 0.18f), Sprite.CreateIcon("New Tag", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        UiBuilder.AddLabel(UiBuilder.CreateStretched(tag, "Text"), "新", 32f, Color.White).RaycastTarget = false;
        tag.SceneObject.SetActive(false);

        var rewards = UiBuilder.CreateRect(rect, "Reward", new Vector2(0.5f, 0f), new Vector2(0f, 75f), new Vector2(330f, 110f));
        // The caption stays empty because the reward row inside the button takes its place.
        var button = UiBuilder.CreateButton(rewards, "Claim", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 100f),
            new Color(0.36f, 0.72f, 0.34f), Color.White, 36f);
        SettingsContent.AddClick(button);
        // At 300 wide this holds the single 200-wide reward that SetRewards assigns; two would
        // need 400 and spill past the 320-wide button.
        var items = UiBuilder.CreateRect(button.SceneObject.RectTransform!, "Items", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 90f));
        var row = items.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;

        var rewardTemplate = SceneObject.CreateTemplate("Library Reward", rect: true);
        rewardTemplate.RectTransform!.SizeDelta = new Vector2(200f, 80f);
        var coin = UiBuilder.AddImage(UiBuilder.CreateRect(rewardTemplate.RectTransform, "Icon", new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(60f, 60f)), Color.White);
        // The coin and the amount ignore raycasts, so they don't take taps meant for the claim
        // button they sit on.
        coin.RaycastTarget = false;
        var amount = UiBuilder.AddLabel(UiBuilder.CreateRect(rewardTemplate.RectTransform, "Amount", new Vector2(0f, 0.5f), new Vector2(130f, 0f), new Vector2(120f, 70f)), "", 42f, Color.White);
        amount.RaycastTarget = false;
        var reward = rewardTemplate.AddComponent<DiscoveryLibraryMenuRewardItem>();
        reward._icon = coin;
        reward._amountText = amount;

        var item = template.AddComponent<DiscoveryLibraryMenuItem>();
        item._rewardTemplate = reward;
        // This is the outer holder, so toggling it affects the button and its contents together;
        // the next field is the inner row that lays out the reward entries.
        item._rewardParent = rewards.SceneObject;
        item._rewardItemsParent = items;
        item._claimButton = button;
        item._icon = icon;
        item._iconMaks = mask.SceneObject;
        item._backgroundImage = background;
        item._claimBackgroundSprite = claim;
        item._lockedBackgroundSprite = locked;
        item._unlockedBackgroundSprite = found;
        item._nameText = name;
        item._lockedText = "???";
        item._newTagObject = tag.SceneObject;
        return item;
    }
}
