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

    /// <summary>A run-long data asset saved by the loader of every level scene.</summary>
    public sealed class CountingSubsystem : DataAsset, IDatabaseSubsystem
    {
        private Action? _updated;
        public int Listeners => _updated?.GetInvocationList().Length ?? 0;

        public event Action Updated
        {
            add => _updated += value;
            remove => _updated -= value;
        }

        public void Download() { }
        public void Upload() { }
        public void Change() => _updated?.Invoke();
    }

    [Fact]
    public void EachLevelLoaderLetsGoOfTheSubsystemsItWatchedWhenItGoes()
    {
        var subsystem = DataAsset.Create<CountingSubsystem>();
        void Level(Scene _) => new SceneObject("loader").AddComponent<SceneDatabaseSubsystemsLoader>()._databaseSubsystemObjects = new EngineObject?[] { subsystem };
        var scenes = SaveFixture.Scenes(level1: Level);
        scenes[3] = new SceneDefinition("S_Level_2", Level);
        using var world = new TestWorld(scenes);
        SaveFixture.Boot(world);
        for (int i = 0; i < 4; i++)
        {
            int next = i % 2 == 0 ? 2 : 1;
            LevelManager.LoadLevel(next);
            world.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_" + next, 30);
        }
        Assert.Equal(1, subsystem.Listeners);
        SaveManager.ForceSave();
        Assert.False(SaveManager.Instance!.IsDirty());
        subsystem.Change();
        Assert.True(SaveManager.Instance.IsDirty());
    }

    /// <summary>
    /// A load begun while the screen waits to fade out after the previous one: the old wait must
    /// not fade the screen away during the new load or cut short the wait after it.
    /// </summary>
    [Fact]
    public void ALoadBegunDuringTheFadeDelayGetsItsOwnFullDelay()
    {
        using var world = new TestWorld(SaveFixture.Scenes());
        bool completed = false;
        SceneLoader.LoadingCompleted += () => completed = true;
        SceneManager.LoadScene("Starter");
        world.StepUntil(() => completed, 60);
        var screen = EngineObject.FindFirstObjectByType<UI_LoadingScreen>()!;
        var background = screen._backgroundImage!;

        world.StepSeconds(0.4); // the fixture waits 0.5 s before fading
        completed = false;
        LevelManager.LoadLevel(2);
        world.StepUntil(() => completed, 60);
        world.StepSeconds(0.3); // past the first load's delay, inside the second's
        Assert.True(screen.IsShown);
        Assert.Equal(1f, background.Alpha);
        world.StepSeconds(1.0);
        Assert.False(screen.IsShown);
    }
}
