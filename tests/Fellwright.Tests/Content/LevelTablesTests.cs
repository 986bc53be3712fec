/*
 * Checks the JSON level tables from three sides: tables that read whole, tables broken on purpose,
 * and games built on them. The table tests go through LevelTable.Load or Parse, which throw on
 * what cannot be read, and then Problems, which lists the faults of a table that did parse. The
 * game tests run a TestWorld, move between levels 1 and 2 and compare what is found afterwards.
 * PlayALittle and Snapshot work on whichever level is active, so the order of calls decides whose
 * save is meant.
 */
using System.Text.Json.Nodes;
using Fellwright.App;
using Fellwright.Bench;
using Fellwright.Content;
using Fellwright.Content.Levels;
using Fellwright.Content.Logistics;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Progression;
using static Fellwright.Tests.SceneUi;

namespace Fellwright.Tests.Content;

/// <summary>Each level is built from its own table, and the levels keep apart what they save.</summary>
public class LevelTablesTests
{
    /// <summary>
    /// One row a level: the table's name, the scene it must name and the id its save is kept under.
    /// The theory below covers a new level only once it has a row here.
    /// </summary>
    public static TheoryData<string, string, int> Tables => new()
    {
        { Level1Scene.Table, Level1Scene.Name, Level1Scene.DatabaseId },
        { Level2Scene.Table, Level2Scene.Name, Level2Scene.DatabaseId },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void EveryLevelTableReadsWhole(string name, string scene, int database)
    {
        using var world = new TestWorld();
        var table = LevelTable.Load(name);
        Assert.Empty(table.Problems());
        // Scene and id stand both in the table and as constants on the scene class, so a change to
        // one side alone fails here.
        Assert.Equal(scene, table.Scene);
        Assert.Equal(database, table.DatabaseId);
        Assert.Equal(LevelTable.QuestIds, table.Quests.Select(q => q.Id));
    }

    /// <summary>Level 2 is level 1's loop on about twice the prices, with kinds and ids of its own.</summary>
    [Fact]
    public void LevelTwosTableHasItsOwnKindsAndAboutTwiceLevelOnesPrices()
    {
        using var world = new TestWorld();
        var one = LevelTable.Load(Level1Scene.Table);
        var two = LevelTable.Load(Level2Scene.Table);
        Assert.Equal(new[] { "birch_log", "copper_ore" }, two.Converter.Kinds);
        Assert.Equal(new[] { "log", "stone" }, one.Converter.Kinds);
        // Passes when the second price is 1.6 to 2.5 times the first, ends included: for a first
        // price of 100, that is 160 to 250. The label tells the calls apart when one fails.
        void Twice(int first, int second, string what) => Assert.True(second >= first * 2 * 0.8 && second <= first * 2 * 1.25, what + ": " + first + " then " + second);
        Twice(one.Base.SawmillPrice, two.Base.SawmillPrice, "sawmill");
        Twice(one.Base.AssistantPrice, two.Base.AssistantPrice, "assistant");
        Twice(one.Base.SecondLinePrice, two.Base.SecondLinePrice, "second line");
        Twice(one.Kinds.Log.Models[0].Price, two.Kinds.Log.Models[0].Price, "raw log");
        Twice(one.Strip.TilePrices[0], two.Strip.TilePrices[0], "first tile");
        Twice(one.Offline.AmountPerInterval, two.Offline.AmountPerInterval, "offline pay");
        Twice(one.Upgrades.Saw[0], two.Upgrades.Saw[0], "saw");
        Twice(one.Upgrades.Capacity[0], two.Upgrades.Capacity[0], "capacity");
        Twice(one.Base.WalkSpeedPrices[0], two.Base.WalkSpeedPrices[0], "walk speed");
        Twice(one.Base.CrateGift, two.Base.CrateGift, "gift crate");
        Twice(one.Quests[0].Reward, two.Quests[0].Reward, "first quest");
    }

    [Fact]
    public void AMalformedTableSaysWhatIsWrong()
    {
        using var world = new TestWorld();
        // The real level 1 file is the starting point, so each case differs from a good table by
        // its edit alone. Replace changes nothing when its search text is not found: if the file
        // is reworded, Parse succeeds and Assert.Throws fails until the text here is brought up to
        // date.
        var good = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "levels", Level1Scene.Table + ".json"));
        // A misspelt key is refused, not read as a default.
        Assert.Throws<System.Text.Json.JsonException>(() => LevelTable.Parse(good.Replace("\"sawmillPrice\"", "\"sawmilPrice\"", StringComparison.Ordinal)));
        // So is a missing place: a builder would otherwise stand the crew's idle spot at the origin.
        Assert.Throws<System.Text.Json.JsonException>(() => LevelTable.Parse(good.Replace("\"assistantIdle\": [2, 0, -11],", "", StringComparison.Ordinal)));
        // And a null one, which the checks below would trip over.
        Assert.Throws<System.Text.Json.JsonException>(() => LevelTable.Parse(good.Replace("\"assistantIdle\": [2, 0, -11]", "\"assistantIdle\": null", StringComparison.Ordinal)));
        // These edits leave JSON that still parses but holds bad values: wrong lengths, reversed
        // ranges, unknown names, zeros, a negative. Sharing one table shows that Problems goes on
        // past the first fault. An edit that no longer matches the file does nothing, and its
        // check below then fails.
        var broken = LevelTable.Parse(good
            .Replace("\"giftRing\": [4.8, 0, 7.4]", "\"giftRing\": [4.8, 7.4]", StringComparison.Ordinal)
            .Replace("\"south\": 0.6, \"north\": 46", "\"south\": 46, \"north\": 0.6", StringComparison.Ordinal)
            .Replace("\"sawDamage\": [10, 14, 19, 25, 32]", "\"sawDamage\": [10, 14, 19]", StringComparison.Ordinal)
            .Replace("\"assistantLoads\": [4, 6, 8, 10, 12]", "\"assistantLoads\": [4, 6]", StringComparison.Ordinal)
            .Replace("\"shape\": \"plank\"", "\"shape\": \"barrel\"", StringComparison.Ordinal)
            .Replace("\"id\": \"gift_ring\"", "\"id\": \"dance\"", StringComparison.Ordinal)
            .Replace("\"orders\": [15, 30]", "\"orders\": [30, 15]", StringComparison.Ordinal)
            .Replace("\"superAssistantLoad\": 12", "\"superAssistantLoad\": 0", StringComparison.Ordinal)
            .Replace("\"xpLevels\": [60, 200, 500]", "\"xpLevels\": [60, 500, 200]", StringComparison.Ordinal)
            .Replace("\"walkSpeedXp\": [20, 20, 30, 30]", "\"walkSpeedXp\": [20, 20]", StringComparison.Ordinal)
            .Replace("\"sectionXp\": 20", "\"sectionXp\": -20", StringComparison.Ordinal)
            .Replace("\"giftRingFill\": 0.2,", "\"giftRingFill\": 0,", StringComparison.Ordinal)
            .Replace("\"interval\": 45", "\"interval\": 0", StringComparison.Ordinal)
            .Replace("\"cartSeconds\": 60", "\"cartSeconds\": 0", StringComparison.Ordinal)
            .Replace("\"sectionTreeRows\": 4", "\"sectionTreeRows\": 0", StringComparison.Ordinal)
            .Replace("{ \"west\": 53, \"east\": 65, \"south\": 10, \"north\": 40 }", "{ \"west\": 65, \"east\": 53, \"south\": 10, \"north\": 40 }", StringComparison.Ordinal));
        var problems = string.Join("; ", broken.Problems());
        Assert.Contains("unknown shape 'barrel'", problems, StringComparison.Ordinal);
        Assert.Contains("quest 'dance'", problems, StringComparison.Ordinal);
        Assert.Contains("truck orders", problems, StringComparison.Ordinal);
        Assert.Contains("forest.giftRing is not a position", problems, StringComparison.Ordinal);
        Assert.Contains("strip.sections needs west below east", problems, StringComparison.Ordinal);
        // The good file has five saw damages. With the first level free and one more for each
        // price, that fits four prices; the three values left here do not.
        Assert.Contains("saw damage and vacuum reach: a free first level, then one a price", problems, StringComparison.Ordinal);
        Assert.Contains("the crew's speeds and loads", problems, StringComparison.Ordinal);
        Assert.Contains("the super assistant needs", problems, StringComparison.Ordinal);
        Assert.Contains("xpLevels: positive and rising", problems, StringComparison.Ordinal);
        Assert.Contains("each upgrade's experience: one a price", problems, StringComparison.Ordinal);
        Assert.Contains("experience cannot be negative", problems, StringComparison.Ordinal);
        Assert.Contains("strip.regrowth needs west below east", problems, StringComparison.Ordinal);
        Assert.Contains("a section's trees: positive rows and columns", problems, StringComparison.Ordinal);
        Assert.Contains("the boosts need positive seconds", problems, StringComparison.Ordinal);
        Assert.Contains("the gift rings need a positive fill", problems, StringComparison.Ordinal);
        Assert.Contains("the super assistant's times must be positive", problems, StringComparison.Ordinal);
        // A table that does not exist fails in its own way, and the message must carry the path
        // that was looked for.
        var missing = Assert.Throws<InvalidDataException>(() => LevelTable.Load("level_99"));
        Assert.Contains("levels/level_99", missing.Message, StringComparison.Ordinal);
    }

    /// <summary>A key a table leaves out keeps the row's own default, not a zero or null: the builders rely on them.</summary>
    [Fact]
    public void AKeyLeftOutOfATableKeepsItsDefault()
    {
        using var world = new TestWorld();
        var table = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "levels", Level2Scene.Table + ".json")))!.AsObject();
        table.Remove("firstVisit");
        table.Remove("ground");
        table["kinds"]!["log"]!.AsObject().Remove("rarity");
        table["kinds"]!["stone"]!["models"]![0]!.AsObject().Remove("shape");
        table["trucks"]!.AsObject().Remove("orders");
        table["converter"]!.AsObject().Remove("discoveryRewardStone");
        var read = LevelTable.Parse(table.ToJsonString());
        Assert.Equal("lessons", read.FirstVisit);
        Assert.Equal(new[] { 0.40f, 0.62f, 0.28f }, read.Ground);
        // Only the log's rarity was removed, so it falls back to 1, while the stone's 3 checked
        // below still comes from the file.
        Assert.Equal(1, read.Kinds.Log.Rarity);
        Assert.Equal("log", read.Kinds.Stone.Models[0].Shape);
        Assert.Equal(new[] { 15, 30 }, read.Trucks.Orders);
        Assert.Equal(1.5f, read.Converter.DiscoveryRewardStone);
        // The keys it holds are read as before.
        Assert.Equal(3, read.Kinds.Stone.Rarity);
        Assert.Equal("birch_log", read.Kinds.Log.Id);
        Assert.Empty(read.Problems());
    }

    /// <summary>
    /// A level 2 whose table was damaged builds nothing and says what is wrong; the player is taken back
    /// to level 1, and level 2's save is left as it was.
    /// </summary>
    [Fact]
    public void ALevelWithADamagedTableSendsThePlayerBackToLevelOneAndKeepsItsSave()
    {
        // The damaged copy gets a folder of its own, so the Resources folder that other tests read
        // stays whole. Its parent is what the finally block deletes.
        string resources = Path.Combine(TestWorld.NewDataPath(), "Resources");
        try
        {
            CopyFolder(Path.Combine(AppContext.BaseDirectory, "Resources"), resources);
            string two = Path.Combine(resources, "levels", Level2Scene.Table + ".json");
            // A rarity of 0 still parses and is caught by Problems, so the level fails while it is
            // being built and not as a JSON error.
            File.WriteAllText(two, File.ReadAllText(two).Replace("\"rarity\": 3", "\"rarity\": 0", StringComparison.Ordinal));
            using var world = new TestWorld(ContentRoot.BuildList);
            // Set once the world exists, since it belongs to the current engine, and before
            // StartGame, so that the game reads the damaged copy.
            EngineHost.RequireCurrent().Assets.ResourcesRoot = resources;
            world.StartGame();
            // A marker in level 2's save, written before the failed visit. Finding the 7 again at
            // the end shows that the trip did not wipe that save.
            SaveSystem.SaveManager.Upload("level_2_keepsake", 7, Level2Scene.DatabaseId);
            world.ExpectErrors("Level table levels/level_2: stone rarity must be positive", "Level table level_2 cannot be played; back to level 1");
            LevelManager.LevelUp();
            LevelManager.LoadLevel(2);
            // Both waits are needed. Level 1 is still the active scene when the load is asked for,
            // so a wait for level 1 alone could end at once, before level 2 had been tried.
            world.StepUntil(() => SceneManager.GetActiveScene().Name == Level2Scene.Name, 600);
            world.StepUntil(() => SceneManager.GetActiveScene().Name == Level1Scene.Name, 600);
            world.StepSeconds(1);
            Assert.Contains(world.Errors, e => e.Contains("stone rarity must be positive", StringComparison.Ordinal));
            Assert.Equal(Level1Scene.DatabaseId, LevelContext.Active!.DatabaseId);
            Assert.Equal(1, LevelManager.GetActiveLevel());
            Assert.Equal(7, SaveSystem.SaveManager.Download<int>("level_2_keepsake", Level2Scene.DatabaseId));
        }
        finally
        {
            var root = Path.GetDirectoryName(resources)!;
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Copies a folder tree by swapping one root path for the other in each name: from "a" to "b",
    /// "a/levels/x.json" becomes "b/levels/x.json". Folders come before files because File.Copy
    /// does not create them. It does not overwrite either, so the target must not already hold
    /// these files.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>Level 2 is built by the same builders as level 1: the whole base stands, on its table's values, with its unlocks apart from level 1's.</summary>
    [Fact]
    public void LevelTwoStandsWithTheWholeBaseOnItsOwnValues()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        EnterSecondLevel(world);
        var level = LevelContext.Active!;
        Assert.Equal(Level2Scene.DatabaseId, level.DatabaseId);
        Assert.NotNull(level.Mill);
        Assert.NotNull(level.Crew);
        Assert.NotNull(level.Tiles);
        Assert.NotNull(level.Extras);
        Assert.NotNull(level.Crate);
        Assert.NotNull(level.Rewarded);
        // The mill must convert this level's own kinds, log first. The id check that follows pins
        // them to level 2, which comparing the level with itself would not do.
        Assert.Equal(new[] { level.Kinds.Log, level.Kinds.Stone }, level.Mill!.Converter._typesToConvert);
        Assert.Equal("birch_log", level.Kinds.Log.Id);
        Assert.Equal(level.Table.Base.SawmillPrice, Pad("Sawmill Site").NeededValue);
        Assert.Equal(level.Table.Base.AssistantPrice, Pad("Assistant Hire Site").NeededValue);
        Assert.NotNull(Object("Offline Reward Panel"));
        Assert.NotNull(Object("Quest Panel"));
        // The services level 1 has: the monetization data center, the offline pay at the table's rate, the new area's tour.
        Assert.NotNull(EngineObject.FindFirstObjectByType<TaviGames.Monetization.MonetizationDataCenter>());
        Assert.Equal(level.Table.Offline.AmountPerInterval, EngineObject.FindFirstObjectByType<Fellwright.Logistics.OfflineRewardManager>()!.AmountPerInterval);
        Assert.NotNull(EngineObject.FindFirstObjectByType<NewAreaTour>(includeInactive: true));
    }

    /// <summary>
    /// Finds the paying pad of a named site, whose collector sits one or two levels below the site
    /// object. Inactive pads are searched too, and First throws when no site has the name.
    /// </summary>
    private static Fellwright.Logistics.BasicResourceObjectCollector Pad(string site) =>
        EngineObject.FindObjectsByType<Fellwright.Logistics.BasicResourceObjectCollector>(includeInactive: true)
            .First(c => c.Transform.Parent?.SceneObject.Name == site || c.Transform.Parent?.Parent?.SceneObject.Name == site);

    /// <summary>What a player would look for on coming back to a level.</summary>
    private static string Snapshot()
    {
        // Gives one line such as "level 2 | money 0 | speed 1 | felled 0 | sawmill False |
        // assistant False", so two moments compare as strings and a failure shows which part
        // changed. A switch must have finished before this reads the active level.
        var level = LevelContext.Active!;
        var speed = level.Progression.Upgrades.GetUpgradeAgents().First(a => a.Id == ProgressionContent.WalkSpeedId);
        return string.Join(" | ",
            "level " + level.DatabaseId,
            "money " + level.Money.Amount,
            "speed " + speed.CurrentUpgradeLevel,
            "felled " + level.Forest.Trees.Count(t => !t.IsAlive() || t.IsDead),
            "sawmill " + UnlockableManager.IsObjectUnlocked(ProgressionContent.SawmillId),
            "assistant " + UnlockableManager.IsObjectUnlocked(AssistantContent.FirstAssistantId));
    }

    /// <summary>
    /// Travels through the map as a player does. The map is opened first because the button search
    /// does not ask for inactive objects. Call it only for the level the player is not in, or the
    /// scene wait ends at once.
    /// </summary>
    private static void Switch(TestWorld world, int to)
    {
        Object("Map Button").GetComponent<Button>()!.OnClick.Invoke();
        EngineObject.FindObjectsByType<MapButton>().Single(b => b.LevelToLoad == to)._button!.OnClick.Invoke();
        world.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_" + to, 600);
        world.StepSeconds(1.5);
    }

    /// <summary>Each level is played a little (a tree felled, an upgrade and a building bought), then the map goes to the other and back, and after a restart: each finds everything as it was left.</summary>
    [Fact]
    public void SwitchingLevelsOnTheMapAndBackKeepsEachLevelsMoneyUpgradesForestAndBuildings()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            string one, two;
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                world.StartGame();
                PlayALittle(world, spend: 150);
                one = Snapshot();
                Assert.Contains("felled 1", one, StringComparison.Ordinal);
                // A fresh level starts at speed 1, so 2 is the one step bought. Without these
                // fixed values, two untouched levels would pass the round trips just as well.
                Assert.Contains("speed 2 | felled 1 | sawmill True | assistant False", one, StringComparison.Ordinal);

                LevelManager.LevelUp();
                Switch(world, 2);
                Assert.StartsWith("level 2 | money 0 | speed 1 | felled 0 | sawmill False", Snapshot(), StringComparison.Ordinal);
                PlayALittle(world, spend: 320);
                two = Snapshot();
                // The level label is evened out first, so the values behind it must differ. If
                // they were equal, levels that had swapped saves could pass the comparisons below.
                Assert.NotEqual(one.Replace("level 1", "level 2", StringComparison.Ordinal), two);

                Switch(world, 1);
                Assert.Equal(one, Snapshot());
                Switch(world, 2);
                Assert.Equal(two, Snapshot());
                SaveSystem.SaveManager.ForceSave();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                world.StartGame();
                // No map trip here: level 2 was the last one visited, and the game must open there
                // by itself after the restart.
                world.StepUntil(() => SceneManager.GetActiveScene().Name == Level2Scene.Name, 600);
                world.StepSeconds(1.5);
                Assert.Equal(two, Snapshot());
                Switch(world, 1);
                Assert.Equal(one, Snapshot());
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>A tree felled and vacuumed, the first speed level and the sawmill bought with the level's own money.</summary>
    private static void PlayALittle(TestWorld world, int spend)
    {
        var pilot = new LevelPilot(world);
        var level = pilot.Context;
        pilot.CutAndVacuum();
        // Set, not added to, and only after the cutting, so the sum is known whatever came before:
        // both prices plus spend, which should leave spend over. The callers pass 150 and 320 so
        // that the two levels end up apart.
        level.Money.Amount = spend + level.Table.Base.SawmillPrice + level.Table.Base.WalkSpeedPrices[0];
        level.Progression.Upgrades.GetUpgradeAgents().First(a => a.Id == ProgressionContent.WalkSpeedId).Upgrade();
        pilot.PayAt(Level1Pilot.SawmillPad, ProgressionContent.SawmillId);
        world.StepSeconds(1);
    }
}
