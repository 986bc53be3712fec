using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Logistics;
using Fellwright.Engine;
using Fellwright.Logistics;
using Fellwright.Model;
using SaveSystem;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's assistants: hired behind their unlockable and rows, then at work on the level's own job points.</summary>
public class AssistantContentTests
{
    [Fact]
    public void TheFirstAssistantWaitsForItsUnlockThenFillsUpAtThePileAndAHireRowOutlastsARestart()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = ForestPathTests.Start(world);
                var a = AssistantContent.Last!;
                Assert.Equal(3, a.Assistants.Count);
                Assert.All(a.Assistants, s => Assert.False(s.SceneObject.ActiveInHierarchy));
                level.Entrance.TutorialHelperAutoSpawner(6);
                UnlockableManager.UnlockObject(AssistantContent.FirstAssistantId);
                var first = a.Assistants[0];
                Assert.True(first.SceneObject.ActiveInHierarchy);
                world.StepUntil(() => first.Stack!.ObjectCount() == first.StackCapacity, 60 * 20);
                Assert.Equal(4, first.StackCapacity);

                level.Money.Amount = 1000;
                var hire = a.Upgrades.GetUpgradeById(AssistantContent.SecondHireId)!.GetUpgradeAgent();
                hire.Upgrade();
                Assert.True(a.Assistants[1].SceneObject.ActiveSelf);
                Assert.False(a.Assistants[2].SceneObject.ActiveSelf);
                SaveManager.ForceSave();
                world.Host.Quit();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                ForestPathTests.Start(world);
                var a = AssistantContent.Last!;
                Assert.True(a.Assistants[0].SceneObject.ActiveInHierarchy);
                Assert.True(a.Assistants[1].SceneObject.ActiveSelf);
                Assert.False(a.Assistants[2].SceneObject.ActiveSelf);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
