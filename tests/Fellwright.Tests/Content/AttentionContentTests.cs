using Fellwright.Content;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Progression;
using static Fellwright.Tests.SceneUi;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's guidance kit as a new player meets it: the pointers the lessons use and the camera visits of new buildings.</summary>
public class AttentionContentTests
{
    private static Transform? Shown()
    {
        var camera = AttentionCamera.Instance!;
        return camera._camera1!.SceneObject.ActiveSelf ? camera._camera1.Follow : camera._camera2!.SceneObject.ActiveSelf ? camera._camera2.Follow : null;
    }

    [Fact]
    public void TheArrowLeadsToTheFirstLessonsPlaceAfterEveryStartAndTheBuildingsAreShownAsTheyOpen()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            Play(data);
            using var again = new TestWorld(ContentRoot.BuildList, dataPath: data);
            again.StartGame();
            again.StepSeconds(2.0);
            // Opened before: no visit; the unfinished lesson points the way again.
            Assert.Null(Shown());
            Assert.Equal("Gate Marker", EngineObject.FindFirstObjectByType<WorldSpaceAttentionPointer>()!.Target?.SceneObject.Name);
            Assert.True(Object("Arrow").ActiveSelf);
            Assert.False(Object("UI Pointer").ActiveSelf);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    private static void Play(string data)
    {
        using var world = new TestWorld(ContentRoot.BuildList, dataPath: data);
        world.StartGame();
        world.Step();
        var arrow = EngineObject.FindFirstObjectByType<WorldSpaceAttentionPointer>()!;
        Assert.Equal("Gate Marker", arrow.Target?.SceneObject.Name);
        Assert.True(Object("Arrow").ActiveSelf);
        Assert.Equal(TutorialContent.EnterText, Object("Arrow Text").GetComponent<TextLabel>()!.Text);
        Assert.True(Object("Attention Path").ActiveSelf);
        // Built showing, hidden before the first frame is drawn.
        Assert.False(Object("UI Pointer").ActiveSelf);
        Assert.Null(Shown());

        // The sawmill bought: the camera shows the mill, then the yard that follows it, then play again.
        UnlockableManager.UnlockObject(ProgressionContent.SawmillId);
        world.Step();
        Assert.Equal("Sawmill", Shown()?.SceneObject.Name);
        world.StepSeconds(3.05);
        Assert.Equal("Log Yard", Shown()?.SceneObject.Name);
        world.StepSeconds(2.55);
        Assert.Null(Shown());
        Assert.False(AttentionCamera.HasAttention);
        SaveSystem.SaveManager.ForceSave();
    }
}
