using Fellwright.Engine;

namespace Fellwright.Platform.Social;

/// <summary>The service behind the social SDK.</summary>
public interface ISocialBackend
{
    /// <summary>Initialises; calls back on the main thread with success.</summary>
    void Initialize(Action<bool> done);
    void ActivateApp();
    void SetAdvertiserTrackingEnabled(bool enabled);
}

/// <summary>
/// The social SDK used at start: initialise (once), tell it the app is active (at start and on
/// each resume), and the advertiser-tracking flag.
/// </summary>
public static class SocialSdk
{
    private static ISocialBackend _backend = new DesktopSocialBackend();
    private static bool _initializing;
    private static Action? _pending;

    static SocialSdk() => EngineStatics.RegisterReset(() =>
    {
        _backend = new DesktopSocialBackend();
        IsInitialized = false;
        _initializing = false;
        _pending = null;
        AdvertiserTrackingEnabled = false;
        ActivationCount = 0;
    });

    public static ISocialBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new DesktopSocialBackend();
    }

    public static bool IsInitialized { get; private set; }

    public static bool AdvertiserTrackingEnabled { get; private set; }

    /// <summary>How many times the app was reported active.</summary>
    public static int ActivationCount { get; private set; }

    /// <summary>Initialises the SDK; the callback runs once it is ready (at once when it already is).</summary>
    public static void Initialize(Action? onInitComplete = null)
    {
        if (IsInitialized)
        {
            onInitComplete?.Invoke();
            return;
        }
        _pending += onInitComplete;
        if (_initializing) return;
        _initializing = true;
        MainThread.EnsurePump();
        _backend.Initialize(ok =>
        {
            _initializing = false;
            IsInitialized = ok;
            var callbacks = _pending;
            _pending = null;
            if (!ok)
            {
                Log.Warning("[Social] initialisation failed");
                return;
            }
            callbacks?.Invoke();
        });
    }

    /// <summary>Reports the app as active; before the initialisation it is refused with a warning.</summary>
    public static void ActivateApp()
    {
        if (!IsInitialized)
        {
            Log.Warning("[Social] ActivateApp before the SDK is initialised is ignored");
            return;
        }
        ActivationCount++;
        _backend.ActivateApp();
    }

    public static void SetAdvertiserTrackingEnabled(bool enabled)
    {
        AdvertiserTrackingEnabled = enabled;
        _backend.SetAdvertiserTrackingEnabled(enabled);
    }
}

/// <summary>The desktop initialises on the next frame and logs in development builds.</summary>
public sealed class DesktopSocialBackend : ISocialBackend
{
    public void Initialize(Action<bool> done)
    {
        Dev("[Social] initialising (desktop)");
        MainThread.Post(() => done(true));
    }

    public void ActivateApp() => Dev("[Social] app activated");

    public void SetAdvertiserTrackingEnabled(bool enabled) => Dev("[Social] advertiser tracking " + (enabled ? "on" : "off"));

    private static void Dev(string line)
    {
        if (Application.IsDevelopmentBuild) Log.Info(line);
    }
}
