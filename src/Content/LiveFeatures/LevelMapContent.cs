using System.Numerics;
using Fellwright.Content.Settings;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;

namespace Fellwright.Content.LiveFeatures;

/// <summary>The level map opened from the HUD: a button a level, locked until the level has been entered.</summary>
public static class LevelMapContent
{
    /// <summary>Both levels are built; the second opens on the map once the first's experience ladder has raised the last unlocked level.</summary>
    public const int MapLevels = 2;

    private static readonly Color Ink = new(0.96f, 0.93f, 0.84f);

    public static void Build(Canvas canvas)
    {
        var channel = DataAsset.Create<OpenCloseEventSO>("MapPanelEvents");
        var open = HudLayout.CreateButton(canvas.SceneObject.Scene!, HudSlot.TopRight, "Map Button", "地图 Map", new Color(0.20f, 0.50f, 0.75f), Color.White, 32f);
        // The map matters once a second level is in reach.
        HudLayout.Gate(open, fromExperienceLevel: 2, onceAnotherMapIsOpen: true);
        open.OnClick.AddPersistentListener(channel.RaiseOnOpen);
        SettingsContent.AddClick(open);

        var root = UiBuilder.CreateStretched(canvas.Transform, "Map Panel");
        UiBuilder.AddImage(root, new Color(0f, 0f, 0f, 0.6f));
        var window = UiBuilder.CreateRect(root, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 1000f));
        HudLayout.FitWindow(root, window);
        UiBuilder.AddImage(window, new Color(0.14f, 0.22f, 0.16f, 0.98f), Sprite.CreateIcon("Map Window", SpriteShape.RoundedRectangle, Color.White));
        UiBuilder.AddLabel(UiBuilder.CreateRect(window, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(700f, 100f)), "地图 Map", 60f, Ink);

        // On the always-shown button, so the menu hears its channel while hidden.
        var panel = open.SceneObject.AddComponent<UI_MapPanel>();
        panel._openCloseEvent = channel;
        panel._panel = root.SceneObject;
        var controller = open.SceneObject.AddComponent<MapController>();
        controller._mapOpenCloseEvent = channel;
        var buttons = new MapButton?[MapLevels];
        var enterPanel = LevelPanel<UI_EnterableMapLevelPanel>(window, "Enter Level Panel", "进入 Enter", p => p.EnterLevel);
        var openPanel = LevelPanel<UI_OpenableMapLevelPanel>(window, "Open Level Panel", "开启 Open", p => p.OpenLevel);
        for (int i = 0; i < MapLevels; i++)
        {
            var rect = UiBuilder.CreateRect(window, "Level " + (i + 1), new Vector2(0.5f, 1f), new Vector2(0f, -260f - i * 220f), new Vector2(560f, 170f));
            var body = UiBuilder.AddImage(rect, new Color(0.36f, 0.55f, 0.95f), Sprite.CreateIcon("Level Body", SpriteShape.RoundedRectangle, Color.White));
            var button = rect.SceneObject.AddComponent<Button>();
            button.TargetGraphic = body;
            SettingsContent.AddClick(button);
            var name = UiBuilder.AddLabel(UiBuilder.CreateStretched(rect, "Name", 8f), "", 56f, Color.White);
            var mask = UiBuilder.CreateStretched(rect, "Locked");
            UiBuilder.AddImage(mask, new Color(0.12f, 0.12f, 0.12f, 0.78f), Sprite.CreateIcon("Level Locked", SpriteShape.RoundedRectangle, Color.White));
            UiBuilder.AddLabel(UiBuilder.CreateRect(mask, "Text", new Vector2(1f, 0.5f), new Vector2(-110f, 0f), new Vector2(200f, 80f)), "即将 Soon", 34f, Ink);
            var mapButton = rect.SceneObject.AddComponent<MapButton>();
            mapButton._button = button;
            mapButton._levelName = name;
            mapButton._blockedMask = mask.SceneObject;
            buttons[i] = mapButton;
            // The first level is open from the start; a later one is opened from its marker once earned.
            Markers(rect, i + 1, opened: i == 0, enterPanel, openPanel);
        }
        controller._mapButtons = buttons;
        open.SceneObject.AddComponent<LevelMapProgressGate>()._levels = MapLevels;
        var close = UiBuilder.CreateButton(window, "Close", "关闭 Close", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(420f, 110f),
            new Color(0.40f, 0.40f, 0.40f), Color.White, 42f);
        close.OnClick.AddPersistentListener(channel.RaiseOnClose);
        SettingsContent.AddClick(close);
        root.SceneObject.SetActive(false);
        // Built after the rows, so an open pop-up is drawn over them and takes their taps.
        enterPanel.Transform.SetAsLastSibling();
        openPanel.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// A row's markers, beside the level's own button: its number badge once unlocked, a tag for the
    /// level being played or the next one, and an enter or open button that asks first in a pop-up.
    /// </summary>
    private static UI_MapLevelButton Markers(RectTransform row, int level, bool opened, UI_MapLevelPanel enterPanel, UI_MapLevelPanel openPanel)
    {
        var holder = UiBuilder.CreateStretched(row, "Level Markers");
        var badge = UiBuilder.CreateRect(holder, "Level Badge", new Vector2(0f, 0.5f), new Vector2(-70f, 0f), new Vector2(100f, 100f));
        UiBuilder.AddImage(badge, new Color(0.95f, 0.62f, 0.18f), Sprite.CreateIcon("Level Badge", SpriteShape.Circle, Color.White)).RaycastTarget = false;
        UiBuilder.AddLabel(UiBuilder.CreateStretched(badge, "Number"), level.ToString(System.Globalization.CultureInfo.InvariantCulture), 52f, Color.White);
        var active = Tag(holder, "Active Level Tag", "当前 Here", new Color(0.36f, 0.72f, 0.34f));
        var upcoming = Tag(holder, "Upcoming Level Tag", "下一关 Next", new Color(0.55f, 0.45f, 0.80f));
        var enter = UiBuilder.CreateButton(holder, "Enter Level", "进入", new Vector2(1f, 0.5f), new Vector2(65f, 0f), new Vector2(120f, 100f),
            new Color(0.36f, 0.72f, 0.34f), Color.White, 36f);
        enter.OnClick.AddPersistentListener(enterPanel.Open, level);
        SettingsContent.AddClick(enter);
        var open = UiBuilder.CreateButton(holder, "Open Level", "开启", new Vector2(1f, 0.5f), new Vector2(65f, 0f), new Vector2(120f, 100f),
            new Color(0.95f, 0.62f, 0.18f), Color.White, 36f);
        open.OnClick.AddPersistentListener(openPanel.Open, level);
        SettingsContent.AddClick(open);

        bool wasActive = holder.SceneObject.ActiveSelf;
        holder.SceneObject.SetActive(false);
        var markers = holder.SceneObject.AddComponent<UI_MapLevelButton>();
        markers._level = level;
        markers.t_isImplemented = true;
        markers.t_isOpened = opened;
        markers._stateShapeObject = badge.SceneObject;
        markers._activeLevelIndicator = active;
        markers._upcomingLevelIndicator = upcoming;
        markers._enterableLevelIndicator = enter.SceneObject;
        markers._openableLevelIndicator = open.SceneObject;
        holder.SceneObject.SetActive(wasActive);
        return markers;
    }

    /// <summary>A small tag riding on the row's top edge.</summary>
    private static SceneObject Tag(RectTransform holder, string name, string caption, Color color)
    {
        var tag = UiBuilder.CreateRect(holder, name, new Vector2(0f, 1f), new Vector2(110f, 0f), new Vector2(200f, 56f));
        UiBuilder.AddImage(tag, color, Sprite.CreateIcon(name, SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        UiBuilder.AddLabel(UiBuilder.CreateStretched(tag, "Text"), caption, 30f, Color.White);
        return tag.SceneObject;
    }

    /// <summary>A level's pop-up: its name, the one action and a cross; hidden until a marker opens it.</summary>
    private static T LevelPanel<T>(RectTransform window, string name, string action, Func<T, Action> act) where T : UI_MapLevelPanel, new()
    {
        var host = UiBuilder.CreateStretched(window, name + " Host");
        var panelRoot = UiBuilder.CreateStretched(host, name);
        UiBuilder.AddImage(panelRoot, new Color(0f, 0f, 0f, 0.5f));
        var box = UiBuilder.CreateRect(panelRoot, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 380f));
        UiBuilder.AddImage(box, new Color(0.20f, 0.30f, 0.22f), Sprite.CreateIcon(name + " Box", SpriteShape.RoundedRectangle, Color.White));
        var text = UiBuilder.AddLabel(UiBuilder.CreateRect(box, "Level Text", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(520f, 90f)), "", 56f, Ink);
        var panel = host.SceneObject.AddComponent<T>();
        panel._levelText = text;
        panel._panel = panelRoot.SceneObject;
        var go = UiBuilder.CreateButton(box, "Level Action", action, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(360f, 110f),
            new Color(0.36f, 0.72f, 0.34f), Color.White, 44f);
        go.OnClick.AddPersistentListener(act(panel));
        SettingsContent.AddClick(go);
        var cross = UiBuilder.CreateButton(box, "Close Level Panel", "X", new Vector2(1f, 1f), new Vector2(-50f, -50f), new Vector2(80f, 80f),
            new Color(0.72f, 0.25f, 0.20f), Color.White, 44f);
        cross.OnClick.AddPersistentListener(panel.Close);
        SettingsContent.AddClick(cross);
        panelRoot.SceneObject.SetActive(false);
        return panel;
    }
}

/// <summary>
/// Opens the map's next levels as the player earns them: every level up to the last unlocked one
/// gets its reached mark, so the map offers it from then on, on every level.
/// </summary>
internal sealed class LevelMapProgressGate : Component
{
    internal int _levels;
    [RuntimeOnly] private Action? _onLevelChanged;
    [RuntimeOnly] private bool _listening;

    protected override void Start()
    {
        if (!Fellwright.App.LevelManager.Instance.IsAlive()) return;
        _onLevelChanged = MarkEarnedLevels;
        Fellwright.App.LevelManager.LevelChanged += _onLevelChanged;
        _listening = true;
        MarkEarnedLevels();
    }

    protected override void OnDestroy()
    {
        if (_listening && Fellwright.App.LevelManager.Instance.IsAlive()) Fellwright.App.LevelManager.LevelChanged -= _onLevelChanged;
    }

    private void MarkEarnedLevels()
    {
        int last = Math.Min(_levels, Fellwright.App.LevelManager.GetLastLevel());
        for (int level = 1; level <= last; level++)
        {
            if (!LevelScenes.IsReached(level)) LevelScenes.ReachedSlot(level).Upload(true);
        }
    }
}
