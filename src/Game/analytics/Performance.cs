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
