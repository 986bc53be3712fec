/*
 * Tests RenderBatcher and the PrimitiveGeometry it draws from, by counting indices, instances and
 * ranges instead of rendering. A frame steps the world, then Update sorts renderers into merged
 * area batches or moving ones, then Cull fills a RenderView with what the main and shadow passes
 * should draw. Cull works on what the last Update left, so that order matters. Most tests go
 * through the Fixture, which holds world, batcher, view and camera; the later geometry tests call
 * PrimitiveGeometry directly to check welding and strip merging.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>Merged scenery, instanced moving models and the culling of both passes, headless on box geometry.</summary>
public sealed class RenderBatchingTests
{
    /// <summary>
    /// Six faces of two triangles with three corners each. With box geometry each shape, even the
    /// plane, is one such cube per part, so expected index counts are parts times 36.
    /// </summary>
    private const int CubeIndices = 36;
    /// <summary>
    /// For this direction Flatten gives kx = 0 and kz = 0.6: a point 10 units up throws its shadow
    /// 6 units towards +Z.
    /// </summary>
    private static readonly Matrix4x4 SunFlatten = Flatten(Vector3.Normalize(new Vector3(0f, -1f, 0.6f)));

    private sealed class Fixture : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly RenderBatcher Batcher;
        public readonly RenderView View = new();
        public Camera Camera = null!;

        /// <summary>
        /// Areas are 24 units wide, and ten still frames let a moved static renderer merge again,
        /// which the frame counts in the tests build on. The camera looks down from high up with a
        /// wide angle, so that both areas of the forest are in view.
        /// </summary>
        public Fixture(PrimitiveGeometry? geometry = null)
        {
            Batcher = new RenderBatcher(geometry ?? PrimitiveGeometry.CreateBoxes(), 24f) { SettleFrames = 10 };
            Camera = World.Create<Camera>("cam");
            Camera.Transform.Position = new Vector3(0f, 40f, -30f);
            Camera.Transform.LookAt(new Vector3(0f, 0f, 10f));
            Camera.FarClipPlane = 300f;
            Camera.FieldOfView = 100f;
        }

        /// <summary>
        /// Used at the next Cull, so a test can turn the sun after construction without another
        /// Update.
        /// </summary>
        public Matrix4x4 Sun = SunFlatten;

        public RenderWorld Render => RenderWorld.Require();

        /// <summary>
        /// Each round steps the world before the batcher looks at it, so changes made by a test are
        /// picked up in the first round. Culling once at the end is enough, because tests read the
        /// view after the last frame.
        /// </summary>
        public void Frame(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                World.Step();
                Batcher.Update(Render);
            }
            Cull();
        }

        /// <summary>
        /// Passes no view height in pixels, so copies drawn through here keep their own mesh
        /// however small they appear.
        /// </summary>
        public void Cull(float shadowDistance = 200f) =>
            Batcher.Cull(View, ViewVolume.For(Camera, 9f / 16f), Camera.CullingMask, new ShadowSetup(Sun, Camera.Transform.Position, shadowDistance));

        /// <summary>
        /// The static mark is set after creation and must be there before the next Update, or the
        /// renderer would be treated as a moving one.
        /// </summary>
        public MeshRenderer Scenery(Mesh mesh, Vector3 at, Color? color = null)
        {
            var r = Primitives.CreateModel(mesh, mesh.Name, color).At(at);
            r.IsStatic = true;
            return r;
        }

        /// <summary>
        /// Single throws unless exactly one filled batch contains the point, so choose a point that
        /// lies within one area's bounds. Batches without vertices are passed over.
        /// </summary>
        public StaticBatch BatchAt(Vector3 point) =>
            Batcher.Batches.Single(b => b.VertexCount > 0 && b.Bounds.Contains(point));

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Slides a point along the light until its height is 0. The offset per unit of height is -l.X
    /// / l.Y and -l.Z / l.Y, and it stands in the second row because System.Numerics multiplies row
    /// vectors, so Y adds to X and Z. With l along (1, -1, 0), kx is 1 and (-14, 10, 20) lands on
    /// (-4, 0, 20). Just the ratios count, not the length of l, but l.Y must not be zero.
    /// </summary>
    private static Matrix4x4 Flatten(Vector3 l)
    {
        float kx = -l.X / l.Y, kz = -l.Z / l.Y;
        return new Matrix4x4(1f, 0f, 0f, 0f, kx, 0f, kz, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 1f);
    }

    private static int Parts(Mesh mesh) => mesh.Parts.Count;

    /// <summary>Forty trees and ten rocks in two areas, on a ground: a few batches whose vertices carry each part's colour.</summary>
    private static (List<MeshRenderer> Trees, List<MeshRenderer> Rocks, MeshRenderer Ground) BuildForest(Fixture f)
    {
        var ground = f.Scenery(Mesh.GetPrimitive(PrimitiveType.Plane), new Vector3(5f, 0f, 5f), new Color(0.4f, 0.6f, 0.3f));
        // A renderer that casts no shadow goes into its batch's receiver range, which the tests
        // count apart from the main and shadow ranges.
        ground.ShadowCastingMode = ShadowCastingMode.Off;
        var trees = new List<MeshRenderer>();
        var rocks = new List<MeshRenderer>();
        // Even trees stand at x = 2 to 8 and odd ones at x = 27 to 33, on either side of the area
        // border at 24. The integer division i / 8 starts a new row each eight trees, at z = 2 to
        // 14. So trees[0] is in the left area and trees[1] in the right one.
        for (int i = 0; i < 40; i++) trees.Add(f.Scenery(Models.Tree(), new Vector3(i % 2 == 0 ? 2f + i % 8 : 26f + i % 8, 0f, 2f + i / 8 * 3f)));
        // x runs from 4 to 13, so the ten rocks share the left area with the ground and the even
        // trees.
        for (int i = 0; i < 10; i++) rocks.Add(f.Scenery(Models.Rock(), new Vector3(4f + i, 0f, 20f)));
        return (trees, rocks, ground);
    }

    /// <summary>
    /// Stops at VertexCount because the array can be longer than its filled part, and the slots
    /// beyond it are not vertices of the batch.
    /// </summary>
    private static uint[] ColoursOf(StaticBatch batch) => batch.Vertices.Take(batch.VertexCount).Select(v => v.Color).Distinct().ToArray();

    [Fact]
    public void StaticSceneryMergesIntoOneBatchAnAreaWithItsPartColoursInTheVertices()
    {
        using var f = new Fixture();
        var (trees, _, ground) = BuildForest(f);
        f.Frame();

        var filled = f.Batcher.Batches.Where(b => b.VertexCount > 0).ToList();
        Assert.Equal(2, filled.Count);
        // Forty trees and ten rocks count once per part, the ground as one more box. A renderer
        // merged twice or left out would change the sum.
        Assert.Equal((40 * Parts(Models.Tree()) + 10 * Parts(Models.Rock()) + 1) * CubeIndices, filled.Sum(b => b.IndexCount));
        Assert.Equal(51, f.Batcher.MergedRenderers);
        Assert.Equal(0, f.Batcher.MovingRenderers);

        // Part colour times material colour, rounded to bytes as a one-by-one draw hands them over.
        var near = f.BatchAt(trees[0].Transform.Position + Vector3.UnitY);
        // Trees and rocks were made without a material colour, so their part colours stand alone;
        // the ground adds its material colour.
        var expected = Models.Tree().Parts.Select(p => ColorBytes.Pack(p.Color)).Append(ColorBytes.Pack(new Color(0.4f, 0.6f, 0.3f)))
            .Concat(Models.Rock().Parts.Select(p => ColorBytes.Pack(p.Color))).ToHashSet();
        // The first set is the allowed one: a colour in the batch outside it fails the test, while
        // an allowed colour that is missing does not.
        Assert.Subset(expected, ColoursOf(near).ToHashSet());
        Assert.Equal(CubeIndices, near.ReceiverCount); // the ground, drawn before the shadows
        Assert.Equal(near.IndexCount - CubeIndices, near.MainCount);
        Assert.Equal(near.MainCount, near.ShadowCount);

        // Both areas in view: one receiver range, two opaque ranges, two shadow ranges, no instances.
        Assert.Single(f.View.Receivers);
        Assert.Equal(2, f.View.Opaque.Count);
        Assert.Equal(2, f.View.ShadowCasters.Count);
        Assert.Equal(5, f.View.DrawCalls);
    }

    [Fact]
    public void AnAreaIsRebuiltOnlyWhenOneOfItsRenderersChanges()
    {
        using var f = new Fixture();
        var (trees, rocks, _) = BuildForest(f);
        f.Frame();
        var left = f.BatchAt(trees[0].Transform.Position + Vector3.UnitY);
        var right = f.BatchAt(trees[1].Transform.Position + Vector3.UnitY);
        // Version counts the rebuilds of one batch, Rebuilds those of the whole batcher. Comparing
        // both shows that idle frames rebuild neither these areas nor another.
        int leftVersion = left.Version, rightVersion = right.Version, rebuilds = f.Batcher.Rebuilds;

        f.Frame(20);
        Assert.Equal((leftVersion, rightVersion, rebuilds), (left.Version, right.Version, f.Batcher.Rebuilds));

        // A felled tree: its area loses exactly that tree, the other area is left alone.
        int before = right.IndexCount;
        // An odd tree, so the right area has to shrink while the left one keeps its version.
        EngineObject.Destroy(trees[1].SceneObject);
        f.Frame();
        Assert.Equal(before - Parts(Models.Tree()) * CubeIndices, right.IndexCount);
        Assert.Equal(rightVersion + 1, right.Version);
        Assert.Equal(leftVersion, left.Version);

        // Switched off, then recoloured: each is one rebuild, and the new colour is in the vertices.
        rocks[0].Enabled = false;
        f.Frame();
        Assert.Equal(leftVersion + 1, left.Version);
        rocks[0].Enabled = true;
        // Enabling and recolouring fall between the same two frames, so together they cost one
        // rebuild, not two.
        rocks[0].Material.Color = new Color(1f, 0f, 0f);
        f.Frame();
        Assert.Equal(leftVersion + 2, left.Version);
        // The colours are multiplied first and packed to bytes afterwards; packing each factor
        // first could round to another value.
        Assert.Contains(ColorBytes.Pack(new Color(1f, 0f, 0f) * Models.Rock().Parts[0].Color), ColoursOf(left));
        // A few idle frames more, to catch a rebuild that comes late or repeats.
        f.Frame(5);
        Assert.Equal(leftVersion + 2, left.Version);
    }

    [Fact]
    public void SwappingTheMaterialOfMergedSceneryRebuildsItsAreaWithoutANewList()
    {
        using var f = new Fixture();
        var rock = f.Scenery(Mesh.GetPrimitive(PrimitiveType.Cube), new Vector3(3f, 0f, 5f), new Color(0f, 1f, 0f));
        var green = rock.SharedMaterial!;
        var red = new Material { Color = new Color(1f, 0f, 0f) };
        f.Frame();
        var batch = f.BatchAt(rock.Transform.Position);
        var greenColours = ColoursOf(batch);

        // A changed renderer leaves its area and joins it again once it has stood still.
        rock.SharedMaterial = red;
        // Two frames more than SettleFrames, enough for the renderer to leave its area, stand
        // still and be merged again with the new colour.
        f.Frame(12);
        Assert.NotEqual(greenColours, ColoursOf(batch));
        int version = batch.Version;

        // Measures the setter alone, before the batcher runs, since a rebuild may allocate. The
        // swap to red has already gone through the same setter, so first-use costs lie outside the
        // measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rock.SharedMaterial = green;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        f.Frame(12);

        Assert.True(batch.Version > version);
        // The old colours return exactly, so nothing of the red material stayed behind in the
        // reused batch.
        Assert.Equal(greenColours, ColoursOf(batch));
    }

    [Fact]
    public void AMovedStaticRendererIsDrawnWithTheMovingOnesUntilItHasStoodStill()
    {
        using var f = new Fixture();
        var (trees, _, _) = BuildForest(f);
        f.Frame();
        var area = f.BatchAt(trees[0].Transform.Position + Vector3.UnitY);
        int version = area.Version, full = area.IndexCount;

        // A shake: the tree leaves its area (one rebuild) and is drawn as instances while it moves.
        for (int i = 0; i < 6; i++)
        {
            // Moves in each of the six frames, which keeps restarting the wait. The area is
            // therefore rebuilt once when the tree leaves, not once per frame.
            trees[0].Transform.Position += new Vector3(0.05f, 0f, 0f);
            f.Frame();
        }
        Assert.Equal(version + 1, area.Version);
        Assert.Equal(full - Parts(Models.Tree()) * CubeIndices, area.IndexCount);
        Assert.Equal(1, f.Batcher.MovingRenderers);
        // One instance per part of the tree, in the main and the shadow pass alike, so the tree
        // that left its batch is drawn once and not missing from either.
        Assert.Equal(Parts(Models.Tree()), f.View.OpaqueInstances.InstanceCount);
        Assert.Equal(Parts(Models.Tree()), f.View.ShadowInstances.InstanceCount);

        // Still for fewer frames than it takes to settle: still apart. Then back in, one more rebuild.
        f.Frame(f.Batcher.SettleFrames - 2);
        Assert.Equal(version + 1, area.Version);
        f.Frame(2);
        Assert.Equal(version + 2, area.Version);
        Assert.Equal(full, area.IndexCount);
        Assert.Equal(0, f.View.OpaqueInstances.InstanceCount);
    }

    [Fact]
    public void MovingModelsAreOneInstanceGroupPerMeshAndEmission()
    {
        using var f = new Fixture();
        // Both the keyword and the colour are set, so these logs differ from the others in
        // emission and not in mesh.
        var glow = new Material(Color.White);
        glow.EnableKeyword(Material.EmissionKeyword);
        glow.EmissionColor = new Color(0.5f, 0.2f, 0f);
        for (int i = 0; i < 300; i++)
        {
            // The logs are not marked static, so they count as moving although they stand still.
            // Their colour takes three values through i % 3, which must not split a group, because
            // colour is carried by the instance.
            var log = Primitives.Create(PrimitiveType.Cylinder, "Log", new Color(0.6f, 0.4f, 0.2f + i % 3 * 0.1f)).At(new Vector3(i % 20, 0.2f, i / 20));
            // True for i = 0, 100 and 200, which gives 3 glowing and 297 plain logs.
            if (i % 100 == 0) log.SharedMaterial = glow;
        }
        f.Frame();

        Assert.Equal(2, f.View.OpaqueInstances.GroupCount);
        // Selected by emission instead of index, so the test does not depend on the order of the
        // groups.
        var plain = Enumerable.Range(0, 2).Select(i => f.View.OpaqueInstances[i]).Single(g => !g.HasEmission);
        var glowing = Enumerable.Range(0, 2).Select(i => f.View.OpaqueInstances[i]).Single(g => g.HasEmission);
        Assert.Equal(297, plain.Count);
        Assert.Equal(3, glowing.Count);
        Assert.Equal(glow.EmissionColor, glowing.Emission);
        Assert.Equal(3, plain.Instances.Take(plain.Count).Select(d => d.Color).Distinct().Count());
        // Emission does not matter to a shadow, so the 300 logs share one group in that pass.
        Assert.Equal(1, f.View.ShadowInstances.GroupCount);
        Assert.Equal(300, f.View.ShadowInstances.InstanceCount);
        // Without static renderers no area is created, not even an empty one.
        Assert.Empty(f.Batcher.Batches);
    }

    /// <summary>A copy a few pixels across is drawn with its mesh's coarser version; its shadow and every near copy keep the mesh.</summary>
    [Fact]
    public void CopiesDrawnSmallTakeTheCoarserMeshAndTheirShadowsKeepTheirOwn()
    {
        var geometry = PrimitiveGeometry.CreateBoxes();
        int fine = geometry.PiecesOf(PrimitiveType.Cylinder)[0].Mesh;
        // Only the mesh number matters here: the view is asked which number it lists, and the
        // shape behind it is not compared.
        int coarse = geometry.AddMesh(geometry.Positions(fine), geometry.Normals(fine), closed: true);
        geometry.SetCoarser(fine, coarse);
        Assert.Equal(coarse, geometry.CoarserOf(fine));
        // -1 means that a mesh has no coarser version; the link runs from fine to coarse and not
        // back.
        Assert.Equal(-1, geometry.CoarserOf(coarse));
        Assert.Throws<ArgumentOutOfRangeException>(() => geometry.SetCoarser(fine, fine));
        // A box's faces are flat (lit per corner, as it is per pixel); a corner with its own normal makes a mesh round.
        Assert.True(geometry.IsFaceted(fine));
        // A single triangle whose third corner has another normal than the first two is enough to
        // count as round.
        int round = geometry.AddMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { Vector3.UnitY, Vector3.UnitY, Vector3.Normalize(Vector3.One) });
        Assert.False(geometry.IsFaceted(round));
        using var f = new Fixture(geometry);
        f.Camera.Transform.Position = new Vector3(0f, 2f, 0f);
        f.Camera.Transform.LookAt(new Vector3(0f, 2f, 100f));
        f.Camera.FieldOfView = 60f;
        // A metre-wide log 3 m away spans about 170 pixels of radius on a 960-pixel view; 250 m away, under two.
        Primitives.Create(PrimitiveType.Cylinder, "near").At(new Vector3(0f, 1f, 3f));
        Primitives.Create(PrimitiveType.Cylinder, "far").At(new Vector3(0f, 1f, 250f));
        f.Frame();
        var volume = ViewVolume.For(f.Camera, 9f / 16f);
        // Reaches 400 units, because the far log stands at 250 and the Fixture's usual 200 would
        // drop its shadow.
        var shadows = new ShadowSetup(f.Sun, f.Camera.Transform.Position, 400f);

        f.Batcher.Cull(f.View, volume, f.Camera.CullingMask, shadows, viewHeightPixels: 960f);
        var groups = Enumerable.Range(0, f.View.OpaqueInstances.GroupCount).Select(i => f.View.OpaqueInstances[i]).ToDictionary(g => g.Mesh, g => g.Count);
        // One copy under each mesh number: the near log kept the fine mesh and the far one
        // switched, although both come from the same shape.
        Assert.Equal(new Dictionary<int, int> { [fine] = 1, [coarse] = 1 }, groups);
        Assert.Equal(1, f.View.ShadowInstances.GroupCount);
        // One shadow group with both logs, so the choice of the coarser mesh belongs to the main
        // pass and leaves the shadows' outline unchanged.
        Assert.Equal(fine, f.View.ShadowInstances[0].Mesh);
        Assert.Equal(2, f.View.ShadowInstances[0].Count);

        // Without the view's size nothing is coarser.
        f.Batcher.Cull(f.View, volume, f.Camera.CullingMask, shadows);
        Assert.Equal(1, f.View.OpaqueInstances.GroupCount);
        Assert.Equal(2, f.View.OpaqueInstances[0].Count);
        Assert.True(volume.PixelRadius(new Vector3(0f, 2f, 250f), 0.5f, 960f) < RenderBatcher.CoarseBelowPixels);
        // The sphere of radius 0.5 is centred 0.5 in front of the camera and so touches it. It has
        // no finite size on screen there, and infinity can not fall below the threshold for the
        // coarser mesh.
        Assert.Equal(float.PositiveInfinity, volume.PixelRadius(new Vector3(0f, 2f, 0.5f), 0.5f, 960f));
    }

    [Fact]
    public void CullingKeepsWhatEachPassSeesAndNothingElse()
    {
        using var f = new Fixture();
        f.Camera.Transform.Position = new Vector3(0f, 10f, 0f);
        f.Camera.Transform.LookAt(new Vector3(0f, 0f, 20f));
        f.Camera.FieldOfView = 50f;
        // Throws shadows towards +X by as much as the caster is high, unlike the Fixture's sun,
        // which points towards +Z.
        f.Sun = Flatten(Vector3.Normalize(new Vector3(1f, -1f, 0f)));
        var seen = Primitives.Create(PrimitiveType.Cube, "seen").At(new Vector3(0f, 0.5f, 20f));
        var behind = Primitives.Create(PrimitiveType.Cube, "behind").At(new Vector3(0f, 0.5f, -30f));
        // Tall, off to the left of the view; the sun (towards +X) lays its shadow across the view.
        var beside = Primitives.Create(PrimitiveType.Cube, "beside");
        beside.Transform.LocalScale = new Vector3(1f, 10f, 1f);
        // The box reaches from y = 0 to 10, so its shadow runs from about x = -14 to x = -4. The
        // box itself is outside the view while the end of its shadow is inside.
        beside.Transform.Position = new Vector3(-14f, 5f, 20f);
        // Static, unlike the three cubes, so it is checked through the batch ranges and not
        // through the instance lists.
        var far = f.Scenery(Models.Rock(), new Vector3(0f, 0f, 150f));
        f.Frame();

        var drawn = f.View.OpaqueInstances[0];
        Assert.Equal(1, f.View.OpaqueInstances.GroupCount);
        Assert.Equal(1, drawn.Count); // only "seen"
        Assert.Equal(2, f.View.ShadowInstances.InstanceCount); // "seen" and the shadow of "beside"
        Assert.Single(f.View.Opaque); // the far rock's area is in view...
        Assert.Single(f.View.ShadowCasters);
        // The rock at 150 lies beyond 60 and loses its shadow range, while the two casters about
        // 20 units away keep theirs.
        f.Cull(shadowDistance: 60f);
        Assert.Empty(f.View.ShadowCasters); // ...but too far to cast
        Assert.Equal(2, f.View.ShadowInstances.InstanceCount);

        // Clears the bit of layer 0, where these objects are. The draw calls fall to zero, so the
        // mask takes away shadow casters as well as visible things.
        f.Camera.CullingMask = ~(1 << 0);
        f.Cull();
        Assert.Equal(0, f.View.DrawCalls);
        Assert.NotNull(behind);
        Assert.NotNull(seen);
        Assert.NotNull(far);
    }

    [Fact]
    public void OpaqueCopiesAreListedNearestFirstAndSeeThroughOnesInTheWorldsOrder()
    {
        using var f = new Fixture();
        f.Camera.Transform.Position = new Vector3(0f, 5f, 0f);
        f.Camera.Transform.LookAt(new Vector3(0f, 0f, 20f));
        var glass = new Color(1f, 1f, 1f, 0.5f);
        // Created in the order far, near, mid, so the expected order near, mid, far must come from
        // the distances 8, 18 and 30 and not from creation.
        var far = Primitives.Create(PrimitiveType.Cube, "far", new Color(1f, 0f, 0f)).At(new Vector3(0f, 0.5f, 30f));
        var farGlass = Primitives.Create(PrimitiveType.Cube, "far glass", glass).At(new Vector3(1f, 0.5f, 28f));
        var near = Primitives.Create(PrimitiveType.Cube, "near", new Color(0f, 1f, 0f)).At(new Vector3(0f, 0.5f, 8f));
        var nearGlass = Primitives.Create(PrimitiveType.Cube, "near glass", glass).At(new Vector3(1f, 0.5f, 9f));
        var mid = Primitives.Create(PrimitiveType.Cube, "mid", new Color(0f, 0f, 1f)).At(new Vector3(0f, 0.5f, 18f));
        f.Frame();

        var drawn = f.View.OpaqueInstances[0];
        // Instance data has no link to its renderer, so each cube has a colour of its own by which
        // it is recognised.
        Assert.Equal(new[] { near, mid, far }.Select(r => ColorBytes.Pack(r.SharedMaterial!.Color)), drawn.Instances.Take(drawn.Count).Select(d => d.Color));
        // The see-through cubes keep the order in which they were created, the one at z = 28
        // before the one at z = 9.
        Assert.Equal(new[] { farGlass, nearGlass }, f.View.Transparent);
    }

    [Fact]
    public void SeeThroughRenderersAreNeverMergedAndAreListedForTheBlendedPass()
    {
        using var f = new Fixture();
        // Marked static like other scenery, but alpha 0.5 outweighs the mark and keeps it out of
        // the merged batches.
        var glass = f.Scenery(Mesh.GetPrimitive(PrimitiveType.Cube), new Vector3(0f, 0.5f, 10f), new Color(1f, 1f, 1f, 0.5f));
        f.Frame();
        Assert.Equal(0, f.Batcher.MergedRenderers);
        Assert.Equal(glass, Assert.Single(f.View.Transparent));
        Assert.Equal(0, f.View.OpaqueInstances.GroupCount);
        Assert.Equal(1, f.View.ShadowInstances.InstanceCount); // see-through parts still cast, as before
    }

    /// <summary>
    /// Cubes stand at x = -3 and 3, areas are 24 wide. From origin 0 the border at 0 parts them;
    /// from -12 one area covers -12 to 12 and holds both; from -2 the border at -2 parts them
    /// again.
    /// </summary>
    [Theory]
    [InlineData(0f, 2)]    // the axis cuts between them
    [InlineData(-12f, 1)]  // one area around the origin
    [InlineData(-2f, 2)]   // moved, the cut still falls between them
    public void TheAreaGridStartsAtItsOrigin(float origin, int batches)
    {
        using var f = new Fixture();
        // The origin is given at construction, so this test needs its own batcher and updates it
        // by hand: Frame would update the Fixture's one.
        var batcher = new RenderBatcher(PrimitiveGeometry.CreateBoxes(), 24f, new Vector2(origin, origin));
        f.Scenery(Mesh.GetPrimitive(PrimitiveType.Cube), new Vector3(-3f, 0f, 5f));
        f.Scenery(Mesh.GetPrimitive(PrimitiveType.Cube), new Vector3(3f, 0f, 5f));
        f.World.Step();
        batcher.Update(f.Render);

        Assert.Equal(batches, batcher.Batches.Count(b => b.VertexCount > 0));
        // Both cubes are counted in full, whether they share an area or not.
        Assert.Equal(2 * CubeIndices, batcher.Batches.Sum(b => b.IndexCount));
    }

    [Fact]
    public void TheBackendSpaceIsAppliedOnBothSidesOfEveryTransform()
    {
        using var f = new Fixture();
        // Mirroring in Z is its own inverse, so mirror * world * mirror goes from backend space to
        // the world and back with one matrix.
        var mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
        var boxes = PrimitiveGeometry.CreateBoxes();
        var geometry = new PrimitiveGeometry(mirror);
        // Handing over the indices as well as the corners keeps the triangles as they are, which
        // the index comparison below depends on.
        int mesh = geometry.AddMesh(boxes.Positions(0), boxes.Normals(0), boxes.Indices(0).ToArray().Select(i => (int)i).ToArray());
        foreach (var shape in Enum.GetValues<PrimitiveType>()) geometry.SetShape(shape, new GeometryPiece(mesh, Matrix4x4.Identity));
        var batcher = new RenderBatcher(geometry);
        var rock = f.Scenery(Mesh.GetPrimitive(PrimitiveType.Cube), new Vector3(3f, 0f, 5f));
        rock.Transform.Rotation = Rot.Euler(0f, 30f, 0f);
        f.World.Step();
        batcher.Update(f.Render);

        var batch = batcher.Batches.Single();
        // Two mirrorings cancel in the sign of the determinant, so the triangles keep their facing
        // and the indices can stay as they are.
        var m = mirror * rock.LocalToWorld * mirror;
        var positions = boxes.Positions(0);
        Assert.Equal(24, batch.VertexCount); // the cube's corners, welded per face
        // There is one renderer, so its vertices start at 0 and the batch's indices equal the
        // mesh's without an offset.
        Assert.Equal(boxes.Indices(0).ToArray(), batch.Indices.Take(CubeIndices).ToArray());
        for (int i = 0; i < batch.VertexCount; i++)
        {
            // Compared vertex by vertex, so the batch must also keep the order of the mesh's
            // vertices.
            var expected = Vector3.Transform(positions[i], m);
            Assert.True(Vector3.Distance(expected, batch.Vertices[i].Position) < 1e-4f, $"vertex {i}");
        }
        Assert.True(batch.Vertices[0].Origin.Z < 0f); // where the renderer stands, mirrored too
    }

    [Fact]
    public void ShapeMeshesAreWeldedIntoIndexedTrianglesWithTheSameCorners()
    {
        // Two triangles of a quad as a plain list: six corners, four distinct ones.
        var n = Vector3.UnitY;
        var corners = new[] { Vector3.Zero, Vector3.UnitZ, Vector3.One with { Y = 0f }, Vector3.Zero, Vector3.One with { Y = 0f }, Vector3.UnitX };
        var geometry = new PrimitiveGeometry(Matrix4x4.Identity);
        int quad = geometry.AddMesh(corners, Enumerable.Repeat(n, 6).ToArray());
        Assert.Equal(4, geometry.VertexCount(quad));
        var positions = geometry.Positions(quad).ToArray();
        var indices = geometry.Indices(quad).ToArray();
        // Looking up each index gives the six corners in their first order, so welding changed
        // neither the triangles nor the direction they face.
        Assert.Equal(corners, indices.Select(i => positions[i]).ToArray());

        // The same position with another normal is another vertex (a cube's corner is three).
        Assert.Equal(24, PrimitiveGeometry.CreateBoxes().VertexCount(0));
    }

    /// <summary>A cylinder side of 8 slices in 4 stacks; the end rings' normals lean (as a generator's averaging leaves them), the inner ones are radial.</summary>
    private static (Vector3[] Positions, Vector3[] Normals) StackedSide(bool leaningEnds)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        (Vector3 P, Vector3 N) Corner(int slice, int ring)
        {
            // Slice 8 wraps to slice 0 and gets exactly the same angle, so the seam has equal
            // corners that can be welded; computed from a full turn they could differ in the last
            // digits.
            float a = slice % 8 * MathF.Tau / 8f;
            var radial = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            bool end = ring == 0 || ring == 4;
            // Turns just the normal and not the position, so the surface is the same in both cases
            // and the normals alone decide what may merge.
            float lean = leaningEnds && end ? 0.1f : 0f;
            var n = Vector3.Normalize(new Vector3(MathF.Cos(a + lean), 0f, MathF.Sin(a + lean)));
            return (radial * 0.5f + Vector3.UnitY * (ring / 4f), n);
        }
        for (int slice = 0; slice < 8; slice++)
        {
            for (int ring = 0; ring < 4; ring++)
            {
                // Two triangles that share the diagonal from the lower left to the upper right
                // corner. Four stacks of eight slices give 32 such quads, or 64 triangles, before
                // merging.
                var quad = new[] { Corner(slice, ring), Corner(slice, ring + 1), Corner(slice + 1, ring + 1), Corner(slice, ring), Corner(slice + 1, ring + 1), Corner(slice + 1, ring) };
                foreach (var (p, n) in quad)
                {
                    positions.Add(p);
                    normals.Add(n);
                }
            }
        }
        return (positions.ToArray(), normals.ToArray());
    }

    [Theory]
    [InlineData(false, 8 * 2)]         // every ring alike: one quad a slice
    [InlineData(true, 8 * (2 + 2 + 2))] // leaning end rings: the end stacks stay, the two inner ones become one
    public void StraightStripsOfStackedRingsBecomeOneQuadWithTheSameSurface(bool leaningEnds, int triangles)
    {
        var (positions, normals) = StackedSide(leaningEnds);
        var geometry = new PrimitiveGeometry(Matrix4x4.Identity);
        int side = geometry.AddMesh(positions, normals);
        var merged = geometry.Positions(side).ToArray();
        var mergedNormals = geometry.Normals(side).ToArray();
        var indices = geometry.Indices(side).ToArray();
        // Down from 64: with equal rings the four stacks of a slice become one quad, 16 triangles
        // in all; with leaning ends three stacks stay, which makes 48.
        Assert.Equal(triangles, indices.Length / 3);

        // The same area, facing the same way (out, along the normals), and only the original corners.
        float area = 0f;
        for (int i = 0; i < indices.Length; i += 3)
        {
            // The cross product points along the triangle's normal and is twice its area long, so
            // it serves both the area sum and the facing check.
            var face = Vector3.Cross(merged[indices[i + 1]] - merged[indices[i]], merged[indices[i + 2]] - merged[indices[i]]);
            area += face.Length() / 2f;
            // Compares the sign with that of the first source triangle instead of expecting a
            // fixed one, so the check holds for either winding convention.
            Assert.True(Vector3.Dot(face, mergedNormals[indices[i]] + mergedNormals[indices[i + 1]] + mergedNormals[indices[i + 2]]) < 0f
                == Vector3.Dot(Vector3.Cross(positions[1] - positions[0], positions[2] - positions[0]), normals[0]) < 0f);
        }
        // Eight flat sides of height 1, each as wide as a chord of the circle, 2 * 0.5 * sin(π/8)
        // ≈ 0.383, which gives about 3.06. The last argument is the number of decimal places
        // compared.
        Assert.Equal(8 * 2f * 0.5f * MathF.Sin(MathF.PI / 8f), area, 3);
        // Position and normal are looked up as a pair and compared exactly, so a moved corner or
        // an averaged normal fails the test.
        var corners = positions.Zip(normals).ToHashSet();
        Assert.All(Enumerable.Range(0, merged.Length), v => Assert.Contains((merged[v], mergedNormals[v]), corners));
    }

    [Fact]
    public void AClonedTemplateKeepsItsStaticMark()
    {
        using var f = new Fixture();
        var template = SceneObject.CreateTemplate("Tree");
        template.AddComponent<MeshFilter>().SharedMesh = Models.Tree();
        // Set on the template before it is copied; the clone is not marked itself, so its mark can
        // come only from the copy.
        template.AddComponent<MeshRenderer>().IsStatic = true;
        var clone = EngineObject.Instantiate(template);
        f.Frame();
        Assert.True(clone.GetComponent<MeshRenderer>()!.IsStatic);
        // One and not two: the clone is merged, while the template is not drawn.
        Assert.Equal(1, f.Batcher.MergedRenderers);
    }

    [Fact]
    public void CombineMarksEveryRendererUnderTheRoot()
    {
        using var f = new Fixture();
        var root = f.World.Create("Forest");
        Primitives.CreateModel(Models.Tree(), parent: root.Transform);
        // Made inactive to show that Combine reaches renderers that are switched off, so they are
        // already marked if they are activated later.
        Primitives.CreateModel(Models.Rock(), parent: root.Transform).SceneObject.SetActive(false);
        // Has no parent under the root, so it shows that Combine leaves the rest of the scene
        // alone.
        var loose = Primitives.CreateModel(Models.Rock());
        StaticBatchingUtility.Combine(root);
        Assert.All(root.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.True(r.IsStatic));
        Assert.False(loose.IsStatic);
    }
}
