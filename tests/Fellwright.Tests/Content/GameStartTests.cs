/*
 * Boots the real build list from scene 0, without the StartGame shortcut, and checks that the
 * level reached is remembered by a second world on the same data folder. A separate test starts a
 * development world and looks for its upload notice in the log.
 */
using Fellwright.App;
using Fellwright.Content;
using Fellwright.Engine;
using SaveSystem;
using SaveSystem.Internal;

namespace Fellwright.Tests.Content;

/// <summary>The real build list, from the first frame to a running level.</summary>
public class GameStartTests
{
    [Fact]
    public void FreshStartLoadsLevelOneAndRemembersItAcrossARestart()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                SceneManager.LoadScene(0);
                world.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_1", 600);
                world.StepSeconds(1.5); // the auto-save tick
                Assert.Equal(1, LevelManager.GetActiveLevel());
                // Looks at the stored text itself, so the level number must have been written out
                // and not just be held in memory.
                Assert.Contains("\"previouslyPlayedLevel\": 1", PlayerPrefs.GetString(InternalSaveHandler.GetDatabasePath("Global")), StringComparison.Ordinal);
                world.Host.Quit();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                SceneManager.LoadScene(0);
                world.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_1", 600);
                // Read after a fresh boot, so the value has passed through the save on disk.
                Assert.Equal(1, SaveManager.Download<int>(LevelManager.PREVIOUSLY_PLAYED_LEVEL, 0));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>A development run's play-time upload would ask DNS for the build settings' placeholder host: it is off, said once.</summary>
    [Fact]
    public void ADevelopmentRunNeverResolvesThePlaceholderUploadAddress()
    {
        using var world = new TestWorld(ContentRoot.BuildList, development: true);
        world.StartGame();
        // Single fails on a repeated message as well as on a missing one.
        Assert.Single(world.Messages(LogType.Log), m => m.Contains("the play-time upload is off", StringComparison.Ordinal));
    }
}
