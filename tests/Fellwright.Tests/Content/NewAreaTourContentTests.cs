/*
 * Plays the first visit to level 2 on a stepped clock, then leaves and comes back to see that the
 * tour is not repeated. The checks are tied to moments of the tour: the gate starts at zero size,
 * the title is up at 2.5 seconds, and by 8.5 the gate is full size and the lesson points at its
 * marker.
 */
using System.Numerics;
using Fellwright.App;
using Fellwright.Content;
using Fellwright.Content.Levels;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Progression;
using static Fellwright.Tests.SceneUi;

namespace Fellwright.Tests.Content;

/// <summary>Level 2's first visit shows the new area, then points into its forest; later visits do not.</summary>
public class NewAreaTourContentTests
{
    private static void ToLevelTwo(TestWorld world)
    {
        LevelManager.LoadLevel(2);
        world.StepUntil(() => SceneManager.GetActiveScene().Name == Level2Scene.Name, 600);
        world.Step();
    }

    [Fact]
    public void TheFirstVisitToursTheAreaAndEndsWithALessonIntoItsForest()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        ToLevelTwo(world);
        var gate = Object("Forest Gate");
        Assert.Equal(Vector3.Zero, gate.Transform.LocalScale);
        world.StepSeconds(2.5);
        // The camera visits the forest first while the title pops in.
        Assert.True(AttentionCamera.HasAttention);
        Assert.True(Object("New Area Title").ActiveSelf);
        world.StepSeconds(6.0);
        Assert.Equal(1f, gate.Transform.LocalScale.X, 2);
        var lesson = TutorialSystem.Instance!.TutorialGroups.Single(g => g.Id == TutorialContent.NewAreaId);
        Assert.Equal("enter_new_forest", lesson.CurrentStep?.Id);
        Assert.Equal("Gate Marker", EngineObject.FindFirstObjectByType<WorldSpaceAttentionPointer>()!.Target?.SceneObject.Name);

        LevelManager.LoadLevel(1);
        world.StepUntil(() => SceneManager.GetActiveScene().Name == Level1Scene.Name, 600);
        ToLevelTwo(world);
        // Checked before more time passes: on a return the gate stands at full size at once, with
        // no growing.
        Assert.Equal(Vector3.One, Object("Forest Gate").Transform.LocalScale);
        // On the first visit the title was up by 2.5 seconds, so at 3 a repeated tour would be
        // showing it.
        world.StepSeconds(3);
        Assert.False(Object("New Area Title").ActiveSelf);
    }
}
