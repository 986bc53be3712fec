using System.Globalization;
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.App;

/// <summary>Installs en-US as every thread's culture, so numbers parse and print with a point.</summary>
public sealed class CultureInfoInitializer : Component
{
    internal string _culture = "en-US";

    protected override void Start()
    {
        var culture = CultureInfo.CreateSpecificCulture(_culture);
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }
}

/// <summary>Loads the level played last when the starter scene starts.</summary>
public sealed class GameplaySceneLoader : Component
{
    protected override void Start() => LevelManager.LoadPreviouslyPlayedLevel();
}

/// <summary>Pauses the game through the time scale; every scene load unpauses it.</summary>
public sealed class GamePauser : Singleton<GamePauser>
{
    public static GamePauser? Instance => _instance;

    protected override void Awake()
    {
        base.Awake();
        SceneLoader.BeforeLoadScene += UnPauseGameOnSceneLoad;
    }

    protected override void OnDestroy() => SceneLoader.BeforeLoadScene -= UnPauseGameOnSceneLoad;

    public static void SetPause(bool pause) => Time.TimeScale = pause ? 0f : 1f;

    public static void UnPauseGameOnSceneLoad() => Time.TimeScale = 1f;
}
