using System.Text.Json.Nodes;
using Fellwright.Engine;
using Fellwright.Engine.Persistence;
using SaveSystem;

namespace Fellwright.Tests.Game.App;

/// <summary>
/// A store whose file is whole but whose level database inside it is damaged: the previous save
/// file's copy stands in, and no save of that run rotates that copy away.
/// </summary>
public class SaveDamageTests
{
    private static SceneDefinition[] Scenes() => SaveFixture.Scenes(level1: _ =>
    {
        new SceneObject("owner").AddComponent<CounterOwner>();
        // A level has many members; three are enough to tell an emptied database from damage.
        foreach (var key in new[] { "other", "third" }) new SceneObject(key).AddComponent<CounterOwner>()._key = key;
    });

    private static string PrefsPath(string data) => Path.Combine(data, PreferencesStore.FileName);

    /// <summary>Plays two saves: the current file holds 7 (other 70), the previous one 5 (other 50).</summary>
    private static void PlayTwoSaves(string data)
    {
        using var world = new TestWorld(Scenes(), dataPath: data);
        SaveFixture.Boot(world);
        var owners = EngineObject.FindObjectsByType<CounterOwner>();
        foreach (var (value, other) in new[] { (5, 50), (7, 70) })
        {
            owners.Single(o => o._key == "counter").Value = value;
            owners.Single(o => o._key == "other").Value = other;
            SaveManager.ForceSave();
            PlayerPrefs.WaitForPendingSave();
        }
        world.Host.Quit();
    }

    private const string DamagedName = "(its name)";

    /// <summary>Replaces the level database's entry in the file (or damages its name), leaving the file's JSON whole.</summary>
    private static void DamageLevelEntry(string data, string entryJson)
    {
        if (entryJson == DamagedName)
        {
            string text = File.ReadAllText(PrefsPath(data));
            File.WriteAllText(PrefsPath(data), text.Replace(SaveFixture.Key(1), SaveFixture.Key(1).Replace("Level_1", "Level_0", StringComparison.Ordinal), StringComparison.Ordinal));
            return;
        }
        var root = JsonNode.Parse(File.ReadAllText(PrefsPath(data)))!.AsObject();
        root[SaveFixture.Key(1)] = JsonNode.Parse(entryJson, documentOptions: new System.Text.Json.JsonDocumentOptions { MaxDepth = 1 << 20 });
        File.WriteAllText(PrefsPath(data), root.ToJsonString());
    }

    private static string Text(string levelText) => new JsonObject { ["t"] = "s", ["v"] = levelText }.ToJsonString();

    public static TheoryData<string, string, int, int> Damages()
    {
        string deep = "{\"counter\": " + new string('[', 100_000) + new string(']', 100_000) + "}";
        return new TheoryData<string, string, int, int>
        {
            // what the level's entry holds, the error it logs, and what the two owners read back
            { "not JSON", Text("{ \"counter\": 7, "), 5, 50 },
            { "a NaN token", Text("{\"counter\": NaN, \"other\": 70, \"third\": 0}"), 5, 50 },
            { "a member 100,000 deep", Text(deep), 5, 50 },
            { "not an object", Text("[7, 70]"), 5, 50 },
            { "no members at all", Text("{}"), 5, 50 },
            { "none of its members", Text("{\"a\": 1}"), 5, 50 },
            { "an entry of the wrong type", "{\"t\": \"i\", \"v\": 7}", 5, 50 },
            { "a damaged name", DamagedName, 5, 50 },
            // One member of the wrong type: that member alone comes from the previous copy.
            { "a member of the wrong type", Text("{\"counter\": \"seven\", \"other\": 70, \"third\": 0}"), 5, 70 },
        };
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedLevelInsideAWholeFileComesFromThePreviousCopyWhichNoSaveRotatesAway(string what, string entry, int counter, int other)
    {
        string data = TestWorld.NewDataPath();
        try
        {
            PlayTwoSaves(data);
            string previousBefore = File.ReadAllText(PrefsPath(data) + PreferencesStore.PreviousSuffix);
            DamageLevelEntry(data, entry);

            using (var world = new TestWorld(Scenes(), dataPath: data))
            {
                world.ExpectErrors("could not be read");
                SaveFixture.Boot(world);
                Assert.Contains(world.Errors, e => e.Contains("previous save file", StringComparison.Ordinal));
                var owners = EngineObject.FindObjectsByType<CounterOwner>();
                Assert.True(counter == owners.Single(o => o._key == "counter").Value, what);
                Assert.Equal(other, owners.Single(o => o._key == "other").Value);
                // Saves of the damaged start never push the good copy out.
                for (int i = 0; i < 3; i++)
                {
                    owners[0].Value += 100;
                    SaveManager.ForceSave();
                    PlayerPrefs.WaitForPendingSave();
                }
                Assert.Equal(previousBefore, File.ReadAllText(PrefsPath(data) + PreferencesStore.PreviousSuffix));
                world.Host.Quit();
            }
            using (var world = new TestWorld(Scenes(), dataPath: data))
            {
                // The second start is clean: what the damaged start saved reads whole.
                SaveFixture.Boot(world);
                Assert.Empty(world.Errors);
                Assert.True(EngineObject.FindObjectsByType<CounterOwner>().All(o => o.Loaded));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>A member found damaged only after a save of that start rotated the files still comes from the previous copy as the start found it.</summary>
    [Fact]
    public void AMemberFoundDamagedAfterTheFirstWriteStillHasThePreviousCopy()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            PlayTwoSaves(data);
            DamageLevelEntry(data, Text("{\"counter\": \"seven\", \"other\": 70, \"third\": 0}"));
            using var world = new TestWorld(Scenes(), dataPath: data);
            world.ExpectErrors("could not be read");
            // Something saved before the level's owners read their members: the files rotate.
            PlayerPrefs.SetString("early", "write");
            PlayerPrefs.Save();
            SaveFixture.Boot(world);
            Assert.Equal(5, EngineObject.FindObjectsByType<CounterOwner>().Single(o => o._key == "counter").Value);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void WithNoPreviousCopyADamagedLevelOpensEmptyAndSaysSo()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (new TestWorld(dataPath: data))
            {
                PlayerPrefs.SetString(SaveFixture.Key(1), "{ not json");
                PlayerPrefs.Save();
            }
            using var world = new TestWorld(Scenes(), dataPath: data);
            world.ExpectErrors("could not be read");
            SaveFixture.Boot(world);
            Assert.Contains(world.Errors, e => e.Contains("opens empty", StringComparison.Ordinal));
            Assert.All(EngineObject.FindObjectsByType<CounterOwner>(), o => Assert.False(o.Loaded));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}

/// <summary>A member of records, written on the writer's thread, reads back as the plain member it stands for.</summary>
public class SaveRecordsTests
{
    private readonly record struct Piece(string TypeId, int State);

    private static SaveRecordList<Piece> Pieces(int count)
    {
        var list = new SaveRecordList<Piece>(static (writer, in p) =>
        {
            writer.WriteStartObject();
            writer.WriteString("TypeId", p.TypeId);
            writer.WriteNumber("State", p.State);
            writer.WriteEndObject();
        });
        // Past a chunk's 1,024, so the list spans several.
        for (int i = 0; i < count; i++) list.Add(new Piece("wood_" + (i % 3) + " \"q\" 木", i % 4));
        return list;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2500)]
    public void RecordsReadBackInTheSameRunAndAfterARestartAsTheMemberTheyStandFor(int count)
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(SaveFixture.Scenes(), dataPath: data))
            {
                SaveFixture.Boot(world);
                SaveManager.UploadRecords("pieces", Pieces(count), 1);
                var same = SaveManager.Download<Fellwright.Model.StackObjectData[]>("pieces", 1)!;
                Assert.Equal(count, same.Length);
                SaveManager.ForceSave();
                // An equal list is no change: nothing more is written.
                PlayerPrefs.WaitForPendingSave();
                long writes = PlayerPrefs.CurrentStore.Writer.WritesDone;
                SaveManager.UploadRecords("pieces", Pieces(count), 1);
                SaveManager.ForceSave();
                PlayerPrefs.WaitForPendingSave();
                Assert.Equal(writes, PlayerPrefs.CurrentStore.Writer.WritesDone);
                world.Host.Quit();
            }
            using (var world = new TestWorld(SaveFixture.Scenes(), dataPath: data))
            {
                SaveFixture.Boot(world);
                var read = SaveManager.Download<Fellwright.Model.StackObjectData[]>("pieces", 1)!;
                Assert.Equal(count, read.Length);
                for (int i = 0; i < count; i += 97)
                {
                    Assert.Equal("wood_" + (i % 3) + " \"q\" 木", read[i].TypeId);
                    Assert.Equal(i % 4, (int)read[i].State);
                }
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
