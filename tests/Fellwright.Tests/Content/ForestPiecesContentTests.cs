using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Content.Levels;
using Fellwright.Engine;
using Fellwright.Forest;
using SaveSystem;

namespace Fellwright.Tests.Content;

/// <summary>The forest's smaller pieces, found in each built level and seen at work once.</summary>
public class ForestPiecesContentTests
{
    /// <summary>Starts the game and, for level 2, loads it the way the map does.</summary>
    internal static Level1Forest.Level StartLevel(TestWorld world, int level)
    {
        Screen.SetSize(540, 960);
        world.StartGame();
        world.StepSeconds(1.5);
        if (level == 2)
        {
            SceneManager.LoadScene(Level2Scene.Name);
            world.StepUntil(() => SceneManager.GetActiveScene().Name == Level2Scene.Name, 600);
            world.StepSeconds(1.5);
        }
        return Level1Forest.Last!;
    }

    /// <summary>Pushes the tractor along the ground toward a point for a few seconds, as the stick would.</summary>
    internal static void Push(TestWorld world, Level1Forest.Level level, Vector3 toward, double seconds)
    {
        var controller = level.Tractor.GetComponent<CharacterController>()!;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            var to = toward - level.Tractor.Transform.Position;
            to.Y = 0f;
            if (to.LengthSquared() > 0.0001f) controller.Move(Vector3.Normalize(to) * 5f * (1f / 60f));
            world.Step();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheDrillButtonShowsOnlyOnceTheTractorHasMetARockAndStaysShownAfterARestart(int levelNumber)
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = StartLevel(world, levelNumber);
                var drill = SceneUi.Object("Drill Button");
                var shadow = SceneUi.Object("Drill Shadow");
                level.Gate.SwitchPlayers(1);
                world.StepSeconds(0.5);
                Assert.False(drill.ActiveSelf);
                Assert.False(shadow.ActiveSelf);
                Assert.True(SceneUi.Object("Saw Button").ActiveInHierarchy);

                // Up to a rock and into it.
                var rock = level.Rocks[0].Transform.Position;
                level.Tractor.Transform.Position = rock + new Vector3(0f, 0f, -4f);
                world.Step();
                Assert.False(drill.ActiveSelf); // near is not met
                Push(world, level, rock, 1.5);
                Assert.True(drill.ActiveInHierarchy);
                Assert.True(shadow.ActiveSelf);
                Assert.True(drill.GetComponent<Button>()!.Interactable);
                Assert.True(SaveManager.TryDownload(DrillableEncounteredChecker.SAVE_KEY, out bool met, ForestManager.DataBaseId) && met);
                SaveManager.ForceSave();
                world.Host.Quit();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = StartLevel(world, levelNumber);
                level.Gate.SwitchPlayers(1);
                world.StepSeconds(0.5);
                Assert.True(SceneUi.Object("Drill Button").ActiveInHierarchy);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheTractorsWheelsRollWhileItDrivesAndRestWhileThePlayerWalks(int levelNumber)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = StartLevel(world, levelNumber);
        var wheels = level.Tractor.GetComponentInChildren<WheelRotator>()!;
        Assert.Equal(2, wheels._backWheels.Length);
        var rear = wheels._backWheels[0]!;
        var steering = new ForestPathTests.InjectedSteering();
        level.Gate.SwitchPlayers(1);
        world.StepSeconds(0.6);
        var before = rear.LocalRotation;
        steering.Steer(world, level, new Vector2(0f, 1f));
        world.StepSeconds(0.5);
        Assert.True(MathF.Abs(Quaternion.Dot(before, rear.LocalRotation)) < 0.999f, "the rear wheel did not turn while driving");

        steering.Release(world, level);
        level.Gate.SwitchPlayers(0);
        world.StepSeconds(0.6);
        var parked = rear.LocalRotation;
        steering.Steer(world, level, new Vector2(1f, 0f)); // the walker's stick
        world.StepSeconds(0.5);
        Assert.Equal(parked, rear.LocalRotation);
    }

    [Theory]
    [InlineData(1, 0f, 0f, -1f)]
    [InlineData(1, 90f, -1f, 0f)]
    [InlineData(2, 180f, 0f, 1f)]
    public void AHitTreeOrRockOfTheLevelKnowsTheWayAwayFromTheTractor(int levelNumber, float yaw, float x, float z)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = StartLevel(world, levelNumber);
        foreach (var choppable in new[] { level.Trees.First(t => t.IsAlive()), level.Rocks.First(r => r.IsAlive()) })
        {
            var listener = choppable.GetComponent<ChoppableTruckApproachListener>()!;
            level.Tractor.Transform.Rotation = Rot.Euler(0f, yaw, 0f);
            choppable.GetComponent<TaviGames.CombatSystem.UnitHealth>()!.CurrentHealth -= 1;
            var away = listener.OppositeAngleFromTruck;
            Assert.Equal((x, 0f, z), (MathF.Round(away.X, 4) + 0f, away.Y, MathF.Round(away.Z, 4) + 0f));
        }
    }
}
