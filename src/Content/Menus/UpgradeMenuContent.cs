using System.Globalization;
using System.Numerics;
using Fellwright.Content.Progression;
using Fellwright.Content.Settings;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using Fellwright.Progression;
using StatSystem;
using StatSystem.Interfaces;

namespace Fellwright.Content.Menus;

/// <summary>
/// A level's upgrade menu: a HUD button opens a panel with one row per upgrade of the player's
/// group (walking speed and carrying capacity), each with its level, its effect, the next price
/// and a buy button; a tap on a row that cannot be paid shows "Not Enough {0}".
/// </summary>
public static class UpgradeMenuContent
{
    public const string CapacityId = "carry_capacity";

    /// <summary>How long the missing-resource bubble stays: long enough to read, gone before the next try.</summary>
    public const float WarningSeconds = 1.6f;

    private static readonly Color Ink = new(0.96f, 0.93f, 0.84f);
    private static readonly Color Buy = new(0.36f, 0.72f, 0.34f);

    /// <summary>Run last while the level is built: the capacity upgrade joins the group before the group loads.</summary>
    /// <param name="extraRows">Rows of other groups the player's menu shows (the level's sawmill row).</param>
    /// <param name="upgrades">The level's carried stack a level and its price for each level after the free first.</param>
    public static void Build(Scene scene, ProgressionContent.Assets a, Levels.LevelTable.UpgradesTable upgrades, Action<RectTransform, UI_StatUpgradeItem>? extraRows = null)
    {
        var currency = a.Upgrades.GetUpgradeById(ProgressionContent.WalkSpeedId) is FloatStatUpgradeData speed && speed.UpgradeList.Count > 1
            ? speed.UpgradeList[1].Price.Resource
            : null;
        var capacity = AddCapacityUpgrade(a.Upgrades, currency, upgrades.Capacity, upgrades.Carry, upgrades.CarryXp);
        // The player's stack-capacity stat reads the capacity asset (its unit has not woken yet).
        if (Find<Fellwright.Model.Staff_Player>(scene)?.GetComponent<TaviGames.CombatSystem.Unit>() is { } unit)
        {
            foreach (var typed in unit._statsByType)
            {
                if (typed.Type == TaviGames.CombatSystem.UnitStatType.StackCapacity && typed.Stat is TaviGames.CombatSystem.Stats.UnitStatInt stat)
                    stat.BaseValue = new Fellwright.Game.Framework.IntReference { _useValue = false, _assetReference = capacity };
            }
        }
        BuildMenu(a.Upgrades, extraRows: extraRows);
    }

    /// <summary>The carried column grows by a few logs a level; its first level is the cheapest buy in the menus, a bigger back is the natural first purchase.</summary>
    private static IntStatAsset AddCapacityUpgrade(StatUpgradeGroup group, Resource? currency, int[] prices, int[] carry, int[] xp)
    {
        var stat = DataAsset.Create<IntStatAsset>("Carry Capacity");
        stat._id = "player_carry_capacity";
        stat._value = carry[0];
        IntStatUpgrade Level(int amount, int price, int xp) => new()
        {
            _upgradeName = amount.ToString(CultureInfo.InvariantCulture) + " logs",
            _upgradeValue = amount,
            _price = new Price(currency, price),
            _canIncreaseXp = xp > 0,
            _amount = xp,
        };
        group._upgrades.Add(new IntStatUpgradeData
        {
            _id = CapacityId,
            _label = "容量 Capacity",
            _icon = Sprite.CreateIcon("Capacity", SpriteShape.RoundedRectangle, new Color(0.85f, 0.55f, 0.25f)),
            _stat = stat,
            _playableId = ProgressionContent.UpgradeBurstId,
            _upgrades = new[] { Level(carry[0], 0, 0), Level(carry[1], prices[0], xp[0]), Level(carry[2], prices[1], xp[1]), Level(carry[3], prices[2], xp[2]), Level(carry[4], prices[3], xp[3]) },
        });
        return stat;
    }

    /// <summary>A menu of one group's rows, opened by its own button in the HUD's bottom right (by default the player's menu, the lowest there).</summary>
    public static Button BuildMenu(StatUpgradeGroup group, string name = "Upgrade Menu", string title = "升级 Upgrades", Action<UI_StatUpgradeItem>? decorateRow = null,
        Action<RectTransform, UI_StatUpgradeItem>? extraRows = null)
    {
        var canvas = UiBuilder.CreateCanvas(name + " Canvas", sortingOrder: 13);

        // The HUD's canvas lies below every menu's, so an open panel covers all of its buttons, not just its own.
        var open = HudLayout.CreateButton(canvas.SceneObject.Scene!, HudSlot.BottomRight, name == "Upgrade Menu" ? "Upgrades Button" : name + " Button", title, Buy, Color.White);
        SettingsContent.AddClick(open);

        var root = UiBuilder.CreateStretched(canvas.Transform, name);
        UiBuilder.AddImage(root, new Color(0f, 0f, 0f, 0.55f));
        // Kept clear of a notch or rounded corners, where the screen has them.
        var safe = canvas.SceneObject.AddComponent<UI_SafeAreaController>();
        safe._canvas = canvas;
        safe._safeAreaRectTransform = root;
        var window = UiBuilder.CreateRect(root, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920f, 1320f));
        HudLayout.FitWindow(root, window);
        UiBuilder.AddImage(window, new Color(0.14f, 0.22f, 0.16f, 0.98f), Sprite.CreateIcon("Upgrade Window", SpriteShape.RoundedRectangle, Color.White));
        UiBuilder.AddLabel(UiBuilder.CreateRect(window, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(800f, 100f)), title, 60f, Ink);

        var slide = root.SceneObject.AddComponent<UI_UpgradeMenuOpenCloseAnimation>();
        slide._animatedRectTransform = window;
        slide._startPosition = new Vector3(0f, -1500f, 0f);
        slide._endPosition = Vector3.Zero;
        slide._appearEase = Ease.OutBack;
        slide._appearDuration = 0.35f;
        slide._disappearEase = Ease.InCubic;
        slide._disappearDuration = 0.25f;

        var rows = UiBuilder.CreateRect(window, "Rows", new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(860f, 960f), new Vector2(0.5f, 1f));
        var layout = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 24f;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;

        var handler = window.SceneObject.AddComponent<UI_NotificationDisplayHandler>();
        handler._resourceMissingNotification = BuildWarning(window);

        var menu = window.SceneObject.AddComponent<UI_StatUpgradeMenu>();
        menu._hasTabs = false;
        menu._tabsParent = rows;
        menu._upgradeSystems = new StatUpgradeGroup?[] { group };
        menu._item = BuildRowTemplate(group);
        decorateRow?.Invoke(menu._item);
        extraRows?.Invoke(rows, menu._item);

        var close = UiBuilder.CreateButton(window, "Close", "关闭 Close", new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(420f, 110f),
            new Color(0.40f, 0.40f, 0.40f), Color.White, 42f);
        close.OnClick.AddPersistentListener(slide.Hide);
        SettingsContent.AddClick(close);
        root.SceneObject.SetActive(false);
        open.OnClick.AddPersistentListener(slide.Show);
        return open;
    }

    private static UI_NotificationDisplay BuildWarning(RectTransform window)
    {
        var bubble = UiBuilder.CreateRect(window, "Not Enough", new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(620f, 100f));
        UiBuilder.AddImage(bubble, new Color(0.80f, 0.22f, 0.18f), Sprite.CreateIcon("Warning Bubble", SpriteShape.RoundedRectangle, Color.White));
        var icon = UiBuilder.AddImage(UiBuilder.CreateRect(bubble, "Icon", new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(70f, 70f)), Color.White);
        icon.RaycastTarget = false;
        var text = UiBuilder.AddLabel(UiBuilder.CreateRect(bubble, "Text", new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(500f, 90f)), "", 44f, Color.White);
        var display = bubble.SceneObject.AddComponent<UI_NotificationDisplay>();
        display._text = text;
        display._image = icon;
        display._animatedTransform = bubble;
        bubble.SceneObject.AddComponent<DemoTimedHide>().Seconds = WarningSeconds;
        bubble.SceneObject.SetActive(false);
        return display;
    }

    private static UI_StatUpgradeItem BuildRowTemplate(StatUpgradeGroup group)
    {
        var template = SceneObject.CreateTemplate("Upgrade Row", rect: true);
        var rect = template.RectTransform!;
        rect.SizeDelta = new Vector2(860f, 220f);
        UiBuilder.AddImage(rect, new Color(0.22f, 0.32f, 0.24f), Sprite.CreateIcon("Upgrade Row", SpriteShape.RoundedRectangle, Color.White));
        var icon = UiBuilder.AddImage(UiBuilder.CreateRect(rect, "Icon", new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(120f, 120f)), Color.White);
        var label = UiBuilder.AddLabel(UiBuilder.CreateRect(rect, "Label", new Vector2(0f, 1f), new Vector2(380f, -45f), new Vector2(360f, 60f)), "", 40f, Ink, TextAnchor.MiddleLeft);
        var level = UiBuilder.AddLabel(UiBuilder.CreateRect(rect, "Level", new Vector2(0f, 0.5f), new Vector2(380f, 0f), new Vector2(360f, 50f)), "", 34f, Ink, TextAnchor.MiddleLeft);
        var effect = UiBuilder.AddLabel(UiBuilder.CreateRect(rect, "Effect", new Vector2(0f, 0f), new Vector2(380f, 45f), new Vector2(360f, 50f)), "", 34f,
            new Color(0.65f, 0.95f, 0.55f), TextAnchor.MiddleLeft);

        var buttonRect = UiBuilder.CreateRect(rect, "Buy", new Vector2(1f, 0.5f), new Vector2(-150f, 0f), new Vector2(250f, 150f));
        var background = UiBuilder.AddImage(buttonRect, Buy, Sprite.CreateIcon("Buy Background", SpriteShape.RoundedRectangle, Color.White));
        var button = buttonRect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        button.Transition = SelectableTransition.ColorTint;
        var colors = button.Colors;
        colors.DisabledColor = new Color(0.55f, 0.55f, 0.55f, 0.75f);
        button.Colors = colors;
        var cost = UiBuilder.AddLabel(UiBuilder.CreateRect(buttonRect, "Cost", new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(160f, 80f)), "", 48f, Color.White);
        var coin = UiBuilder.AddImage(UiBuilder.CreateRect(buttonRect, "Resource Icon", new Vector2(0f, 0.5f), new Vector2(55f, 0f), new Vector2(64f, 64f)), Color.White);
        coin.RaycastTarget = false;

        var item = template.AddComponent<UI_StatUpgradeItem>();
        item._playableId = ProgressionContent.UpgradeBurstId;
        item._iconImage = icon;
        item._upgradeLabelText = label;
        item._upgradeLevelText = level;
        item._resourceIconImage = coin;
        item._resourceCostText = cost;
        item._upgradeButton = button;
        item._priceTextColorDisabled = new Color(0.85f, 0.85f, 0.85f);
        button.OnClick.AddPersistentListener(item.Upgrade);
        SettingsContent.AddClick(button);
        buttonRect.SceneObject.AddComponent<DemoUpgradeRowWarning>();
        template.AddComponent<DemoUpgradeEffectText>().Text = effect;
        if (group.GetUpgradeById(Forest.ForestTilesContent.SectionUpgradeId) is not null) AddForestRowTexts(template, item, group, buttonRect);
        return item;
    }

    /// <summary>The forest row names the area it stands at under its icon and says UNLOCK on its button until the first section is bought; other rows hide both.</summary>
    private static void AddForestRowTexts(SceneObject template, UI_StatUpgradeItem item, StatUpgradeGroup group, RectTransform button)
    {
        var area = UiBuilder.AddLabel(UiBuilder.CreateRect(template.RectTransform!, "Forest Area", new Vector2(0f, 0f), new Vector2(90f, 26f), new Vector2(170f, 40f)), "", 28f, Ink);
        area.RaycastTarget = false;
        var areaText = area.SceneObject.AddComponent<ForestUpgradePanelTextInitializer>();
        areaText._upgrade = group;
        areaText._upgradeId = Forest.ForestTilesContent.SectionUpgradeId;
        areaText._text = area;
        var caption = UiBuilder.AddLabel(UiBuilder.CreateRect(button, "Buy Caption", new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(230f, 32f)), "", 26f, Color.White);
        caption.RaycastTarget = false;
        var captionText = caption.SceneObject.AddComponent<FreeUpgradeeTextModifier>();
        captionText._textToModify = caption;
        captionText._upgradeItem = item;
        var only = template.AddComponent<UI_UpgradeDescriptionModifier>();
        only._upgrade = group;
        only._upgradeId = new[] { Forest.ForestTilesContent.SectionUpgradeId, Forest.ForestTilesContent.SectionUpgradeId };
        only._upgradeDescriptions = new SceneObject?[] { area.SceneObject, caption.SceneObject };
    }

    private static T? Find<T>(Scene scene) where T : class
    {
        foreach (var obj in scene.RootObjects)
        {
            if (obj.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        }
        return null;
    }
}

/// <summary>
/// A tap on a row's buy button that cannot be paid names the missing resource in the menu's
/// bubble. The state is taken at the press, so a purchase that leaves the next level unaffordable
/// does not warn.
/// </summary>
internal sealed class DemoUpgradeRowWarning : Component, IPointerDownHandler, IPointerClickHandler
{
    [RuntimeOnly] private bool _blocked;

    public void OnPointerDown(PointerEventData eventData) => _blocked = GetComponent<Button>() is { Interactable: false };

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!_blocked) return;
        _blocked = false;
        var row = GetComponentInParent<UI_StatUpgradeItem>();
        if (row?.UpgradeAgent is not { IsMaxLevel: false } agent || agent.CanAffordUpgrade) return;
        var handler = GetComponentInParent<UI_NotificationDisplayHandler>();
        if (handler is null) return;
        handler.ShowResourceMissingWarning(agent.NextUpgradePrice?.Resource);
        handler.ResourceMissingNotification?.GetComponent<DemoTimedHide>()?.Restart();
    }
}

/// <summary>Hides its bubble a while after each show.</summary>
internal sealed class DemoTimedHide : Component
{
    public float Seconds = 1.5f;
    [RuntimeOnly] private float _left;
    [RuntimeOnly] private UI_NotificationDisplay? _display;

    public void Restart() => _left = Seconds;

    protected override void Awake() => _display = GetComponent<UI_NotificationDisplay>();

    protected override void Update()
    {
        if (_display is null || !_display.IsShown) return;
        _left -= Time.UnscaledDeltaTime;
        if (_left > 0f) return;
        _display.Hide();
    }
}

/// <summary>What the next level does: "now > next", or MAX at the last level.</summary>
internal sealed class DemoUpgradeEffectText : Component
{
    public TextLabel? Text;
    [RuntimeOnly] private IStatUpgradeAgent? _agent;
    [RuntimeOnly] private Action? _refresh;

    protected override void Start()
    {
        var row = GetComponent<UI_StatUpgradeItem>();
        _agent = row?.UpgradeAgent;
        if (_agent is null || row is null) return;
        _refresh = () => Refresh(row.UpgradeInfoTextFormat);
        _agent.Upgraded += _refresh;
        _refresh();
    }

    private void Refresh(string format)
    {
        if (Text is null || _agent is null) return;
        Text.Text = _agent.IsMaxLevel
            ? UI_StatUpgradeItem.MaxText
            : string.Format(CultureInfo.InvariantCulture, format, _agent.CurrentUpgradeName, _agent.NextUpgradeName);
    }

    protected override void OnDestroy()
    {
        if (_agent is not null && _refresh is not null) _agent.Upgraded -= _refresh;
    }
}
