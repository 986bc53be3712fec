using Fellwright.App;
using Fellwright.Content;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using SaveSystem;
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

    /// <summary>A returning player whose chain stands at the given quest: the level is loaded again over that save.</summary>
    private static QuestBase ResumeChainAt(TestWorld world, string questId)
    {
        world.StartGame();
        var quests = QuestSystem.Instance!.Quests;
        int index = quests.ToList().FindIndex(q => q?.QuestId == questId);
        Assert.True(index > 0, questId);
        SaveManager.Upload("questSystemSaveData", new QuestSystemSaveData { CurrentQuestIndex = index });
        LevelManager.LoadLevel(1);
        world.StepUntil(() => QuestSystem.BegunQuest?.QuestId == questId, 900);
        return QuestSystem.BegunQuest!;
    }

    /// <summary>The late quests of level 1's chain: walks onto the truck's parking, then the coins the trucks pay onto their pallet.</summary>
    [Fact]
    public void TheYardsLateQuestsCountVisitsToTheTruckAndTheCoinsItPays()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var visits = ResumeChainAt(world, "truck_visits");
        Assert.IsType<Quest_SimpleTrigger>(visits);
        var pilot = new LevelPilot(world);
        var count = Object("Quest Count").GetComponent<TextLabel>()!;
        Assert.Equal("0/3", count.Text);
        for (int visit = 1; visit <= 3; visit++)
        {
            pilot.GoTo(Fellwright.Content.Logistics.TruckContent.ParkingZone with { Y = 0f }, 0.6f);
            world.StepSeconds(0.3);
            Assert.Equal(visit + "/3", count.Text);
            // Out onto the money pallet and back: every entry counts, the same walker's too.
            pilot.GoTo(Fellwright.Content.Logistics.TruckContent.MoneyPile, 0.6f);
        }
        Assert.True(visits.IsCompleted());
        int purse = pilot.Money.Amount;
        Tap(world, Object("Quest Claim"));
        Assert.Equal(purse + 30, pilot.Money.Amount);

        world.StepUntil(() => QuestSystem.BegunQuest?.QuestId == "truck_coins", 300);
        var coins = QuestSystem.BegunQuest!;
        Assert.IsType<Quest_PutResourceOnStack>(coins);
        // Taking the coins off the pallet is not what it counts; the truck's payment is.
        pilot.GoTo(Fellwright.Content.Logistics.TruckContent.MoneyPile, 0.6f);
        world.StepSeconds(1);
        Assert.Equal("0/10", count.Text);
        var pallet = Fellwright.Content.Logistics.TruckContent.Last!.Money.ResourceStack!;
        for (int i = 0; i < 4; i++) pallet.ReceiveObject(ResourceObjectPool.Get(pilot.Money, 10));
        world.StepSeconds(0.5);
        Assert.Equal("4/10", count.Text);
    }

    /// <summary>The stone line bought during play starts a short lesson: into the sawmill's zone, where stones now go too.</summary>
    [Fact]
    public void TheStoneLineBoughtDuringPlayStartsItsLessonWhichTheSawmillsZoneCompletes()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        var pilot = new LevelPilot(world);
        var lesson = EngineObject.FindFirstObjectByType<ConverterTutorialStarter>()!._converterTutorial!;
        Assert.Equal(TutorialContent.StoneFeedId, lesson.Id);
        UnlockableManager.UnlockObject(ProgressionContent.SawmillId);
        world.StepSeconds(1);
        Assert.Null(lesson.CurrentStep);

        UnlockableManager.UnlockObject(Fellwright.Content.Logistics.ConverterContent.SecondLineUnlockableId);
        Assert.Equal("feed_stones", lesson.CurrentStep?.Id);
        Assert.Equal("Stone Receiver Marker", EngineObject.FindFirstObjectByType<WorldSpaceAttentionPointer>()!.Target?.SceneObject.Name);
        pilot.GoTo(Fellwright.Content.Logistics.ConverterContent.ReceiverZoneAt, 0.8f);
        world.Step();
        Assert.True(lesson.IsCompleted());
        // The level's own lesson is where it was, with its arrow back.
        Assert.Equal("enter_forest", TutorialSystem.Instance!.ActiveGroup?.CurrentStep?.Id);
        Assert.Equal("Gate Marker", EngineObject.FindFirstObjectByType<WorldSpaceAttentionPointer>()!.Target?.SceneObject.Name);
    }
}
