using Fellwright.App;
using Fellwright.Engine;
using SaveSystem;
using SaveSystem.Internal;

namespace Fellwright.Tests.Game.App;

public class LevelFlowEdgeTests
{
    /// <summary>
    /// A save that names a level this build has no scene for (a build with fewer levels, an edited
    /// file) must not leave the game on the empty starter scene for ever.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(0)]
    [InlineData(-3)]
    public void ASavedLevelWithoutAScenePlaysLevelOneInstead(int saved)
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (new TestWorld(dataPath: data))
            {
                PlayerPrefs.SetString(SaveFixture.Key(0), "{\n  \"previouslyPlayedLevel\": " + saved + "\n}");
                PlayerPrefs.Save();
            }
            using var world = new TestWorld(SaveFixture.Scenes(), dataPath: data);
            world.ExpectErrors("S_Level_" + saved);
            SaveFixture.Boot(world);
            Assert.Equal(1, LevelManager.GetActiveLevel());
            Assert.Contains(world.Errors, e => e.Contains("S_Level_" + saved, StringComparison.Ordinal));
            SaveManager.ForceSave();
            Assert.Contains("\"previouslyPlayedLevel\": 1", PlayerPrefs.GetString(SaveFixture.Key(0)), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
