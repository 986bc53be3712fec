using Fellwright.Content.Analytics;
using Fellwright.Content.App;
using Fellwright.Content.Gallery;
using Fellwright.Content.Levels;
using Fellwright.Content.Placeholder;
using Fellwright.Engine;

namespace Fellwright.Content;

/// <summary>What the executable starts from: the build list and the assets registered by path.</summary>
public static class ContentRoot
{
    /// <summary>The scenes in build order; scene 0 runs first.</summary>
    public static IReadOnlyList<SceneDefinition> BuildList => new[]
    {
        new SceneDefinition(AppScenes.BootName, AppScenes.BuildBoot),
        new SceneDefinition(AppScenes.StarterName, AppScenes.BuildStarter),
        new SceneDefinition(Level1Scene.Name, Level1Scene.Build),
        new SceneDefinition(Level2Scene.Name, Level2Scene.Build),
        // The bare field, for looking at the renderer alone (--scene Placeholder).
        new SceneDefinition(PlaceholderScene.Name, PlaceholderScene.Build),
        // A crowded field for measuring the renderer (--scene Crowd).
        new SceneDefinition(CrowdScene.Name, CrowdScene.Build),
        // The presentation kit on one screen (--scene KitGallery).
        new SceneDefinition(KitGalleryScene.Name, KitGalleryScene.Build),
    };

    /// <summary>Registers the assets that code loads by path.</summary>
    public static void RegisterAssets()
    {
        AppScenes.RegisterAssets();
        TelemetryContent.RegisterAssets();
    }
}
