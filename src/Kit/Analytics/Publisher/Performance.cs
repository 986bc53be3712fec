/*
 * Samples the frame rate in back-to-back windows and reports each as one analytics event.
 * PerformanceManager owns an FpsMonitor and gives it two callbacks; the monitor's routine counts
 * frames until the foreground time reaches the limit, then calls back with the results. That
 * callback sends the event and starts the next window, so one StartMeasurement keeps the cycle
 * going until Cleanup. Pause and Resume only shift the time sum; the routine stays alive in
 * between.
 */
using System.Collections;
using System.Globalization;
using Fellwright.Engine;
using Norvane.Core;
using Norvane.Core.AnalyticsV2.Handlers;

namespace NvPerformance
{
    /// <summary>
    /// The frame-rate telemetry: windows of 100 s of foreground time follow each other, and each
    /// sends one "PF_FPS" event with its lowest, average and highest rate.
    /// </summary>
    public sealed class PerformanceManager
    {
        public const string EventName = "PF_FPS";
        public const float MeasurementDuration = 100f;
        public const int TargetFps = 20;

        private static PerformanceManager? _instance;

        private readonly FpsMonitor fpsMonitor = new(MeasurementDuration, TargetFps);
        private int _sendCounter;
        private FpsMonitor.MeasurementComplete? _onComplete;
        private Action<float>? _onLowFps;

        static PerformanceManager() => EngineStatics.RegisterReset(() => _instance = null);

        public static PerformanceManager Instance => _instance ??= new PerformanceManager();

        public FpsMonitor Monitor => fpsMonitor;

        public bool IsMeasuring => fpsMonitor.IsMeasuring;

        public bool IsPaused => fpsMonitor.IsPaused;

        /// <summary>
        /// The delegates are made once and reused at each restart. Calling this during a window
        /// discards that window's counts unsent.
        /// </summary>
        public void StartMeasurement() => fpsMonitor.StartMeasurement(_onComplete ??= OnMeasurementComplete, _onLowFps ??= OnLowFpsDetected);

        public void OnMeasurementComplete(float duration, float minFps, float maxFps, float avgFps)
        {
            SendFpsDataAsync(duration, minFps, maxFps, avgFps);
            StartMeasurement();
        }

        public void OnLowFpsDetected(float fps)
        {
        }

        public void SendFpsDataAsync(float duration, float minFps, float maxFps, float avgFps)
        {
            // Raised before use, so the first window reports a playtime of 100 and the third 300.
            // The sum uses the nominal duration, not the slightly longer time measured. The casts
            // cut rather than round: 59.9 is sent as 59.
            _sendCounter++;
            var parameters = new Dictionary<string, object?>
            {
                ["min_fps"] = (int)minFps,
                ["avg_fps"] = (int)avgFps,
                ["max_fps"] = (int)maxFps,
                ["lv_current"] = User.CurStage.ToString(CultureInfo.InvariantCulture),
                ["screen_w"] = Screen.Width,
                ["screen_h"] = Screen.Height,
                ["playtime"] = _sendCounter * (int)duration,
            };
            FirebaseHelper.LogEvent(EventName, parameters);
        }

        public void Pause() => fpsMonitor.Pause();

        public void Resume() => fpsMonitor.Resume();

        public void Cleanup()
        {
            fpsMonitor.StopMeasurement();
            // Only the current instance clears the field, so cleaning up an older manager leaves
            // its successor in place. The next use of Instance then counts playtime from zero
            // again.
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
    }

    /// <summary>
    /// Measures one window at a time on the app object's routines: frames, lowest and highest rate,
    /// and the foreground time, leaving out what was spent paused.
    /// </summary>
    public sealed class FpsMonitor : IDisposable
    {
        public delegate void MeasurementComplete(float duration, float minFps, float maxFps, float avgFps);

        private MeasurementComplete? OnMeasurementComplete;
        private Action<float>? OnLowFpsEvent;
        private Routine? currentCoroutine;
        private readonly float measurementDuration;
        private readonly int targetFps;
        private int totalFrameCount;
        private float minFps;
        private float maxFps;
        // Seconds of unscaled time as the engine keeps them: a float would lose the milliseconds after days.
        private double startTime;
        private double totalTime;
        private double pauseStartTime;
        private double totalPauseDuration;
        private bool isPaused;
        private bool isLowFpsTriggered;
        // The frame that ends a window starts the next one; it is counted once.
        private int lastMeasuredFrame = -1;

        public FpsMonitor(float measurementDuration, int targetFps)
        {
            this.measurementDuration = measurementDuration;
            this.targetFps = targetFps;
            ResetMeasurement();
        }

        /// <summary>
        /// Stays true while paused, and is false inside the completion callback until that callback
        /// restarts.
        /// </summary>
        public bool IsMeasuring => currentCoroutine is { IsDone: false };

        public bool IsPaused => isPaused;

        public void StartMeasurement(MeasurementComplete onComplete, Action<float> onLowFpsEvent)
        {
            // Cancels a running routine first, so two never add to the same counters.
            StopMeasurement();
            OnMeasurementComplete = onComplete;
            OnLowFpsEvent = onLowFpsEvent;
            ResetMeasurement();
            startTime = Time.UnscaledTime;
            currentCoroutine = App.Coroutine(Measure());
        }

        public void StopMeasurement()
        {
            if (currentCoroutine is not null) App.CancelCoroutine(currentCoroutine);
            currentCoroutine = null;
            ResetMeasurement();
        }

        public void ResetMeasurement()
        {
            totalFrameCount = 0;
            totalPauseDuration = 0;
            totalTime = 0;
            // Inverted extremes: the first real rate replaces both, and a window without one is
            // recognised by the lowest still exceeding the highest.
            minFps = float.MaxValue;
            maxFps = -float.MaxValue;
        }

        public void Pause()
        {
            // A repeated Pause must not move the start of the pause, or the time before it would
            // count as foreground.
            if (isPaused) return;
            isPaused = true;
            pauseStartTime = Time.UnscaledTime;
        }

        public void Resume()
        {
            if (!isPaused) return;
            isPaused = false;
            totalPauseDuration += Time.UnscaledTime - pauseStartTime;
        }

        public void Dispose() => StopMeasurement();

        private IEnumerator Measure()
        {
            while (true)
            {
                if (!isPaused && Time.FrameCount != lastMeasuredFrame)
                {
                    lastMeasuredFrame = Time.FrameCount;
                    CountFrame(Time.UnscaledDeltaTime);
                    // Started at 50 s, now 170 s, with 20 s paused: 100 s, which ends the window.
                    totalTime = Time.UnscaledTime - startTime - totalPauseDuration;
                    if (totalTime >= measurementDuration)
                    {
                        var done = OnMeasurementComplete;
                        // Cleared before the callback, which normally calls StartMeasurement:
                        // otherwise that would cancel the very routine running here, and clearing
                        // afterwards would lose the handle of the new one.
                        currentCoroutine = null;
                        bool measured = totalFrameCount > 0 && minFps <= maxFps;
                        // The average divides by the time really elapsed: 2000 frames in 100.02 s
                        // give 19.996.
                        done?.Invoke(measurementDuration, measured ? minFps : 0f, measured ? maxFps : 0f, (float)(totalFrameCount / totalTime));
                        yield break;
                    }
                }
                yield return null;
            }
        }

        private void CountFrame(float unscaledDelta)
        {
            totalFrameCount++;
            // A frame with no time step has no rate: left out of the lowest and highest, still in the average.
            if (unscaledDelta <= 0f) return;
            float rate = 1f / unscaledDelta;
            if (rate < minFps) minFps = rate;
            if (rate > maxFps) maxFps = rate;
            // One call per dip, re-armed by a frame at or above the target: rates of 10, 12, 25
            // and 15 against 20 report 10 and 15. ResetMeasurement leaves the flag, so a dip
            // spanning two windows is reported once.
            if (rate < targetFps)
            {
                if (isLowFpsTriggered) return;
                isLowFpsTriggered = true;
                OnLowFpsEvent?.Invoke(rate);
            }
            else
            {
                isLowFpsTriggered = false;
            }
        }
    }
}
