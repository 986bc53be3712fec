/*
 * Checks the save system from an upload to the text that lands in PlayerPrefs, and back again
 * after a restart. Most tests boot into level 1, change data through SaveManager, force or await a
 * save, and then read the text stored under SaveFixture.Key for a database id. Database 0 holds
 * the previously played level, while databases 1 and 2 belong to the levels. A call without an id
 * goes to the active level's database, which several tests prove by reading the same key with an
 * explicit id.
 */
using System.Text.Json.Nodes;
using Fellwright.App;
using Fellwright.Engine;
using SaveSystem;
using SaveSystem.Internal;

namespace Fellwright.Tests.Game.App;

public class SaveStoreTests
{
    /// <summary>
    /// The list gives the stored text a nested array, and the two floats show that members are
    /// written in declaration order.
    /// </summary>
    public sealed record Pose(float X, float Y, List<string> Tags);

    [Fact]
    public void FreshStartLoadsLevelOneAndWritesItAsPreviouslyPlayed()
    {
        using var world = new TestWorld(SaveFixture.Scenes());
        SaveFixture.Boot(world);
        Assert.Equal(1, LevelManager.GetActiveLevel());
        // This id is the database used by calls that name none, so it has to follow the active
        // level.
        Assert.Equal(1, InternalSaveHandler.DefaultDatabaseId);
        SaveManager.ForceSave();
        var stored = PlayerPrefs.GetString(SaveFixture.Key(0));
        // Indented JSON may use the platform's line ending, so both sides are compared with a
        // plain newline.
        Assert.Equal("{\n  \"previouslyPlayedLevel\": 1\n}", stored.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void DocumentKeepsFirstUploadOrderAndIndentedForm()
    {
        using var world = new TestWorld(SaveFixture.Scenes());
        SaveFixture.Boot(world);
        SaveManager.Upload("b", new Pose(1.5f, 2, new List<string> { "x" }), 1);
        SaveManager.Upload("a", true, 1);
        // The second upload of b replaces its value in place: X goes from 1.5 to 3, yet b still
        // stands before a in the text, although a was uploaded earlier than this value.
        SaveManager.Upload("b", new Pose(3, 4, new List<string>()), 1);
        SaveManager.ForceSave();
        var stored = PlayerPrefs.GetString(SaveFixture.Key(1)).ReplaceLineEndings("\n");
        Assert.Equal("{\n  \"b\": {\n    \"X\": 3,\n    \"Y\": 4,\n    \"Tags\": []\n  },\n  \"a\": true\n}", stored);
        Assert.True(SaveManager.TryDownload("b", out Pose? pose, 1));
        Assert.Equal(3, pose!.X);
    }

    [Theory]
    [InlineData("", "null or whitespace. Key[]")]
    [InlineData(" ", "null or whitespace. Key[ ]")]
    public void BlankKeyIsRefusedButTheSaveStaysDirty(string key, string message)
    {
        using var world = new TestWorld(SaveFixture.Scenes());
        SaveFixture.Boot(world);
        // Saving first clears the dirty flag left by the level load, so the flag checked at the
        // end comes from the refused upload.
        SaveManager.ForceSave();
        world.ExpectErrors(message);
        SaveManager.Upload(key, 5);
        Assert.Contains(world.Errors, e => e.EndsWith(message, StringComparison.Ordinal));
        Assert.True(SaveManager.Instance!.IsDirty());
    }

    [Fact]
    public void NullObjectIsRefused()
    {
        using var world = new TestWorld(SaveFixture.Scenes());
        SaveFixture.Boot(world);
        world.ExpectErrors("You are trying to save a null object for database key k");
        SaveManager.Upload("k", null);
        Assert.False(SaveManager.TryDownload("k", out int _));
    }

    [Fact]
    public void NegativeIdAndTheLevelIdAddressTheSameDocument()
    {
        using var world = new TestWorld(SaveFixture.Scenes());
        SaveFixture.Boot(world);
        // No id is given, so the value goes to database 1 of the active level. Reading it with id
        // 1 succeeds and with id 0 fails, which shows that it was written to one document only.
        SaveManager.Upload("shared-by-id", 7);
        Assert.Equal(7, SaveManager.Download<int>("shared-by-id", 1));
        Assert.False(SaveManager.TryDownload("shared-by-id", out int _, 0));
    }

    [Fact]
    public void MissingMemberAndJsonNullGiveDefaults()
    {
        using var world = new TestWorld(SaveFixture.Scenes());
        SaveFixture.Boot(world);
        Assert.False(SaveManager.TryDownload("absent", out int number));
        Assert.Equal(0, number);
        // Upload refuses null, so the member is put straight into the document. It is then present
        // but holds JSON null, which must read like an absent key: false, with a default result
        // and no exception.
        InternalSaveHandler.GetDatabaseByIdOrDefault(-1)!.Root["nothing"] = null;
        Assert.False(SaveManager.TryDownload("nothing", out List<int>? list));
        Assert.Null(list);
    }

    [Fact]
    public void OnlyChangedDatabasesAreRewritten()
    {
        using var world = new TestWorld(SaveFixture.Scenes());
        SaveFixture.Boot(world);
        SaveManager.Upload("x", 1, 2);
        SaveManager.ForceSave();
        // The marker is written behind the store's back while database 2 is unchanged since its
        // last save. If the second save rewrote every database, the text holding x would replace
        // the marker.
        PlayerPrefs.SetString(SaveFixture.Key(2), "{\"marker\": true}");
        SaveManager.Upload("y", 1, 1);
        SaveManager.ForceSave();
        Assert.Equal("{\"marker\": true}", PlayerPrefs.GetString(SaveFixture.Key(2)));
        Assert.Contains("\"y\"", PlayerPrefs.GetString(SaveFixture.Key(1)), StringComparison.Ordinal);
    }

    [Fact]
    public void DeleteMarksTheDatabaseWithoutMakingTheAutoSaveSave()
    {
        // There are two separate marks here: one on the changed database and one on the store,
        // which the auto save watches. With an interval of 0.5, the second after Delete covers
        // about two ticks and the old text still remains. ForceSave then writes the marked
        // database and the member goes.
        using var world = new TestWorld(SaveFixture.Scenes(autoSave: true, interval: 0.5f));
        SaveFixture.Boot(world);
        SaveManager.Upload("gone", 1, 2);
        world.StepSeconds(1);
        Assert.Contains("gone", PlayerPrefs.GetString(SaveFixture.Key(2)), StringComparison.Ordinal);
        SaveManager.Delete("gone", 2);
        world.StepSeconds(1);
        Assert.Contains("gone", PlayerPrefs.GetString(SaveFixture.Key(2)), StringComparison.Ordinal);
        SaveManager.ForceSave();
        Assert.DoesNotContain("gone", PlayerPrefs.GetString(SaveFixture.Key(2)), StringComparison.Ordinal);
    }

    [Fact]
    public void AutoSaveWritesOnlyWhenDirtyOncePerInterval()
    {
        using var world = new TestWorld(SaveFixture.Scenes(autoSave: true, interval: 1f));
        SaveFixture.Boot(world);
        world.StepSeconds(1.5); // the level load's own uploads are saved by the first tick
        int uploads = 0;
        // OnUpload is raised when a save collects its data, so counting it counts the saves. In
        // 2.5 seconds with nothing dirty there are none, and after MarkDirty 1.1 seconds cover one
        // interval and give exactly one.
        SaveManager.OnUpload += () => uploads++;
        world.StepSeconds(2.5);
        Assert.Equal(0, uploads);
        SaveManager.MarkDirty();
        world.StepSeconds(1.1);
        Assert.Equal(1, uploads);
    }

    [Fact]
    public void ComponentOfTheNewLevelWritesIntoTheLevelsDatabaseFromItsFirstWake()
    {
        // The component uploads in Awake without an id. Finding the value in database 1 and not in
        // 0 proves that the default database had already been switched when the level's objects
        // woke; a later switch would send such early uploads to the wrong document.
        var scenes = SaveFixture.Scenes(level1: _ => new SceneObject("owner").AddComponent<WakeUploader>());
        using var world = new TestWorld(scenes);
        SaveFixture.Boot(world);
        Assert.True(SaveManager.TryDownload("woke", out bool woke, 1));
        Assert.True(woke);
        Assert.False(SaveManager.TryDownload("woke", out bool _, 0));
    }

    private sealed class WakeUploader : Component
    {
        protected override void Awake() => SaveManager.Upload("woke", true);
    }

    [Fact]
    public void StateUploadedJustBeforeClosingTheWindowIsSaved()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            // The same scene definitions serve both worlds, and the level callback builds a new
            // owner in each, so the 41 read later can only come from the data folder.
            var scenes = SaveFixture.Scenes(level1: _ => new SceneObject("owner").AddComponent<CounterOwner>());
            using (var world = new TestWorld(scenes, dataPath: data))
            {
                SaveFixture.Boot(world);
                EngineObject.FindFirstObjectByType<CounterOwner>()!.Value = 41;
                // The test itself calls neither Upload nor ForceSave, so quitting has to bring the
                // owner's latest value into the store and write it.
                world.Host.Quit();
            }
            using (var world = new TestWorld(scenes, dataPath: data))
            {
                SaveFixture.Boot(world);
                var owner = EngineObject.FindFirstObjectByType<CounterOwner>()!;
                Assert.True(owner.Loaded);
                Assert.Equal(41, owner.Value);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void UnreadableStoredTextIsKeptAsideAndTheDatabaseOpensEmpty()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(SaveFixture.Scenes(), dataPath: data))
            {
                // The two texts fail in different ways: the first is valid JSON of the wrong
                // shape, the second is not JSON at all. Each must log one error, which makes the
                // two counted below, and each keeps a backup under its own key.
                PlayerPrefs.SetString(SaveFixture.Key(2), "[1, 2, 3]");
                PlayerPrefs.SetString(SaveFixture.Key(1), "{ not json");
                PlayerPrefs.Save();
            }
            using (var world = new TestWorld(SaveFixture.Scenes(), dataPath: data))
            {
                world.ExpectErrors("could not be read");
                SaveFixture.Boot(world);
                Assert.Equal(2, world.Errors.Count(e => e.Contains("could not be read", StringComparison.Ordinal)));
                Assert.Equal("[1, 2, 3]", PlayerPrefs.GetString(SaveFixture.Key(2) + DbConnection.UNREADABLE_SUFFIX));
                Assert.Equal("{ not json", PlayerPrefs.GetString(SaveFixture.Key(1) + DbConnection.UNREADABLE_SUFFIX));
                // The damaged database is replaced by an empty one, so a read finds nothing
                // instead of throwing.
                Assert.False(SaveManager.TryDownload("anything", out int _, 2));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void MemberOfTheWrongShapeLogsKeyAndTypeAndStaysAsItIs()
    {
        using var world = new TestWorld(SaveFixture.Scenes());
        SaveFixture.Boot(world);
        // A string is stored and then read as an int. The failed read gives false and 0 and names
        // both key and type in the log, but it must not remove the member, so the later read as a
        // string still succeeds.
        SaveManager.Upload("level", "not a number");
        world.ExpectErrors("Save key level");
        Assert.False(SaveManager.TryDownload("level", out int value));
        Assert.Equal(0, value);
        Assert.Contains(world.Errors, e => e.Contains("level", StringComparison.Ordinal) && e.Contains("Int32", StringComparison.Ordinal));
        Assert.Equal("not a number", SaveManager.Download<string>("level"));
    }

    [Fact]
    public void AThrowingOwnerDoesNotStopTheOthersFromSaving()
    {
        using var world = new TestWorld(SaveFixture.Scenes());
        SaveFixture.Boot(world);
        world.ExpectErrors("failed to upload");
        // The throwing handler is subscribed first on purpose. A plain event call would stop at
        // the exception and never reach the second handler, so each handler has to be guarded on
        // its own for the key after to be stored.
        SaveManager.OnUpload += () => throw new InvalidOperationException("broken owner");
        SaveManager.OnUpload += () => SaveManager.Upload("after", 1);
        SaveManager.ForceSave();
        Assert.Contains("after", PlayerPrefs.GetString(SaveFixture.Key(1)), StringComparison.Ordinal);
    }
}
