/*
 * Shows levels on the map and loads the one the player picks. A button compares its own level with
 * the active and last levels from LevelManager and switches its marker objects to match. It stores
 * neither number, so its markers stay as they are until Refresh runs again. A pop-up keeps the
 * level given to Open, and its two subclasses load that level.
 */
using System.Globalization;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.Model;

/// <summary>The level map menu.</summary>
public class UI_MapPanel : UI_PanelBase;

/// <summary>One level's button on the map: its markers follow the active and the last unlocked level each time the map shows.</summary>
public class UI_MapLevelButton : Component
{
    internal bool t_isOpened;
    internal bool t_isImplemented;
    internal int _level;
    internal SceneObject? _activeLevelIndicator;
    internal SceneObject? _upcomingLevelIndicator;
    internal SceneObject? _enterableLevelIndicator;
    internal SceneObject? _openableLevelIndicator;
    internal SceneObject? _stateShapeObject;
    [RuntimeOnly] private SceneObject?[] _activatableObjects = Array.Empty<SceneObject?>();
    [RuntimeOnly] private UI_MapPanel? _mapPanel;

    public bool IsOpened => t_isOpened;
    public bool IsImplemented => t_isImplemented;
    public bool IsActive => _level == LevelManager.GetActiveLevel();
    public bool IsUpcoming => _level == LevelManager.GetActiveLevel() + 1;
    public bool IsUnlocked => LevelManager.GetLastLevel() >= _level;
    public UI_MapPanel? MapPanel => _mapPanel;

    /// <summary>
    /// Takes the references once: a marker assigned after this would be switched on by Refresh but
    /// not off.
    /// </summary>
    protected override void Awake() => _activatableObjects = new[]
    {
        _activeLevelIndicator, _upcomingLevelIndicator, _openableLevelIndicator, _enterableLevelIndicator, _stateShapeObject,
    };

    protected override void OnEnable() => Refresh();

    public void Init(UI_MapPanel mapPanel) => _mapPanel = mapPanel;

    /// <summary>
    /// With active 3 and last 5, an implemented, unopened level 4 gets the state shape, the
    /// openable and the upcoming markers; an opened level 5 gets the state shape and the enterable
    /// one.
    /// </summary>
    public void Refresh()
    {
        int active = LevelManager.GetActiveLevel();
        int last = LevelManager.GetLastLevel();
        // The steps below only switch markers on, so those left from an earlier refresh must go
        // off first.
        foreach (var target in _activatableObjects) target?.SetActive(false);
        if (t_isImplemented)
        {
            if (last >= _level) _stateShapeObject?.SetActive(true);
            if (!t_isOpened && last >= _level) _openableLevelIndicator?.SetActive(true);
            if (t_isOpened && _level != active) _enterableLevelIndicator?.SetActive(true);
            if (_level == active) _activeLevelIndicator?.SetActive(true);
        }
        // Outside the implemented check, so an unimplemented next level still shows as upcoming.
        if (_level == active + 1) _upcomingLevelIndicator?.SetActive(true);
    }

    public void Temp_OnActiveLevelClick() => LevelManager.LoadLevel(_level);

    public void Temp_OnEntreableLevelClick() => LevelManager.LoadLevel(_level);
}

/// <summary>A level's pop-up on the map.</summary>
public class UI_MapLevelPanel : Component
{
    internal string _levelTextFormat = "关卡{0}";
    internal TextLabel? _levelText;
    internal SceneObject? _panel;
    internal int _level;

    public int Level => _level;

    /// <summary>
    /// Must run before EnterLevel or OpenLevel, which load the level stored here; Close leaves it
    /// in place.
    /// </summary>
    public virtual void Open(int level)
    {
        _level = level;
        if (_levelText is not null) _levelText.Text = string.Format(CultureInfo.InvariantCulture, _levelTextFormat, level);
        _panel?.SetActive(true);
    }

    public virtual void Close() => _panel?.SetActive(false);
}

public class UI_EnterableMapLevelPanel : UI_MapLevelPanel
{
    public void EnterLevel() => LevelManager.LoadLevel(_level);
}

public class UI_OpenableMapLevelPanel : UI_MapLevelPanel
{
    public void OpenLevel() => LevelManager.LoadLevel(_level);
}
