using Fellwright.Engine;

namespace Fellwright.Platform.Haptics;

/// <summary>The preset vibration patterns, numbered as the phone library numbers them (9 plays nothing).</summary>
public enum HapticPattern
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,
    None = 9,
}

/// <summary>The device side of haptics; tests and other platforms supply their own.</summary>
public interface IHapticsDevice
{
    bool IsSupported { get; }
    void Play(HapticPattern pattern);
}

/// <summary>
/// Haptic presets with a global switch. A pattern plays only when the switch is on, the device
/// supports haptics and the pattern is not <see cref="HapticPattern.None"/>.
/// </summary>
public static class Haptics
{
    private static IHapticsDevice _device = new DesktopHaptics();
    private static bool _enabled = true;

    static Haptics() => EngineStatics.RegisterReset(() =>
    {
        _device = new DesktopHaptics();
        _enabled = true;
    });

    /// <summary>The device that plays the patterns (the desktop one logs in development builds).</summary>
    public static IHapticsDevice Device
    {
        get => _device;
        set => _device = value ?? new DesktopHaptics();
    }

    public static bool IsSupported => _device.IsSupported;

    /// <summary>The global switch (the vibration setting).</summary>
    public static bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public static void Play(HapticPattern pattern)
    {
        if (!_enabled || pattern == HapticPattern.None || !_device.IsSupported) return;
        _device.Play(pattern);
    }

    /// <summary>A preset by its number 0-9; other numbers are refused with a warning.</summary>
    public static void Play(int preset)
    {
        if (preset < 0 || preset > (int)HapticPattern.None)
        {
            Log.Warning("Haptics: no preset " + preset + " (0-9)");
            return;
        }
        Play((HapticPattern)preset);
    }
}

/// <summary>
/// The desktop has no motor: it accepts every pattern, so the game's calls run as on a phone,
/// and names it in the log of development builds.
/// </summary>
public sealed class DesktopHaptics : IHapticsDevice
{
    public bool IsSupported => true;

    public void Play(HapticPattern pattern)
    {
        if (Application.IsDevelopmentBuild) Log.Info("[Haptics] " + pattern);
    }
}
