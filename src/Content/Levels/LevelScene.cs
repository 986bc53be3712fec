using Fellwright.Content.Forest;
using Fellwright.Content.Progression;
using Fellwright.Engine;

namespace Fellwright.Content.Levels;

/// <summary>Builds a level from its table: the forest, the base, the services and the lessons, in the order they find each other.</summary>
public static class LevelScene
{
    /// <summary>
    /// The level of this table, or, when its table is missing or malformed, nothing: the error says which
    /// value is wrong, and a later level sends the player back to level 1. Nothing of the level is built,
    /// so nothing saves over what the player has there.
    /// </summary>
    public static LevelContext? Build(Scene scene, string tableName)
    {
        LevelTable table;
        try
        {
            table = LevelTable.Load(tableName);
            if (table.Scene != scene.Name) throw new InvalidDataException("Level table " + tableName + " is for " + table.Scene + ", not " + scene.Name);
        }
        catch (InvalidDataException e)
        {
            Fellwright.Engine.Log.Error(e.Message);
            if (tableName != Level1Scene.Table)
            {
                Fellwright.Engine.Log.Error("Level table " + tableName + " cannot be played; back to level 1");
                new SceneObject("Back To Level 1").AddComponent<BackToFirstLevel>();
            }
            return null;
        }
        return Build(scene, table);
    }

    public static LevelContext Build(Scene scene, LevelTable table)
    {
        var level = LevelContext.Create(scene, table);
        Level1Forest.Build(level);
        Logistics.TruckContent.Build(level);
        Settings.SettingsContent.Build(scene);
        Logistics.CollectorContent.Build(scene);
        // It finds the player, the rating panel and the effect registry built above.
        ProgressionContent.Build(level);
        Logistics.ConverterContent.Build(level);
        ForestTilesContent.Build(level);
        Menus.UpgradeMenuContent.Build(scene, level.Progression, table.Upgrades, (rows, template) => Logistics.ConverterContent.AddMenuRows(level, rows, template));
        Menus.TractorUpgradeContent.Build(scene, level.Money, level.DatabaseId, table.Upgrades);
        Logistics.AssistantContent.Build(level);
        Logistics.CollectorContent.BuildBase(level);
        Logistics.GiftCrateContent.Build(level);
        Logistics.RewardFlyContent.Build(scene, level.Progression.Xp);
        LiveFeatures.LiveFeaturesContent.Build(scene, level.Progression);
        AttentionContent.Build(scene, level.Progression);
        Logistics.ExtrasContent.Build(level);
        // After the extras: it joins the super assistant's badge row.
        Monetization.RewardedContent.Build(level);
        QuestContent.Build(level);
        // A level's first visit either teaches the loop or, once it is known, shows the new area.
        if (table.FirstVisit == "lessons") TutorialContent.Build(level);
        else TutorialContent.BuildNewAreaTour(level);
        Analytics.StudioAnalyticsContent.Build(new[]
        {
            ProgressionContent.SawmillId, ProgressionContent.LogYardId,
            Logistics.AssistantContent.FirstAssistantId, Logistics.ConverterContent.SecondLineUnlockableId,
        });
        return level;
    }
}

/// <summary>Leaves a level that could not be built for level 1, once the scene has started.</summary>
internal sealed class BackToFirstLevel : Component
{
    protected override void Start() => Fellwright.App.LevelManager.LoadLevel(1);
}
