using Fellwright.Engine;

namespace Fellwright.Platform.Cloud;

/// <summary>Whether the analytics and crash-reporting services can run on this device.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdateRequired,
    UnavailableOther,
}

/// <summary>Checks (and where it can, fixes) what the services need. Runs on a worker thread.</summary>
public interface IDependencyChecker
{
    DependencyStatus CheckAndFix();
}

/// <summary>
/// The analytics and crash-reporting app's start-up check. As on a phone, the answer arrives on
/// a worker thread: a continuation on the returned task must only set flags for the main thread.
/// </summary>
public static class CloudApp
{
    private static IDependencyChecker _checker = new DesktopDependencyChecker();

    static CloudApp() => EngineStatics.RegisterReset(() => _checker = new DesktopDependencyChecker());

    public static IDependencyChecker Checker
    {
        get => _checker;
        set => _checker = value ?? new DesktopDependencyChecker();
    }

    /// <summary>Starts the check on the thread pool; a checker that throws answers <see cref="DependencyStatus.UnavailableOther"/>.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var checker = _checker;
        // The desktop has nothing to check: its answer is ready at once, with no thread to wait for.
        if (checker is DesktopDependencyChecker) return Task.FromResult(DependencyStatus.Available);
        return Task.Run(() =>
        {
            try
            {
                return checker.CheckAndFix();
            }
            catch (Exception e)
            {
                Log.Error("[Cloud] dependency check failed: " + e.Message);
                return DependencyStatus.UnavailableOther;
            }
        });
    }
}

/// <summary>The desktop has everything it needs.</summary>
public sealed class DesktopDependencyChecker : IDependencyChecker
{
    public DependencyStatus CheckAndFix() => DependencyStatus.Available;
}
