/*
 * Follows level changes from the request to the finished scene: the order in which saved objects
 * load, the events and progress reports, pausing, and the loading screen. The tests boot through
 * the starter scene into level 1, then ask LevelManager for another level and step the world until
 * the change shows. Listeners are attached before the load they observe, because some events are
 * raised within the call that starts it.
 */
using Fellwright.App;
using Fellwright.Engine;
using SaveSystem;

namespace Fellwright.Tests.Game.App;

public class SceneFlowTests
{
    /// <summary>
    /// Records its name and whether Awake had already run when Load was called. The list is static,
    /// so it outlives a world and has to be cleared before a test reads it.
    /// </summary>
    public sealed class Loadable : Component, ILoadable
    {
        public static readonly List<string> Order = new();
        internal int _order;
        public int LoadOrder => _order;
        public void Load() => Order.Add(Name + ":" + (Awoken() ? "awake" : "asleep"));
        private bool _woken;
        private bool Awoken() => _woken;
        protected override void Awake() => _woken = true;
    }

    [Fact]
    public void LoadablesApplyInLoadOrderInactiveOnesIncludedBeforeTheyWake()
    {
        Loadable.Order.Clear();
        var scenes = SaveFixture.Scenes(level1: _ =>
        {
            void Make(string name, int order, bool active = true)
            {
                var obj = new SceneObject(name);
                obj.AddComponent<Loadable>()._order = order;
                obj.SetActive(active);
            }
            Make("u20a", 20);
            Make("h10", 10);
            Make("u0", 0, active: false);
            Make("u20b", 20);
            Make("a5", 5);
            new SceneObject("loader").AddComponent<SceneObjectsLoader>();
        });
        using var world = new TestWorld(scenes);
        SaveFixture.Boot(world);
        // The orders come out as 0, 5, 10, 20, 20. The two equal ones keep the sequence in which
        // they were created, u20a before u20b, so the sort must be stable. The inactive u0 is
        // included, and asleep on each entry shows that the loader runs before these objects wake.
        Assert.Equal(new[] { "u0:asleep", "a5:asleep", "h10:asleep", "u20a:asleep", "u20b:asleep" }, Loadable.Order);
    }

    [Fact]
    public void ProgressReportsStayBelowNinetyThenExactlyOneOne()
    {
        using var world = new TestWorld(SaveFixture.Scenes());
        var reports = new List<float>();
        var events = new List<string>();
        SceneLoader.LoadingProgressChanged += p => reports.Add(p);
        SceneLoader.LoadingBegan += () => events.Add("began");
        SceneLoader.LoadingCompleted += () => events.Add("completed");
        LevelManager.LevelSwitched += () => events.Add("switched");
        SaveFixture.Boot(world);
        Assert.Equal(new[] { "switched", "began", "completed" }, events);
        Assert.Equal(1f, reports[^1]);
        // Each report but the last stays under 0.9, then the value jumps to 1 once, so a listener
        // can take 1 as the single sign of completion.
        Assert.All(reports.Take(reports.Count - 1), p => Assert.True(p < 0.9f));
        Assert.Equal(1, reports.Count(p => p == 1f));
    }

    [Fact]
    public void AbsentLevelLogsTheErrorAndChangesNothing()
    {
        using var world = new TestWorld(SaveFixture.Scenes());
        SaveFixture.Boot(world);
        bool switched = false;
        LevelManager.LevelSwitched += () => switched = true;
        world.ExpectErrors("Scene with name S_Level_0 is not included in build settings");
        LevelManager.LoadLevel(0);
        // A few frames are stepped so that a load begun in spite of the error would have time to
        // show.
        world.Step(3);
        Assert.False(switched);
        Assert.Equal("S_Level_1", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void LevelUpFromNothingStoresTwoAndSecondLevelUsesItsOwnDatabase()
    {
        using var world = new TestWorld(SaveFixture.Scenes());
        SaveFixture.Boot(world);
        bool changed = false;
        LevelManager.LevelChanged += () => changed = true;
        // No last level has been stored yet, and the first LevelUp must already give 2, so a
        // missing value counts as level 1.
        LevelManager.LevelUp();
        Assert.True(changed);
        Assert.Equal(2, LevelManager.GetLastLevel());
        LevelManager.LoadLevel(2);
        world.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_2", 30);
        Assert.Equal(2, LevelManager.GetActiveLevel());
        // The upload names no database, and reading it with id 2 shows that the default moved
        // along with the level.
        SaveManager.Upload("here", 1);
        Assert.True(SaveManager.TryDownload("here", out int _, 2));
        SaveManager.ForceSave();
        Assert.Contains("\"previouslyPlayedLevel\": 2", PlayerPrefs.GetString(SaveFixture.Key(0)), StringComparison.Ordinal);
    }

    [Fact]
    public void PauserStopsTimeAndASceneLoadRestartsIt()
    {
        using var world = new TestWorld(SaveFixture.Scenes());
        SaveFixture.Boot(world);
        GamePauser.SetPause(true);
        Assert.Equal(0f, Time.TimeScale);
        LevelManager.LoadLevel(2);
        // No frame is stepped after LoadLevel, so time must restart within the call itself and not
        // when the new scene is ready.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void LoadingScreenShowsDuringTheLoadThenFadesOutAfterItsDelay()
    {
        using var world = new TestWorld(SaveFixture.Scenes());
        SceneManager.LoadScene("Starter");
        // The starter scene is loaded by hand and stepped only until the level is active, so the
        // screen can be caught while it is still shown.
        world.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_1", 60);
        var screen = EngineObject.FindFirstObjectByType<UI_LoadingScreen>()!;
        Assert.True(screen.IsShown);
        world.StepSeconds(0.4);
        Assert.True(screen.IsShown);
        // The screen is still up 0.4 seconds after the level became active and gone by about 1.2,
        // so the delay and the fade together must end between these two points.
        world.StepSeconds(0.8);
        Assert.False(screen.IsShown);
        var fill = screen.SceneObject.GetComponentInChildren<Image>(includeInactive: true)!;
        Assert.True(fill.FillAmount > 0.5f);

        LevelManager.LoadLevel(2);
        world.Step(2);
        Assert.True(screen.IsShown);
        Assert.Equal(0f, fill.FillAmount); // a smaller target snaps the bar back
    }
}
