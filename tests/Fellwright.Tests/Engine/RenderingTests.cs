/*
 * Checks which objects the renderer registry, camera list and sun choice take up, how materials
 * are shared or copied, what boxes meshes and lines report, and how a camera converts between
 * world and screen. xUnit builds a new instance of the class for each test, so the _world field
 * gives the test its own TestWorld, and Dispose ends it afterwards. The tests create scene objects
 * and then read the result through static entry points such as RenderWorld.Require, Camera.Main,
 * RenderSettings and Screen. Creation and enabling take effect at once, while destruction needs a
 * _world.Step before it shows.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>Which renderers, cameras and lights the backend walks, and how materials are shared.</summary>
public sealed class RenderRegistryTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Asks Require on each read rather than keeping a reference, so the value belongs to the world
    /// of the running test.
    /// </summary>
    private static RenderWorld World => RenderWorld.Require();

    /// <summary>
    /// Checks the invariant that a renderer's stored RegistryIndex equals the slot it sits in.
    /// Removal that moves another renderer into the freed slot must update that renderer's index
    /// too, or this fails.
    /// </summary>
    private static void AssertIndicesConsistent()
    {
        var w = World;
        for (int i = 0; i < w.RendererCount; i++) Assert.Equal(i, w.GetRenderer(i).RegistryIndex);
    }

    [Fact]
    public void RenderersJoinWhenDrawnAndLeaveOnDisableDeactivateAndDestroy()
    {
        var root = new SceneObject("root");
        var a = Primitives.Create(PrimitiveType.Cube, "a", parent: root.Transform);
        var b = Primitives.Create(PrimitiveType.Sphere, "b");
        Assert.Equal(2, World.RendererCount);

        a.Enabled = false;
        Assert.False(a.IsRegistered);
        // Enabled again before the root is switched off, so the drop to one below can only come
        // from the inactive parent.
        a.Enabled = true;
        root.SetActive(false);
        Assert.Equal(1, World.RendererCount);
        root.SetActive(true);
        Assert.Equal(2, World.RendererCount);

        EngineObject.Destroy(b.SceneObject);
        Assert.Equal(2, World.RendererCount); // destroy lands at the end of the frame
        _world.Step();
        Assert.Equal(1, World.RendererCount);
        // With b gone, a must sit in slot 0 whichever slot it held before.
        Assert.Same(a, World.GetRenderer(0));
        AssertIndicesConsistent();
    }

    [Fact]
    public void SwapRemovalKeepsEveryIndexRightThroughManyToggles()
    {
        var renderers = Enumerable.Range(0, 40).Select(i => Primitives.Create(PrimitiveType.Cube, "r" + i)).ToArray();
        // A constant seed repeats the same toggles on each run. With 400 steps over 40 renderers,
        // one is toggled about ten times on average, so removals hit the front, middle and end of
        // the list.
        var rng = new RandomSource(7);
        for (int step = 0; step < 400; step++)
        {
            var r = renderers[rng.Range(0, renderers.Length)];
            r.Enabled = !r.Enabled;
            // Checked after each toggle, so a failure points at the step that broke the order and
            // not at the end of the run.
            AssertIndicesConsistent();
        }
        Assert.Equal(renderers.Count(r => r.Enabled), World.RendererCount);
        Assert.All(renderers, r => Assert.Equal(r.Enabled, r.IsRegistered));
    }

    [Fact]
    public void TemplatesAreNeverDrawnButTheirClonesAre()
    {
        var template = SceneObject.CreateTemplate("tree");
        template.AddComponent<MeshFilter>().SharedMesh = Models.Tree();
        template.AddComponent<MeshRenderer>();
        // The template already has a mesh and an enabled renderer component, so only its being a
        // template keeps it out of the registry.
        Assert.Equal(0, World.RendererCount);

        var clone = EngineObject.Instantiate(template);
        var renderer = clone.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.IsRegistered);
        // This also needs Models.Tree to hand out one shared mesh: the call here must return the
        // instance that the template was given.
        Assert.Same(Models.Tree(), renderer.CurrentMesh);
        Assert.Equal(1, World.RendererCount);
    }

    [Fact]
    public void OwnMaterialIsCopiedOnceAndNeverTouchesTheSharedOneOrAClone()
    {
        var shared = new Material(Color.Red);
        var a = Primitives.Create(PrimitiveType.Cube);
        a.SharedMaterial = shared;
        // Cloned before a.Material is first read, so b holds only the shared material. The clone c
        // further down is made after that read and covers the other case.
        var b = EngineObject.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, b.SharedMaterial);

        // The first read of Material makes the copy and later reads return it. Reading it just to
        // look at a value therefore already parts the renderer from the shared material.
        var own = a.Material;
        Assert.Same(own, a.Material);
        Assert.NotSame(shared, own);
        own.EnableKeyword(Material.EmissionKeyword);
        own.SetColor(Material.EmissionColorProperty, Color.White);

        Assert.False(shared.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Equal(Color.Black, shared.EmissionColor);
        Assert.Same(shared, b.SharedMaterial);
        // The copy starts with the values of the shared material, so red carries over although
        // only the emission was set here.
        Assert.Equal(Color.Red, own.Color);

        // A clone of an object whose material was made its own gets a copy of its own on ask.
        var c = EngineObject.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.NotSame(own, c.Material);
        Assert.True(c.Material.IsKeywordEnabled(Material.EmissionKeyword));
    }

    [Fact]
    public void MaterialNamedPropertiesAndSlotsFallBackSoundly()
    {
        var m = new Material(Color.Green);
        m.SetFloat("_ScrollingScale", 2.5f);
        // The name "_BaseColor" and the Color property reach the same value, so a write through
        // one is seen through the other.
        m.SetColor("_BaseColor", Color.Blue);
        Assert.Equal(2.5f, m.GetFloat("_ScrollingScale"));
        Assert.Equal(Color.Blue, m.Color);
        Assert.True(m.HasProperty("_ScrollingScale"));
        // A missing float reads as zero and leaves a warning with its name in it, instead of
        // throwing.
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.Contains(_world.Warnings, w => w.Contains("_Missing", StringComparison.Ordinal));

        var r = Primitives.CreateModel(Models.Tractor());
        var body = new Material(Color.Red);
        r.SharedMaterials = new[] { body };
        Assert.Same(body, r.MaterialForSlot(0));
        Assert.Same(body, r.MaterialForSlot(1)); // fewer materials than slots: the last one draws the rest
        // With an empty array there is no last material to fall back on, so the slot gives null
        // and callers must be ready for it.
        r.SharedMaterials = Array.Empty<Material>();
        Assert.Null(r.MaterialForSlot(0));
    }

    [Fact]
    public void MainCameraIsTheTaggedEnabledOneElseTheFirst()
    {
        Assert.Null(Camera.Main);
        var first = _world.Create<Camera>("first");
        // Created second on purpose: the tag has to win over the order of creation. The
        // initializer sets the tag before the camera component is added.
        var tagged = new SceneObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        // The count leaves out the disabled camera, which still exists.
        Assert.Equal(1, Camera.AllCamerasCount);

        tagged.Enabled = true;
        first.Depth = 5;
        tagged.Depth = -1;
        var buffer = new Camera[4];
        // The buffer has room for four, and the return value says how many entries were filled.
        // They are sorted by rising depth, so -1 comes before 5 even though the camera with 5 was
        // created first.
        Assert.Equal(2, World.GetCamerasByDepth(buffer));
        Assert.Same(tagged, buffer[0]);
        Assert.Same(first, buffer[1]);
    }

    [Fact]
    public void SunIsTheBrightestDirectionalLightUnlessOneIsNamed()
    {
        Assert.Null(World.Sun);
        // Neither dim nor bright sets a type, so this test relies on a new light being
        // directional.
        var dim = _world.Create<Light>("dim");
        dim.Intensity = 0.5f;
        var bright = _world.Create<Light>("bright");
        bright.Intensity = 1.2f;
        var point = _world.Create<Light>("point");
        point.Type = LightType.Point;
        // The strongest of the three at 5 against 1.2, so it would win if the type were not looked
        // at.
        point.Intensity = 5f;
        Assert.Same(bright, World.Sun);
        RenderSettings.Sun = dim;
        Assert.Same(dim, World.Sun);
        // A named sun counts only while it is enabled; after that the choice goes back to the
        // brightest, here 1.2.
        dim.Enabled = false;
        Assert.Same(bright, World.Sun);
    }

    [Fact]
    public void RenderScaleClampsAndIgnoresTextsThatDidNotParse()
    {
        RenderSettings.RenderScale = 0.75f;
        Assert.Equal(0.75f, RenderSettings.RenderScale);
        RenderSettings.RenderScale = -1f;
        Assert.Equal(RenderSettings.MinRenderScale, RenderSettings.RenderScale);
        // Comparisons with NaN are false, so a clamp built only on less-than and greater-than
        // would let it through. It has to end at the minimum, as -1 does.
        RenderSettings.RenderScale = float.NaN;
        Assert.Equal(RenderSettings.MinRenderScale, RenderSettings.RenderScale);
        // One warning for -1 and one for NaN; the valid 0.75 gives none.
        Assert.Equal(2, _world.Warnings.Count(w => w.Contains("Render scale", StringComparison.Ordinal)));
    }

    [Fact]
    public void HeadlessScreenCaptureWarnsAndWritesNothing()
    {
        // No backend is set in this test, so the call must end in a warning, without an exception
        // or a file.
        ScreenCapture.CaptureScreenshot("shot.png");
        Assert.False(File.Exists(Path.Combine(_world.DataPath, "shot.png")));
        Assert.Contains(_world.Warnings, w => w.Contains("CaptureScreenshot", StringComparison.Ordinal));
    }

    [Fact]
    public void ScreenCaptureResolvesRelativeNamesIntoTheDataFolder()
    {
        string? asked = null;
        ScreenCapture.Backend = p => asked = p;
        ScreenCapture.CaptureScreenshot("shots/a.png");
        Assert.Equal(Path.GetFullPath(Path.Combine(_world.DataPath, "shots/a.png")), asked);
    }
}

/// <summary>Bounds of meshes, models, renderers and lines.</summary>
public sealed class RenderBoundsTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Cone, 1f, 1f, 1f)]
    public void PrimitivesHaveTheUsualSizes(PrimitiveType type, float x, float y, float z)
    {
        var mesh = Mesh.GetPrimitive(type);
        // A second request returns the same instance, so a primitive mesh is shared by all who ask
        // for it.
        Assert.Same(mesh, Mesh.GetPrimitive(type));
        Assert.Equal(type, mesh.Primitive);
        Assert.Equal(new Vector3(x, y, z), mesh.Bounds.Size);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center);
    }

    /// <summary>
    /// These strings must match the names of public static methods without parameters on Models,
    /// because the test finds them by reflection. A name that matches nothing fails with a null
    /// reference.
    /// </summary>
    public static TheoryData<string> ModelNames => new() { "Tree", "PineTree", "Rock", "Tractor", "Truck", "Person" };

    [Theory]
    [MemberData(nameof(ModelNames))]
    public void ModelsStandOnTheirOriginAndAreCentredOnIt(string name)
    {
        var mesh = (Mesh)typeof(Models).GetMethod(name)!.Invoke(null, null)!;
        var b = mesh.Bounds;
        Assert.InRange(b.Min.Y, -0.1f, 0.05f); // rocks may sit a little in the ground
        Assert.InRange(b.Size.Y, 0.5f, 5f);
        Assert.InRange(MathF.Abs(b.Center.X), 0f, 0.3f);
        Assert.True(mesh.Parts.Count >= 3);
    }

    [Fact]
    public void RendererBoundsFollowTheObjectsPoseAndScale()
    {
        var r = Primitives.Create(PrimitiveType.Cube);
        // Scale applies before the turn: a box of 2 by 1 by 1 turned 90 degrees about Y spans 1 on
        // X and 2 on Z. The comparison is approximate because the rotation is not exact in floats.
        r.Transform.Position = new Vector3(5f, 1f, 0f);
        r.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        r.Transform.Rotation = Rot.Euler(0f, 90f, 0f);
        var b = r.Bounds;
        Assert.True(Vec.ApproximatelyEqual(new Vector3(5f, 1f, 0f), b.Center));
        Assert.True(Vec.ApproximatelyEqual(new Vector3(1f, 1f, 2f), b.Size)); // the long side turned onto Z
        r.Transform.Position = Vector3.Zero;
        Assert.True(Vec.ApproximatelyEqual(Vector3.Zero, r.Bounds.Center)); // the cached matrix follows the move
    }

    [Fact]
    public void LineKeepsItsPointsAndBoxesThemInWorldOrLocalSpace()
    {
        var line = _world.Create<LineRenderer>("line");
        line.Transform.Position = new Vector3(10f, 0f, 0f);
        // Zero width leaves the points alone to set the box: 0 to 4 on X and 0 to 2 on Y, so the
        // centre is (2, 1, 0).
        line.StartWidth = line.EndWidth = 0f;
        line.SetPositions(new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 2f, 0f), new Vector3(4f, 2f, 0f) });
        Assert.Equal(3, line.PositionCount);
        Assert.Equal(new Vector3(4f, 2f, 0f), line.GetPosition(2));
        Assert.True(Vec.ApproximatelyEqual(new Vector3(2f, 1f, 0f), line.Bounds.Center));
        // In world space the object's position of 10 on X was ignored. In local space it is added
        // to the same points, so the centre moves from 2 to 12.
        line.UseWorldSpace = false;
        Assert.True(Vec.ApproximatelyEqual(new Vector3(12f, 1f, 0f), line.Bounds.Center));
        // Growing the count fills the new places with zero. Valid indices are now 0 to 4, so 5
        // throws.
        line.PositionCount = 5;
        Assert.Equal(Vector3.Zero, line.GetPosition(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(5, Vector3.One));
    }
}

/// <summary>World, viewport, screen and ray conversions of a camera (y up from the bottom, z in front).</summary>
public sealed class CameraProjectionTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly Camera _camera;

    public CameraProjectionTests()
    {
        // A portrait screen of 540 by 960 puts the centre at (270, 480), which the pixel values
        // below build on.
        Screen.SetSize(540, 960);
        _camera = _world.Create<Camera>("cam");
        _camera.FieldOfView = 50f;
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void PointsRightAndAboveLandRightAndHigherOnScreen()
    {
        _camera.Transform.Position = new Vector3(0f, 2f, -10f);
        var centre = _camera.WorldToScreenPoint(new Vector3(0f, 2f, 0f));
        Assert.Equal(270f, centre.X, 3);
        Assert.Equal(480f, centre.Y, 3);
        // Z is the distance along the view direction in world units: from -10 to 0 makes 10.
        Assert.Equal(10f, centre.Z, 4);
        var right = _camera.WorldToScreenPoint(new Vector3(1f, 2f, 0f));
        var up = _camera.WorldToScreenPoint(new Vector3(0f, 3f, 0f));
        Assert.True(right.X > centre.X + 10f);
        Assert.True(up.Y > centre.Y + 10f);
        // A point on the top edge of the view: half the vertical field of view above the axis.
        float top = 10f * MathF.Tan(25f * Mathf.Deg2Rad);
        // Tan of 25 degrees times 10 is about 4.66, so a point that far above the axis lands on
        // the top row, at the full height of 960.
        Assert.Equal(960f, _camera.WorldToScreenPoint(new Vector3(0f, 2f + top, 0f)).Y, 2);
        // This point lies 10 units behind the camera, and only the sign of Z tells that apart from
        // a point in front.
        Assert.True(_camera.WorldToScreenPoint(new Vector3(0f, 2f, -20f)).Z < 0f);
    }

    public static TheoryData<float, float, float, bool> Poses => new()
    {
        { 0f, 0f, 0f, false },
        { 35f, 120f, 0f, false },
        { 60f, -45f, 10f, false },
        { 20f, 200f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void ScreenAndWorldConversionsRoundTripAndRaysHitThePoint(float pitch, float yaw, float roll, bool orthographic)
    {
        _camera.Orthographic = orthographic;
        _camera.Transform.Position = new Vector3(3f, 8f, -6f);
        _camera.Transform.Rotation = Rot.Euler(pitch, yaw, roll);
        // Built from the camera's own axes, so it is 12 units in front in each pose. Being off
        // centre to the right and downwards, it shows up swapped or mirrored axes.
        var point = _camera.Transform.Position + _camera.Transform.Forward * 12f + _camera.Transform.Right * 1.5f - _camera.Transform.Up * 0.7f;

        var screen = _camera.WorldToScreenPoint(point);
        // The way back works because the screen point carries its depth in Z; X and Y alone would
        // only name a ray.
        Assert.True(Vec.ApproximatelyEqual(point, _camera.ScreenToWorldPoint(screen)) || (point - _camera.ScreenToWorldPoint(screen)).Length() < 1e-3f);
        var viewport = _camera.WorldToViewportPoint(point);
        Assert.True((point - _camera.ViewportToWorldPoint(viewport)).Length() < 1e-3f);

        var ray = _camera.ScreenPointToRay(screen);
        var toPoint = point - ray.Origin;
        // The projection onto the ray gives a distance only if Direction has length one. GetPoint
        // at that distance is then the nearest point on the ray, and it must meet the target.
        float along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(along > 0f);
        Assert.True((ray.GetPoint(along) - point).Length() < 1e-3f);
        // The ray starts on the near plane.
        Assert.Equal(_camera.NearClipPlane, Vector3.Dot(ray.Origin - _camera.Transform.Position, _camera.Transform.Forward), 3);
    }

    [Fact]
    public void ATextureTargetSetsThePixelSpace()
    {
        // The texture's size takes the place of the 540 by 960 screen, so the aspect is 1 and the
        // centre is at 256.
        _camera.TargetTexture = new RenderTexture(512, 512, 0);
        Assert.Equal(512, _camera.PixelWidth);
        Assert.Equal(1f, _camera.Aspect);
        _camera.Transform.Position = new Vector3(0f, 0f, -5f);
        var centre = _camera.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(256f, centre.X, 3);
        Assert.Equal(256f, centre.Y, 3);
    }

    [Fact]
    public void ResizingTheScreenMovesTheProjectedPoint()
    {
        _camera.Transform.Position = new Vector3(0f, 0f, -5f);
        var p = new Vector3(1f, 0f, 0f);
        float before = _camera.WorldToScreenPoint(p).X;
        Screen.SetResolution(960, 540, false);
        Assert.Equal(960, Screen.Width);
        // The vertical field of view stays the same, so the point goes from about 270 + 206 = 476
        // to 480 + 116 = 596. It moves right although its offset from the centre shrinks.
        Assert.True(_camera.WorldToScreenPoint(p).X > before);
        Assert.Equal(480f, _camera.WorldToScreenPoint(Vector3.Zero).X, 3);
    }
}
