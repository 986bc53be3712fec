/*
 * Runs the level map in a simulated game with scenes for levels 1, 2 and 12. Scenes defines a
 * Starter scene whose managers persist across loads, and BuildLevel gives each level a
 * LevelUnlockSaver and a map with its own channel and buttons. Game boots into level 1, enters
 * other levels and reports the opened map as text. The tests compare that text and the saved marks
 * in database 0, then press buttons to see whether a level loads, the map closes or an error is
 * logged.
 */
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Progression;
using SaveSystem;
using SaveSystem.Internal;

namespace Fellwright.Tests.Game.Progression;

/// <summary>The level map: marks of entered levels in the shared database, locked buttons, and choosing a level.</summary>
public class MapControllerTests
{
    /// <summary>
    /// Only these numbers have scenes. Having both 2 and 12 exposes code that looks at just the
    /// last digit of a scene name.
    /// </summary>
    private static readonly int[] Levels = { 1, 2, 12 };

    /// <summary>Levels 1, 2 and 12 each hold the marker and a map of <paramref name="buttons"/> buttons; the last one is unlocked by default.</summary>
    private static SceneDefinition[] Scenes(int buttons, bool lastByDefault)
    {
        var scenes = new List<SceneDefinition>
        {
            new("Boot", _ => { }),
            new("Starter", _ =>
            {
                var managers = new SceneObject("Managers");
                var ids = DataAsset.Create<DatabaseIdsSO>();
                // Thirteen ids, "Global" followed by "Level_1" to "Level_12", so an id's index
                // equals its level number and index 0 is shared by all levels.
                ids._databaseIds.AddRange(Enumerable.Range(0, 13).Select(i => i == 0 ? "Global" : "Level_" + i));
                managers.AddComponent<InternalSaveHandler>()._databaseIds = ids;
                managers.AddComponent<SaveManager>();
                managers.AddComponent<SceneLoader>();
                managers.AddComponent<LevelManager>()._databaseId = 0;
                // The managers are created only in Starter, yet saving and level loading are
                // needed in every level scene, so they must survive the scene change.
                EngineObject.DontDestroyOnLoad(managers);
                new SceneObject("Starter").AddComponent<GameplaySceneLoader>();
            }),
        };
        foreach (int level in Levels)
        {
            scenes.Add(new SceneDefinition("S_Level_" + level, _ => BuildLevel(buttons, lastByDefault)));
        }
        return scenes.ToArray();
    }

    private static void BuildLevel(int count, bool lastByDefault)
    {
        new SceneObject("Marker").AddComponent<LevelUnlockSaver>();
        // Each level scene gets a new channel, shared by its panel and controller. Raising it
        // opens the panel and refreshes the buttons together.
        var channel = DataAsset.Create<OpenCloseEventSO>("Map Channel");
        var map = new SceneObject("Map");
        var panel = map.AddComponent<UI_PanelBase>();
        panel._openCloseEvent = channel;
        panel._panel = map.CreateChild("Panel", rect: true);
        panel._panel.SetActive(false);
        var controller = map.AddComponent<MapController>();
        controller._mapOpenCloseEvent = channel;
        // Position i stands for level i + 1. The object name "Level n" is what Game.Button and the
        // sorting in Open rely on.
        controller._mapButtons = Enumerable.Range(0, count).Select(i =>
        {
            var row = panel._panel.CreateChild("Level " + (i + 1), rect: true);
            var button = row.AddComponent<MapButton>();
            button._button = row.AddComponent<Button>();
            button._levelName = row.CreateChild("Name", rect: true).AddComponent<TextLabel>();
            button._blockedMask = row.CreateChild("Mask", rect: true);
            // Applies to the last button alone, and only when the flag is passed.
            button._unlockedByDefault = lastByDefault && i == count - 1;
            return (MapButton?)button;
        }).ToArray();
    }

    private sealed class Game : IDisposable
    {
        public readonly TestWorld World;

        public Game(int buttons = 3, bool lastByDefault = false, string? dataPath = null)
        {
            World = new TestWorld(Scenes(buttons, lastByDefault), dataPath: dataPath);
            SceneManager.LoadScene("Starter");
            // Starter moves on to level 1 by itself. The test waits for that scene and then takes
            // two more steps before looking at its objects.
            World.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_1", 60);
            World.Step(2);
        }

        /// <summary>
        /// Looked up on each call because every level scene builds its own map. A channel, button
        /// or panel kept from before a level change belongs to the old scene.
        /// </summary>
        public OpenCloseEventSO Channel => EngineObject.FindFirstObjectByType<MapController>()!._mapOpenCloseEvent!;

        /// <summary>
        /// Inactive objects are included because the buttons sit in a panel that starts hidden.
        /// Single throws if the level has no button or more than one.
        /// </summary>
        public MapButton Button(int level) => EngineObject.FindObjectsByType<MapButton>(includeInactive: true).Single(b => b.SceneObject.Name == "Level " + level);

        public SceneObject Panel => EngineObject.FindFirstObjectByType<UI_PanelBase>()!._panel!;

        /// <summary>Each button as the open map shows it: "n:usable" or "n:locked" (mask and interactable must agree).</summary>
        public string Open()
        {
            Channel.RaiseOnOpen();
            // Sorting by name length first puts "Level 2" before "Level 10"; sorting by name alone
            // would reverse them.
            return string.Join(" ", EngineObject.FindObjectsByType<MapButton>(includeInactive: true).OrderBy(b => b.SceneObject.Name.Length).ThenBy(b => b.SceneObject.Name).Select(b =>
            {
                bool usable = b._button!.Interactable;
                Assert.Equal(usable, !b._blockedMask!.ActiveSelf);
                return b._levelName!.Text + ":" + (usable ? "usable" : "locked");
            }));
        }

        /// <summary>
        /// Loads through LevelManager and not through a map button, so a test can enter a level
        /// that the map still shows as locked.
        /// </summary>
        public void Enter(int level)
        {
            LevelManager.LoadLevel(level);
            World.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_" + level, 120);
            World.Step(2);
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// All trailing digits count, so "S_Level_105" gives 105 and not 5. A name that does not end in
    /// a digit, an empty name and null all give -1.
    /// </summary>
    [Theory]
    [InlineData("S_Level_1", 1)]
    [InlineData("S_Level_9", 9)]
    [InlineData("S_Level_10", 10)]
    [InlineData("S_Level_12", 12)]
    [InlineData("S_Level_105", 105)]
    [InlineData("S_Level_", -1)]
    [InlineData("Starter", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void TheLevelIsTheWholeNumberThatEndsTheSceneName(string? scene, int level) => Assert.Equal(level, LevelScenes.LevelOf(scene));

    [Fact]
    public void OnlyEnteredLevelsCanBeChosenAndAnEnteredLevelStaysOpenFromEveryLevel()
    {
        using var game = new Game();
        // Being in level 1 has already written its mark to the shared database, which is why its
        // button is usable from the start.
        Assert.True(SaveManager.TryDownload("level_1_unlocked", out bool one, 0) && one);
        Assert.Equal("关卡1:usable 关卡2:locked 关卡3:locked", game.Open());
        Assert.True(game.Panel.ActiveSelf);

        game.Enter(2);
        Assert.True(SaveManager.TryDownload("level_2_unlocked", out bool two, 0) && two);
        Assert.Equal("关卡1:usable 关卡2:usable 关卡3:locked", game.Open());

        // Level 2's map leads back to level 1, whose map now offers level 2.
        game.Button(1)._button!.OnClick.Invoke();
        game.World.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_1", 120);
        game.World.Step(2);
        Assert.Equal("关卡1:usable 关卡2:usable 关卡3:locked", game.Open());
    }

    [Fact]
    public void ChoosingTheLevelBeingPlayedClosesTheMapAndLoadsNothing()
    {
        using var game = new Game();
        game.Open();
        int closes = 0;
        game.Channel.OnClose += () => closes++;
        game.Button(1)._button!.OnClick.Invoke();
        // Gives a wrongly started load time to finish, so the scene check below would notice it.
        game.World.Step(30);
        Assert.Equal(1, closes);
        Assert.False(game.Panel.ActiveSelf);
        Assert.Equal("S_Level_1", SceneManager.GetActiveScene().Name);
    }

    /// <summary>Level 12 is level 12, not level 2: its own mark, and its own button is the current one.</summary>
    [Fact]
    public void ALevelPastNineMarksAndRecognisesItsOwnNumber()
    {
        using var game = new Game(buttons: 12);
        game.Enter(12);
        Assert.True(SaveManager.TryDownload("level_12_unlocked", out bool twelve, 0) && twelve);
        // Entering level 12 must leave no mark for level 2; TryDownload returning false means the
        // key is absent.
        Assert.False(SaveManager.TryDownload("level_2_unlocked", out bool _, 0));
        // Compares from level 2 onwards only. Level 1 is left out of the expected text, as it was
        // opened when the game started.
        Assert.EndsWith("关卡2:locked 关卡3:locked 关卡4:locked 关卡5:locked 关卡6:locked 关卡7:locked 关卡8:locked 关卡9:locked 关卡10:locked 关卡11:locked 关卡12:usable", game.Open(), StringComparison.Ordinal);

        int closes = 0;
        // Subscribes to the channel of level 12's own map, since the one from level 1 went with
        // its scene.
        game.Channel.OnClose += () => closes++;
        game.Button(12)._button!.OnClick.Invoke();
        game.World.Step(30);
        Assert.Equal(("S_Level_12", 1), (SceneManager.GetActiveScene().Name, closes));

        // From level 12 the player goes back to level 1 by its button.
        game.Button(1)._button!.OnClick.Invoke();
        game.World.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_1", 120);
    }

    [Fact]
    public void AMarkAlreadySavedIsLeftAsItIs()
    {
        using var game = new Game();
        // A mark written some other way (false) is not overwritten by entering the level.
        SaveManager.Upload("level_2_unlocked", false, 0);
        game.Enter(2);
        // The return value shows that the mark exists and the out value that it is still false,
        // which tells an untouched mark from a missing one.
        Assert.True(SaveManager.TryDownload("level_2_unlocked", out bool stored, 0));
        Assert.False(stored);
        // Level 2 is locked even while it is being played, because its button follows the stored
        // mark and not the current scene.
        Assert.Equal("关卡1:usable 关卡2:locked 关卡3:locked", game.Open());
    }

    [Fact]
    public void ButtonsBeyondTheLevelsStayLockedUnlessUnlockedByDefault()
    {
        // Buttons 3, 4 and 5 have no scenes. Button 5 is usable only through its default flag,
        // while 3 and 4 stay locked.
        using var game = new Game(buttons: 5, lastByDefault: true);
        Assert.Equal("关卡1:usable 关卡2:locked 关卡3:locked 关卡4:locked 关卡5:usable", game.Open());
        // A level without a scene logs the level manager's error and stays where it is.
        game.World.ExpectErrors("Scene with name S_Level_5 is not included in build settings");
        game.Button(5)._button!.OnClick.Invoke();
        game.World.Step(10);
        Assert.Equal("S_Level_1", SceneManager.GetActiveScene().Name);
    }
}
