using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Content.Logistics;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using Fellwright.Content.Levels;

namespace Fellwright.Bench;

/// <summary>
/// Level 1's sawmill at work: a bench feeder keeps logs on its input pallet and clears the output
/// pallet, so every frame has the line moving a piece past its saws. The idle level frame (sawmill
/// still for sale) is the baseline.
/// </summary>
public sealed class ConverterBench : IBenchmark
{
    private const float Dt = 1f / 60f;

    public string Name => "Converter";

    /// <summary>Keeps a few logs on the input and sends finished pieces back to their pool.</summary>
    private sealed class Feeder : Component
    {
        public ConverterContent.Handle? Sawmill;
        public ChoppableResourceType? Kind;

        protected override void Update()
        {
            if (Sawmill?.Receiver.Stack is not { } input || Sawmill.Giver.Stack is not { } output || Kind is null) return;
            if (input.ObjectCount() < 4)
            {
                var piece = ChoppableResourceObjectPool.Get();
                piece.Initialize(Kind, ChoppableResourceState.FirstState);
                piece.Transform.Position = input.Transform.Position;
                input.ReceiveObject(piece);
            }
            // From the bottom: the top one may still be flying in.
            if (output.ObjectCount() > 8 && output.GetObject(0) is { } done)
            {
                done.Transform.SetParent(null, true);
                done.ReturnToPool();
            }
        }
    }

    public IEnumerable<BenchResult> Run(bool quick)
    {
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-converter-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        using (var host = Level1Host.Open(data))
        {
            void Frame() => host.Step(Dt);
            var idle = Measure.Steady(Frame);

            var sawmill = LevelContext.Active!.Mill!;
            UnlockableManager.UnlockObject(ProgressionContent.SawmillId);
            var feeder = new SceneObject("Bench Feeder").AddComponent<Feeder>();
            feeder.Sawmill = sawmill;
            feeder.Kind = LevelContext.Active!.Forest.Kinds.Log;
            // Long enough for the pools, the pallets and the tweens to reach their steady sizes.
            for (int i = 0; i < 1200; i++) host.Step(Dt);

            int arrived = 0;
            sawmill.Giver.Stack!.ObjectReceiveCompleted += _ => arrived++;
            int frames = Time.FrameCount;
            var working = Measure.Time(Frame);
            results.Add(BenchResult.Timed(Name, "one level frame, the sawmill converting, logic only", working, 1000, "an idle level frame", idle));
            // Each piece jumps onto the line and lands on the pallets with its own pooled tweens; the line itself adds nothing.
            results.Add(BenchResult.Allocated(Name, "allocated per frame, the sawmill converting (hand-overs included)", Measure.Bytes(Frame, quick ? 60 : 1200)));
            frames = Time.FrameCount - frames;
            results.Add(new BenchResult(Name, "pieces off the line a minute of play while measured", frames > 0 ? arrived * 3600.0 / frames : 0, "pieces"));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }
}
