/*
 * Builds a small outdoor scene from primitives and ready-made models. Build first makes the field,
 * then hangs a camera on the tractor's transform, which BuildField hands back in a Field record
 * along with the other parts that callers may want to move or replace. The light and the ground
 * are split off so that CrowdScene can use them under its own scenery. Nothing here runs per
 * frame: after the build, CircleDriver moves the tractor and FollowTarget moves the camera.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Content.Placeholder;

/// <summary>A field with trees and rocks and a tractor driving a loop, watched by a following camera.</summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";

    /// <summary>
    /// Shared by the ground and the disc inside the track, so the disc reads as open ground and
    /// only a brown ring stays visible. Changing one use alone would show the disc's edge.
    /// </summary>
    private static readonly Color Grass = new(0.46f, 0.66f, 0.30f);
    private static readonly Color Track = new(0.58f, 0.46f, 0.31f);

    // Hand-placed so the loop stays clear: (x, z, yaw, scale, pine?)
    private static readonly (float X, float Z, float Yaw, float Scale, bool Pine)[] Trees =
    {
        (-4.5f, 2.0f, 10f, 1.0f, false), (3.8f, -2.5f, 80f, 0.9f, true), (0.5f, 3.5f, 200f, 1.1f, false),
        (-13f, 6f, 30f, 1.2f, true), (-12f, -3f, 140f, 1.0f, false), (-15f, 1.5f, 60f, 1.3f, true),
        (13f, 4f, 250f, 1.1f, false), (14.5f, -4f, 300f, 1.2f, true), (12f, 11f, 90f, 1.0f, true),
        (-8f, 14f, 170f, 1.1f, false), (2f, 16f, 20f, 1.3f, true), (8f, 15f, 110f, 1.0f, false),
        (-6f, -13f, 45f, 1.1f, true), (5f, -14f, 230f, 1.2f, false), (-16f, 12f, 10f, 1.4f, true),
        (17f, 14f, 330f, 1.3f, false), (-3f, 22f, 75f, 1.5f, true), (9f, 24f, 15f, 1.4f, true),
    };

    /// <summary>
    /// Same layout as the trees, without the pine flag: ground x and z, yaw in degrees, uniform
    /// scale.
    /// </summary>
    private static readonly (float X, float Z, float Yaw, float Scale)[] Rocks =
    {
        (-2.0f, -1.0f, 0f, 0.8f), (11f, 0.5f, 70f, 1.1f), (-11f, 9f, 150f, 1.3f), (4f, 11f, 30f, 0.7f), (-9.5f, -8f, 260f, 1.0f), (7f, -9.5f, 110f, 0.9f),
    };

    /// <summary>What the field is made of, for scenes that build on it.</summary>
    public sealed record Field(Transform Tractor, Transform Truck, Transform Lumberjack, List<Transform> Trees, List<Transform> Rocks, Transform Ground);

    public static void Build(Scene scene)
    {
        var field = BuildField(scene);
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 200f;
        // No camera position is set here: FollowTarget's first LateUpdate with a target puts it
        // straight at the tractor plus its offset, and later frames ease.
        var follow = cameraObject.AddComponent<FollowTarget>();
        follow.Target = field.Tractor;
    }

    /// <summary>The field without a camera: light, ground, trees, rocks, the truck, the fence and the driving tractor.</summary>
    public static Field BuildField(Scene scene)
    {
        var ground = BuildLightAndGround();

        // The dirt loop the tractor drives: a brown disc with a grass disc inside it.
        var track = Primitives.Create(PrimitiveType.Cylinder, "Track", Track);
        // The heights stack the layers: ground at 0, this disc at 0.004 and the grass disc at
        // 0.008, so each covers the one below without sharing its plane.
        track.Transform.LocalPosition = new Vector3(0f, 0.004f, 0f);
        // The ring reaches 1.1 to either side of the driver's default radius: 8 + 1.1 = 9.1
        // outside and 8 - 1.1 = 6.9 inside, a band 2.2 wide. The scale is a diameter, hence the
        // factor 2. Both discs sit at the origin, as does the driver's default Center.
        track.Transform.LocalScale = new Vector3(2f * (CircleDriver.DefaultRadius + 1.1f), 0.003f, 2f * (CircleDriver.DefaultRadius + 1.1f));
        track.ShadowCastingMode = ShadowCastingMode.Off;
        var inner = Primitives.Create(PrimitiveType.Cylinder, "TrackInner", Grass);
        inner.Transform.LocalPosition = new Vector3(0f, 0.008f, 0f);
        inner.Transform.LocalScale = new Vector3(2f * (CircleDriver.DefaultRadius - 1.1f), 0.003f, 2f * (CircleDriver.DefaultRadius - 1.1f));
        inner.ShadowCastingMode = ShadowCastingMode.Off;
        track.IsStatic = inner.IsStatic = true;

        var forest = new SceneObject("Forest");
        var trees = new List<Transform>();
        var rocks = new List<Transform>();
        foreach (var t in Trees)
            trees.Add(Primitives.CreateModel(t.Pine ? Models.PineTree() : Models.Tree(), t.Pine ? "Pine" : "Tree", parent: forest.Transform).At(new Vector3(t.X, 0f, t.Z), t.Yaw, t.Scale).Transform);
        foreach (var r in Rocks)
            rocks.Add(Primitives.CreateModel(Models.Rock(), "Rock", parent: forest.Transform).At(new Vector3(r.X, 0f, r.Z), r.Yaw, r.Scale).Transform);

        // Has to follow both loops, since it merges what is under the forest root at the time of
        // the call.
        StaticBatchingUtility.Combine(forest);

        var truck = Primitives.CreateModel(Models.Truck(), "Truck").At(new Vector3(-12f, 0f, -7f), 125f);
        truck.IsStatic = true; // it only bounces now and then
        var lumberjack = Primitives.CreateModel(Models.Person(), "Lumberjack").At(new Vector3(-2.6f, 0f, -3.4f), 160f);
        BuildFence(new Vector3(6f, 0f, 6.5f), new Vector3(10.5f, 0f, 1.5f), 5);

        var tractor = Primitives.CreateModel(Models.Tractor(), "Tractor");
        // Runs on its defaults, which the track is sized from: radius 8 at 3.5 metres per second,
        // a lap of about 14 seconds. Its Start places the tractor at (0, 0, 8) facing +X, so no
        // position is given above.
        tractor.SceneObject.AddComponent<CircleDriver>();
        AddExhaust(tractor.Transform);
        return new Field(tractor.Transform, truck.Transform, lumberjack.Transform, trees, rocks, ground.Transform);
    }

    /// <summary>The sky, fog, sun and the grass under everything (merged scenery, like all that never moves).</summary>
    public static MeshRenderer BuildLightAndGround()
    {
        Levels.Daylight.Apply(fogStart: 35f, fogEnd: 95f);

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground", Grass);
        ground.Transform.LocalScale = new Vector3(16f, 1f, 16f);
        ground.ShadowCastingMode = ShadowCastingMode.Off;
        ground.IsStatic = true;
        return ground;

    }

    /// <summary>A puff of smoke from the tractor's exhaust pipe, left behind in the world as it drives.</summary>
    private static void AddExhaust(Transform tractor)
    {
        var exhaust = tractor.SceneObject.CreateChild("Exhaust");
        exhaust.Transform.LocalPosition = new Vector3(0.25f, 2.0f, 1.2f);
        exhaust.Transform.LocalRotation = Rot.Euler(-90f, 0f, 0f); // the emitter blows along its forward axis: up
        var smoke = exhaust.AddComponent<ParticleSystem>();
        smoke.Main.StartLifetime = new MinMaxCurve(1.2f, 1.8f);
        smoke.Main.StartSpeed = new MinMaxCurve(0.6f, 1.1f);
        smoke.Main.StartSize = new MinMaxCurve(0.35f, 0.55f);
        smoke.Main.StartColor = new Color(0.85f, 0.85f, 0.85f, 0.75f);
        // The emitter is a child of the tractor and rides with it, but puffs already emitted keep
        // their place in the world. In local space the whole plume would be dragged round the
        // loop.
        smoke.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        // With lifetimes of at most 1.8 seconds, about 16 puffs are alive at once.
        smoke.Emission.RateOverTime = 9f;
        smoke.Shape.ShapeType = ParticleSystemShapeType.Cone;
        smoke.Shape.Angle = 12f;
        smoke.Shape.Radius = 0.05f;
        smoke.ColorOverLifetime.Enabled = true;
        smoke.ColorOverLifetime.Start = Color.White;
        // Only the alpha falls, so the grey start colour keeps its tint while it fades from 0.75
        // to nothing, and no puff pops out at the end of its life.
        smoke.ColorOverLifetime.End = Color.White.WithAlpha(0f);
        smoke.SizeOverLifetime.Enabled = true;
        // Scales the start size from 0.6 to 2.2 times over the puff's life: one that starts at 0.5
        // grows from 0.3 to 1.1.
        smoke.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 0.6f, 1f, 2.2f);
    }

    /// <summary>Posts joined by a rope line.</summary>
    private static void BuildFence(Vector3 from, Vector3 to, int posts)
    {
        // Left at the origin unrotated, so the posts' local positions and the rope's points, both
        // worked out from the same p, line up.
        var fence = new SceneObject("Fence");
        var rope = fence.AddComponent<LineRenderer>();
        rope.PositionCount = posts;
        rope.StartWidth = rope.EndWidth = 0.06f;
        rope.StartColor = rope.EndColor = new Color(0.85f, 0.75f, 0.5f);
        for (int i = 0; i < posts; i++)
        {
            // Both ends get a post, so there is one gap fewer than posts and at least two posts
            // are needed. Five give 0, 0.25, 0.5, 0.75 and 1; without the float cast the integer
            // division would put all but the last at the start.
            var p = Vector3.Lerp(from, to, i / (float)(posts - 1));
            var post = Primitives.Create(PrimitiveType.Cylinder, "Post", new Color(0.50f, 0.36f, 0.22f), fence.Transform);
            post.Transform.LocalPosition = p + new Vector3(0f, 0.55f, 0f);
            post.Transform.LocalScale = new Vector3(0.14f, 0.55f, 0.14f);
            rope.SetPosition(i, p + new Vector3(0f, 0.9f, 0f));
        }
        StaticBatchingUtility.Combine(fence);
    }
}
