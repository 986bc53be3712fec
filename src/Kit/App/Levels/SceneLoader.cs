/*
 * Runs each scene change as a routine on the living loader and reports it through static events.
 * Both LoadSceneAsync overloads go through Load, which raises BeforeLoadScene and then starts the
 * engine operation. LoadRoutine follows with LoadingBegan, progress, and LoadingCompleted once the
 * operation is done. The caller's onComplete runs earlier, just before activation is allowed.
 */
using System.Collections;
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.App;

/// <summary>Every scene change: save first, load in the background with activation held back, report progress.</summary>
public sealed class SceneLoader : Singleton<SceneLoader>
{
    private static Action? _beforeLoadScene;
    private static Action? _loadingBegan;
    private static Action<float>? _loadingProgressChanged;
    private static Action? _loadingCompleted;

    /// <summary>
    /// The handlers are static and outlive the loader instance, so the registered reset has to drop
    /// them.
    /// </summary>
    static SceneLoader() => EngineStatics.RegisterReset(() =>
    {
        _beforeLoadScene = null;
        _loadingBegan = null;
        _loadingProgressChanged = null;
        _loadingCompleted = null;
    });

    public static SceneLoader? Instance => _instance;

    public static event Action BeforeLoadScene { add => _beforeLoadScene += value; remove => _beforeLoadScene -= value; }
    public static event Action LoadingBegan { add => _loadingBegan += value; remove => _loadingBegan -= value; }
    public static event Action<float> LoadingProgressChanged { add => _loadingProgressChanged += value; remove => _loadingProgressChanged -= value; }
    public static event Action LoadingCompleted { add => _loadingCompleted += value; remove => _loadingCompleted -= value; }

    public static void LoadSceneAsync(string sceneName, Action? onComplete = null) =>
        Load(() => SceneManager.LoadSceneAsync(sceneName), onComplete);

    public static void LoadSceneAsync(int buildIndex, Action? onComplete = null) =>
        Load(() => SceneManager.LoadSceneAsync(buildIndex), onComplete);

    /// <summary>
    /// Takes a delegate, not a started operation, so that BeforeLoadScene handlers finish before
    /// loading begins.
    /// </summary>
    private static void Load(Func<AsyncOperation?> start, Action? onComplete)
    {
        var loader = _instance;
        if (!loader.IsAlive())
        {
            TaviLogger.LogError("SceneLoader: no scene loader exists; the scene is not loaded");
            return;
        }
        _beforeLoadScene?.Invoke();
        var operation = start();
        if (operation is null) return; // the engine logged why
        loader.StartRoutine(LoadRoutine(operation, onComplete));
    }

    private static IEnumerator LoadRoutine(AsyncOperation operation, Action? onComplete)
    {
        // Set before the first yield, so the scene stays held back until onComplete has run.
        operation.AllowSceneActivation = false;
        _loadingBegan?.Invoke();
        // A load already at 0.9 skips this loop, and listeners then get only the final 1.
        while (operation.Progress < 0.9f)
        {
            _loadingProgressChanged?.Invoke(operation.Progress);
            yield return null;
        }
        // LevelManager selects the level's save database and active level here, ahead of the new
        // scene's activation.
        onComplete?.Invoke();
        operation.AllowSceneActivation = true;
        while (!operation.IsDone) yield return null;
        _loadingProgressChanged?.Invoke(1f);
        _loadingCompleted?.Invoke();
    }
}
