/*
 * Plays the first level of a headless game and checks what its taps, keys and camera button do.
 * xUnit builds a new instance per test, so the constructor gives each test its own started world
 * and Dispose ends it. Input goes in through InputFeed or a button's event, and nothing reacts
 * until the world is stepped. A test therefore acts, steps for a time, then reads the live objects
 * it found by type or name.
 */
using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Demo;
using Fellwright.Engine;
using Fellwright.Platform;

namespace Fellwright.Tests.Content;

/// <summary>Level 1 as a player meets it: taps on trees and ground, the keyboard joystick, the camera switch.</summary>
public class ForestDemoTests : IDisposable
{
    private readonly TestWorld _world = new(ContentRoot.BuildList);

    public ForestDemoTests()
    {
        _world.StartGame();
        _world.StepSeconds(1.5);
    }

    public void Dispose() => _world.Dispose();

    private void Tap(Vector2 screen)
    {
        // Press and release fall in separate steps, so the game sees one step with the pointer
        // held before it is lifted.
        InputFeed.PointerDown(0, screen);
        _world.Step();
        InputFeed.PointerUp(0, screen);
        _world.Step();
    }

    /// <summary>A screen point whose ray hits the given collider first.</summary>
    private static Vector2? ScreenPointOn(Collider target)
    {
        var camera = Camera.Main!;
        var screen = camera.WorldToScreenPoint(target.Bounds.Center);
        var point = new Vector2(screen.X, screen.Y);
        // Z at or below zero means the centre is behind the camera. Bands of 300 at the bottom and
        // top are refused too: on a screen 960 high only Y from 300 to 660 passes.
        if (screen.Z <= 0 || point.X < 0 || point.Y < 300 || point.X > Screen.Width || point.Y > Screen.Height - 300) return null;
        // The ray must meet the target before anything else, so a tree hidden behind another
        // collider yields null and the caller tries the next.
        return Physics.Raycast(camera.ScreenPointToRay(point), out var hit, 300f) && hit.Collider == target ? point : null;
    }

    [Fact]
    public void TappingATreeThrowsLogsThatComeToRestOnTheGround()
    {
        var tree = EngineObject.FindObjectsByType<DemoChoppable>()
            .Select(t => (Tree: t, Point: ScreenPointOn(t.GetComponent<CapsuleCollider>()!)))
            .First(p => p.Point is not null);
        Tap(tree.Point!.Value);
        var logs = EngineObject.FindObjectsByType<DemoPiece>();
        Assert.Equal(4, logs.Count);
        Assert.Equal(4, EngineObject.FindFirstObjectByType<DemoLogCounter>()!.Count);
        _world.StepSeconds(4);
        Assert.All(logs, log =>
        {
            Assert.True(log.IsAlive());
            Assert.InRange(log.Transform.Position.Y, 0f, 0.6f);
            Assert.True(log.GetComponent<Rigidbody>()!.IsSleeping);
        });
        _world.StepSeconds(4);
        Assert.All(logs, log => Assert.False(log.SceneObject.ActiveSelf)); // back in the pool

        // The camera follows the tractor, so find a tree under a point afresh.
        Tap(EngineObject.FindObjectsByType<DemoChoppable>().Select(t => ScreenPointOn(t.GetComponent<CapsuleCollider>()!)).First(p => p is not null)!.Value);
        // The first logs were seen inactive above, so four logs from the same set show that the
        // second tap drew on the pool. The scale check would catch a size left over from their
        // earlier use.
        var again = EngineObject.FindObjectsByType<DemoPiece>();
        Assert.Equal(4, again.Count);
        Assert.All(again, log => Assert.Contains(log, logs)); // the same logs, reused
        Assert.All(again, log => Assert.Equal(new Vector3(0.28f, 0.45f, 0.28f), log.Transform.LocalScale));
    }

    [Fact]
    public void TheShedDoorOpensForThePlayerAndShutsTwoSecondsAfterTheyLeave()
    {
        var player = EngineObject.FindFirstObjectByType<DemoJoystickMover>()!;
        var door = SceneObject.Find("Porch")!.GetComponent<Fellwright.Game.Framework.DoorController>()!;
        var start = player.Transform.Position;
        player.Transform.Position = SceneObject.Find("Porch")!.Transform.Position with { Y = 0.05f };
        _world.StepSeconds(0.8);
        Assert.True(door.IsOpen);
        player.Transform.Position = start;
        // The two waits bracket the delay: still open 1.5 s after leaving, shut by 3 s.
        _world.StepSeconds(1.5);
        Assert.True(door.IsOpen);
        _world.StepSeconds(1.5);
        Assert.False(door.IsOpen);
    }

    [Fact]
    public void TappingTheGroundSendsTheLumberjackThere()
    {
        var camera = Camera.Main!;
        var agent = EngineObject.FindFirstObjectByType<NavMeshAgent>()!;
        var point = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.25f);
        Assert.True(Physics.Raycast(camera.ScreenPointToRay(point), out var hit, 300f));
        // Makes sure the point shows bare ground, since a tap on a tree would chop instead of
        // walk.
        Assert.Equal(ForestDemo.GroundLayer, hit.Collider.SceneObject.Layer);
        Tap(point);
        // A path still pending has no meaningful remaining distance, so that is tested first. The
        // speed must also drop below 0.1, or the agent could be measured while still gliding.
        _world.StepUntil(() => !agent.PathPending && agent.RemainingDistance <= agent.StoppingDistance && agent.Velocity.LengthSquared() < 0.01f, 1200);
        var at = agent.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(hit.Point.X, hit.Point.Z)) < 0.6f);
    }

    [Fact]
    public void KeysWalkThePlayerIntoTheTruckZoneAndTheTruckBounces()
    {
        var player = EngineObject.FindFirstObjectByType<DemoJoystickMover>()!;
        var truck = EngineObject.FindFirstObjectByType<DemoTruckZone>()!.Truck!;
        var start = player.Transform.Position;
        InputFeed.SetKey(KeyCode.W, true);
        _world.StepSeconds(0.5);
        InputFeed.SetKey(KeyCode.W, false);
        Assert.True(Vector3.Distance(start, player.Transform.Position) > 1.5f);

        var zone = truck.Find("Truck Zone")!;
        player.Transform.Position = zone.Position + new Vector3(0f, 0.1f, 0f);
        var scale = truck.LocalScale;
        bool bounced = false;
        // A bounce is brief, so the scale is compared after each step; one look at the end could
        // miss it.
        for (int i = 0; i < 20 && !bounced; i++)
        {
            _world.Step();
            bounced = truck.LocalScale != scale;
        }
        Assert.True(bounced);
    }

    [Fact]
    public void TheViewButtonBlendsToTheOverviewCameraAndBack()
    {
        var brain = EngineObject.FindFirstObjectByType<CameraBrain>()!;
        var overview = SceneObject.Find("Overview Camera")!.GetComponent<VirtualCamera>()!;
        var view = SceneObject.Find("View Button")!.GetComponent<Button>()!;
        view.OnClick.Invoke();
        // One step is enough for the brain to choose the new camera, yet leaves the blend under
        // way.
        _world.Step();
        Assert.Same(overview, brain.ActiveVirtualCamera);
        Assert.True(brain.IsBlending);
        _world.StepSeconds(2);
        Assert.False(brain.IsBlending);
        Assert.True(Vector3.Distance(overview.Transform.Position, brain.Transform.Position) < 0.01f);
        view.OnClick.Invoke();
        _world.StepSeconds(2);
        Assert.NotSame(overview, brain.ActiveVirtualCamera);
    }
}
