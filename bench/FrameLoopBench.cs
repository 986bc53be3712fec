/*
 * Compares a full host step over many small components with a plain array loop that calls Update
 * on the same objects. Run creates the components, steps the host once, then times both loops and
 * the allocation before closing the host. It is an iterator, so nothing runs until the caller
 * enumerates it, and both results come out after the measuring is over.
 */
using Fellwright.Engine;

namespace Fellwright.Bench;

/// <summary>
/// The frame loop's own cost: components of four types, interleaved in creation order so no two
/// neighbours share a type, against a bare loop making the same virtual calls on the same objects.
/// </summary>
public sealed class FrameLoopBench : IBenchmark
{
    private abstract class Ticker : Component
    {
        public int Ticks;

        /// <summary>
        /// Update is protected, so the bare loop needs this public way in. The call inside is still
        /// virtual and reaches the subclass's own override, as the comparison requires.
        /// </summary>
        public void CallUpdate() => Update();
    }

    private sealed class TickerA : Ticker
    {
        protected override void Update() => Ticks++;
    }

    private sealed class TickerB : Ticker
    {
        protected override void Update() => Ticks += 2;
    }

    private sealed class TickerC : Ticker
    {
        protected override void Update() => Ticks ^= 1;
    }

    private sealed class TickerD : Ticker
    {
        protected override void Update() => Ticks--;
    }

    public string Name => "FrameLoop";

    public IEnumerable<BenchResult> Run(bool quick)
    {
        int count = quick ? 200 : 10_000;
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-" + Environment.ProcessId);
        using var host = new EngineHost(new EngineOptions { DataPath = data, Headless = true, LogToFile = false });
        var tickers = new Ticker[count];
        for (int i = 0; i < count; i++)
        {
            var obj = new SceneObject("t" + i);
            // The remainder interleaves the types, A, B, C, D, A and so on: 50 of each in a quick
            // run, 2,500 of each in a full one.
            tickers[i] = (i % 4) switch
            {
                0 => obj.AddComponent<TickerA>(),
                1 => obj.AddComponent<TickerB>(),
                2 => obj.AddComponent<TickerC>(),
                _ => obj.AddComponent<TickerD>(),
            };
        }
        // One step before the timing keeps the first frame after creation out of the samples.
        host.Step(1f / 60f);

        void Frame() => host.Step(1f / 60f);
        void Bare()
        {
            // The captured array is copied to a local, so the loop does not go back to the closure
            // for it on each pass.
            var list = tickers;
            for (int i = 0; i < list.Length; i++) list[i].CallUpdate();
        }

        var frame = Measure.Time(Frame);
        var bare = Measure.Steady(Bare);
        var bytes = Measure.Bytes(Frame, quick ? 20 : 2000);
        // Closed by hand because the folder is deleted next, while the using declaration would
        // wait for the iterator's end. Dispose runs again there, so it must stay harmless when
        // called twice.
        host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
        yield return BenchResult.Timed(Name, $"{count} updating components of 4 types, per frame", frame, quick ? null : 100,
            "a bare loop of the same virtual calls", bare, quick ? null : 1.5);
        yield return BenchResult.Allocated(Name, "allocated per steady-state frame", bytes, 0);
    }
}
