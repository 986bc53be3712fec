/*
 * Plays level 1's log carrying in the built game and reads the outcome from the log counter, the
 * shown amount and the carried column. Both tests keep their saves in a data folder that outlives
 * a TestWorld, so a second world on the same folder stands for a restart. Boot comes first in each
 * world that plays, because the objects are then looked up in the loaded level. ForceSave has to
 * run before a world ends for the next one to find its progress.
 */
using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Demo;
using Fellwright.Engine;
using Fellwright.Model;
using SaveSystem;
using TaviGames.CombatSystem;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's carrying loop: a chop drops a log, the player gathers it onto the swaying column, the truck takes it off.</summary>
public class CarryDemoTests
{
    private static void Boot(TestWorld world)
    {
        // Scene 0 leads on to the level by itself, so the wait is for the active scene's name to
        // change.
        SceneManager.LoadScene(0);
        world.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_1", 120);
        world.StepSeconds(1.5);
    }

    [Fact]
    public void AChoppedTreesLogIsGatheredCountedCarriedSavedAndUnloadedAtTheTruck()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                Boot(world);
                var counter = EngineObject.FindFirstObjectByType<DemoLogCounter>()!;
                var display = EngineObject.FindFirstObjectByType<UI_ResourceDisplay>()!;
                var column = EngineObject.FindFirstObjectByType<ShiftedSingleColumnResourceStack>()!;
                var player = EngineObject.FindFirstObjectByType<DemoJoystickMover>()!;
                var tree = EngineObject.FindObjectsByType<UnitDamageResourceDropper>().First().GetComponent<DemoChoppable>()!;
                Assert.Same(counter.Logs, display.Resource);

                tree.Chop();
                Assert.Equal(75, tree.GetComponent<UnitHealth>()!.CurrentHealth);
                // The log on the ground is not in this 4; gathering it below adds its value of 1
                // and makes 5.
                Assert.Equal(4, counter.Count);
                var drop = EngineObject.FindObjectsByType<ResourceObject>().Single();
                Assert.False(drop.IsPickupable);
                // A fresh log refuses to be gathered, so the player is moved onto it only once it
                // has turned pickupable.
                world.StepSeconds(0.7);
                Assert.True(drop.IsPickupable);

                player.Transform.Position = drop.Transform.Position with { Y = 0.05f };
                world.StepSeconds(0.6);
                Assert.Same(drop, column.GetObjectList().Single());
                Assert.False(drop.IsPickupable);
                Assert.Equal(5, counter.Count);
                world.StepSeconds(1.2);
                // The counter is 5 already, but the label is read 1.2 seconds later to give the
                // shown amount time to catch up.
                Assert.Equal("5", display.GetComponentsInChildren<TextLabel>().Single(l => l.Name == "Amount").Text);
                SaveManager.ForceSave();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                Boot(world);
                var column = EngineObject.FindFirstObjectByType<ShiftedSingleColumnResourceStack>()!;
                Assert.Equal(new[] { 1 }, column.GetObjectList().Select(o => o.Value));
                Assert.Equal(5, EngineObject.FindFirstObjectByType<DemoLogCounter>()!.Count);

                var player = EngineObject.FindFirstObjectByType<DemoJoystickMover>()!;
                var zone = EngineObject.FindFirstObjectByType<DemoTruckZone>()!;
                player.Transform.Position = zone.Transform.Position + new Vector3(0f, 0.1f, 0f);
                world.StepSeconds(1);
                Assert.Equal(0, column.ObjectCount());
                // Unloading empties the column yet leaves the counter at 5, so the counter is not
                // the number of logs being carried.
                Assert.Equal(5, EngineObject.FindFirstObjectByType<DemoLogCounter>()!.Count);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void TheEarlierLogCountIsCarriedIntoTheLogsResourceOnce()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (new TestWorld(dataPath: data))
            {
                // Writes a save that holds the count only under the earlier key, with no level
                // loaded that could write its own.
                PlayerPrefs.SetString(Fellwright.Tests.Game.App.SaveFixture.Key(1), "{\n  \"demo_logs\": 7\n}");
                PlayerPrefs.Save();
            }
            // The second run proves the "once": if the earlier count were added again, it would
            // read 14 instead of 7.
            for (int run = 0; run < 2; run++)
            {
                using var world = new TestWorld(ContentRoot.BuildList, dataPath: data);
                Boot(world);
                Assert.Equal(7, EngineObject.FindFirstObjectByType<DemoLogCounter>()!.Count);
                SaveManager.ForceSave();
                Assert.DoesNotContain("demo_logs", PlayerPrefs.GetString(Fellwright.Tests.Game.App.SaveFixture.Key(1)), StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
