using System.Runtime.InteropServices;

namespace Fellwright.Desktop;

/// <summary>
/// Looks for a usable display before the drawing library is asked for a window: with none (no
/// DISPLAY, a wrong one, X authorisation refused, no GLX on the server) its window creation
/// crashes the process.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Null when a window can be tried; otherwise why not, for the log.</summary>
    public static string? Problem() => OperatingSystem.IsLinux()
        ? LinuxProblem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        : null;

    internal static string? LinuxProblem(string? display, string? wayland)
    {
        // The drawing library is built for X11 only: a Wayland session serves it through XWayland,
        // which sets DISPLAY; without DISPLAY its window creation crashes even under Wayland.
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland)
                ? "neither DISPLAY nor WAYLAND_DISPLAY is set"
                : "DISPLAY is not set and the window needs an X display (WAYLAND_DISPLAY is " + wayland + "; XWayland provides one)";
        return OpenX(display);
    }

    private unsafe static string? OpenX(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            return "DISPLAY is " + display + " but the X11 library (libX11.so.6) is not installed";
        // Not freed: the drawing library loads the same one right after, and unloading X11 gains nothing.
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
                return "the X11 library has no XOpenDisplay";
            // The name is passed explicitly, so the check sees the same DISPLAY as this process.
            IntPtr name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                IntPtr connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
                if (connection == IntPtr.Zero) return "the X display " + display + " cannot be opened (not running, or authorisation refused)";
                // Without GLX the drawing library's window creation crashes instead of failing.
                IntPtr glx = Marshal.StringToCoTaskMemUTF8("GLX");
                int opcode, firstEvent, firstError;
                int hasGlx = ((delegate* unmanaged<IntPtr, IntPtr, int*, int*, int*, int>)query)(connection, glx, &opcode, &firstEvent, &firstError);
                Marshal.FreeCoTaskMem(glx);
                ((delegate* unmanaged<IntPtr, int>)close)(connection);
                return hasGlx == 0 ? "the X display " + display + " has no GLX extension, which the window's OpenGL needs" : null;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
    }
}
