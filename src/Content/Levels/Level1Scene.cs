using Fellwright.App;
using Fellwright.Content.Forest;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Forest;

namespace Fellwright.Content.Levels;

/// <summary>Level 1: its start-up managers, the forest and the progression around it.</summary>
public static class Level1Scene
{
    public const string Name = "S_Level_1";
    public const int DatabaseId = 1;

    public static void Build(Scene scene)
    {
        var money = Level1Forest.CreateMoney();
        var gems = Level1Forest.CreateGems();
        var progression = ProgressionContent.Create(money, DatabaseId);
        var managers = new SceneObject("Level Managers");
        var resources = Level1Forest.CreateResourceSystem(money, DatabaseId, gems);
        managers.AddComponent<SceneDatabaseSubsystemsLoader>()._databaseSubsystemObjects = new EngineObject?[]
        {
            resources, progression.Experience, progression.Upgrades,
        };
        managers.AddComponent<SceneObjectsLoader>();
        var forest = managers.AddComponent<ForestManager>();
        forest._dataBaseId = DatabaseId;
        forest._resourceSystem = resources;
        forest._resources = new[]
        {
            new ResourceTypeEntry { Type = Fellwright.Model.ResourceType.Money, Resource = money },
            new ResourceTypeEntry { Type = Fellwright.Model.ResourceType.Gem, Resource = gems },
        };
        managers.AddComponent<GlobalDatabaseSubsystemsLoader>();
        ProgressionContent.AddManagers(managers, progression);

        var level = Level1Forest.Build(forest, money, progression.WalkSpeed);
        Logistics.TruckContent.Build(scene, Level1Forest.Last!);
        Settings.SettingsContent.Build(scene);
        Logistics.CollectorContent.Build(scene);
        // Last: it finds the player, the rating panel and the effect registry built above.
        ProgressionContent.Build(scene, progression, money);
        Logistics.ConverterContent.Build(scene, progression, money, DatabaseId);
        ForestTilesContent.Build(scene, progression, money);
        Menus.UpgradeMenuContent.Build(scene, progression);
        Menus.TractorUpgradeContent.Build(scene, money, DatabaseId);
        Logistics.AssistantContent.Build(scene, progression, money, DatabaseId);
        Logistics.CollectorContent.BuildBase(money);
        Logistics.GiftCrateContent.Build(scene, money, gems);
        Logistics.RewardFlyContent.Build(scene, progression.Xp);
        LiveFeatures.LiveFeaturesContent.Build(scene, progression);
        AttentionContent.Build(scene, progression);
        Logistics.ExtrasContent.Build(scene, level);
        // After the extras: it joins the super assistant's badge row.
        Monetization.RewardedContent.Build(scene, money, gems);
        QuestContent.Build(scene, progression);
        TutorialContent.Build(scene, progression);
        Analytics.StudioAnalyticsContent.Build(new[] { ProgressionContent.SawmillId, ProgressionContent.LogYardId, Logistics.AssistantContent.FirstAssistantId, Logistics.ConverterContent.SecondLineUnlockableId });
    }
}
