using System.Globalization;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using SaveSystem;

namespace Fellwright.App;

/// <summary>Names, checks and loads level scenes, and keeps the last played and last unlocked level numbers.</summary>
public sealed class LevelManager : Singleton<LevelManager>
{
    public const string PREVIOUSLY_PLAYED_LEVEL = "previouslyPlayedLevel";
    public const string LAST_UNLOCKED_LEVEL = "lastUnlockedLevel";

    internal int _databaseId;
    internal string _sceneNameFormat = "S_Level_{0}";

    [RuntimeOnly] private int _activeLevel;
    private event Action? _levelChanged;

    private static Action? _levelSwitched;
    private static int _startLevel;

    static LevelManager() => EngineStatics.RegisterReset(() =>
    {
        _levelSwitched = null;
        _startLevel = 0;
    });

    /// <summary>
    /// A level asked for at launch (the desktop's --scene): the boot runs its services as on every
    /// start and then opens this level instead of the one played last. 0 = none.
    /// </summary>
    public static void RequestStartLevel(int level) => _startLevel = level;

    public static LevelManager? Instance => _instance;

    /// <summary>Raised when the last unlocked level rises.</summary>
    public static event Action LevelChanged
    {
        add
        {
            if (_instance.IsAlive()) _instance._levelChanged += value;
            else TaviLogger.LogError("LevelManager.LevelChanged: no level manager exists; the subscription is lost");
        }
        remove
        {
            if (_instance.IsAlive()) _instance._levelChanged -= value;
        }
    }

    /// <summary>Raised just before a valid level scene starts loading.</summary>
    public static event Action LevelSwitched
    {
        add => _levelSwitched += value;
        remove => _levelSwitched -= value;
    }

    public int ActiveLevel
    {
        get => _activeLevel;
        set
        {
            _activeLevel = value;
            PreviouslyPlayedLevel = value;
        }
    }

    public int PreviouslyPlayedLevel
    {
        get => GetLevelInt_Internal(PREVIOUSLY_PLAYED_LEVEL);
        set => SetLevelInt_Internal(PREVIOUSLY_PLAYED_LEVEL, value);
    }

    /// <summary>The editor's drop-down of database ids; empty at run time.</summary>
    public IEnumerable<string> IdsQuery() => Array.Empty<string>();

    public bool IsSceneValid(string sceneName) => SceneManager.GetBuildIndexByName(sceneName) > 0;

    public static void LoadPreviouslyPlayedLevel()
    {
        if (!TryGetInstance(out var manager)) return;
        int level = manager.PreviouslyPlayedLevel;
        if (_startLevel > 0)
        {
            level = _startLevel;
            _startLevel = 0;
        }
        // A save from a build with more levels (or an edited one) must not leave the player on the
        // empty starter scene: the first level is always there to go back to.
        if (level != 1 && !manager.IsSceneValid(manager.SceneNameOf(level)))
        {
            TaviLogger.LogError("The saved level " + level + " has no scene (" + manager.SceneNameOf(level) + " is not included in build settings); level 1 is loaded instead");
            level = 1;
        }
        LoadLevel(level);
    }

    private string SceneNameOf(int level) => string.Format(CultureInfo.InvariantCulture, _sceneNameFormat, level);

    public static void LoadLevel(int level)
    {
        if (!TryGetInstance(out var manager)) return;
        string sceneName = manager.SceneNameOf(level);
        if (!manager.IsSceneValid(sceneName))
        {
            TaviLogger.LogError("Scene with name " + sceneName + " is not included in build settings");
            return;
        }
        _levelSwitched?.Invoke();
        SceneLoader.LoadSceneAsync(sceneName, () =>
        {
            SaveManager.SetDefaultDatabase(level);
            if (manager.IsAlive()) manager.ActiveLevel = level;
        });
    }

    public static int GetActiveLevel() => _instance.IsAlive() ? _instance._activeLevel : 0;

    public static int GetLastLevel() => TryGetInstance(out var m) ? m.GetLevelInt_Internal(LAST_UNLOCKED_LEVEL) : 1;

    public static void SetLastLevel(int value)
    {
        if (TryGetInstance(out var m)) m.SetLevelInt_Internal(LAST_UNLOCKED_LEVEL, value);
    }

    public static void LevelUp()
    {
        if (!TryGetInstance(out var m)) return;
        int last = m.GetLevelInt_Internal(LAST_UNLOCKED_LEVEL);
        m.SetLevelInt_Internal(LAST_UNLOCKED_LEVEL, last + 1);
        m._levelChanged?.Invoke();
    }

    private static bool TryGetInstance(out LevelManager manager)
    {
        manager = _instance!;
        if (manager.IsAlive()) return true;
        TaviLogger.LogError("LevelManager: no level manager exists");
        return false;
    }

    [RuntimeOnly] private SaveSlot<int>? _previouslyPlayed;
    [RuntimeOnly] private SaveSlot<int>? _lastUnlocked;

    // The two level numbers, in the database every level shares.
    private SaveSlot<int> Slot(string key) => key switch
    {
        PREVIOUSLY_PLAYED_LEVEL => _previouslyPlayed ??= new SaveSlot<int>(key, _databaseId),
        LAST_UNLOCKED_LEVEL => _lastUnlocked ??= new SaveSlot<int>(key, _databaseId),
        _ => new SaveSlot<int>(key, _databaseId),
    };

    private int GetLevelInt_Internal(string key, int defaultValue = 1)
    {
        if (Slot(key).TryDownload(out int value)) return value;
        SetLevelInt_Internal(key, defaultValue);
        return defaultValue;
    }

    private void SetLevelInt_Internal(string key, int value) => Slot(key).Upload(value);
}
