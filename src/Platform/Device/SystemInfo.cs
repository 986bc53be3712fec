using System.Runtime.InteropServices;

namespace Fellwright.Platform.Device;

/// <summary>What the device says about itself.</summary>
public static class SystemInfo
{
    /// <summary>
    /// A random id for this process, not derived from the hardware: the telemetry stores the first
    /// one it takes, so it stays the same for a data folder and says nothing about the machine.
    /// </summary>
    public static readonly string DeviceUniqueIdentifier = Guid.NewGuid().ToString("N");

    public static string OperatingSystem => RuntimeInformation.OSDescription;
}
