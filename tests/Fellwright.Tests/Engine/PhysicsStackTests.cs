/*
 * Checks queries, trigger contacts and waking among many colliders at different heights. Zone
 * builds a trigger with a journal, and Carrier a kinematic body with a column of pieces. The
 * contact tests move objects by writing their transforms, step the world and then count the lines
 * that the journals wrote to a static list, which the constructor empties. The query test needs no
 * journal: it sets random rays and spheres against a plain loop over all its colliders.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>Stacks of pieces on carriers: the broad phase that sees height, shared wake queries, zone contacts.</summary>
public class PhysicsStackTests : IDisposable
{
    private readonly TestWorld _world = new();

    public PhysicsStackTests() => ContactJournal.Lines.Clear();

    public void Dispose() => _world.Dispose();

    private static List<string> Lines => ContactJournal.Lines;

    private SceneObject Zone(string name, Vector3 at, Vector3 size)
    {
        var obj = _world.Create(name);
        obj.Transform.Position = at;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        obj.AddComponent<ContactJournal>();
        return obj;
    }

    /// <summary>A kinematic carrier with a column of pieces on its back, one above the other.</summary>
    private (SceneObject Carrier, List<SceneObject> Pieces) Carrier(Vector3 at, int pieces, bool pieceBodies)
    {
        var carrier = _world.Create("carrier");
        carrier.Transform.Position = at;
        carrier.AddComponent<CapsuleCollider>();
        carrier.AddComponent<Rigidbody>().IsKinematic = true;
        var list = new List<SceneObject>();
        for (int i = 0; i < pieces; i++)
        {
            var piece = carrier.CreateChild("p" + i);
            // Pieces are 0.38 high and 0.4 apart, so a gap of 0.02 keeps neighbours from touching.
            // The offset of -0.7 in z cancels the 0.7 at which the tests place the carrier, and
            // the column travels along z = 0.
            piece.Transform.LocalPosition = new Vector3(0f, 1f + i * 0.4f, -0.7f);
            piece.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.38f, 0.5f);
            // Without a body of its own a piece belongs to the carrier's body; with one it is a
            // separate body that the carrier's transform takes along. The tests run both ways.
            if (pieceBodies) piece.AddComponent<Rigidbody>().IsKinematic = true;
            piece.AddComponent<ContactJournal>();
            list.Add(piece);
        }
        return (carrier, list);
    }

    [Fact]
    public void QueriesAcrossCellsAtEveryHeightFindWhatABruteForceSearchFinds()
    {
        // The fixed seed gives the same scene and the same queries on each run, so a failure can
        // be repeated.
        var rng = new Random(5);
        var ground = _world.Create("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f); // too big for cells
        var colliders = new List<Collider> { ground.GetComponent<Collider>()! };
        for (int i = 0; i < 300; i++)
        {
            var obj = _world.Create("c" + i);
            // a tall column in the middle, the rest scattered, some high up and some below the ground
            obj.Transform.Position = i < 60
                ? new Vector3(0.3f, i * 0.4f, 0.2f)
                : new Vector3(rng.Next(-30, 30) + (float)rng.NextDouble(), rng.Next(-6, 40) + (float)rng.NextDouble(), rng.Next(-30, 30) + (float)rng.NextDouble());
            obj.Transform.Rotation = Rot.Euler(rng.Next(360), rng.Next(360), 0f);
            Collider c = (i % 3) switch
            {
                0 => obj.AddComponent<SphereCollider>(),
                1 => obj.AddComponent<BoxCollider>(),
                _ => obj.AddComponent<CapsuleCollider>(),
            };
            colliders.Add(c);
        }
        _world.Step();
        // The search below reads Shape directly, so the shapes must be up to date before it
        // starts.
        foreach (var c in colliders) c.EnsureShape();

        // Larger than the 301 colliders, so an overlap result can't be cut off.
        var buffer = new Collider[512];
        for (int q = 0; q < 300; q++)
        {
            var origin = new Vector3(rng.Next(-35, 35), rng.Next(-8, 45), rng.Next(-35, 35));
            var dir = q switch
            {
                < 20 => -Vector3.UnitY,
                < 40 => Vector3.UnitY,
                < 50 => Vector3.UnitX,
                < 60 => -Vector3.UnitZ,
                _ => Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f)),
            };
            // The column's centres reach from 0 to 59 * 0.4 = 23.6, so starts at heights 0 to 23
            // lie among them.
            if (q % 7 == 0) origin = new Vector3(0.3f, rng.Next(0, 24), 0.2f); // from inside the column
            float best = float.PositiveInfinity;
            Collider? nearest = null;
            foreach (var c in colliders)
            {
                if (ShapeMath.Raycast(c.Shape, origin, dir, 200f, out float t, out _) && t < best)
                {
                    best = t;
                    nearest = c;
                }
            }
            bool hit = Physics.Raycast(origin, dir, out var found, 200f);
            // Only hit and distance are compared, not the collider, because two colliders can be
            // hit at the same distance.
            Assert.Equal(nearest is not null, hit);
            if (hit) Assert.True(MathF.Abs(best - found.Distance) < 1e-4f, "ray " + q + ": " + found.Distance + " instead of " + best);

            float radius = 0.5f + (float)rng.NextDouble() * 4f;
            var center = origin;
            var query = WorldShape.Sphere(center, radius);
            var expected = colliders.Where(c => ShapeMath.Overlaps(query, c.Shape)).Select(c => c.SceneObject.Name).OrderBy(n => n, StringComparer.Ordinal);
            int n = Physics.OverlapSphereNonAlloc(center, radius, buffer);
            // Entries from n on may be left from earlier queries and must be cut off. Sorting by
            // name takes the order of the results out of the comparison.
            Assert.Equal(expected, buffer.Take(n).Select(c => c.SceneObject.Name).OrderBy(s => s, StringComparer.Ordinal));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATallStackWalkingThroughAZoneEntersAndLeavesOncePiecePerPiece(bool pieceBodies)
    {
        Zone("zone", new Vector3(0f, 5f, 0f), new Vector3(2f, 10f, 2f));
        var (carrier, pieces) = Carrier(new Vector3(-4f, 0f, 0.7f), 30, pieceBodies);
        _world.Step(2);
        Assert.Empty(Lines);

        // 80 steps of 0.1 take the carrier from x = -4 to 4, right through the zone, which spans
        // -1 to 1.
        for (int i = 0; i < 80; i++)
        {
            carrier.Transform.Position += new Vector3(0.1f, 0f, 0f);
            _world.Step();
        }
        // The zone reaches 10 m up: the pieces below it meet it, the ones above never do.
        var inside = pieces.Where(p => p.Transform.Position.Y - 0.19f < 10f).Select(p => p.Name).ToList();
        // The bottom of piece i is at 0.81 + 0.4 * i: 9.61 for i = 22 and 10.01 for i = 23, so 23
        // pieces count as inside. The range makes sure that both kinds occur.
        Assert.True(inside.Count is > 20 and < 30, "inside " + inside.Count);
        foreach (var name in pieces.Select(p => p.Name))
        {
            int expected = inside.Contains(name) ? 1 : 0;
            Assert.Equal(expected, Lines.Count(l => l == "zone enter " + name));
            Assert.Equal(expected, Lines.Count(l => l == "zone exit " + name));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APieceHighOnAMovingStackStillWakesWhatSleepsInItsWay(bool pieceBodies)
    {
        var shelf = _world.Create("shelf");
        shelf.Transform.Position = new Vector3(2f, 6f, 0f);
        shelf.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.2f, 2f);
        var sleeper = _world.Create("sleeper");
        sleeper.Transform.Position = new Vector3(2f, 6.4f, 0f);
        sleeper.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        var body = sleeper.AddComponent<Rigidbody>();
        _world.StepUntil(() => body.IsSleeping, 600, 1f / 50f);

        // The sleeper spans heights 6.1 to 6.7. Of the 15 pieces only the top two, centred at 6.2
        // and 6.6, reach it.
        var (carrier, _) = Carrier(new Vector3(-4f, 0f, 0.7f), 15, pieceBodies);
        _world.Step(3, 1f / 50f);
        // Creating the carrier 6 units away must not wake the sleeper, or the loop below would
        // prove nothing.
        Assert.True(body.IsSleeping);
        for (int i = 0; i < 60 && body.IsSleeping; i++)
        {
            carrier.Transform.Position += new Vector3(0.1f, 0f, 0f);
            _world.Step(1, 1f / 50f);
        }
        Assert.False(body.IsSleeping);
        // The boxes first touch near x = 2 - 0.3 - 0.25 = 1.45, so waking has to happen before the
        // centres meet at 2.
        Assert.True(carrier.Transform.Position.X < 2f, "woke only at " + carrier.Transform.Position.X);
    }

    [Fact]
    public void SeveralPiecesInOneZoneAndOneLeavesTheOthersStayInside()
    {
        Zone("zone", Vector3.Zero, new Vector3(4f, 2f, 4f));
        var pieces = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var piece = _world.Create("piece" + i);
            piece.Transform.Position = new Vector3(-1.5f + i, 0f, 0f);
            piece.AddComponent<SphereCollider>().Radius = 0.2f;
            piece.AddComponent<Rigidbody>().IsKinematic = true;
            pieces.Add(piece);
        }
        _world.Step(2);
        Assert.Equal(4, Lines.Count(l => l.StartsWith("zone enter", StringComparison.Ordinal)));

        // the first pair made leaves: the last pair is moved into its slot
        pieces[0].Transform.Position = new Vector3(10f, 0f, 0f);
        _world.Step();
        Assert.Equal(new[] { "zone exit piece0" }, Lines.Where(l => l.StartsWith("zone exit", StringComparison.Ordinal)));
        // Three more steps must neither repeat the exit nor report the remaining pieces as
        // entering again.
        _world.Step(3);
        Assert.Single(Lines, l => l.StartsWith("zone exit", StringComparison.Ordinal));
        Assert.Equal(4, Lines.Count(l => l.StartsWith("zone enter", StringComparison.Ordinal)));

        pieces[2].Transform.Position = new Vector3(10f, 5f, 0f);
        _world.Step(3);
        Assert.Equal(new[] { "zone exit piece0", "zone exit piece2" }, Lines.Where(l => l.StartsWith("zone exit", StringComparison.Ordinal)));
    }

    [Fact]
    public void ABodysOwnTriggerNeverMeetsItsOwnColliders()
    {
        var cart = _world.Create("cart");
        cart.AddComponent<Rigidbody>().IsKinematic = true;
        cart.AddComponent<BoxCollider>();
        var sensor = cart.CreateChild("sensor");
        var zone = sensor.AddComponent<SphereCollider>();
        zone.Radius = 2f;
        zone.IsTrigger = true;
        sensor.AddComponent<ContactJournal>();
        var load = cart.CreateChild("load");
        load.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        load.AddComponent<SphereCollider>().Radius = 0.3f;
        _world.Step(3);
        // The load at height 1 lies within the sensor's radius of 2, but both belong to the cart's
        // body, so nothing is reported.
        Assert.Empty(Lines);

        var stranger = _world.Create("stranger");
        stranger.Transform.Position = new Vector3(1f, 0f, 0f);
        stranger.AddComponent<SphereCollider>().Radius = 0.2f;
        stranger.AddComponent<Rigidbody>().IsKinematic = true;
        cart.Transform.Position = new Vector3(0.2f, 0f, 0f);
        _world.Step(2);
        // The stranger has its own body and is reported; the cart's box and the load, moved along
        // with the sensor, still are not.
        Assert.Equal(new[] { "sensor enter stranger" }, Lines);
    }
}
