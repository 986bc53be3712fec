/*
 * Builds queues and actors in a small engine world, steps that world frame by frame and checks
 * where each actor is sent and when it acts. Static helpers assemble the objects: a queue gets its
 * path and an actor gets a body, a mover and a follower before either is switched on. Joining
 * gives an actor a distance on the path, the follower walks it there, and the queue lets the front
 * actor act until it reports that it has finished. The path-following pair is stepped through
 * serving and pausing, while the navmesh pair is checked for arrival and facing.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Logistics;
using Fellwright.Platform.Paths;

namespace Fellwright.Tests.Game.Logistics;

/// <summary>Actor queues on a straight path of 20: places, joining, serving one at a time, pausing.</summary>
public class ActorQueueTests : IDisposable
{
    public sealed class PathQueue : ActorQueuePathBase<PathActor>
    {
        /// <summary>
        /// Records the queue's two hooks in call order, so a test can check that the "before" hook
        /// ran ahead of the "began" hook for the same actor.
        /// </summary>
        public readonly List<string> Log = new();

        protected override void OnBeforeCurrentActorActs() => Log.Add("before " + CurrentActor!.Name);

        protected override void OnCurrentActorBeganActing() => Log.Add("began " + CurrentActor!.Name);
    }

    /// <summary>Acts until the test finishes it.</summary>
    public sealed class PathActor : QueueActorPathBase
    {
        public int Acted;

        public override void Act() => Acted++;

        /// <summary>
        /// Acting does not end by itself here: the queue stays on this actor until a test calls
        /// this, which leaves time to inspect the ones waiting.
        /// </summary>
        public void Finish() => RaiseActionFinishedEvent();
    }

    public sealed class WalkingQueue : ActorQueueNavmeshBase<WalkingActor>
    {
        protected override void OnBeforeCurrentActorActs()
        {
        }
    }

    public sealed class WalkingActor : QueueActorNavmeshBase
    {
        /// <summary>
        /// Finishes inside the call, so being served takes no further step from the test.
        /// </summary>
        public override void Act() => RaiseActionFinishedEvent();
    }

    /// <summary>
    /// xUnit creates the class anew for each test case, so every case gets its own world and
    /// disposes it afterwards.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static BezierPath Path()
    {
        var path = new SceneObject("Path").AddComponent<BezierPath>();
        // Three points on one line, 10 apart, make the length 20 and let a distance along the path
        // be read directly as a z coordinate.
        path.SetPoints(new[] { Vector3.Zero, new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, 20f) });
        return path;
    }

    private static PathQueue Queue(BezierPath path)
    {
        var obj = new SceneObject("Queue");
        // The object is off while its path is assigned, so the queue is first enabled with the
        // path already in place.
        obj.SetActive(false);
        var queue = obj.AddComponent<PathQueue>();
        queue._pathCreator = path;
        obj.SetActive(true);
        return queue;
    }

    private static PathActor Actor(string name, Vector3 at, float speed = 10f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        obj.SetActive(false);
        var body = obj.AddComponent<CharacterController>();
        body.Radius = 0.3f;
        var mover = obj.AddComponent<CharacterControllerDirection>();
        mover._characterController = body;
        mover._baseMoveSpeed = new Fellwright.Game.Framework.FloatReference { _value = speed };
        var follower = obj.AddComponent<BezierPathFollower>();
        // The chain is wired from the inside out: the mover drives the body, the follower drives
        // the mover, and the actor holds the follower.
        follower._controller = mover;
        var actor = obj.AddComponent<PathActor>();
        actor._bezierPathFollower = follower;
        obj.SetActive(true);
        return actor;
    }

    [Theory]
    [InlineData(0, 19.999f)]
    [InlineData(1, 16.999f)]
    [InlineData(2, 13.999f)]
    public void PlacesStepBackFromThePathsEnd(int index, float distance)
    {
        // Place 0 lies 0.001 short of the end and each further place 3 further back: 20 - 0.001 -
        // 2 * 3 = 13.999 for index 2.
        var queue = Queue(Path());
        Assert.Equal(20f, queue.Path!.Length, 3);
        Assert.Equal(distance, queue.GetActorDistanceByIndex(index), 3);
        Assert.Equal(distance, queue.GetActorPositionByIndex(index).Z, 2);
    }

    [Fact]
    public void ActorsAreServedOneAtATimeAndMoveUpOnlyAfterTheFrontOneHasFinished()
    {
        var queue = Queue(Path());
        var first = Actor("First", Vector3.Zero);
        queue.Join(first);
        Assert.Equal(19.999f, first.PathFollower!.DesiredDistanceOnPath, 3); // an empty, idle queue: place 0
        _world.Step();
        var second = Actor("Second", Vector3.Zero);
        var third = Actor("Third", Vector3.Zero);
        var fourth = Actor("Fourth", Vector3.Zero);
        queue.Join(second);
        queue.Join(third);
        queue.Join(fourth);
        Assert.Same(first, queue.CurrentActor);
        Assert.Equal(queue.GetActorDistanceByIndex(3), fourth.PathFollower!.DesiredDistanceOnPath, 3); // two wait ahead of it and one is served

        // The walk of 19.999 at speed 10 takes about two seconds, so 600 frames is a generous
        // bound, not an expected time.
        _world.StepUntil(() => first.Acted == 1, 600);
        Assert.Equal(19.999f, first.PathFollower.CurrentDistanceOnPath, 3);
        Assert.Equal(new[] { "before First", "began First" }, queue.Log);
        // A whole second passes while the first actor is still acting, long enough for a wrong
        // early move-up to show.
        _world.StepSeconds(1);
        Assert.Equal(queue.GetActorDistanceByIndex(1), second.PathFollower!.DesiredDistanceOnPath, 3); // still where it joined

        queue.IsPaused = true; // does not interrupt the action under way
        first.Finish();
        _world.StepSeconds(1);
        Assert.Same(second, queue.CurrentActor); // moved up and arrived, held before acting
        Assert.Equal(19.999f, second.PathFollower.DesiredDistanceOnPath, 3);
        Assert.Equal(queue.GetActorDistanceByIndex(1), third.PathFollower!.DesiredDistanceOnPath, 3);
        Assert.Equal(0, second.Acted);
        queue.IsPaused = false;
        // Clearing the pause is enough to let the held actor act; no new join or finish is needed
        // to wake the queue.
        _world.StepSeconds(0.5);
        Assert.Equal(1, second.Acted);
        Assert.Equal(1, first.Acted);
    }

    [Fact]
    public void AnActorAlreadyStandingAtItsPlaceIsStillServed()
    {
        var path = Path();
        var queue = Queue(path);
        // The start position equals place 0, so there is no distance to cover and serving must not
        // depend on a walk having taken place.
        var actor = Actor("Waiting", new Vector3(0f, 0f, 19.999f));
        actor.PathFollower!.SetPath(path.Vertices);
        queue.Join(actor);
        _world.StepSeconds(0.5);
        Assert.Equal(1, actor.Acted);
    }

    [Fact]
    public void TheFollowersFirstFrameCoversNothingAndThenItAdvancesAtTheControllersSpeed()
    {
        var path = Path();
        var actor = Actor("Walker", Vector3.Zero, speed: 6f);
        var follower = actor.PathFollower!;
        follower.SetPath(path.Vertices);
        follower.SetDesiredDistanceOnPath(10f);
        _world.Step();
        Assert.Equal(0f, follower.CurrentDistanceOnPath);
        _world.Step();
        Assert.Equal(6f * TestWorld.Frame, follower.CurrentDistanceOnPath, 4);
        int reached = 0;
        follower.DestinationReached += () => reached++;
        // At speed 6 two seconds would cover 12, more than the 9.9 or so that is left, so the
        // exact 10 shows that the follower stops at its target instead of overshooting.
        _world.StepSeconds(2);
        Assert.Equal(10f, follower.CurrentDistanceOnPath);
        Assert.Equal(1, reached);
        Assert.True(actor.Transform.Position.Z > 9f);
        Assert.Equal(0f, actor._bezierPathFollower!._controller!.MoveIntensity);
    }

    [Fact]
    public void AWalkingActorReachesItsPlaceFacesAlongTheLineAndIsServed()
    {
        var path = Path();
        var obj = new SceneObject("Queue");
        obj.SetActive(false);
        var queue = obj.AddComponent<WalkingQueue>();
        queue._pathCreator = path;
        obj.SetActive(true);
        var walker = new SceneObject("Walker");
        // Starts 3 to the side of the line, so it arrives at an angle and has to turn before it
        // faces along z.
        walker.Transform.Position = new Vector3(3f, 0f, 0f);
        walker.SetActive(false);
        var agent = walker.AddComponent<NavMeshAgent>();
        var mover = walker.AddComponent<CharacterControllerDestination>();
        mover._agent = agent;
        var actor = walker.AddComponent<WalkingActor>();
        actor._characterController = mover;
        walker.SetActive(true);
        int served = 0;
        actor.ActionFinished += () => served++;
        queue.Join(actor);
        _world.StepUntil(() => served == 1, 60 * 15);
        Assert.True(Vector3.Distance(queue.GetActorPositionByIndex(0), walker.Transform.Position) < 0.2f);
        // Position is checked at the moment of serving, but the turn gets another 0.3 seconds; a z
        // above 0.99 means within about 8 degrees of the line.
        _world.StepSeconds(0.3);
        var forward = Vector3.Transform(Vector3.UnitZ, walker.Transform.Rotation);
        Assert.True(forward.Z > 0.99f, "faces " + forward);
    }
}
