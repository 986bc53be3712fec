using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Bench;

/// <summary>
/// The headless side of drawing: walking the world's renderer list as the desktop backend does
/// (layer test, world bounds, view test) with a share of the objects moving, and the cost of
/// renderers joining and leaving the list.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "Render";

    public IEnumerable<BenchResult> Run(bool quick)
    {
        int count = quick ? 200 : 5_000;
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-render-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        Log.WriteToConsole = false;
        using (var host = new EngineHost(new EngineOptions { DataPath = data, Headless = true, LogToFile = false }))
        {
            var camera = new SceneObject("cam").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 30f, -40f);
            camera.Transform.LookAt(Vector3.Zero);
            var meshes = new[] { Models.Tree(), Models.PineTree(), Models.Rock(), Mesh.GetPrimitive(PrimitiveType.Cube) };
            var renderers = new MeshRenderer[count];
            int side = (int)MathF.Ceiling(MathF.Sqrt(count));
            for (int i = 0; i < count; i++)
            {
                renderers[i] = Primitives.CreateModel(meshes[i % meshes.Length], "r" + i).At(new Vector3(i % side * 3f - side * 1.5f, 0f, i / side * 3f - side * 1.5f), i * 37f % 360f);
            }
            host.Step(1f / 60f);
            var world = RenderWorld.Require();
            int mask = camera.CullingMask;
            int visible = 0;
            float phase = 0f;

            void Walk()
            {
                // One in ten objects moves each frame, as pieces, trucks and workers do.
                phase += 0.01f;
                for (int i = 0; i < renderers.Length; i += 10) renderers[i].Transform.LocalPosition += new Vector3(0f, 0f, MathF.Sin(phase) * 0.01f);
                visible = 0;
                for (int i = 0; i < world.RendererCount; i++)
                {
                    var r = world.GetRenderer(i);
                    if ((mask & (1 << r.SceneObject.Layer)) == 0) continue;
                    var b = r.Bounds;
                    var v = camera.WorldToViewportPoint(b.Center);
                    if (v.Z > -b.Extents.Length() && v.X > -0.5f && v.X < 1.5f && v.Y > -0.5f && v.Y < 1.5f) visible++;
                }
            }

            int iterations = quick ? 20 : 400;
            double walkUs = Measure.MedianMicroseconds(quick ? 3 : 9, iterations / (quick ? 3 : 9) + 1, Walk, warmup: quick ? 5 : 50);
            double walkBytes = Measure.BytesPer(iterations, Walk, warmup: 5);
            results.Add(new BenchResult(Name, $"walk {count} renderers (bounds, view test)", walkUs, "us", quick ? null : 2000));
            results.Add(new BenchResult(Name, "allocated per walk", walkBytes, "bytes", 0));

            int toggles = Math.Min(1000, count);
            void Toggle()
            {
                for (int i = 0; i < toggles; i++) renderers[i].Enabled = false;
                for (int i = 0; i < toggles; i++) renderers[i].Enabled = true;
            }

            double toggleUs = Measure.MedianMicroseconds(quick ? 3 : 9, quick ? 3 : 20, Toggle, warmup: 3);
            results.Add(new BenchResult(Name, $"disable and enable {toggles} renderers", toggleUs, "us"));
            results.Add(new BenchResult(Name, "allocated per disable and enable round", Measure.BytesPer(quick ? 3 : 20, Toggle, warmup: 2), "bytes", 0));
            if (visible == 0 && !quick) results.Add(new BenchResult(Name, "visible renderers (sanity)", visible, "count"));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }
}
