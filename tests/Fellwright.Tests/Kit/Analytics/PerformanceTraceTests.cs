/*
 * Checks the static FirebasePerformance calls in two settings: off Android, where the visible
 * result is a list of warnings, and on Android against a recording fake. The fake service hands
 * out fake traces that note each call as a short text, so a test can compare a trace's whole
 * history in order. Platform and service are static state, so a test makes its TestWorld first and
 * sets them afterwards.
 */
using Fellwright.Engine;
using Fellwright.Platform.Cloud;
using Norvane.Analytics;

namespace Fellwright.Tests.Game.Analytics;

/// <summary>Performance traces: warnings only off Android, the service's traces on it.</summary>
public class PerformanceTraceTests
{
    private sealed class RecordingService : IPerformanceService
    {
        public readonly List<RecordingTrace> Traces = new();
        public bool Fails;

        public IPerformanceTrace NewTrace(string name)
        {
            // Throws before a trace is recorded, so a failed start leaves Traces as it was.
            if (Fails) throw new PlatformBridgeException("bridge down");
            var trace = new RecordingTrace(name);
            Traces.Add(trace);
            return trace;
        }
    }

    private sealed class RecordingTrace : IPerformanceTrace
    {
        /// <summary>
        /// One list for the four kinds of call, so their order is checked too: a metric raised by 2
        /// becomes "retries+2".
        /// </summary>
        public readonly List<string> Calls = new();

        public RecordingTrace(string name) => Name = name;

        public string Name { get; }

        public void Start() => Calls.Add("start");

        public void Stop() => Calls.Add("stop");

        public void PutAttribute(string key, string value) => Calls.Add(key + "=" + value);

        public void IncrementMetric(string metricName, int value) => Calls.Add(metricName + "+" + value);
    }

    [Fact]
    public void OffAndroidATraceOnlyWarnsAndLeavesTheTableEmpty()
    {
        using var world = new TestWorld();
        FirebasePerformance.StartTrace("NV_Loader");
        // The name counts as running although its start failed, so the later calls warn "could not
        // be" and not "does not exist".
        Assert.True(FirebasePerformance.IsTraceRunning("NV_Loader"));
        FirebasePerformance.PutAttribute("NV_Loader", "AdUnitId", "unit-1");
        FirebasePerformance.StopTrace("NV_Loader");
        // This name was never started, which gives the last warning.
        FirebasePerformance.StopTrace("NV_RV_SHOW");
        Assert.False(FirebasePerformance.IsTraceRunning("NV_Loader"));
        Assert.Equal(new[]
        {
            "Firebase Performance Monitoring is only supported on Android.",
            "Trace 'NV_Loader' could not be started. Firebase Performance Monitoring may not be initialized.",
            "Attribute could not be added to trace 'NV_Loader - AdUnitId : unit-1'. Firebase Performance Monitoring may not be initialized.",
            "Trace 'NV_Loader' could not be stopped. Firebase Performance Monitoring may not be initialized.",
            "Trace 'NV_RV_SHOW' does not exist.",
        }, world.Warnings);
    }

    [Fact]
    public void OnAndroidEachStartAfterAStopMakesANewTraceAndCancelRecordsNothing()
    {
        using var world = new TestWorld();
        Application.Platform = RuntimePlatform.Android;
        var service = new RecordingService();
        PerformanceMonitoring.Service = service;

        FirebasePerformance.StartTrace("NV_RV_LOAD");
        FirebasePerformance.PutAttribute("NV_RV_LOAD", "AdUnitId", "unit-1");
        FirebasePerformance.IncrementMetric("NV_RV_LOAD", "retries", 2);
        FirebasePerformance.StopTrace("NV_RV_LOAD");
        FirebasePerformance.StartTrace("NV_RV_LOAD");
        FirebasePerformance.CancelTrace("NV_RV_LOAD");

        Assert.Equal(2, service.Traces.Count);
        Assert.Equal(new[] { "start", "AdUnitId=unit-1", "retries+2", "stop" }, service.Traces[0].Calls);
        // Cancelling frees the name without calling Stop on the trace.
        Assert.Equal(new[] { "start" }, service.Traces[1].Calls);
        Assert.False(FirebasePerformance.IsTraceRunning("NV_RV_LOAD"));
        Assert.Empty(world.Warnings);

        // A service that throws must end in two warnings, the bridge's reason and then the trace's
        // name, and not in an exception for the caller.
        service.Fails = true;
        FirebasePerformance.StartTrace("NV_IS_SHOW");
        Assert.Equal(new[]
        {
            "Firebase Performance Monitoring is not available: bridge down",
            "Trace 'NV_IS_SHOW' could not be started. Firebase Performance Monitoring may not be initialized.",
        }, world.Warnings);
    }
}
