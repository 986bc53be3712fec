using System.Globalization;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using SaveSystem;

namespace Fellwright.Progression;

/// <summary>The level number of a level scene and the saved mark of a level the player has entered.</summary>
public static class LevelScenes
{
    public const string UNLOCKED_KEY_FORMAT = "level_{0}_unlocked";

    /// <summary>The database shared by all levels, where the marks live.</summary>
    public const int SHARED_DATABASE = 0;

    /// <summary>
    /// The whole number that ends a scene name ("S_Level_12" is 12), so levels past 9 keep their
    /// own number; -1 when the name ends in no digit.
    /// </summary>
    public static int LevelOf(string? sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return -1;
        int start = sceneName.Length;
        while (start > 0 && char.IsAsciiDigit(sceneName[start - 1])) start--;
        if (start == sceneName.Length) return -1;
        return int.TryParse(sceneName.AsSpan(start), NumberStyles.None, CultureInfo.InvariantCulture, out int level) ? level : -1;
    }

    public static int ActiveLevel => LevelOf(SceneManager.GetActiveScene().Name);

    public static string UnlockedKey(int level) => string.Format(CultureInfo.InvariantCulture, UNLOCKED_KEY_FORMAT, level);

    /// <summary>A level's reached flag, in the database every level shares.</summary>
    public static SaveSlot<bool> ReachedSlot(int level) => new(UnlockedKey(level), SHARED_DATABASE);

    public static bool IsReached(int level) => ReachedSlot(level).DownloadOr(false);
}

/// <summary>Marks the level of its scene as reached, once, each time it is enabled.</summary>
public sealed class LevelUnlockSaver : Component
{
    protected override void OnEnable()
    {
        int level = LevelScenes.ActiveLevel;
        if (level < 0)
        {
            TaviLogger.LogError("LevelUnlockSaver: the scene " + SceneManager.GetActiveScene().Name + " has no level number; nothing is marked", this);
            return;
        }
        var reached = LevelScenes.ReachedSlot(level);
        if (reached.Exists) return;
        reached.Upload(true);
    }
}

/// <summary>One level's button on the map: locked behind its mask until the level has been entered.</summary>
public sealed class MapButton : Component
{
    public const string LEVEL_NAME_FORMAT = "关卡{0}";

    internal SceneObject? _blockedMask;
    internal Button? _button;
    internal TextLabel? _levelName;
    internal bool _unlockedByDefault;
    internal int _levelToLoad;
    [RuntimeOnly] private Action? _onClick;

    /// <summary>The button of the level being played was pressed.</summary>
    public event Action? CurrentLevelClicked;

    public int LevelToLoad => _levelToLoad;

    protected override void Awake()
    {
        _onClick = LoadLevel;
        _button?.OnClick.AddListener(_onClick);
    }

    protected override void OnDestroy()
    {
        if (_onClick is not null) _button?.OnClick.RemoveListener(_onClick);
    }

    public void Initialize(int levelToLoad)
    {
        _levelToLoad = levelToLoad;
        if (_levelName is not null) _levelName.Text = string.Format(CultureInfo.InvariantCulture, LEVEL_NAME_FORMAT, levelToLoad);
    }

    public void UpdateButton(bool isUnlocked)
    {
        bool usable = _unlockedByDefault || isUnlocked;
        _blockedMask?.SetActive(!usable);
        if (_button is not null) _button.Interactable = usable;
    }

    public void LoadLevel()
    {
        if (LevelScenes.ActiveLevel == _levelToLoad)
        {
            CurrentLevelClicked?.Invoke();
            return;
        }
        LevelManager.LoadLevel(_levelToLoad);
    }
}

/// <summary>The level map: re-reads every level's mark each time it opens and closes when the current level is chosen.</summary>
public sealed class MapController : Component
{
    internal OpenCloseEventSO? _mapOpenCloseEvent;
    internal MapButton?[] _mapButtons = Array.Empty<MapButton?>();
    [RuntimeOnly] private Action? _update;
    [RuntimeOnly] private Action? _close;

    protected override void Awake()
    {
        _update = UpdateButtons;
        _close = ClosePanel;
        if (_mapOpenCloseEvent is not null) _mapOpenCloseEvent.OnOpen += _update;
        foreach (var button in _mapButtons)
        {
            if (button is not null) button.CurrentLevelClicked += _close;
        }
    }

    protected override void OnDestroy()
    {
        if (_mapOpenCloseEvent is not null) _mapOpenCloseEvent.OnOpen -= _update;
        foreach (var button in _mapButtons)
        {
            if (button is not null) button.CurrentLevelClicked -= _close;
        }
    }

    /// <summary>Index i is level i + 1.</summary>
    public void UpdateButtons()
    {
        for (int i = 0; i < _mapButtons.Length; i++)
        {
            var button = _mapButtons[i];
            if (!button.IsAlive()) continue;
            int level = i + 1;
            button.UpdateButton(LevelScenes.IsReached(level));
            button.Initialize(level);
        }
    }

    public void ClosePanel() => _mapOpenCloseEvent?.RaiseOnClose();
}
