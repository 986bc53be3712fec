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
        UiBuilder.AddImage(window, new Color(0.14f, 0.22f, 0.16f, 0.98f), Sprite.CreateIcon("Map Window", SpriteShape.RoundedRectangle, Color.White));
        UiBuilder.AddLabel(UiBuilder.CreateRect(window, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(700f, 100f)), "地图 Map", 60f, Ink);

        // On the always-shown button, so the menu hears its channel while hidden.
        var panel = open.SceneObject.AddComponent<UI_MapPanel>();
        panel._openCloseEvent = channel;
        panel._panel = root.SceneObject;
        var controller = open.SceneObject.AddComponent<MapController>();
        controller._mapOpenCloseEvent = channel;
        var buttons = new MapButton?[MapLevels];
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
        }
        controller._mapButtons = buttons;
        open.SceneObject.AddComponent<LevelMapProgressGate>()._levels = MapLevels;
        var close = UiBuilder.CreateButton(window, "Close", "关闭 Close", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(420f, 110f),
            new Color(0.40f, 0.40f, 0.40f), Color.White, 42f);
        close.OnClick.AddPersistentListener(channel.RaiseOnClose);
        SettingsContent.AddClick(close);
        root.SceneObject.SetActive(false);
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
            if (!LevelScenes.IsReached(level)) SaveSystem.SaveManager.Upload(LevelScenes.UnlockedKey(level), true, LevelScenes.SHARED_DATABASE);
        }
    }
}
