/*
 * Feeds the save system odd stored text, a disk writer that is held back, repeated and cleared
 * saves, and assets loaded as database subsystems, then checks memory, disk and logged messages.
 * Tests that need stored text go through WithStored, which writes it in one TestWorld and hands
 * the test a second one on the same folder. The test then calls SaveFixture.Boot to reach the
 * level, where a CounterOwner or the subsystem loaders read their members, and ForceSave makes
 * them upload.
 */
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Engine.Json;
using SaveSystem;
using SaveSystem.Internal;

namespace Fellwright.Tests.Game.App;

/// <summary>Save databases whose stored text is odd, and the writer behind the save's disk work.</summary>
public class SaveFaultTests
{
    private static SceneDefinition[] WithCounter(bool autoSave = false) =>
        SaveFixture.Scenes(level1: _ => new SceneObject("owner").AddComponent<CounterOwner>(), autoSave: autoSave);

    /// <summary>Stores texts in a first world, then runs the test in a second one on the same folder.</summary>
    private static void WithStored(Action<TestWorld> test, SceneDefinition[] scenes, params (string Key, string Text)[] stored)
    {
        string data = TestWorld.NewDataPath();
        try
        {
            // This world is disposed before the next one opens, so the second has to read the
            // texts from the folder.
            using (new TestWorld(dataPath: data))
            {
                foreach (var (key, text) in stored) PlayerPrefs.SetString(key, text);
                PlayerPrefs.Save();
            }
            // Declared inside the try, so the world is disposed before the finally block deletes
            // its folder.
            using var world = new TestWorld(scenes, dataPath: data);
            test(world);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void AnUnpairedSurrogateInStoredTextReadsAsAReplacementAndSavingGoesOn()
    {
        WithStored(world =>
        {
            SaveFixture.Boot(world);
            var owner = EngineObject.FindFirstObjectByType<CounterOwner>()!;
            Assert.Equal(3, owner.Value);
            owner.Value = 4;
            SaveManager.ForceSave();
            SaveManager.ForceSave();

            var saved = JsonModel.ParseObject(PlayerPrefs.GetString(SaveFixture.Key(1)));
            Assert.Equal("a\uFFFDb\\ud800", (string)saved["name"]!);
            Assert.Equal(4, (int)saved["counter"]!);
            Assert.Contains(world.Warnings, w => w.Contains("unpaired surrogate", StringComparison.Ordinal));
        }, WithCounter(), (SaveFixture.Key(1), "{\"name\": \"a\\ud800b\\\\ud800\", \"counter\": 3}"));
    }

    /// <summary>
    /// A string, a number beyond int's 2,147,483,647 and an object: none of them can be read into
    /// the owner's int.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"")]
    [InlineData("99999999999999")]
    [InlineData("{\"nested\": true}")]
    public void AMemberThatCannotBeReadIsKeptAsideBeforeItsOwnerOverwritesIt(string stored)
    {
        string text = "{\n  \"counter\": " + stored + "\n}";
        WithStored(world =>
        {
            world.ExpectErrors("could not be read as", "could not be read; its text before this save was kept under");
            SaveFixture.Boot(world);
            Assert.Equal(0, EngineObject.FindFirstObjectByType<CounterOwner>()!.Value);
            // Loading alone sets nothing aside; the copy appears with the save that overwrites the
            // text.
            Assert.False(PlayerPrefs.HasKey(SaveFixture.Key(1) + DbConnection.UNREADABLE_SUFFIX));

            SaveManager.ForceSave();
            SaveManager.ForceSave(); // once is enough: the second save keeps nothing new

            Assert.Equal(text, PlayerPrefs.GetString(SaveFixture.Key(1) + DbConnection.UNREADABLE_SUFFIX));
            // A second copy would have gone under the suffix with "2" added.
            Assert.False(PlayerPrefs.HasKey(SaveFixture.Key(1) + DbConnection.UNREADABLE_SUFFIX + "2"));
            Assert.Contains("\"counter\": 0", PlayerPrefs.GetString(SaveFixture.Key(1)), StringComparison.Ordinal);
        }, WithCounter(), (SaveFixture.Key(1), text));
    }

    [Fact]
    public void TheAutoSaveHandsTheDiskWorkToTheWriterAndThePauseWaitsForIt()
    {
        using var world = new TestWorld(WithCounter(autoSave: true));
        SaveFixture.Boot(world);
        // Lets the one-second save interval pass once before the writer is held, so the write
        // caught below is the one for the value 8.
        world.StepSeconds(1.5);
        var writer = PlayerPrefs.CurrentStore.Writer;
        var release = new ManualResetEventSlim(false);
        // Holds the writer's thread just before its rename. The ten-second limit keeps a failed
        // test from blocking it for good.
        writer.BeforeRename = _ => release.Wait(TimeSpan.FromSeconds(10));
        var owner = EngineObject.FindFirstObjectByType<CounterOwner>()!;

        owner.Value = 8;
        SaveManager.MarkDirty();
        world.StepSeconds(1.1); // the tick's write is held, and frames go on meanwhile
        Assert.False(writer.IsIdle);
        // The store already answers with the new value from memory while the disk write is still
        // held.
        Assert.Contains("\"counter\": 8", PlayerPrefs.GetString(SaveFixture.Key(1)), StringComparison.Ordinal);

        owner.Value = 9;
        // The hook is swapped before the held write is released, so the write for 9 is only slowed
        // by 20 ms. That leaves a pause that did not wait likely to find the writer still busy.
        writer.BeforeRename = _ => Thread.Sleep(20);
        release.Set();
        world.Host.SendApplicationPause(true);

        // Back from the pause, the save is on disk, not only in memory.
        Assert.True(writer.IsIdle);
        string onDisk = File.ReadAllText(Path.Combine(world.DataPath, "prefs.json"));
        // The database is stored as a string inside prefs.json, so its quotes appear escaped in
        // the file.
        Assert.Contains("\\\"counter\\\": 9", onDisk, StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnchangedSaveWritesNothingButAClearedStoreIsWrittenBackWhole()
    {
        using var world = new TestWorld(WithCounter());
        SaveFixture.Boot(world);
        EngineObject.FindFirstObjectByType<CounterOwner>()!.Value = 6;
        SaveManager.ForceSave();
        // The count is taken only once the first write has finished; otherwise that write could be
        // counted against the second save.
        PlayerPrefs.WaitForPendingSave();
        var writer = PlayerPrefs.CurrentStore.Writer;
        long writes = writer.WritesDone;

        SaveManager.ForceSave(); // every owner uploads again, to the same text
        PlayerPrefs.WaitForPendingSave();
        Assert.Equal(writes, writer.WritesDone);

        // The documents stay in memory; the next save must not take the cleared store for unchanged.
        SaveManager.ClearSaveData();
        SaveManager.ForceSave();
        Assert.Contains("\"counter\": 6", PlayerPrefs.GetString(SaveFixture.Key(1)), StringComparison.Ordinal);
    }

    // ---- the database-subsystem loaders ----

    public sealed class RecordingSubsystem : DataAsset, IDatabaseSubsystem
    {
        /// <summary>
        /// Shared by all instances, so it shows the order of calls across them. It outlives a test
        /// and has to be cleared before use.
        /// </summary>
        public static readonly List<string> Journal = new();
        public int Value;

        public event Action? Updated;

        public void Download()
        {
            Journal.Add("down " + Name);
            // The asset's Name is its key in database 0, "Global".
            SaveManager.TryDownload(Name, out Value, 0);
        }

        public void Upload()
        {
            Journal.Add("up " + Name);
            SaveManager.Upload(Name, Value, 0);
        }

        public void Change(int value)
        {
            Value = value;
            Updated?.Invoke();
        }
    }

    public sealed class PlainAsset : DataAsset;

    [Fact]
    public void LoadersDownloadOnWakeAndUploadOnSaveInListOrderSkippingWhatIsNoSubsystem()
    {
        RecordingSubsystem.Journal.Clear();
        var first = DataAsset.Create<RecordingSubsystem>();
        first.Name = "first";
        var second = DataAsset.Create<RecordingSubsystem>();
        second.Name = "second";
        var shared = DataAsset.Create<RecordingSubsystem>();
        shared.Name = "shared";
        var plain = DataAsset.Create<PlainAsset>();
        plain.Name = "plain";
        var scenes = SaveFixture.Scenes(level1: _ =>
        {
            var managers = new SceneObject("Level Managers");
            managers.AddComponent<SceneDatabaseSubsystemsLoader>()._databaseSubsystemObjects = [second, plain, null, first];
            managers.AddComponent<GlobalDatabaseSubsystemsLoader>()._databaseSubsystemObjects = [shared];
        });
        WithStored(world =>
        {
            world.ExpectErrors("can not be cast to IDatabaseSubsystem!");
            SaveFixture.Boot(world);

            // The scene's loader (-285) before the global one (-190), each in its list order.
            Assert.Equal(new[] { "down second", "down first", "down shared" }, RecordingSubsystem.Journal);
            // "shared" has no stored member, so its value is 0.
            Assert.Equal((2, 1, 0), (first.Value, second.Value, shared.Value));
            // The plain asset and the null entry log one error each, and "first", which stands
            // after both, is still loaded.
            Assert.Equal(2, world.Errors.Count(e => e.Contains("can not be cast", StringComparison.Ordinal)));

            RecordingSubsystem.Journal.Clear();
            // With the flag cleared, only the Updated event raised by Change can explain the dirty
            // state checked next.
            SaveManager.Instance!.SetDirty(false);
            first.Change(5);
            Assert.True(SaveManager.Instance.IsDirty());
            SaveManager.ForceSave();
            Assert.Equal(new[] { "up second", "up first", "up shared" }, RecordingSubsystem.Journal);
            Assert.Contains("\"first\": 5", PlayerPrefs.GetString(SaveFixture.Key(0)), StringComparison.Ordinal);
        }, scenes, (SaveFixture.Key(0), "{\"first\": 2, \"second\": 1}"));
    }
}
