using Fellwright.Engine;
using Fellwright.Platform.Haptics;

namespace Fellwright.App;

/// <summary>The game's haptic pulses over the haptics library's presets.</summary>
public static class HapticsManager
{
    /// <summary>Numbered as the library's presets; 9 plays nothing.</summary>
    public enum HapticType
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

    // Asked of the device once; a test world that swaps the device starts from a fresh answer.
    private static bool? _hapticsSupported;

    static HapticsManager() => EngineStatics.RegisterReset(() => _hapticsSupported = null);

    private static bool HapticsSupported => _hapticsSupported ??= Haptics.IsSupported;

    public static void Haptic(HapticType type)
    {
        if (HapticsSupported) Haptics.Play((HapticPattern)(int)type);
    }

    public static void SetHapticsEnabled(bool enabled) => Haptics.Enabled = enabled;

    public static void SelectionHaptic() => Haptic(HapticType.Selection);
    public static void SuccessHaptic() => Haptic(HapticType.Success);
    public static void WarningHaptic() => Haptic(HapticType.Warning);
    public static void FailureHaptic() => Haptic(HapticType.Failure);
    public static void LightImpactHaptic() => Haptic(HapticType.LightImpact);
    public static void MediumImpactHaptic() => Haptic(HapticType.MediumImpact);
    public static void HeavyImpactHaptic() => Haptic(HapticType.HeavyImpact);
    public static void RigidImpactHaptic() => Haptic(HapticType.RigidImpact);
    public static void SoftImpactHaptic() => Haptic(HapticType.SoftImpact);
}
