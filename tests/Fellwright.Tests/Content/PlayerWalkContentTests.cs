/*
 * Runs level 1 in a simulated world and checks that the player's figure moves and animates
 * together with the walker. One test holds and releases the joystick; the other feeds raw pointer
 * input for a tap walk and then lets the joystick take over. In both, input is set first and a
 * following step lets the world act on it, so the order of feeding and stepping matters. Each test
 * has its own data folder, and the world declared inside the try block is disposed before the
 * finally block deletes that folder.
 */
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
                // The bridge has to sit on the player's own visual object, or the animator and
                // local height read below would belong to another figure.
                Assert.Same(level.Player.VisualObject, figure);
                var animator = figure.GetComponent<Animator>()!;
                var mover = player.GetComponent<UnitMovementDirection>()!;

                world.Step(5);
                Assert.Equal(0f, animator.GetFloat(PlayerWalk.SpeedParameter));
                Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
                // Local height is measured against the figure's parent, so it shows the hop alone
                // and not the height of the ground.
                Assert.Equal(0f, figure.Transform.LocalPosition.Y);

                var steering = new ForestPathTests.InjectedSteering();
                float highest = 0f;
                // A hop rises and falls, so one sample could catch the figure near the ground; the
                // highest point over 30 steered frames is kept instead.
                for (int i = 0; i < 30; i++)
                {
                    steering.Steer(world, level, new Vector2(1f, 0f));
                    world.Step();
                    highest = MathF.Max(highest, figure.Transform.LocalPosition.Y);
                }
                Assert.True(mover.CurrentMoveSpeed > 1f);
                Assert.Equal(mover.CurrentMoveSpeed, animator.GetFloat(PlayerWalk.SpeedParameter), 3);
                Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(PlayerWalk.WalkState));
                // The lower bound proves that the figure left the ground, the upper one that it
                // never rose above the step's hop height.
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

    /// <summary>Where the first finger lands: on the ground a few metres from the walker, or on the settings button.</summary>
    public static TheoryData<int, bool, bool> Taps => new()
    {
        { 2, false, true },
        { 1, false, false },
        { 2, true, false },
    };

    /// <summary>
    /// Finger 0 carries the tap and a second finger rests at (60, 60). Two fingers with the tap on
    /// the ground walk; one finger alone, or a tap on the settings button, must leave the walker
    /// where it stands.
    /// </summary>
    [Theory]
    [MemberData(nameof(Taps))]
    public void ASecondFingerDownAndATapOnTheGroundSendsTheWalkerThereAndTheJoystickTakesOver(int fingers, bool onButton, bool walks)
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using var world = new TestWorld(ContentRoot.BuildList, dataPath: data);
            var level = ForestPathTests.Start(world);
            var player = level.Player.Transform;
            var start = player.Position;
            var goal = start + new Vector3(3f, 0f, -2f);
            var camera = Camera.Main!;
            var ground = camera.WorldToScreenPoint(goal);
            var tap = new Vector2(ground.X, ground.Y);
            if (onButton)
            {
                var button = EngineObject.FindObjectsByType<Button>().Single(b => b.SceneObject.Name == "Settings Button");
                tap = RectTransformUtility.ScreenRect(button.SceneObject.RectTransform!).Center;
            }
            // The fingers go down from the highest index to 0, so the resting finger is set before
            // the tapping one. One step follows before they are lifted, so the world gets a frame
            // with them down.
            for (int f = fingers - 1; f >= 0; f--) InputFeed.SetPointer(f, true, f == 0 ? tap : new Vector2(60f, 60f));
            world.Step();
            for (int f = 0; f < fingers; f++) InputFeed.SetPointer(f, false, f == 0 ? tap : new Vector2(60f, 60f));
            var figure = level.Player.VisualObject!.Transform;
            float highest = 0f;
            for (int i = 0; i < 90; i++)
            {
                world.Step();
                highest = MathF.Max(highest, figure.LocalPosition.Y);
            }
            var walked = player.Position - start;
            if (!walks)
            {
                Assert.True(walked.Length() < 0.05f, "moved " + walked);
                // The rows that must not walk end here, with 5 cm allowed for settling; the
                // finally block still runs.
                return;
            }
            Assert.True(Vector3.Distance(player.Position with { Y = 0f }, goal with { Y = 0f }) < 0.3f, "stands at " + player.Position);
            Assert.True(highest > 0.05f, "the figure glided");

            // A second tap walk, cut short by the joystick: the stick's direction is all that moves it.
            var back = camera.WorldToScreenPoint(start);
            // This tap aims back at the start, roughly (-3, +2) from where the walker stands,
            // while the stick will push along +X. A tap walk still at work would therefore show up
            // as a wrong X or a drift in Z.
            InputFeed.SetPointer(1, true, new Vector2(60f, 60f));
            InputFeed.SetPointer(0, true, new Vector2(back.X, back.Y));
            world.Step();
            InputFeed.SetPointer(0, false, new Vector2(back.X, back.Y));
            InputFeed.SetPointer(1, false, new Vector2(60f, 60f));
            world.Step(3);
            var steering = new ForestPathTests.InjectedSteering();
            steering.Steer(world, level, new Vector2(1f, 0f));
            world.Step();
            // Measured only after the first steered step, so the ground covered by the tap walk
            // before the takeover does not count.
            var from = player.Position;
            for (int i = 0; i < 20; i++)
            {
                steering.Steer(world, level, new Vector2(1f, 0f));
                world.Step();
            }
            var moved = player.Position - from;
            Assert.True(moved.X > 1f && MathF.Abs(moved.Z) < 0.05f, "moved " + moved);
            steering.Release(world, level);
            world.StepSeconds(0.5);
            // Half a second after the release a remembered tap target would have pulled the walker
            // away again; 0.3 m leaves room for coming to a stop.
            Assert.True(Vector3.Distance(player.Position, from + moved) < 0.3f, "drifted to " + player.Position);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
