using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Content.Logistics;
using Fellwright.Engine;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Content.Levels;

namespace Fellwright.Bench;

/// <summary>
/// Level 1 with its three assistants hired and at work: the pile is fed a piece every 0.2 s, and
/// where the level has no give point yet a bench sink takes their loads, so every frame has
/// assistants choosing, walking, filling up and emptying. The same level with its assistants off is the baseline.
/// </summary>
public sealed class AssistantBench : IBenchmark
{
    private const float Dt = 1f / 60f;

    public string Name => "Assistants";

    /// <summary>A give point that takes one piece a frame from an assistant standing by it.</summary>
    private sealed class Sink : Component, IAssistantJob
    {
        public AssistantJobData JobData = new() { JobType = JobType.Give };
        public IReadOnlyList<Staff_Assistant> Crew = Array.Empty<Staff_Assistant>();
        public AssistantJobData Data => JobData;

        protected override void OnEnable() => RegisterJob();

        protected override void OnDisable() => UnregisterJob();

        public void RegisterJob() => AssistantManager.Instance?.RegisterJob(this);

        public void UnregisterJob() => AssistantManager.Instance?.UnregisterJob(this);

        public bool IsAvailable(StaffBase staff) => staff.HasObject();

        public void CheckAvailabilityChanged()
        {
        }

        protected override void Update()
        {
            foreach (var assistant in Crew)
            {
                if (!assistant.SceneObject.ActiveInHierarchy || !assistant.HasObject()) continue;
                if (Vector3.DistanceSquared(assistant.Transform.Position, Transform.Position) > 1.5f) continue;
                var piece = assistant.GetObject();
                piece?.Transform.SetParent(null, true);
                piece?.ReturnToPool();
            }
        }
    }

    public IEnumerable<BenchResult> Run(bool quick)
    {
        string data = Path.Combine(Path.GetTempPath(), "fellwright-bench-assistants-" + Environment.ProcessId);
        var results = new List<BenchResult>();
        using (var host = Level1Host.Open(data))
        {
            void Frame() => host.Step(Dt);

            var a = LevelContext.Active!.Crew!;
            UnlockableManager.UnlockObject(AssistantContent.FirstAssistantId);
            a.Upgrades.GetUpgradeById(AssistantContent.SecondHireId)!.GetUpgradeAgent().UpgradeFree();
            a.Upgrades.GetUpgradeById(AssistantContent.ThirdHireId)!.GetUpgradeAgent().UpgradeFree();
            for (int i = 0; i < 300; i++) host.Step(Dt);
            // The baseline: the same level, hired and settled, with the three switched off for a while (the
            // hiring itself moves the level's guidance on, so a frame before it is not the same level).
            // Timed twice, before and after, so neither side has the warm machine to itself.
            foreach (var s in a.Assistants) s.SceneObject.SetActive(false);
            var idleBefore = Measure.Time(Frame);
            foreach (var s in a.Assistants) s.SceneObject.SetActive(true);
            for (int i = 0; i < 60; i++) host.Step(Dt);
            var empty = Measure.Time(Frame);
            foreach (var s in a.Assistants) s.SceneObject.SetActive(false);
            var idleAfter = Measure.Time(Frame);
            foreach (var s in a.Assistants) s.SceneObject.SetActive(true);
            for (int i = 0; i < 60; i++) host.Step(Dt);
            var idle = idleBefore.Median <= idleAfter.Median ? idleBefore : idleAfter;
            // Nothing to carry yet: the three choose again every frame and find nothing.
            results.Add(BenchResult.Allocated(Name, "allocated per frame, three assistants finding no work", Measure.Bytes(Frame, quick ? 60 : 1200), 0));
            results.Add(BenchResult.Timed(Name, "one level frame, three assistants finding no work", empty, 1000, "the level with its assistants off", idle));

            LevelContext.Active!.Forest.Entrance.ReceiveRandomResources(0.2f);
            bool hasGivePoint = AssistantManager.Instance!.Jobs.Any(j => j.Data.JobType == JobType.Give);
            if (!hasGivePoint)
            {
                var sink = new SceneObject("Bench Sink");
                sink.Transform.Position = new Vector3(-6f, 0f, -8f);
                var point = sink.CreateChild("Point");
                point.Transform.Position = sink.Transform.Position;
                var taker = sink.AddComponent<Sink>();
                taker.JobData.AssistantPoint = point.Transform;
                // Found once: the sink's every frame stays a plain loop over the crew.
                taker.Crew = a.Assistants;
            }
            for (int i = 0; i < 600; i++) host.Step(Dt); // the crew walks its first rounds

            var working = Measure.Time(Frame);
            results.Add(BenchResult.Timed(Name, "one level frame, three assistants working, logic only", working, 1000, "the level with its assistants off", idle));
            // Every piece handed over flies with its own tween, so a working frame carries the hand-overs' share.
            results.Add(BenchResult.Allocated(Name, "allocated per frame, three assistants working (hand-overs included)", Measure.Bytes(Frame, quick ? 60 : 1200)));
            int carried = a.Assistants.Sum(s => s.Stack?.ObjectCount() ?? 0);
            results.Add(new BenchResult(Name, hasGivePoint ? "pieces on the assistants' backs (level give points)" : "pieces on the assistants' backs (bench sink)", carried, "pieces"));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return results;
    }
}
