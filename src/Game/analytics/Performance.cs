using Fellwright.Engine;

namespace NvPerformance
{
    /// <summary>
    /// The frame-rate telemetry's schedule. This form keeps its running and paused state only; the
    /// monitor and its report come with the telemetry.
    /// </summary>
    public sealed class PerformanceManager
    {
        private static PerformanceManager? _instance;

        private double _pausedAt = -1;

        static PerformanceManager() => EngineStatics.RegisterReset(() => _instance = null);

        public static PerformanceManager Instance => _instance ??= new PerformanceManager();

        public bool IsMeasuring { get; private set; }

        public bool IsPaused => _pausedAt >= 0;

        /// <summary>Real seconds spent paused while measuring.</summary>
        public double TotalPauseTime { get; private set; }

        public void StartMeasurement() => IsMeasuring = true;

        public void Pause()
        {
            if (IsPaused) return;
            _pausedAt = Time.RealtimeSinceStartup;
        }

        public void Resume()
        {
            if (!IsPaused) return;
            TotalPauseTime += Time.RealtimeSinceStartup - _pausedAt;
            _pausedAt = -1;
        }

        public void Cleanup()
        {
            IsMeasuring = false;
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
    }
}

namespace Norvane.Analytics
{
    /// <summary>
    /// Named performance traces. This form only keeps which traces run; the tracing service comes
    /// with the telemetry.
    /// </summary>
    public sealed class FirebasePerformance
    {
        private static readonly Dictionary<string, FirebasePerformance> traceInstances = new(StringComparer.Ordinal);

        static FirebasePerformance() => EngineStatics.RegisterReset(traceInstances.Clear);

        private FirebasePerformance()
        {
        }

        public bool IsRunning { get; private set; }

        public static bool IsTraceRunning(string traceName) => traceInstances.TryGetValue(traceName, out var t) && t.IsRunning;

        public static void StartTrace(string traceName)
        {
            if (!traceInstances.TryGetValue(traceName, out var trace)) traceInstances[traceName] = trace = new FirebasePerformance();
            trace.IsRunning = true;
        }

        public static void StopTrace(string traceName)
        {
            if (!traceInstances.Remove(traceName, out var trace))
            {
                Log.Warning("Trace '" + traceName + "' does not exist.");
                return;
            }
            trace.IsRunning = false;
        }
    }
}
