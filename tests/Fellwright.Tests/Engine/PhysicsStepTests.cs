using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>
/// What keeps a step cheap must not change what the pieces do: sleepers wake for every reason
/// they did, a piece started from its last push stays at rest, and many pieces stepped on
/// several threads end exactly where one thread puts them, with the same events in the same order.
/// </summary>
public class PhysicsStepTests
{
    public enum Wake { Contact, Force, FloorMoved, FloorTilted }

    private static SceneObject Floor(TestWorld world, Vector3 at, Vector3 size)
    {
        var floor = world.Create("floor");
        floor.Transform.Position = at;
        floor.AddComponent<BoxCollider>().Size = size;
        return floor;
    }

    private static Rigidbody Piece(TestWorld world, string name, Vector3 at, Quaternion rotation)
    {
        var obj = world.Create(name);
        obj.Transform.SetPositionAndRotation(at, rotation);
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.42f, 0.36f, 0.84f);
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = 0.5f;
        return body;
    }

    [Theory]
    [InlineData(Wake.Contact)]
    [InlineData(Wake.Force)]
    [InlineData(Wake.FloorMoved)]
    [InlineData(Wake.FloorTilted)]
    public void ASleepingPieceWakesMovesAndSleepsAgain(Wake wake)
    {
        using var world = new TestWorld();
        var floor = Floor(world, new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var piece = Piece(world, "piece", new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        world.StepUntil(() => piece.IsSleeping, maxFrames: 600);
        var rest = piece.Transform.Position;
        world.Step(30);
        Assert.True(piece.IsSleeping);

        switch (wake)
        {
            case Wake.Contact:
                // a kinematic pusher driven into its side
                var pusher = world.Create("pusher");
                pusher.Transform.Position = new Vector3(-1.5f, 0.3f, 0f);
                pusher.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.6f, 2f);
                var drive = pusher.AddComponent<Rigidbody>();
                drive.IsKinematic = true;
                for (int i = 0; i < 40; i++)
                {
                    drive.MovePosition(pusher.Transform.Position + new Vector3(0.04f, 0f, 0f));
                    world.Step();
                }
                break;
            case Wake.Force:
                piece.AddForce(new Vector3(1.5f, 2f, 0f), ForceMode.Impulse);
                break;
            case Wake.FloorMoved:
                floor.Transform.Position += new Vector3(0f, -0.3f, 0f);
                break;
            default:
                // too steep to hold it: it slides off onto the ground below
                Floor(world, new Vector3(0f, -12f, 0f), new Vector3(100f, 1f, 100f));
                floor.Transform.Rotation = Rot.Euler(0f, 0f, 40f);
                break;
        }
        world.Step(2);
        Assert.False(piece.IsSleeping && wake != Wake.Contact);
        world.StepUntil(() => piece.IsSleeping, maxFrames: 900);
        Assert.True(Vector3.Distance(rest, piece.Transform.Position) > 0.1f, wake + ": still at " + piece.Transform.Position);
    }

    [Fact]
    public void APieceWokenWhereItRestsStartsFromItsLastPushAndStaysPut()
    {
        using var world = new TestWorld();
        Floor(world, new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        // across a ledge's edge and on a gentle slope: its contacts' pushes differ
        var ledge = Floor(world, new Vector3(2f, 0.2f, 0f), new Vector3(1f, 0.4f, 1f));
        ledge.Transform.Rotation = Rot.Euler(0f, 0f, 8f);
        var flat = Piece(world, "flat", new Vector3(0f, 0.4f, 0f), Rot.Euler(0f, 30f, 0f));
        var tilted = Piece(world, "tilted", new Vector3(2f, 0.9f, 0f), Rot.Euler(0f, 0f, 8f));
        world.StepUntil(() => flat.IsSleeping && tilted.IsSleeping, maxFrames: 900);

        foreach (var piece in new[] { flat, tilted })
        {
            var at = piece.Transform.Position;
            var turned = piece.Transform.Rotation;
            piece.WakeUp();
            float fastest = 0f;
            for (int i = 0; i < 20; i++)
            {
                world.Step();
                fastest = MathF.Max(fastest, piece.Velocity.Length());
            }
            Assert.True(fastest < 0.1f, piece.SceneObject.Name + " moved at " + fastest + " m/s");
            Assert.True(Vector3.Distance(at, piece.Transform.Position) < 0.002f, piece.SceneObject.Name + ": " + at + " -> " + piece.Transform.Position);
            Assert.True(Rot.Angle(turned, piece.Transform.Rotation) < 0.5f);
            world.StepUntil(() => piece.IsSleeping, maxFrames: 120);
        }
    }

    /// <summary>Counts every contact and motion mark of the pieces, in order.</summary>
    private sealed class Journal : Component
    {
        public List<string>? Lines;

        protected internal override void OnCollisionEnter(Collision collision) => Lines!.Add(SceneObject.Name + " hit " + collision.SceneObject.Name);
        protected internal override void OnCollisionExit(Collision collision) => Lines!.Add(SceneObject.Name + " left " + collision.SceneObject.Name);
        protected internal override void OnTriggerEnter(Collider other) => Lines!.Add(SceneObject.Name + " met " + other.SceneObject.Name);
        protected internal override void OnTriggerExit(Collider other) => Lines!.Add(SceneObject.Name + " lost " + other.SceneObject.Name);
    }

    private static (List<string> Lines, List<(Vector3, Quaternion)> Poses, int Awake) Drop(bool sideBySide)
    {
        using var world = new TestWorld();
        var physics = EngineHost.System<PhysicsWorld>();
        if (!sideBySide) physics.SideBySideFrom = int.MaxValue;
        // side by side every step, however busy the machine running the test
        physics.BackOffWhenSlow = false;
        var lines = new List<string>();
        Floor(world, new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f)).Name = "ground";
        var rng = new Random(5);
        for (int i = 0; i < 12; i++)
        {
            var rock = Floor(world, new Vector3(rng.Next(-6, 6), 0.2f, rng.Next(-6, 6)), new Vector3(1.2f, 0.6f, 1.2f));
            rock.Name = "rock" + i;
            rock.Transform.Rotation = Rot.Euler(0f, rng.Next(360), 0f);
        }
        // zones that meet pieces stepped on any thread
        for (int i = 0; i < 12; i++)
        {
            var zone = world.Create("zone" + i);
            zone.Transform.Position = new Vector3(rng.Next(-6, 6), 0.5f, rng.Next(-6, 6));
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 1f, 2f);
            box.IsTrigger = true;
            zone.AddComponent<Journal>().Lines = lines;
        }
        var holder = world.Create("holder");
        holder.Transform.Position = new Vector3(0.5f, 0f, 0f);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 400; i++)
        {
            var at = new Vector3(rng.Next(-70, 70) * 0.1f, 1f + rng.Next(0, 30) * 0.1f, rng.Next(-70, 70) * 0.1f);
            var body = Piece(world, "piece" + i, at, Rot.Euler(rng.Next(360), rng.Next(360), rng.Next(360)));
            // some under a parent (they step on the world's thread), some telling an owner they moved
            if (i % 9 == 0) body.Transform.SetParent(holder.Transform, true);
            if (i % 3 == 0) body.SceneObject.AddComponent<Journal>().Lines = lines;
            if (i % 4 == 0)
            {
                var marked = body;
                body.Moved = () => lines.Add(marked.SceneObject.Name + " moved");
            }
            body.Velocity = new Vector3(rng.Next(-20, 20) * 0.1f, rng.Next(0, 20) * 0.1f, rng.Next(-20, 20) * 0.1f);
            body.AngularVelocity = new Vector3(rng.Next(-30, 30) * 0.1f, rng.Next(-30, 30) * 0.1f, 0f);
            bodies.Add(body);
        }
        for (int frame = 0; frame < 240; frame++)
        {
            world.Step();
            if (frame % 40 == 0)
            {
                lines.Add("frame " + frame + ": " + physics.AwakeBodyCount + " awake");
                foreach (var b in bodies) b.ClearMotionMark();
            }
        }
        var poses = bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
        return (lines, poses, physics.AwakeBodyCount);
    }

    [Fact]
    public void ManyPiecesSteppedOnSeveralThreadsMatchOneThreadExactly()
    {
        var together = Drop(sideBySide: true);
        var alone = Drop(sideBySide: false);
        Assert.Contains(together.Lines, l => l.Contains(" hit rock"));
        Assert.Contains(together.Lines, l => l.Contains(" met piece"));
        Assert.Contains(together.Lines, l => l.EndsWith(" moved"));
        Assert.Equal(alone.Lines, together.Lines);
        Assert.Equal(alone.Poses, together.Poses);
        Assert.Equal(alone.Awake, together.Awake);
    }

    [Fact]
    public void WorkersThatDoNotHelpAreWokenLessOrNotAtAll()
    {
        using var world = new TestWorld();
        var physics = EngineHost.System<PhysicsWorld>();
        // as many workers as the machine gives the step (at least one fewer is kept)
        int all = physics.HelpersNext;
        int fewer = Math.Max(1, all - 1);
        int StepsAlone()
        {
            int n = 0;
            while (!physics.MaySpreadBodies()) n++;
            return n;
        }
        // 2,000 bodies, the step's thread took 500 in 100 ticks (a batch of 32 in 6.4): alone it would take 400
        for (int i = 0; i < 4; i++) physics.JudgeSideBySide(2000, 500, 100, 120);
        Assert.Equal(all, physics.HelpersNext);
        Assert.Equal(0, StepsAlone());
        // it waited 100 ticks for a late worker: one worker fewer, until four good steps in a row
        physics.JudgeSideBySide(2000, 500, 100, 200);
        Assert.Equal(fewer, physics.HelpersNext);
        for (int i = 0; i < 3; i++) physics.JudgeSideBySide(2000, 500, 100, 120);
        Assert.Equal(fewer, physics.HelpersNext);
        physics.JudgeSideBySide(2000, 500, 100, 120);
        Assert.Equal(all, physics.HelpersNext);
        // a little slower than alone (the workers woke late): no matter
        physics.JudgeSideBySide(2000, 1800, 720, 850);
        Assert.Equal(0, StepsAlone());
        // half as long again as alone (a worker stopped for long): one thread for 16 steps, then twice as long
        physics.JudgeSideBySide(2000, 1900, 760, 1300);
        Assert.Equal(16, StepsAlone());
        physics.JudgeSideBySide(2000, 1000, 400, 1300);
        Assert.Equal(32, StepsAlone());
        for (int i = 0; i < 8; i++) physics.JudgeSideBySide(2000, 1900, 760, 1300);
        Assert.Equal(64, StepsAlone());
        // a step that helped starts the count again
        physics.JudgeSideBySide(2000, 500, 100, 120);
        physics.JudgeSideBySide(2000, 1900, 760, 1300);
        Assert.Equal(16, StepsAlone());
        physics.BackOffWhenSlow = false;
        physics.JudgeSideBySide(2000, 1900, 760, 1300);
        Assert.Equal(0, StepsAlone());
    }

    /// <summary>A box whose shape fails once when armed: the step that meets it throws on whichever thread steps its body.</summary>
    private sealed class FuseCollider : Collider
    {
        private int _armed;

        public void Arm() => Volatile.Write(ref _armed, 1);

        public bool Armed => Volatile.Read(ref _armed) == 1;

        internal override WorldShape ComputeShape(Transform t)
        {
            if (Interlocked.Exchange(ref _armed, 0) == 1) throw new InvalidOperationException("fuse blew");
            return WorldShape.Box(t.TransformPoint(Center), t.Rotation, new Vector3(0.2f));
        }
    }

    [Fact]
    public void AStepThrowingOnAWorkerIsLoggedTellsEveryMovedPieceAndTheNextStepsGoOn()
    {
        using var world = new TestWorld();
        world.ExpectErrors("fuse blew");
        var physics = EngineHost.System<PhysicsWorld>();
        physics.BackOffWhenSlow = false;
        Floor(world, new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 300; i++)
        {
            var body = Piece(world, "piece" + i, new Vector3(i % 20 - 10f, 3f + i / 20 * 0.5f, 0f), Quaternion.Identity);
            body.Moved = () => { };
            bodies.Add(body);
        }
        var fused = world.Create("fused");
        fused.Transform.Position = new Vector3(0f, 12f, 3f);
        var fuse = fused.AddComponent<FuseCollider>();
        fused.AddComponent<Rigidbody>().Moved = () => { };
        world.Step(10);
        Assert.True(physics.AwakeBodyCount >= physics.SideBySideFrom);

        fuse.Arm();
        int frames = 0;
        List<Vector3> before;
        do
        {
            before = bodies.Select(b => b.Transform.Position).ToList();
            foreach (var b in bodies) b.ClearMotionMark();
            world.Step();
        } while (fuse.Armed && ++frames < 10);
        Assert.False(fuse.Armed);
        Assert.Single(world.Errors, e => e.Contains("fuse blew"));
        // the pieces the failed step moved told their owners, so none is left unmarked where it stopped
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].Transform.Position != before[i]) Assert.True(bodies[i].MotionMarked, "piece" + i + " moved untold");
        }

        // the workers went back to waiting: the next steps run, and the pieces land and rest
        world.StepUntil(() => bodies.All(b => b.IsSleeping), maxFrames: 900);
        Assert.Single(world.Errors, e => e.Contains("fuse blew"));
    }
}
