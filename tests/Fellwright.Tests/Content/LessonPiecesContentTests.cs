using Fellwright.App;
using Fellwright.Content;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Progression;
using Fellwright.Bench;
using static Fellwright.Tests.SceneUi;

namespace Fellwright.Tests.Content;

/// <summary>The lessons, quests and menu pieces the levels place, each found in the built level and seen at work once.</summary>
public class LessonPiecesContentTests
{
    private static void StartLevel(TestWorld world, int level)
    {
        world.StartGame();
        if (level == 1) return;
        LevelManager.LoadLevel(level);
        world.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_" + level, 600);
        world.StepSeconds(1);
    }

    /// <summary>
    /// Meeting the first rock starts the drill lesson beside the current one: the drill button, then
    /// the arrow on a rock; a cut-down rock ends it and the current lesson gets its arrow back.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheFirstRockMetStartsTheDrillLessonWhichHandsTheArrowBackWhenDone(int level)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        StartLevel(world, level);
        var pilot = new LevelPilot(world);
        var starter = EngineObject.FindFirstObjectByType<DrillTutorialStarter>()!;
        var lesson = starter._drillTutorial!;
        Assert.Equal(TutorialContent.DrillId, lesson.Id);
        Assert.Null(lesson.CurrentStep);
        var before = level == 1 ? TutorialSystem.Instance!.ActiveGroup!.CurrentStep : null;
        pilot.EnterForest();

        starter._drillableChecker!.Raise();
        Assert.Equal("choose_drill", lesson.CurrentStep?.Id);
        Assert.Same(Object("Drill Button").RectTransform, UI_AttentionPointer.Instance!.Target?.TargetTransform);
        // The level's own lesson went on to its next step meanwhile; the drill lesson did not replace it.
        if (level == 1) Assert.Equal("choose_saw", TutorialSystem.Instance!.ActiveGroup!.CurrentStep?.Id);

        Tap(world, Object("Drill Button"));
        Assert.Equal("drill_rock", lesson.CurrentStep?.Id);
        var pointer = EngineObject.FindFirstObjectByType<WorldSpaceAttentionPointer>()!;
        Assert.Contains(pointer.Target, pilot.Level.Rocks.Select(r => r.Transform));
        Assert.Equal(TutorialContent.DrillText, Object("Arrow Text").GetComponent<TextLabel>()!.Text);

        // Any cut-down choppable counts (the lesson teaches the tool, not which rock).
        ChoppablesManager.Instance!.RaiseChoppedEvent();
        Assert.True(lesson.IsCompleted());
        Assert.Null(lesson.CurrentStep);
        if (level == 1)
        {
            Assert.NotNull(before);
            Assert.Same(Object("Saw Button").RectTransform, UI_AttentionPointer.Instance!.Target?.TargetTransform);
        }
    }
}
