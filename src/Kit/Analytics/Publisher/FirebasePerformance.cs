using Fellwright.Engine;
using Fellwright.Platform.Cloud;

namespace Norvane.Analytics;

/// <summary>
/// Named performance traces over the phone's tracing service. Off Android, or when the service
/// cannot be reached, every call writes one warning and nothing fails toward the caller. A name is
/// in the table from its first start until its stop or cancel; one lock covers the table and the
/// service calls, as ad callbacks stop traces from other threads.
/// </summary>
public sealed class FirebasePerformance
{
    private const string MayNotBeInitialized = "Firebase Performance Monitoring may not be initialized.";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, FirebasePerformance> traceInstances = new(StringComparer.Ordinal);

    private readonly IPerformanceTrace? myTrace;
    private readonly bool isInitialized;

    static FirebasePerformance() => EngineStatics.RegisterReset(() =>
    {
        lock (Gate) traceInstances.Clear();
    });

    private FirebasePerformance(string traceName)
    {
        if (Application.Platform != RuntimePlatform.Android)
        {
            Log.Warning("Firebase Performance Monitoring is only supported on Android.");
            return;
        }
        try
        {
            myTrace = PerformanceMonitoring.GetInstance().NewTrace(traceName);
            isInitialized = myTrace is not null;
        }
        catch (PlatformBridgeException e)
        {
            Log.Warning("Firebase Performance Monitoring is not available: " + e.Message);
        }
    }

    /// <summary>Whether the name is in the table (started and not yet stopped or cancelled).</summary>
    public static bool IsTraceRunning(string traceName)
    {
        lock (Gate) return traceInstances.ContainsKey(traceName);
    }

    public static void StartTrace(string traceName)
    {
        lock (Gate)
        {
            if (!traceInstances.TryGetValue(traceName, out var trace)) traceInstances[traceName] = trace = new FirebasePerformance(traceName);
            if (trace.isInitialized && trace.myTrace is not null) Guard(trace.myTrace.Start);
            else Log.Warning("Trace '" + traceName + "' could not be started. " + MayNotBeInitialized);
        }
    }

    public static void StopTrace(string traceName)
    {
        lock (Gate)
        {
            if (!traceInstances.Remove(traceName, out var trace))
            {
                Log.Warning("Trace '" + traceName + "' does not exist.");
                return;
            }
            if (trace.isInitialized && trace.myTrace is not null) Guard(trace.myTrace.Stop);
            else Log.Warning("Trace '" + traceName + "' could not be stopped. " + MayNotBeInitialized);
        }
    }

    /// <summary>Forgets the trace without stopping it, so nothing is recorded.</summary>
    public static void CancelTrace(string traceName)
    {
        lock (Gate)
        {
            if (!traceInstances.Remove(traceName)) Log.Warning("Trace '" + traceName + "' does not exist.");
        }
    }

    public static void PutAttribute(string traceName, string key, string value)
    {
        lock (Gate)
        {
            if (!traceInstances.TryGetValue(traceName, out var trace))
            {
                Log.Warning("Trace '" + traceName + "' does not exist.");
                return;
            }
            if (trace.isInitialized && trace.myTrace is not null) Guard(() => trace.myTrace.PutAttribute(key, value));
            else Log.Warning("Attribute could not be added to trace '" + traceName + " - " + key + " : " + value + "'. " + MayNotBeInitialized);
        }
    }

    public static void IncrementMetric(string traceName, string metric_name, int value)
    {
        lock (Gate)
        {
            if (!traceInstances.TryGetValue(traceName, out var trace))
            {
                Log.Warning("Trace '" + traceName + "' does not exist.");
                return;
            }
            if (trace.isInitialized && trace.myTrace is not null) Guard(() => trace.myTrace.IncrementMetric(metric_name, value));
            else Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Attribute could not be increced to trace '{0} - {1} : {2}'. " + MayNotBeInitialized, traceName, metric_name, value));
        }
    }

    // A failing platform call is one warning, never an exception for the caller.
    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (PlatformBridgeException e)
        {
            Log.Warning("Firebase Performance Monitoring is not available: " + e.Message);
        }
    }
}
