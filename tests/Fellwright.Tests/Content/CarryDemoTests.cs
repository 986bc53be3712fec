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
        world.StartGame();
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
                var display = EngineObject.FindFirstObjectByType<UI_ResourceDisplay>()!;
                var logs = display.Resource!;
                var column = EngineObject.FindFirstObjectByType<ShiftedSingleColumnResourceStack>()!;
                var player = EngineObject.FindFirstObjectByType<DemoJoystickMover>()!;
                var tree = EngineObject.FindObjectsByType<UnitDamageResourceDropper>().First().GetComponent<DemoChoppable>()!;
                Assert.Equal(ForestDemo.LogsId, logs.Id);
                Assert.Equal(0, logs.Amount);

                tree.Chop();
                Assert.Equal(75, tree.GetComponent<UnitHealth>()!.CurrentHealth);
                var drop = EngineObject.FindObjectsByType<ResourceObject>().Single();
                Assert.False(drop.IsPickupable);
                world.StepSeconds(0.7);
                Assert.True(drop.IsPickupable);

                player.Transform.Position = drop.Transform.Position with { Y = 0.05f };
                world.StepSeconds(0.6);
                Assert.Same(drop, column.GetObjectList().Single());
                Assert.False(drop.IsPickupable);
                Assert.Equal(1, logs.Amount);
                world.StepSeconds(1.2);
                Assert.Equal("1", display.GetComponentsInChildren<TextLabel>().Single(l => l.Name == "Amount").Text);
                SaveManager.ForceSave();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                Boot(world);
                var logs = EngineObject.FindFirstObjectByType<UI_ResourceDisplay>()!.Resource!;
                var column = EngineObject.FindFirstObjectByType<ShiftedSingleColumnResourceStack>()!;
                Assert.Equal(new[] { 1 }, column.GetObjectList().Select(o => o.Value));
                Assert.Equal(1, logs.Amount);

                var player = EngineObject.FindFirstObjectByType<DemoJoystickMover>()!;
                var zone = EngineObject.FindFirstObjectByType<DemoTruckZone>()!;
                player.Transform.Position = zone.Transform.Position + new Vector3(0f, 0.1f, 0f);
                world.StepSeconds(1);
                Assert.Equal(0, column.ObjectCount());
                Assert.Equal(1, logs.Amount);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
