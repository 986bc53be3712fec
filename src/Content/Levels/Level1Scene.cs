using Fellwright.App;
using Fellwright.Content.Demo;
using Fellwright.Content.Placeholder;
using Fellwright.Content.Progression;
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
        var logs = ForestDemo.CreateLogs();
        var progression = ProgressionContent.Create(logs, DatabaseId);
        var managers = new SceneObject("Level Managers");
        managers.AddComponent<SceneDatabaseSubsystemsLoader>()._databaseSubsystemObjects = new EngineObject?[]
        {
            ForestDemo.CreateResourceSystem(logs, DatabaseId), progression.Experience, progression.Upgrades,
        };
        managers.AddComponent<SceneObjectsLoader>();
        var forest = managers.AddComponent<ForestManager>();
        forest._dataBaseId = DatabaseId;
        // Until trucks pay money, the level's currency is its logs.
        forest._resources = new[] { new ResourceTypeEntry { Type = Fellwright.Model.ResourceType.Money, Resource = logs } };
        managers.AddComponent<GlobalDatabaseSubsystemsLoader>();
        ProgressionContent.AddManagers(managers, progression);

        ForestDemo.Build(PlaceholderScene.BuildField(scene), logs);
        Settings.SettingsContent.Build(scene);
        // Last: it finds the player, the rating panel and the effect registry built above.
        ProgressionContent.Build(scene, progression, logs);
        Menus.UpgradeMenuContent.Build(scene, progression);
        LiveFeatures.LiveFeaturesContent.Build(scene, progression);
    }
}
