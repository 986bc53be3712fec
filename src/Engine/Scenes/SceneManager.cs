namespace Fellwright.Engine;

/// <summary>Scene loading as the game calls it.</summary>
public static class SceneManager
{
    private static SceneRegistry Registry => EngineHost.RequireCurrent().Scenes;

    public static int SceneCountInBuildSettings => Registry.BuildCount;

    public static Scene GetActiveScene() => Registry.ActiveScene;

    public static bool SetActiveScene(Scene scene)
    {
        Registry.SetActive(scene);
        return Registry.ActiveScene == scene;
    }

    public static int SceneCount => Registry.LoadedScenes.Count - 1;

    /// <summary>The build index of a scene name, -1 when it is not in the build list.</summary>
    public static int GetBuildIndexByName(string name) => Registry.GetBuildIndexByName(name);

    public static string? GetSceneNameByBuildIndex(int buildIndex) => Registry.GetNameByBuildIndex(buildIndex);

    /// <summary>Loads at the end of this frame.</summary>
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Registry.Queue(buildIndex, mode, true);

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Registry.Queue(name, mode, true);

    /// <summary>Loads in the background; null (with an error logged) when the scene is not in the build list.</summary>
    public static AsyncOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Registry.Queue(buildIndex, mode, true);

    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Registry.Queue(name, mode, true);

    public static void UnloadScene(Scene scene) => Registry.Unload(scene);

    /// <summary>The root objects kept across scene loads (a full restart removes them first).</summary>
    public static SceneObject[] GetKeepAliveRootObjects() => Registry.KeepAliveScene.GetRootObjects();

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => Registry.SceneLoaded += value;
        remove => Registry.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => Registry.SceneUnloaded += value;
        remove => Registry.SceneUnloaded -= value;
    }

    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => Registry.ActiveSceneChanged += value;
        remove => Registry.ActiveSceneChanged -= value;
    }
}
