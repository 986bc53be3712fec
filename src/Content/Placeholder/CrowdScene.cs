using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Content.Placeholder;

/// <summary>
/// A crowded field for measuring the renderer (--scene Crowd): 40 trees, 10 rocks and 300 logs
/// lying on the floor under one overview camera, with the tractor driving its loop among them.
/// </summary>
public static class CrowdScene
{
    public const string Name = "Crowd";
    public const int Trees = 40;
    public const int Rocks = 10;
    public const int Logs = 300;

    private static readonly Color LogColor = new(0.62f, 0.42f, 0.24f);

    public static void Build(Scene scene)
    {
        PlaceholderScene.BuildLightAndGround();
        var rng = new System.Random(12); // the same crowd every run, so runs compare
        var forest = new SceneObject("Forest");
        // Trees on a jittered 5 x 8 grid over the part of the field the camera sees, rocks between them.
        for (int i = 0; i < Trees; i++)
        {
            var at = new Vector3(-12f + i % 5 * 6f + Jitter(rng, 1.5f), 0f, -6f + i / 5 * 4.6f + Jitter(rng, 1.2f));
            bool pine = i % 3 == 0;
            Primitives.CreateModel(pine ? Models.PineTree() : Models.Tree(), pine ? "Pine" : "Tree", parent: forest.Transform)
                .At(at, rng.Next(360), 0.9f + (float)rng.NextDouble() * 0.4f);
        }
        for (int i = 0; i < Rocks; i++)
        {
            var at = new Vector3(-9f + i % 4 * 6f + Jitter(rng, 1f), 0f, -4f + i / 4 * 12f + Jitter(rng, 2f));
            Primitives.CreateModel(Models.Rock(), "Rock", parent: forest.Transform).At(at, rng.Next(360), 0.7f + (float)rng.NextDouble() * 0.5f);
        }
        StaticBatchingUtility.Combine(forest);

        // Logs lying where chopping would have thrown them: moving pieces, drawn instanced.
        var floor = new SceneObject("Logs");
        for (int i = 0; i < Logs; i++)
        {
            var log = Primitives.Create(PrimitiveType.Cylinder, "Log", LogColor, floor.Transform);
            log.Transform.LocalPosition = new Vector3(Jitter(rng, 14f), 0.14f, 12f + Jitter(rng, 19f));
            log.Transform.LocalRotation = Rot.Euler(0f, rng.Next(360), 90f);
            log.Transform.LocalScale = new Vector3(0.28f, 0.45f, 0.28f);
        }

        var tractor = Primitives.CreateModel(Models.Tractor(), "Tractor");
        var driver = tractor.SceneObject.AddComponent<CircleDriver>();
        driver.Center = new Vector3(0f, 0f, 12f);
        driver.Radius = 6f;

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 200f;
        camera.Transform.Position = new Vector3(0f, 36f, -30f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 10f));
    }

    private static float Jitter(System.Random rng, float range) => ((float)rng.NextDouble() * 2f - 1f) * range;
}
