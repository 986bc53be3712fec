using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Engine;
using Fellwright.Logistics;
using TaviGames.CombatSystem;

namespace Fellwright.Tests.Content;

/// <summary>The walker's walk in level 1: the animator bridge feeds the speed, the walk state steps the figure.</summary>
public class PlayerWalkContentTests
{
    [Fact]
    public void TheWalkerStepsWhileTheJoystickWalksItAndStandsStillOnceReleased()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using var world = new TestWorld(ContentRoot.BuildList, dataPath: data);
                var level = ForestPathTests.Start(world);
                var player = level.Player.SceneObject;
                var bridge = player.GetComponentsInChildren<CharacterAnimationController>().Single();
                var figure = bridge.SceneObject;
                Assert.Same(level.Player.VisualObject, figure);
                var animator = figure.GetComponent<Animator>()!;
                var mover = player.GetComponent<UnitMovementDirection>()!;

                world.Step(5);
                Assert.Equal(0f, animator.GetFloat(PlayerWalk.SpeedParameter));
                Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
                Assert.Equal(0f, figure.Transform.LocalPosition.Y);

                var steering = new ForestPathTests.InjectedSteering();
                float highest = 0f;
                for (int i = 0; i < 30; i++)
                {
                    steering.Steer(world, level, new Vector2(1f, 0f));
                    world.Step();
                    highest = MathF.Max(highest, figure.Transform.LocalPosition.Y);
                }
                Assert.True(mover.CurrentMoveSpeed > 1f);
                Assert.Equal(mover.CurrentMoveSpeed, animator.GetFloat(PlayerWalk.SpeedParameter), 3);
                Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(PlayerWalk.WalkState));
                Assert.InRange(highest, 0.05f, WalkStep.Hop);

                steering.Release(world, level);
                world.Step(5);
                Assert.Equal(0f, animator.GetFloat(PlayerWalk.SpeedParameter));
                Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
                Assert.Equal(0f, figure.Transform.LocalPosition.Y);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
