using System.Runtime.InteropServices;

namespace Fellwright.Desktop;

/// <summary>
/// The data folder a run writes to: without a usable home it is a folder of this user's under the
/// system's temporary folder (never one shared by every user), and a folder or save file that is a
/// symbolic link owned by someone else is refused, so another user cannot point the game's writes
/// at files of this one.
/// </summary>
internal static class DataFolderCheck
{
    public static string DefaultPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (!string.IsNullOrEmpty(root)) return Path.Combine(root, "Fellwright");
        string name = OperatingSystem.IsWindows() ? "Fellwright-" + Environment.UserName : "fellwright-" + UserId();
        string folder = Path.Combine(Path.GetTempPath(), name);
        if (!OperatingSystem.IsWindows() && !Directory.Exists(folder))
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }

    /// <summary>Null when the folder may be used; otherwise why not.</summary>
    public static string? Problem(string folder)
    {
        if (OperatingSystem.IsWindows()) return null;
        foreach (var path in new[] { folder, Path.Combine(folder, Fellwright.Engine.Persistence.PreferencesStore.FileName) })
        {
            if (OwnerOfLink(path) is { } owner && owner != UserId())
                return path + " is a symbolic link owned by another user (uid " + owner + "); the game does not write through it";
        }
        // The fallback folder under the temporary folder must be this user's own.
        if (OwnerOf(folder) is { } folderOwner && folderOwner != UserId() && folder.StartsWith(Path.GetTempPath(), StringComparison.Ordinal))
            return folder + " belongs to another user (uid " + folderOwner + ")";
        return null;
    }

    private static uint UserId() => NativeMethods.GetEffectiveUserId();

    /// <summary>The owner of a symbolic link itself, or null when the path is no link (or cannot be read).</summary>
    private static uint? OwnerOfLink(string path)
    {
        try
        {
            if (new FileInfo(path).LinkTarget is null) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return Owner(path, link: true);
    }

    private static uint? OwnerOf(string path) => Directory.Exists(path) ? Owner(path, link: false) : null;

    private static uint? Owner(string path, bool link)
    {
        // struct stat as the x86-64 and arm64 C libraries of Linux lay it out: st_uid follows
        // dev, ino, nlink and mode (x86-64: 8+8+8+4) or dev, ino, mode and nlink (arm64: 8+8+4+4).
        int offset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 when OperatingSystem.IsLinux() => 28,
            Architecture.Arm64 when OperatingSystem.IsLinux() => 24,
            _ => -1,
        };
        if (offset < 0) return null;
        var buffer = new byte[256];
        try
        {
            int result = link ? NativeMethods.LStat(path, buffer) : NativeMethods.Stat(path, buffer);
            return result == 0 ? BitConverter.ToUInt32(buffer, offset) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static class NativeMethods
    {
        [DllImport("libc", EntryPoint = "geteuid")]
        public static extern uint GetEffectiveUserId();

        [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
        public static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

        [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
        public static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);
    }
}
