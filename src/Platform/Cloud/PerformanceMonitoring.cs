using Fellwright.Engine;

namespace Fellwright.Platform.Cloud;

/// <summary>A failure reported by the platform code behind the bridge.</summary>
public sealed class PlatformBridgeException : Exception
{
    public PlatformBridgeException(string message) : base(message)
    {
    }
}

/// <summary>One named stopwatch of the performance-tracing service.</summary>
public interface IPerformanceTrace
{
    void Start();

    void Stop();

    void PutAttribute(string key, string value);

    void IncrementMetric(string metricName, int value);
}

/// <summary>The tracing service as the phone's platform code offers it.</summary>
public interface IPerformanceService
{
    /// <exception cref="PlatformBridgeException">The platform code failed.</exception>
    IPerformanceTrace NewTrace(string name);
}

/// <summary>
/// The bridge to the phone's performance-tracing service. The desktop has none: only an Android
/// build (or a test standing in for one) installs a service.
/// </summary>
public static class PerformanceMonitoring
{
    private static IPerformanceService? _service;

    static PerformanceMonitoring() => EngineStatics.RegisterReset(() => _service = null);

    public static IPerformanceService? Service
    {
        get => _service;
        set => _service = value;
    }

    /// <summary>The service's shared instance.</summary>
    /// <exception cref="PlatformBridgeException">No service is reachable.</exception>
    public static IPerformanceService GetInstance() =>
        _service ?? throw new PlatformBridgeException("the performance service is not installed on this device");
}
