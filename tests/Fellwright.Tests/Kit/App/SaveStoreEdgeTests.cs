/*
 * Runs the game several times over one data folder to check what happens to stored text that
 * cannot be read as a database. A TestWorld without scenes plants or inspects PlayerPrefs, and one
 * with the save scenes boots the game in between. Each world is disposed before the next one opens
 * on the same folder, and the folder is deleted only after the last.
 */
using Fellwright.Engine;
using SaveSystem.Internal;

namespace Fellwright.Tests.Game.App;

public class SaveStoreEdgeTests
{
    /// <summary>
    /// An unreadable database that no owner writes again (another level's) stays as it is; each start
    /// must not keep another copy of it, or the preferences file grows by one copy a launch.
    /// </summary>
    [Fact]
    public void UnreadableTextIsKeptAsideOnceHoweverOftenTheGameStarts()
    {
        string data = TestWorld.NewDataPath();
        string key = SaveFixture.Key(2);
        try
        {
            using (new TestWorld(dataPath: data))
            {
                PlayerPrefs.SetString(key, "[\"level two, damaged\"]");
                // The game is not booted in this world, so the planted text is saved by hand for
                // the next world to find.
                PlayerPrefs.Save();
            }
            for (int start = 0; start < 3; start++)
            {
                using var world = new TestWorld(SaveFixture.Scenes(), dataPath: data);
                world.ExpectErrors("could not be read");
                SaveFixture.Boot(world);
                Assert.Contains(world.Errors, e => e.Contains(key + DbConnection.UNREADABLE_SUFFIX, StringComparison.Ordinal));
                world.Host.Quit();
            }
            using (new TestWorld(dataPath: data))
            {
                Assert.Equal("[\"level two, damaged\"]", PlayerPrefs.GetString(key + DbConnection.UNREADABLE_SUFFIX));
                // A second copy would take the suffix followed by 2, so its absence after three
                // starts shows that identical text is not copied again.
                Assert.False(PlayerPrefs.HasKey(key + DbConnection.UNREADABLE_SUFFIX + "2"));
                Assert.Equal("[\"level two, damaged\"]", PlayerPrefs.GetString(key));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>A second, different damage is kept beside the first rather than over it.</summary>
    [Fact]
    public void ADifferentUnreadableTextGetsABackupOfItsOwn()
    {
        string data = TestWorld.NewDataPath();
        string key = SaveFixture.Key(2);
        try
        {
            // Both texts are valid JSON but arrays, not objects. The first pass puts [1] under the
            // plain suffix. The second finds that name holding a different text, so [2] goes under
            // the suffix followed by 2.
            foreach (var damaged in new[] { "[1]", "[2]" })
            {
                using (new TestWorld(dataPath: data))
                {
                    PlayerPrefs.SetString(key, damaged);
                    PlayerPrefs.Save();
                }
                using var world = new TestWorld(SaveFixture.Scenes(), dataPath: data);
                world.ExpectErrors("could not be read");
                SaveFixture.Boot(world);
            }
            using (new TestWorld(dataPath: data))
            {
                Assert.Equal("[1]", PlayerPrefs.GetString(key + DbConnection.UNREADABLE_SUFFIX));
                Assert.Equal("[2]", PlayerPrefs.GetString(key + DbConnection.UNREADABLE_SUFFIX + "2"));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
