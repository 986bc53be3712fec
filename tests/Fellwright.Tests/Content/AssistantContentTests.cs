/*
 * Starts Level 1 in a test world, brings its assistants in through unlockables and upgrade rows,
 * and checks what they carry, display and save. Each test builds its own TestWorld, starts the
 * level with ForestPathTests.Start and unlocks FirstAssistantId before it relies on the first
 * hand. The crew and the managers are reached through statics such as LevelContext.Active and
 * AssistantManager.Instance, so they are fetched anew after each start. The remaining tests cover
 * a restart over saved data, the menu rows, the chain of work, and job drawing without allocation.
 */
using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Logistics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Progression;
using SaveSystem;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's assistants: hired behind their unlockable and rows, then at work on the level's own job points.</summary>
public class AssistantContentTests
{
    [Fact]
    public void TheFirstAssistantWaitsForItsUnlockThenFillsUpAtThePileAndItsLoadAndAHireRowOutlastARestart()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = ForestPathTests.Start(world);
                var a = LevelContext.Active!.Crew!;
                Assert.Equal(3, a.Assistants.Count);
                Assert.All(a.Assistants, s => Assert.False(s.SceneObject.ActiveInHierarchy));
                // Comes before the unlock so that there is wood to fetch once the assistant
                // starts; with none, the wait for a full stack could not end.
                level.Entrance.TutorialHelperAutoSpawner(6);
                UnlockableManager.UnlockObject(AssistantContent.FirstAssistantId);
                var first = a.Assistants[0];
                Assert.True(first.SceneObject.ActiveInHierarchy);
                // At 60 frames a second this allows 20 seconds, or 1200 frames.
                world.StepUntil(() => first.Stack!.ObjectCount() == first.StackCapacity, 60 * 20);
                Assert.Equal(4, first.StackCapacity);
                world.StepSeconds(1); // the last piece lands on its back

                // Enough money for the hire, which goes straight to the row's upgrade agent here,
                // without the menu.
                level.Money.Amount = 5000;
                var hire = a.Upgrades.GetUpgradeById(AssistantContent.SecondHireId)!.GetUpgradeAgent();
                hire.Upgrade();
                Assert.True(a.Assistants[1].SceneObject.ActiveSelf);
                Assert.False(a.Assistants[2].SceneObject.ActiveSelf);
                // Writes at once, so the stack's record can be read back on the next line and the
                // second world finds the hire.
                SaveManager.ForceSave();
                var load = SaveManager.Download<StackObjectData[]>("assistant_1_stack", 1);
                Assert.Equal(4, load!.Length); // its load is saved like the player's
                world.Host.Quit();
            }
            // The first world is disposed by now, so what this one shows came through the data
            // path: the unlock and the hire hold, and the third hand, never hired, is still off.
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                ForestPathTests.Start(world);
                var a = LevelContext.Active!.Crew!;
                Assert.True(a.Assistants[0].SceneObject.ActiveInHierarchy);
                Assert.True(a.Assistants[1].SceneObject.ActiveSelf);
                Assert.False(a.Assistants[2].SceneObject.ActiveSelf);
            }
        }
        finally
        {
            // Runs when an assertion throws too, and only after the using blocks have disposed
            // their worlds.
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// The assistants' menu, opened once the first hand is hired: each row's button part names its
    /// hand, its dots light to the level, and a hire turns HIRE into the next level's dots.
    /// </summary>
    [Fact]
    public void TheAssistantRowsNameTheirHandAndLightALevelDotPerHire()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = ForestPathTests.Start(world);
        UnlockableManager.UnlockObject(AssistantContent.FirstAssistantId);
        world.StepSeconds(0.5);
        SceneUi.Tap(world, SceneUi.Object("Assistant Menu Button"));
        world.StepSeconds(0.5);
        Assert.True(SceneUi.Object("Assistant Menu").ActiveSelf);
        // Other menus use UI_StatUpgradeItem as well; the AssistantUpgradeButton beside it marks
        // the rows of this menu.
        var rows = EngineObject.FindObjectsByType<UI_StatUpgradeItem>(includeInactive: true).Where(r => r.GetComponent<AssistantUpgradeButton>() is not null).ToList();
        Assert.Equal(3, rows.Count);
        var hire = rows.Single(r => r.UpgradeAgent!.Id == AssistantContent.SecondHireId);
        var stats = rows.Single(r => r.UpgradeAgent!.Id == AssistantContent.StatsUpgradeId);
        TextLabel Part(UI_StatUpgradeItem row, string path) => row.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!;
        // Counts dots by their drawn colour against the row's active colour, so it tests the
        // display and not the agent's level.
        int Lit(UI_StatUpgradeItem row) => row.GetComponent<UI_DotProgressDisplay>()!.Dots.Count(d => d.Color == row.GetComponent<UI_DotProgressDisplay>()!._activeColor);

        Assert.Equal("助手二 Assistant 2", Part(hire, "Label").Text);
        // Levels show from 1, so the hand not yet hired already has one of its two dots lit.
        Assert.Equal(("等级1", "HIRE", 2, 1), (Part(hire, "Hire Level").Text, Part(hire, "Buy/Hire Caption").Text, hire.GetComponent<UI_DotProgressDisplay>()!.Dots.Count, Lit(hire)));
        Assert.Equal(("等级1", "升级", 5, 1), (Part(stats, "Hire Level").Text, Part(stats, "Buy/Hire Caption").Text, stats.GetComponent<UI_DotProgressDisplay>()!.Dots.Count, Lit(stats)));

        level.Money.Amount = 5000;
        SceneUi.Tap(world, hire.Button!.SceneObject);
        // Two of two dots are lit, the last level, so the caption goes; the stats row below
        // reaches two of five and keeps its own.
        Assert.Equal(("等级2", 2, false), (Part(hire, "Hire Level").Text, Lit(hire), Part(hire, "Buy/Hire Caption").SceneObject.ActiveSelf));
        SceneUi.Tap(world, stats.Button!.SceneObject);
        Assert.Equal(("等级2", "升级", 2), (Part(stats, "Hire Level").Text, Part(stats, "Buy/Hire Caption").Text, Lit(stats)));
    }

    [Fact]
    public void AHiredAssistantWorksTheWholeChainFromThePileThroughTheSawmillToTheTruck()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = ForestPathTests.Start(world);
        UnlockableManager.UnlockObject(Fellwright.Content.Progression.ProgressionContent.SawmillId);
        UnlockableManager.UnlockObject(AssistantContent.FirstAssistantId);
        var assistant = LevelContext.Active!.Crew!.Assistants[0];
        var taken = new List<ChoppableResourceState>();
        var given = new List<ChoppableResourceState>();
        // Both handlers are attached before another frame runs, so the first piece moved is
        // recorded too.
        assistant.Stack!.ObjectReceived += p => taken.Add(p.State);
        assistant.Stack.OnGiveObject += p => given.Add(p.State);
        level.Entrance.ReceiveRandomResources(0.4f);
        var output = Fellwright.Content.Logistics.ConverterContent.OutputState;
        // Waits up to four minutes for both states to be handed over: raw wood given away, and the
        // sawmill's output carried on after it.
        world.StepUntil(() => given.Contains(output) && given.Contains(ChoppableResourceState.FirstState), 60 * 240);
        Assert.Contains(ChoppableResourceState.FirstState, taken); // from the pile
        Assert.Contains(output, taken); // from the sawmill's giver
    }

    /// <summary>
    /// Draws once with empty hands and once with two pieces, half of the four the first test finds
    /// as capacity, so there is something to give and still room to receive.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void DrawingAJobAmongEveryJobPointOfLevelOneAllocatesNothing(int load)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = ForestPathTests.Start(world);
        UnlockableManager.UnlockObject(Fellwright.Content.Progression.ProgressionContent.SawmillId);
        UnlockableManager.UnlockObject(AssistantContent.FirstAssistantId);
        var assistant = LevelContext.Active!.Crew!.Assistants[0];
        for (int i = 0; i < load; i++)
        {
            var piece = ChoppableResourceObjectPool.Get();
            piece.Initialize(level.Kinds.Log, ChoppableResourceState.FirstState);
            assistant.ReceiveObject(piece);
        }
        world.Step(5);
        var manager = AssistantManager.Instance!;
        Assert.True(manager.Jobs.Count >= 5); // the pile, the sawmill's two zones and the two parkings
        void Draw()
        {
            manager.SetBestJob(assistant, JobType.Receive);
            manager.SetBestJob(assistant, JobType.Give);
        }
        // Warm-up: one-time costs such as first-call setup fall here, outside the measured draws.
        for (int i = 0; i < 50; i++) Draw();
        // The counter covers this thread only; the 100 rounds after it make 200 draws, and a
        // single allocated object among them fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Draw();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
