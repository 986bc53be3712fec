/*
 * Provides the scenes the save tests run in and a component that owns one saved number. Boot loads
 * Starter, which holds the save components and a loader that leads on to the level, and steps the
 * world until that level is active. A CounterOwner placed in a level reads its member in Awake and
 * writes it back each time SaveManager raises OnUpload.
 */
using Fellwright.App;
using Fellwright.Engine;
using SaveSystem;
using SaveSystem.Internal;

namespace Fellwright.Tests.Game.App;

/// <summary>
/// The boot, starter and level scenes the save store lives in: a keep-alive managers object in
/// the starter scene and a configurable first level.
/// </summary>
internal static class SaveFixture
{
    /// <summary>
    /// The position is the database id: Key(1) is the key of "Level_1". Scenes hands the same list
    /// to the save handler, so the order must stay in step with the ids used in tests.
    /// </summary>
    public static readonly string[] DatabaseNames = { "Global", "Level_1", "Level_2" };

    public static string Key(int databaseId) => InternalSaveHandler.GetDatabasePath(DatabaseNames[databaseId]);

    public static SceneDefinition[] Scenes(Action<Scene>? level1 = null, bool autoSave = false, float interval = 1f) => new[]
    {
        new SceneDefinition("Boot", _ => { }),
        new SceneDefinition("Starter", _ =>
        {
            var managers = new SceneObject("Managers");
            var ids = DataAsset.Create<DatabaseIdsSO>();
            ids._databaseIds.AddRange(DatabaseNames);
            managers.AddComponent<InternalSaveHandler>()._databaseIds = ids;
            var save = managers.AddComponent<SaveManager>();
            save._autoSave = autoSave;
            save._saveIntervalSeconds = interval;
            managers.AddComponent<SceneLoader>();
            managers.AddComponent<LevelManager>()._databaseId = 0;
            managers.AddComponent<GamePauser>();
            var screen = managers.CreateChild("LoadingScreen", rect: true);
            var loading = managers.AddComponent<UI_LoadingScreen>();
            loading._loadingScreen = screen;
            loading._backgroundImage = screen.AddComponent<CanvasGroup>();
            loading._progressFill = screen.CreateChild("Fill", rect: true).AddComponent<Image>();
            loading._progressFill.FillAmount = 0f;
            loading._disappearDelay = 0.5f;
            loading._fadeDuration = 0.5f;
            loading._progressSpeed = 1f;
            // Only the child is hidden. UI_LoadingScreen sits on the managers object and stays
            // active, so it can show the child later.
            screen.SetActive(false);
            // Without this the save components would go away with Starter when the level replaces
            // it.
            EngineObject.DontDestroyOnLoad(managers);
            new SceneObject("Starter").AddComponent<GameplaySceneLoader>();
        }),
        new SceneDefinition("S_Level_1", scene => level1?.Invoke(scene)),
        new SceneDefinition("S_Level_2", _ => { }),
    };

    /// <summary>Loads the starter scene and steps until the level it loads is active.</summary>
    public static void Boot(TestWorld world, string expectedLevel = "S_Level_1")
    {
        SceneManager.LoadScene("Starter");
        world.StepUntil(() => SceneManager.GetActiveScene().Name == expectedLevel, 60);
        world.Step(2);
    }
}

/// <summary>A save owner: uploads its counter on every save and reads it when it wakes.</summary>
public sealed class CounterOwner : Component
{
    internal string _key = "counter";
    /// <summary>
    /// With -1 no database is named; in a first-level scene the member ends up in "Level_1".
    /// </summary>
    internal int _databaseId = -1;
    public int Value;
    public bool Loaded;

    protected override void Awake()
    {
        // When the member is missing or unreadable, Loaded is false and Value is 0.
        Loaded = SaveManager.TryDownload(_key, out Value, _databaseId);
        SaveManager.OnUpload += Push;
    }

    /// <summary>
    /// OnUpload is static and outlives the component, so a destroyed owner left subscribed would go
    /// on uploading its old value.
    /// </summary>
    protected override void OnDestroy() => SaveManager.OnUpload -= Push;

    private void Push() => SaveManager.Upload(_key, Value, _databaseId);
}
