using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Content.Logistics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using SaveSystem;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's buyers as the player meets them, across restarts.</summary>
public class TruckContentTests
{
    private static (Level1Forest.Level, TruckContent.Buyers) Start(TestWorld world) => (ForestPathTests.Start(world), TruckContent.Last!);

    private static void Carry(Level1Forest.Level level, ChoppableResourceState state, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var piece = ChoppableResourceObjectPool.Get();
            piece.Initialize(level.Kinds.Log, state);
            level.Player.ReceiveObject(piece);
        }
    }

    [Fact]
    public void MoneyTakenFromThePileIsTakenOnceAcrossARestart()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var (level, buyers) = Start(world);
                for (int i = 0; i < 5; i++) buyers.Money.ResourceStack!.ReceiveObject(MoneyObjectPool.Get(10, buyers.Money.Transform.Position));
                world.StepSeconds(1.5);
                buyers.Money.ObjectEntered(level.Player.SceneObject);
                Assert.Equal(50, level.Money.Amount);
                world.StepSeconds(2);
                world.Host.Quit();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var (level, buyers) = Start(world);
                Assert.Equal(50, level.Money.Amount);
                Assert.False(buyers.Money.ResourceStack!.HasObject());
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
