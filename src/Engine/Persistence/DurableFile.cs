using System.Runtime.InteropServices;

namespace Fellwright.Engine.Persistence;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content, never a
/// mix: write a temporary file beside it, flush it to the disk, rename it over the old one, then
/// flush the folder so the rename itself survives a power cut. The old content can be kept as a
/// backup in the same step (a hard link, so nothing is copied).
/// </summary>
public static class DurableFile
{
    public const string TempSuffix = ".tmp";

    public static string TempPathFor(string path) => path + TempSuffix;

    /// <summary>
    /// The file a write really goes to: a symbolic link is written through to its final target, so
    /// a player's linked save stays linked instead of being replaced by a plain file.
    /// </summary>
    public static string WriteTargetOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is null) return path;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return path;
        }
    }

    /// <param name="backupPath">When given and the file exists, its old content is kept there.</param>
    /// <param name="beforeRename">Runs once the temporary file is complete, before it replaces the file (tests inject failures here).</param>
    /// <exception cref="IOException">The write failed; the old file is untouched and the temporary file is gone.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not writable.</exception>
    public static void Replace(string path, ReadOnlySpan<byte> content, string? backupPath = null, Action<string>? beforeRename = null) =>
        Replace(path, null, content, backupPath, beforeRename);

    /// <summary>The same, with the content written into the temporary file by <paramref name="write"/>.</summary>
    /// <returns>How many bytes were written.</returns>
    public static long Replace(string path, Action<Stream> write, string? backupPath = null, Action<string>? beforeRename = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        return Replace(path, write, default, backupPath, beforeRename);
    }

    private static long Replace(string path, Action<Stream>? write, ReadOnlySpan<byte> content, string? backupPath, Action<string>? beforeRename)
    {
        string temp = TempPathFor(path);
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        long length;
        try
        {
            // Buffer size 1 writes straight through: the content comes in blocks already.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                if (write is null) stream.Write(content);
                else write(stream);
                stream.Flush(true);
                length = stream.Length;
            }
            beforeRename?.Invoke(temp);
            // Both forms rename over the old file in one step; there is never a moment without it.
            if (backupPath is not null && File.Exists(path)) File.Replace(temp, path, backupPath, ignoreMetadataErrors: true);
            else File.Move(temp, path, true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FlushFolder(folder);
        return length;
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start, which ignores and removes it.
        }
    }

    /// <summary>Makes a rename durable. Only Linux needs (and allows) an fsync on a folder.</summary>
    public static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int fd = NativeMethods.Open(folder, NativeMethods.ReadOnly);
            if (fd < 0) return;
            try
            {
                NativeMethods.Fsync(fd);
            }
            finally
            {
                NativeMethods.Close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libc to call: the file itself is flushed, only the rename's durability is weaker.
        }
    }

    private static class NativeMethods
    {
        public const int ReadOnly = 0;

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int Fsync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);
    }
}
