using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Bench;

/// <summary>
/// The headless side of drawing, with the renderer's own code: the batcher's frame walk (what moved
/// among the static scenery, the instanced models gathered and both passes culled) over a field of
/// trees and rocks with moving pieces among them, against a bare walk doing the layer, bounds and
/// view tests alone; an area rebuilt after a change; and renderers joining and leaving the list.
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
            camera.FarClipPlane = 300f;
            var scenery = new[] { Models.Tree(), Models.PineTree(), Models.Rock() };
            var renderers = new MeshRenderer[count];
            int side = (int)MathF.Ceiling(MathF.Sqrt(count));
            for (int i = 0; i < count; i++)
            {
                // Three in four are scenery; the rest are pieces, one in ten of all moving each frame.
                bool piece = i % 4 == 3;
                var mesh = piece ? Mesh.GetPrimitive(PrimitiveType.Cylinder) : scenery[i % 3];
                renderers[i] = Primitives.CreateModel(mesh, "r" + i).At(new Vector3(i % side * 3f - side * 1.5f, 0f, i / side * 3f - side * 1.5f), i * 37f % 360f);
                renderers[i].IsStatic = !piece;
            }
            host.Step(1f / 60f);
            var world = RenderWorld.Require();
            int mask = camera.CullingMask;
            var batcher = new RenderBatcher(PrimitiveGeometry.CreateBoxes());
            var view = new RenderView();
            var flatten = new Matrix4x4(1f, 0f, 0f, 0f, 0.4f, 0f, 0.6f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 1f);
            batcher.Update(world);
            float phase = 0f;

            void Move()
            {
                phase += 0.01f;
                for (int i = 3; i < renderers.Length; i += 10) renderers[i].Transform.LocalPosition += new Vector3(0f, 0f, MathF.Sin(phase) * 0.01f);
            }

            void Walk()
            {
                Move();
                batcher.Update(world);
                var volume = ViewVolume.For(camera, 9f / 16f);
                batcher.Cull(view, volume, mask, new ShadowSetup(flatten, camera.Transform.Position, 60f));
            }

            int visible = 0;
            void BareWalk()
            {
                Move();
                visible = 0;
                var volume = ViewVolume.For(camera, 9f / 16f);
                for (int i = 0; i < world.RendererCount; i++)
                {
                    var r = world.GetRenderer(i);
                    if ((mask & (1 << r.SceneObject.Layer)) == 0) continue;
                    var b = r.Bounds;
                    if (volume.Intersects(b)) visible++;
                }
            }

            var walk = Measure.Time(Walk);
            var bare = Measure.Steady(BareWalk);
            results.Add(BenchResult.Timed(Name, $"batcher walk, {count} renderers, both passes", walk, quick ? null : 2000,
                "the layer, bounds and view tests alone", bare));
            results.Add(BenchResult.Allocated(Name, "allocated per batcher walk", Measure.Bytes(Walk, quick ? 20 : 400), 0));
            results.Add(new BenchResult(Name, "draw calls the view makes", view.DrawCalls, "calls"));

            // A felled tree and a new one: its area is rebuilt twice, the rest is left alone.
            var tree = renderers[0];
            var rebuild = Measure.Time(() =>
            {
                tree.Enabled = !tree.Enabled;
                batcher.Update(world);
            }, 5, quick ? 2 : 50);
            results.Add(BenchResult.Timed(Name, "an area rebuilt after one change", rebuild, null, "the batcher walk", walk));
            tree.Enabled = true;

            int toggles = Math.Min(1000, count);
            void Toggle()
            {
                for (int i = 0; i < toggles; i++) renderers[i].Enabled = false;
                for (int i = 0; i < toggles; i++) renderers[i].Enabled = true;
            }

            // The least a drawn list can do: swap-remove and append the same entries in a bare list.
            var bareList = new List<MeshRenderer>(renderers);
            void BareToggle()
            {
                for (int i = 0; i < toggles; i++)
                {
                    bareList[i % bareList.Count] = bareList[^1];
                    bareList.RemoveAt(bareList.Count - 1);
                }
                for (int i = 0; i < toggles; i++) bareList.Add(renderers[i]);
            }

            var toggle = Measure.Time(Toggle, 5, quick ? 3 : 20);
            var bareToggle = Measure.Time(BareToggle, 5, quick ? 3 : 20);
            results.Add(BenchResult.Timed(Name, $"disable and enable {toggles} renderers", toggle, null, "as many removals and appends in a bare list", bareToggle));
            results.Add(BenchResult.Allocated(Name, "allocated per disable and enable round", Measure.Bytes(Toggle, quick ? 3 : 20), 0));
            if (visible == 0 && !quick) results.Add(new BenchResult(Name, "visible renderers (sanity)", visible, "count"));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }
}
