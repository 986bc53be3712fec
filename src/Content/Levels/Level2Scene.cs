using Fellwright.App;
using Fellwright.Content.Forest;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Forest;

namespace Fellwright.Content.Levels;

/// <summary>Level 2: level 1's base, trucks and services around a birch and copper forest, with its own save database.</summary>
public static class Level2Scene
{
    public const string Name = "S_Level_2";
    public const int DatabaseId = 2;

    /// <summary>An autumn floor, so the second forest reads as another place at a glance.</summary>
    public static readonly Color Ground = new(0.62f, 0.56f, 0.28f);

    public static void Build(Scene scene)
    {
        var money = Level1Forest.CreateMoney();
        var progression = ProgressionContent.Create(money, DatabaseId);
        var managers = new SceneObject("Level Managers");
        var resources = Level1Forest.CreateResourceSystem(money, DatabaseId);
        managers.AddComponent<SceneDatabaseSubsystemsLoader>()._databaseSubsystemObjects = new EngineObject?[]
        {
            resources, progression.Experience, progression.Upgrades,
        };
        managers.AddComponent<SceneObjectsLoader>();
        var forest = managers.AddComponent<ForestManager>();
        forest._dataBaseId = DatabaseId;
        forest._resourceSystem = resources;
        forest._resources = new[] { new ResourceTypeEntry { Type = Fellwright.Model.ResourceType.Money, Resource = money } };
        managers.AddComponent<GlobalDatabaseSubsystemsLoader>();
        ProgressionContent.AddManagers(managers, progression);

        Level1Forest.Build(forest, money, progression.WalkSpeed, Level2Kinds.Create(), Ground);
        // Level 1's trucks buy whatever the level's kinds are, at their own prices.
        Logistics.TruckContent.Build(scene, Level1Forest.Last!);
        Settings.SettingsContent.Build(scene);
        ProgressionContent.Build(scene, progression, money);
        Menus.UpgradeMenuContent.Build(scene, progression);
        Logistics.RewardFlyContent.Build(scene, progression.Xp);
        LiveFeatures.LiveFeaturesContent.Build(scene, progression);
        AttentionContent.Build(scene, progression);
        TutorialContent.BuildNewAreaTour(scene);
        QuestContent.BuildRewardPoint(scene);
        Monetization.RewardedContent.Build(scene, money, null);
        Analytics.StudioAnalyticsContent.Build(new[] { ProgressionContent.SawmillId, ProgressionContent.LogYardId });
    }
}
