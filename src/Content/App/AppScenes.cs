using System.Numerics;
using Fellwright.App;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.RemoteConfig;
using Norvane.BuildTools;
using Norvane.Core;
using Norvane.Statics;
using SaveSystem;
using SaveSystem.Internal;

namespace Fellwright.Content.App;

/// <summary>The boot and starter scenes: the managers that serve every level, and the loading screen.</summary>
public static class AppScenes
{
    public const string BootName = "Boot";
    public const string StarterName = "Starter";

    /// <summary>The save databases: 0 is shared by every level, N belongs to level N.</summary>
    public static readonly string[] DatabaseNames = { "Global", "Level_1", "Level_2" };

    /// <summary>The boot scene: the app object and the loading screen, which loads the starter scene once the app is up.</summary>
    public static void BuildBoot(Scene scene)
    {
        // What an editor keeps under its resources folders ships with any build that has this scene.
        RegisterAssets();
        new SceneObject("App").AddComponent<Norvane.Core.App>();
        BootLoadingScreen.Build();
        if (Application.IsDevelopmentBuild) AdContent.BuildLauncher();
        DevTools.DevToolsContent.Build();
    }

    /// <summary>The data assets and templates the boot code loads by resource path.</summary>
    public static void RegisterAssets()
    {
        Resources.Register(BuildSetting.ResourcePath, () => BuildSettings.Create(Application.IsDevelopmentBuild));
        Resources.Register(UpdateNotifySettings.SettingsPath, () => DataAsset.Create<UpdateNotifySettings>("UpdateNotifySettings"));
        Resources.Register(ByteBrewABTestHelper.TemplatePath, () => TemplateAsset.For(RemoteConfigSdk.CreateTemplate("ByteBrew")));
        Resources.Register(Norvane.Core.AppUpdateNotify.AppUpdateNotifyManager.ViewPath, () => TemplateAsset.For(AppUpdateNotifyTemplate.Build()));
        AnalyticsAssets.Register();
        AdContent.Register();
    }

    public static void BuildStarter(Scene scene)
    {
        var managers = new SceneObject("Managers");
        var ids = DataAsset.Create<DatabaseIdsSO>("DatabaseIds");
        ids._databaseIds.AddRange(DatabaseNames);
        managers.AddComponent<InternalSaveHandler>()._databaseIds = ids;
        var save = managers.AddComponent<SaveManager>();
        save._autoSave = true;
        save._saveIntervalSeconds = 1f;
        managers.AddComponent<SceneLoader>();
        managers.AddComponent<LevelManager>()._databaseId = 0;
        managers.AddComponent<GamePauser>();
        BuildLoadingScreen(managers);
        EngineObject.DontDestroyOnLoad(managers);

        var setup = new SceneObject("Setup");
        setup.AddComponent<CultureInfoInitializer>();
        var settings = DataAsset.Create<GameSettings>("GameSettings");
        setup.AddComponent<GameSettingsInitializer>()._settings = settings;
        setup.AddComponent<GameplaySceneLoader>();
    }

    private static void BuildLoadingScreen(SceneObject managers)
    {
        var canvas = UiBuilder.CreateCanvas("Loading Canvas", sortingOrder: 100, parent: managers.Transform);
        var screen = UiBuilder.CreateStretched(canvas.Transform, "Loading Screen");
        var group = screen.SceneObject.AddComponent<CanvasGroup>();
        UiBuilder.AddImage(screen, new Color(0.13f, 0.22f, 0.15f));

        var title = UiBuilder.CreateRect(screen, "Title", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(900f, 200f));
        UiBuilder.AddLabel(title, "Fellwright", 120f, new Color(0.96f, 0.92f, 0.78f));

        var bar = UiBuilder.CreateRect(screen, "Bar", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(760f, 44f));
        UiBuilder.AddImage(bar, new Color(0.05f, 0.09f, 0.06f), Sprite.CreateIcon("Bar", SpriteShape.RoundedRectangle, Color.White));
        var fillRect = UiBuilder.CreateStretched(bar, "Fill", 6f);
        var fill = UiBuilder.AddImage(fillRect, new Color(0.95f, 0.62f, 0.18f), Sprite.CreateIcon("Fill", SpriteShape.RoundedRectangle, Color.White));
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethods.Horizontal;
        fill.FillAmount = 0f;

        var loading = managers.AddComponent<UI_LoadingScreen>();
        loading._loadingScreen = screen.SceneObject;
        loading._backgroundImage = group;
        loading._progressFill = fill;
        // Designer values: a short beat on the full bar, then a quick fade.
        loading._disappearDelay = 0.35f;
        loading._fadeDuration = 0.45f;
        loading._progressSpeed = 1.6f;
        screen.SceneObject.SetActive(false);
    }
}
