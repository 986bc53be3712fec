using System.Numerics;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Tests.Game.App;
using StatSystem;

namespace Fellwright.Tests.Game.Model;

/// <summary>
/// A level 1 with the progression model: money, gems and experience in a saved resource system, an
/// upgrade group (speed: five float levels; power: three int levels), an unlockable database, the
/// experience manager with a limiter, and whatever a test adds. <see cref="Restart"/> plays the
/// same data folder again, as a player reopening the game.
/// </summary>
internal sealed class ProgressFixture : IDisposable
{
    public const string GroupKey = "upgrades";
    public const string EventGroup = "tractor";

    public readonly string DataPath = TestWorld.NewDataPath();
    public readonly Resource Money = ResourceTests.MakeResource("money");
    public readonly Resource Gems = ResourceTests.MakeResource("gems");
    public readonly Resource Xp = ResourceTests.MakeResource("xp");
    public readonly FloatStatAsset Speed = DataAsset.Create<FloatStatAsset>("Speed");
    public readonly IntStatAsset Power = DataAsset.Create<IntStatAsset>("Power");
    public readonly FloatStatUpgradeData SpeedUpgrade;
    public readonly IntStatUpgradeData PowerUpgrade;
    public readonly StatUpgradeGroup Group = DataAsset.Create<StatUpgradeGroup>("Tractor Upgrades");
    public readonly XPLevelData Levels = DataAsset.Create<XPLevelData>("XP Levels");
    public readonly UnlockableDatabase Unlockables = DataAsset.Create<UnlockableDatabase>("Unlockables");
    public readonly ResourceSystem Resources = DataAsset.Create<ResourceSystem>("Resources");

    /// <summary>Level changes before the limiter switches gain off; large enough by default never to.</summary>
    public int LevelToLimit = 100;

    /// <summary>Runs while the level scene is built, after the managers.</summary>
    public Action<Scene>? Build;

    public bool WithLimiter = true;

    public TestWorld World { get; private set; } = null!;

    public ProgressFixture()
    {
        Speed._id = "speed_stat";
        SpeedUpgrade = new FloatStatUpgradeData
        {
            _id = "speed",
            _label = "Speed",
            _stat = Speed,
            _playableId = "speed_burst",
            _upgrades = new[] { Float(1f, 0), Float(1.5f, 100), Float(2f, 150, xp: 30), Float(2.5f, 200), Float(3f, 300) },
        };
        PowerUpgrade = new IntStatUpgradeData
        {
            _id = "power",
            _label = "Power",
            _stat = Power,
            _playableId = "power_burst",
            _upgrades = new[] { Int(10, 0), Int(12, 50), Int(15, 80) },
        };
        Group._databaseId = 1;
        Group._saveSystemKey = GroupKey;
        Group._eventGroupId = EventGroup;
        Group._upgrades = new List<BaseStatUpgradeData> { SpeedUpgrade, PowerUpgrade };
        Levels._xpResource = Xp;
        Levels._levels = new[] { new XPLevelData.LevelData(100), new XPLevelData.LevelData(300), new XPLevelData.LevelData(600) };
        Resources._databaseId = 1;
        Resources._saveSystemKey = "resources";
        Resources._resources = new Resource?[] { Money, Gems, Xp };
    }

    public FloatStatUpgrade Float(float value, int price, int xp = 0, Resource? resource = null) => new()
    {
        _upgradeName = "Speed " + value,
        _upgradeValue = value,
        _price = new Price(resource ?? Money, price),
        _canIncreaseXp = xp > 0,
        _amount = xp,
    };

    public IntStatUpgrade Int(int value, int price) => new() { _upgradeName = "Power " + value, _upgradeValue = value, _price = new Price(Money, price) };

    public static UnlockableDataObject Entry(string guid, bool byDefault = false, params string[][] groups) => new()
    {
        Name = "Unlockable " + guid,
        Guid = guid,
        UnlockedByDefault = byDefault,
        EventGroupId = "buildings",
        Dependencies = groups.Select(g => new UnlockableDataObjectIdsArray { UnlockableIds = g.Select(id => new UnlockableIdsDropDown(id)).ToArray() }).ToArray(),
    };

    /// <summary>Boots into level 1 in a fresh world on the fixture's data folder.</summary>
    public ProgressFixture Start()
    {
        World = new TestWorld(SaveFixture.Scenes(level1: BuildLevel), dataPath: DataPath);
        SaveFixture.Boot(World);
        return this;
    }

    /// <summary>Saves, closes the world and opens the level again on the same data.</summary>
    public ProgressFixture Restart()
    {
        SaveSystem.SaveManager.ForceSave();
        World.Dispose();
        return Start();
    }

    private void BuildLevel(Scene scene)
    {
        var managers = new SceneObject("Level Managers");
        managers.AddComponent<UnlockableManager>()._unlockableDatabase = Unlockables;
        managers.AddComponent<SceneDatabaseSubsystemsLoader>()._databaseSubsystemObjects = new EngineObject?[] { Resources, Group };
        managers.AddComponent<SceneObjectsLoader>();
        managers.AddComponent<ForestManager>()._dataBaseId = 1;
        managers.AddComponent<XPManager>()._levelData = Levels;
        if (WithLimiter) managers.AddComponent<XPLimiter>()._levelToLimit = LevelToLimit;
        Build?.Invoke(scene);
    }

    public void Dispose()
    {
        World?.Dispose();
        if (Directory.Exists(DataPath)) Directory.Delete(DataPath, true);
    }
}

/// <summary>A pooled effect that reports each play with its key's template name and position.</summary>
public sealed class JournalBurst : PlayablePooledObject
{
    public static readonly List<string> Played = new();

    public override void Play() => Played.Add(SceneObject.Name.Replace("(Clone)", "", StringComparison.Ordinal) + " at " + Transform.Position);

    /// <summary>A registry of bursts, one per key, each template named after its key.</summary>
    public static PlayableManager Registry(params string[] keys)
    {
        Played.Clear();
        var database = DataAsset.Create<PlayablePooledObjectDatabase>("Effects");
        database._entries = keys.Select(k => new PlayablePooledObjectEntry { Key = k, Value = SceneObject.CreateTemplate(k).AddComponent<JournalBurst>(), StartSize = 1, MaxSize = 4 }).ToArray();
        var holder = new SceneObject("Playables");
        holder.SetActive(false);
        var manager = holder.AddComponent<PlayableManager>();
        manager._objectPoolDatabase = database;
        holder.SetActive(true);
        return manager;
    }
}
