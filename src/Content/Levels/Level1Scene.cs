using Fellwright.App;
using Fellwright.Content.Demo;
using Fellwright.Content.Placeholder;
using Fellwright.Engine;
using Fellwright.Forest;

namespace Fellwright.Content.Levels;

/// <summary>Level 1: its start-up managers and the forest field.</summary>
public static class Level1Scene
{
    public const string Name = "S_Level_1";
    public const int DatabaseId = 1;

    public static void Build(Scene scene)
    {
        var managers = new SceneObject("Level Managers");
        managers.AddComponent<SceneDatabaseSubsystemsLoader>();
        managers.AddComponent<SceneObjectsLoader>();
        managers.AddComponent<ForestManager>()._dataBaseId = DatabaseId;
        managers.AddComponent<GlobalDatabaseSubsystemsLoader>();

        ForestDemo.Build(PlaceholderScene.BuildField(scene));
        Settings.SettingsContent.Build(scene);
    }
}
