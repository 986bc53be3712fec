using System.Runtime.InteropServices;
using Fellwright.Desktop;

namespace Fellwright.Tests.Desktop;

/// <summary>The data folder: another user's symbolic link (the folder or the save file) is refused, the player's own is kept.</summary>
public sealed class DataFolderCheckTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fellwright-tests", Guid.NewGuid().ToString("N"));

    public DataFolderCheckTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, true);

    [DllImport("libc", EntryPoint = "lchown", SetLastError = true)]
    private static extern int LChown([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint owner, uint group);

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint UserId();

    [Theory]
    [InlineData("a plain folder", null)]
    [InlineData("the folder is my own link", null)]
    [InlineData("the save file is my own link", null)]
    [InlineData("the folder is another user's link", "owned by another user")]
    [InlineData("the save file is another user's link", "owned by another user")]
    public void AnotherUsersLinkIsRefused(string layout, string? problem)
    {
        if (!OperatingSystem.IsLinux()) return;
        bool other = layout.Contains("another", StringComparison.Ordinal);
        // Handing a link to someone else takes the right to do so.
        if (other && UserId() != 0) return;
        string target = Path.Combine(_root, "target");
        Directory.CreateDirectory(target);
        string data = Path.Combine(_root, "data");
        string? link = null;
        if (layout.Contains("folder is", StringComparison.Ordinal))
        {
            Directory.CreateSymbolicLink(data, target);
            link = data;
        }
        else
        {
            Directory.CreateDirectory(data);
            if (layout.Contains("save file", StringComparison.Ordinal))
            {
                File.WriteAllText(Path.Combine(target, "prefs.json"), "{}");
                link = Path.Combine(data, "prefs.json");
                File.CreateSymbolicLink(link, Path.Combine(target, "prefs.json"));
            }
        }
        if (other) Assert.Equal(0, LChown(link!, 12345, 12345));
        string? found = DataFolderCheck.Problem(data);
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found, StringComparison.Ordinal);
    }
}
