/*
 * Tests the physics queries: sphere overlaps, raycasts, collider bounds, layer names and the
 * global settings. Add places one collider of a given type, and each test then compares a query
 * with distances worked out from the shapes. The default sphere, box and capsule reach 0.5 from
 * their centre along x, which most expected values build on. Apart from setup no frame is stepped,
 * so the queries have to see changes to transforms and colliders as soon as they are made.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public class PhysicsQueryTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The layer is set before the collider is added. Layer 0 is the one named Default.
    /// </summary>
    private T Add<T>(string name, Vector3 at, int layer = 0) where T : Collider, new()
    {
        var obj = _world.Create(name);
        obj.Transform.Position = at;
        obj.Layer = layer;
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Reads only the first count entries, since the rest of the buffer is not part of the result.
    /// Sorting makes the comparison independent of the order in which colliders are found.
    /// </summary>
    private static string[] Names(Collider[] hits, int count) => hits.Take(count).Select(c => c.SceneObject.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    public enum Kind { Sphere, Box, Capsule, RotatedBox, ScaledSphere }

    /// <summary>A unit query sphere at distance d along +x from each shape: inside below the edge, outside beyond it.</summary>
    [Theory]
    [InlineData(Kind.Sphere, 1.45f, true)]
    [InlineData(Kind.Sphere, 1.55f, false)]
    [InlineData(Kind.Box, 1.45f, true)]
    [InlineData(Kind.Box, 1.55f, false)]
    [InlineData(Kind.Capsule, 1.45f, true)]
    [InlineData(Kind.Capsule, 1.55f, false)]
    [InlineData(Kind.RotatedBox, 1.65f, true)] // corner at 0.707 from the centre
    [InlineData(Kind.RotatedBox, 1.75f, false)]
    [InlineData(Kind.ScaledSphere, 1.95f, true)] // radius 0.5 at scale 2
    [InlineData(Kind.ScaledSphere, 2.05f, false)]
    public void SphereOverlapFindsEachShapeUpToItsSurface(Kind kind, float distance, bool expected)
    {
        var obj = _world.Create("shape");
        switch (kind)
        {
            case Kind.Sphere: obj.AddComponent<SphereCollider>(); break;
            case Kind.Box: obj.AddComponent<BoxCollider>(); break;
            // Lying along z, the capsule shows only its radius of 0.5 towards the query.
            case Kind.Capsule: obj.AddComponent<CapsuleCollider>().Direction = 2; break;
            case Kind.RotatedBox:
                obj.AddComponent<BoxCollider>();
                obj.Transform.Rotation = Rot.Euler(0f, 45f, 0f);
                break;
            case Kind.ScaledSphere:
                obj.AddComponent<SphereCollider>();
                obj.Transform.LocalScale = new Vector3(2f);
                break;
        }
        var buffer = new Collider[4];
        // The edge is the shape's reach plus the query radius, tested 0.05 to either side: 0.5 + 1
        // = 1.5 for the plain shapes, 0.707 + 1 for the turned box and 1 + 1 for the scaled
        // sphere.
        Assert.Equal(expected ? 1 : 0, Physics.OverlapSphereNonAlloc(new Vector3(distance, 0f, 0f), 1f, buffer));
        Assert.Equal(expected, Physics.CheckSphere(new Vector3(distance, 0f, 0f), 1f));
    }

    [Fact]
    public void LayerMaskSelectsLayersAndBufferCapsTheCount()
    {
        Add<SphereCollider>("ground", Vector3.Zero, layer: 3);
        Add<SphereCollider>("pieceA", new Vector3(0.5f, 0f, 0f), layer: 11);
        Add<BoxCollider>("pieceB", new Vector3(-0.5f, 0f, 0f), layer: 11);
        Add<SphereCollider>("far", new Vector3(20f, 0f, 0f), layer: 11);

        var buffer = new Collider[8];
        // The third argument receives the hits and the last is a bit mask, so 1 << 11 leaves out
        // the ground on layer 3.
        int n = Physics.OverlapSphereNonAlloc(Vector3.Zero, 2f, buffer, 1 << 11);
        Assert.Equal(new[] { "pieceA", "pieceB" }, Names(buffer, n));
        n = Physics.OverlapSphereNonAlloc(Vector3.Zero, 2f, buffer, LayerMask.FromLayers(3, 11));
        Assert.Equal(3, n);
        Assert.Equal(new[] { "ground", "pieceA", "pieceB" }, Physics.OverlapSphere(Vector3.Zero, 2f).Select(c => c.SceneObject.Name).OrderBy(s => s, StringComparer.Ordinal));

        var small = new Collider[2];
        // Three colliders match, but the count returned stops at the buffer's length, so a full
        // buffer may mean that more were there.
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(Vector3.Zero, 2f, small));
        // An empty mask selects no layer and is not read as "everything".
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(Vector3.Zero, 2f, buffer, 0));
    }

    [Theory]
    [InlineData(true, QueryTriggerInteraction.UseGlobal, 2)]
    [InlineData(false, QueryTriggerInteraction.UseGlobal, 1)]
    [InlineData(false, QueryTriggerInteraction.Collide, 2)]
    [InlineData(true, QueryTriggerInteraction.Ignore, 1)]
    public void TriggersCountByTheGlobalRuleUnlessTheQuerySaysOtherwise(bool global, QueryTriggerInteraction mode, int expected)
    {
        Add<SphereCollider>("solid", Vector3.Zero);
        var zone = Add<BoxCollider>("zone", Vector3.Zero);
        zone.IsTrigger = true;
        zone.Size = new Vector3(2f, 2f, 2f);
        Physics.QueriesHitTriggers = global;
        Assert.Equal(expected, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, new Collider[4], Physics.AllLayers, mode));
        // At y = 0.8 the ray passes above the solid sphere, whose top is at 0.5, and through the
        // zone, which reaches up to 1. It can hit only the trigger, so it succeeds exactly in the
        // cases where the overlap finds two.
        Assert.Equal(expected == 2, Physics.Raycast(new Ray(new Vector3(-5f, 0.8f, 0f), Vec.Right), out _, 100f, Physics.AllLayers, mode));
    }

    [Fact]
    public void QueriesSeeMovesDisablesAndNewCollidersWithinTheFrame()
    {
        var sphere = Add<SphereCollider>("s", new Vector3(10f, 0f, 0f));
        var buffer = new Collider[4];
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer));
        sphere.Transform.Position = Vector3.Zero;
        // Found right after the move, without a step in between.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer));
        sphere.Radius = 0.1f;
        // The query reaches from 0.8 down to 0.3. The old radius of 0.5 would still touch it; the
        // new one of 0.1 does not.
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(0.8f, 0f, 0f), 0.5f, buffer));
        sphere.Enabled = false;
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer));
        sphere.SceneObject.SetActive(true);
        sphere.Enabled = true;
        Assert.Same(sphere, Physics.OverlapSphere(Vector3.Zero, 1f).Single());

        // moved through a parent
        var parent = _world.Create("parent");
        sphere.Transform.SetParent(parent.Transform, false);
        sphere.Transform.LocalPosition = Vector3.Zero;
        // Only the parent moves, so the collider's world position changes without its own
        // transform being set.
        parent.Transform.Position = new Vector3(0f, 0f, 30f);
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer));
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0f, 0f, 30f), 1f, buffer));
        // A second move after a query shows that the position is followed again, and not only the
        // first time.
        parent.Transform.Position = new Vector3(0f, 0f, 60f);
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0f, 0f, 60f), 1f, buffer));
    }

    [Fact]
    public void BigFloorAndTinyPiecesAreBothFoundAcrossCells()
    {
        var floor = Add<BoxCollider>("floor", new Vector3(0f, -0.5f, 0f));
        floor.Size = new Vector3(400f, 1f, 400f);
        for (int i = 0; i < 50; i++) Add<SphereCollider>("p" + i, new Vector3(i * 3f - 75f, 0.3f, 17f)).Radius = 0.3f;
        var buffer = new Collider[64];
        int n = Physics.OverlapSphereNonAlloc(new Vector3(-75f, 0.3f, 17f), 4f, buffer);
        // The pieces stand 3 apart from x = -75. The query's reach of 4 takes in p0 and p1, while
        // the near edge of p2 is 5.7 away.
        Assert.Equal(new[] { "floor", "p0", "p1" }, Names(buffer, n));
        // Fifty pieces and the floor; a collider that spans a large area must still be counted
        // once.
        Assert.Equal(51, Physics.OverlapSphere(Vector3.Zero, 1000f).Length);
    }

    [Fact]
    public void RayHitsTheNearestColliderWithItsPointNormalAndDistance()
    {
        Add<BoxCollider>("near", new Vector3(5f, 0f, 0f));
        Add<SphereCollider>("mid", new Vector3(9f, 0f, 0f));
        Add<CapsuleCollider>("far", new Vector3(14f, 0f, 0f));
        var ray = new Ray(Vector3.Zero, Vec.Right);

        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal("near", hit.Collider.SceneObject.Name);
        // The box is centred at 5 with a half-width of 0.5, so its near face is at 4.5 and its
        // normal points back along the ray.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(4.5f, 0f, 0f), hit.Point);
        Assert.Equal(-Vec.Right, hit.Normal);

        hit.Collider.Enabled = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vec.Right, out hit));
        Assert.Equal("mid", hit.Collider.SceneObject.Name);
        Assert.Equal(8.5f, hit.Distance, 3);

        // The maximum distance of 8 ends before the sphere's surface at 8.5.
        Assert.False(Physics.Raycast(Vector3.Zero, Vec.Right, 8f));
        Assert.True(Physics.Raycast(new Vector3(20f, 0f, 0f), -Vec.Right, out hit));
        Assert.Equal("far", hit.Collider.SceneObject.Name);
        // Cast from the other side: 20 - (14 + 0.5) = 5.5.
        Assert.Equal(5.5f, hit.Distance, 3);
        // The near box is still disabled, so the ray meets only the sphere and the capsule.
        Assert.Equal(2, Physics.RaycastNonAlloc(ray, new RaycastHit[8]));
    }

    [Fact]
    public void RayFromInsideIgnoresThatColliderAndDefaultMaskSkipsIgnoreRaycast()
    {
        Add<BoxCollider>("room", Vector3.Zero).Size = new Vector3(4f, 4f, 4f);
        Add<SphereCollider>("ghost", new Vector3(0f, 0f, 5f), layer: 2);
        Add<SphereCollider>("wall", new Vector3(0f, 0f, 8f));
        // The origin lies inside the room's box, which is therefore passed over. The ghost on
        // layer 2 is nearer than the wall but is hit only when the mask names all layers, as
        // below.
        Assert.True(Physics.Raycast(Vector3.Zero, Vec.Forward, out var hit));
        Assert.Equal("wall", hit.Collider.SceneObject.Name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vec.Forward, out hit, 100f, Physics.AllLayers));
        Assert.Equal("ghost", hit.Collider.SceneObject.Name);
    }

    [Fact]
    public void CameraStyleRayDownOntoTheGroundFindsTheHitPoint()
    {
        var floor = Add<BoxCollider>("floor", new Vector3(0f, -0.5f, 0f));
        floor.Size = new Vector3(300f, 1f, 300f);
        Add<SphereCollider>("tree", new Vector3(40f, 1f, 40f));
        var origin = new Vector3(0f, 30f, -20f);
        var target = new Vector3(12f, 0f, 25f);
        // The direction is not normalised and is about 55 long, so the hit point must come out
        // right whatever the direction's length.
        Assert.True(Physics.Raycast(new Ray(origin, target - origin), out var hit));
        Assert.Equal("floor", hit.Collider.SceneObject.Name);
        Assert.True(Vector3.Distance(target, hit.Point) < 1e-3f);
        Assert.True(Physics.Raycast(new Ray(new Vector3(40f, 20f, 40f), -Vec.Up), out hit));
        Assert.Equal("tree", hit.Collider.SceneObject.Name);
        // The sphere's top is at 1 + 0.5, so a ray from y = 20 travels 18.5.
        Assert.Equal(18.5f, hit.Distance, 3);
    }

    [Fact]
    public void BoxBoundsFollowPositionScaleAndRotation()
    {
        var box = Add<BoxCollider>("box", new Vector3(10f, 0f, 0f));
        box.Size = new Vector3(2f, 1f, 4f);
        box.Center = new Vector3(0f, 0.5f, 0f);
        box.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        // Scale doubles the x size to 4, which gives 10 ± 2. The centre offset of 0.5 lifts the
        // box to y from 0 to 1, and z stays at ± 2.
        Assert.Equal(new Vector3(8f, 0f, -2f), box.Bounds.Min);
        Assert.Equal(new Vector3(12f, 1f, 2f), box.Bounds.Max);
        box.Transform.Rotation = Rot.Euler(0f, 90f, 0f);
        var b = box.Bounds;
        // The scaled footprint is 4 by 4, so a quarter turn gives the same bounds; only rounding
        // needs the tolerance.
        Assert.True(Vector3.Distance(new Vector3(8f, 0f, -2f), b.Min) < 1e-4f, b.Min.ToString());
        Assert.True(Vector3.Distance(new Vector3(12f, 1f, 2f), b.Max) < 1e-4f, b.Max.ToString());
        // A point inside the box is its own closest point, while one outside is brought to the
        // surface, here from x = 30 to 12.
        Assert.Equal(new Vector3(11f, 0.5f, 0f), box.ClosestPoint(new Vector3(11f, 0.5f, 0f)));
        Assert.True(Vector3.Distance(new Vector3(12f, 0.5f, 0f), box.ClosestPoint(new Vector3(30f, 0.5f, 0f))) < 1e-4f);
    }

    [Fact]
    public void LayerNamesMapBothWaysAndBuildMasks()
    {
        LayerNames.Set(11, "Resource");
        LayerNames.Set(3, "Ground");
        Assert.Equal(11, LayerNames.NameToLayer("Resource"));
        // An unknown name gives -1, which is no valid bit position; GetMask leaves such names out,
        // as the last check shows.
        Assert.Equal(-1, LayerNames.NameToLayer("Nope"));
        Assert.Equal("Ground", LayerNames.LayerToName(3));
        Assert.Equal("Default", LayerNames.LayerToName(0));
        Assert.Equal(string.Empty, LayerNames.LayerToName(40));
        Assert.Equal((1 << 3) | (1 << 11), LayerNames.GetMask("Ground", "Resource", "Nope"));
    }

    /// <summary>
    /// Physics settings and layer names are static, so without a reset one test's changes would
    /// reach the next. The first world is disposed here and again by the class's Dispose, so
    /// TestWorld has to accept a second call.
    /// </summary>
    [Fact]
    public void SettingsStartFreshInTheNextWorld()
    {
        Physics.Gravity = Vector3.Zero;
        Physics.QueriesHitTriggers = false;
        Physics.IgnoreLayerCollision(8, 9);
        LayerNames.Set(11, "Resource");
        Add<SphereCollider>("s", Vector3.Zero);
        _world.Dispose();

        using var next = new TestWorld();
        // These are the defaults that other tests rely on without setting them, such as triggers
        // being hit and no layer pair being ignored.
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.Gravity);
        Assert.True(Physics.QueriesHitTriggers);
        Assert.False(Physics.GetIgnoreLayerCollision(8, 9));
        Assert.Equal(-1, LayerNames.NameToLayer("Resource"));
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 1f));
    }
}
