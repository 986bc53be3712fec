using Fellwright.Content;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Progression;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's guidance as a new player meets it, before the quests and the tutorial exist.</summary>
public class AttentionContentTests
{
    private static SceneObject Object(string name)
    {
        static IEnumerable<SceneObject> All(SceneObject o) => new[] { o }.Concat(o.Transform.Children.SelectMany(c => All(c.SceneObject)));
        return SceneManager.GetActiveScene().RootObjects.SelectMany(All).First(o => o.Name == name);
    }

    private static Transform? Shown()
    {
        var camera = AttentionCamera.Instance!;
        return camera._camera1!.SceneObject.ActiveSelf ? camera._camera1.Follow : camera._camera2!.SceneObject.ActiveSelf ? camera._camera2.Follow : null;
    }

    [Fact]
    public void TheArrowLeadsToTheSawmillPadTheUpgradeIsMarkedWhenAffordableAndTheBuildingsAreShownAsTheyOpen()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            Play(data);
            using var again = new TestWorld(ContentRoot.BuildList, dataPath: data);
            again.StartGame();
            again.StepSeconds(2.0);
            // Opened before: no arrow, no visit.
            Assert.Null(EngineObject.FindFirstObjectByType<WorldSpaceAttentionPointer>()!.Target);
            Assert.False(Object("Arrow").ActiveSelf);
            Assert.Null(Shown());
            // The money kept pays an upgrade from the first frame: the pointer is on the button, not where it was built.
            var marked = Object("Upgrades Button").RectTransform!;
            Assert.True(Object("UI Pointer").ActiveSelf);
            Assert.Same(marked, UI_AttentionPointer.Instance!.Target!.TargetTransform);
            Assert.Equal(marked.Position, Object("UI Pointer").Transform.Position);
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
        var pad = Object("Sawmill Site").Transform.Children.First(c => c.SceneObject.Name == "Pay Pad");
        Assert.Same(pad, arrow.Target);
        Assert.True(Object("Arrow").ActiveSelf);
        Assert.Equal(AttentionContent.PadText, Object("Arrow Text").GetComponent<TextLabel>()!.Text);
        Assert.True(Object("Attention Path").ActiveSelf);
        var uiPointer = Object("UI Pointer");
        Assert.False(uiPointer.ActiveSelf);
        Assert.Null(Shown());

        var logs = Fellwright.Forest.ForestManager.GetResource(ResourceType.Money)!;
        logs.Amount = 100;
        world.Step();
        Assert.True(uiPointer.ActiveSelf);
        Assert.Same(Object("Upgrades Button").RectTransform, UI_AttentionPointer.Instance!.Target!.TargetTransform);
        // Not over the open menu.
        Object("Upgrade Menu").SetActive(true);
        world.Step();
        Assert.False(uiPointer.ActiveSelf);
        Object("Upgrade Menu").SetActive(false);
        world.Step();
        Assert.True(uiPointer.ActiveSelf);

        // The sawmill bought: the arrow goes, the camera shows the mill, then the yard that follows it, then play again.
        UnlockableManager.UnlockObject(ProgressionContent.SawmillId);
        world.Step();
        Assert.False(Object("Arrow").ActiveSelf || Object("Attention Path").ActiveSelf);
        Assert.Equal("Sawmill", Shown()?.SceneObject.Name);
        Assert.False(uiPointer.ActiveSelf);
        world.StepSeconds(3.05);
        Assert.Equal("Log Yard", Shown()?.SceneObject.Name);
        world.StepSeconds(2.55);
        Assert.Null(Shown());
        Assert.False(AttentionCamera.HasAttention);
        world.Step();
        Assert.True(uiPointer.ActiveSelf);
        SaveSystem.SaveManager.ForceSave();
    }
}
