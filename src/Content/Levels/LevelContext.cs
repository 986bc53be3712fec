using Fellwright.App;
using Fellwright.Content.Forest;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;

namespace Fellwright.Content.Levels;

/// <summary>
/// What the builders of one level share while it is built: its table, database, purses, progression
/// and kinds, and the parts an earlier builder made that a later one needs. It lives on the level's
/// managers, so it goes with the scene.
/// </summary>
public sealed class LevelContext
{
    public required Scene Scene;
    public required LevelTable Table;
    public required Resource Money;
    public required Resource Gems;
    public required ProgressionContent.Assets Progression;
    public required ForestKinds.Kinds Kinds;
    public required ForestManager Hub;

    public int DatabaseId => Table.DatabaseId;

    public Level1Forest.Level Forest = null!;
    public Logistics.TruckContent.Buyers? Trucks;
    public Logistics.ConverterContent.Handle? Mill;
    public Logistics.AssistantContent.Assets? Crew;
    public ForestTilesContent.Parts? Tiles;
    public Logistics.ExtrasContent.Extras? Extras;
    public Logistics.GiftCrateContent.Crate? Crate;
    public Logistics.GiftCrateContent.ForestCrate? ForestCrate;
    public Monetization.RewardedContent.Parts? Rewarded;

    /// <summary>The active level's context, for tests, benches and tools (builders are handed theirs).</summary>
    public static LevelContext? Active => EngineObject.FindFirstObjectByType<LevelRoot>()?.Context;

    /// <summary>The purses, the managers and the progression of a level, before anything stands in it.</summary>
    public static LevelContext Create(Scene scene, LevelTable table)
    {
        var money = Level1Forest.CreateMoney();
        var gems = Level1Forest.CreateGems();
        var progression = ProgressionContent.Create(money, table);
        var managers = new SceneObject("Level Managers");
        var resources = Level1Forest.CreateResourceSystem(money, table.DatabaseId, gems);
        managers.AddComponent<SceneDatabaseSubsystemsLoader>()._databaseSubsystemObjects = new EngineObject?[]
        {
            resources, progression.Experience, progression.Upgrades,
        };
        managers.AddComponent<SceneObjectsLoader>();
        var hub = managers.AddComponent<ForestManager>();
        hub._dataBaseId = table.DatabaseId;
        hub._resourceSystem = resources;
        hub._resources = new[]
        {
            new ResourceTypeEntry { Type = ResourceType.Money, Resource = money },
            new ResourceTypeEntry { Type = ResourceType.Gem, Resource = gems },
        };
        managers.AddComponent<GlobalDatabaseSubsystemsLoader>();
        ProgressionContent.AddManagers(managers, progression);
        var context = new LevelContext
        {
            Scene = scene, Table = table, Money = money, Gems = gems, Progression = progression, Kinds = ForestKinds.Create(table.Kinds), Hub = hub,
        };
        managers.AddComponent<LevelRoot>().Context = context;
        return context;
    }
}

/// <summary>Holds the level's context on its managers.</summary>
public sealed class LevelRoot : Component
{
    [RuntimeOnly] public LevelContext? Context;
}
