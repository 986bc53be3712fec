/*
 * Checks the level map's buttons and its level panel against the state held by LevelManager. Both
 * tests boot a level through ProgressFixture and wire the component under test by hand. Button
 * builds a map button with named marker children, and Shown turns the markers that are on into one
 * string for the theory rows to compare.
 */
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Model;

namespace Fellwright.Tests.Game.Model;

public class LevelMapTests
{
    /// <summary>
    /// The object is returned inactive, so the fields are filled before the button is first
    /// enabled; the caller activates it once LevelManager holds the levels to show.
    /// </summary>
    private static UI_MapLevelButton Button(int level, bool opened, bool implemented = true)
    {
        var obj = new SceneObject("Level " + level, rect: true);
        obj.SetActive(false);
        var button = obj.AddComponent<UI_MapLevelButton>();
        button._level = level;
        button.t_isOpened = opened;
        button.t_isImplemented = implemented;
        button._activeLevelIndicator = obj.CreateChild("Active", rect: true);
        button._upcomingLevelIndicator = obj.CreateChild("Upcoming", rect: true);
        button._enterableLevelIndicator = obj.CreateChild("Enterable", rect: true);
        button._openableLevelIndicator = obj.CreateChild("Openable", rect: true);
        button._stateShapeObject = obj.CreateChild("Body", rect: true);
        return button;
    }

    /// <summary>
    /// Names come out in the order of this array, not of activation, so an expected string must
    /// follow it: "Body Upcoming Enterable".
    /// </summary>
    private static string Shown(UI_MapLevelButton b) => string.Join(" ",
        new[] { b._stateShapeObject, b._activeLevelIndicator, b._upcomingLevelIndicator, b._enterableLevelIndicator, b._openableLevelIndicator }
            .Where(o => o!.ActiveSelf).Select(o => o!.Name));

    /// <summary>Active level 2, last unlocked 3: the markers of each button as the map shows.</summary>
    [Theory]
    [InlineData(2, true, true, "Body Active")]
    [InlineData(3, true, true, "Body Upcoming Enterable")]
    [InlineData(3, false, true, "Body Upcoming Openable")]
    [InlineData(3, true, false, "Upcoming")]
    [InlineData(4, false, true, "")]
    [InlineData(1, true, true, "Body Enterable")]
    public void ButtonsShowTheirLevelsState(int level, bool opened, bool implemented, string shown)
    {
        using var f = new ProgressFixture().Start();
        LevelManager.Instance!.ActiveLevel = 2;
        LevelManager.SetLastLevel(3);
        var button = Button(level, opened, implemented);
        button.SceneObject.SetActive(true);
        Assert.Equal(shown, Shown(button));
        // The last unlocked level counts as unlocked: 3 <= 3 holds, 4 <= 3 does not.
        Assert.Equal((level == 2, level == 3, level <= 3), (button.IsActive, button.IsUpcoming, button.IsUnlocked));

        // Each showing of the map refreshes: a level change since then is picked up.
        button.SceneObject.SetActive(false);
        LevelManager.Instance.ActiveLevel = level;
        button.SceneObject.SetActive(true);
        Assert.Contains(implemented ? "Active" : "", Shown(button), StringComparison.Ordinal);
    }

    [Fact]
    public void APanelShowsItsLevelsNameAndItsButtonLoadsIt()
    {
        using var f = new ProgressFixture().Start();
        var obj = new SceneObject("Level Panel", rect: true);
        var panel = obj.AddComponent<UI_EnterableMapLevelPanel>();
        // The window is a child of the panel's object, so hiding it leaves the component itself
        // active and able to open again.
        panel._panel = obj.CreateChild("Window", rect: true);
        panel._panel.SetActive(false);
        panel._levelText = panel._panel.CreateChild("Title", rect: true).AddComponent<TextLabel>();
        panel.Open(5);
        Assert.Equal("关卡5", panel._levelText.Text);
        Assert.True(panel._panel.ActiveSelf);
        panel.Close();
        Assert.False(panel._panel.ActiveSelf);

        panel.Open(2);
        // EnterLevel takes no argument and uses the level of the latest Open, 2 rather than 5. The
        // scene changes during later steps, hence the wait.
        panel.EnterLevel();
        f.World.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_2", 120);
    }
}
