/*
 * Runs the desktop game headless from a saved fixture and checks both what was loaded and which
 * files were written. Other tests cover the copy's refusal to touch a folder that already holds a
 * save, and the parsing of the flag that names the source. Each test works under its own random
 * temp folder, where Data is the folder the run saves into, and Dispose removes the whole tree.
 */
using Fellwright.Content.Forest;
using Fellwright.Content.Logistics;
using Fellwright.Content.Progression;
using Fellwright.Desktop;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Desktop;

/// <summary>--from-data and the played-out level 1 it loads for the frame report.</summary>
public sealed class SavedStateCopyTests : IDisposable
{
    /// <summary>
    /// Only a path at this point. Tests create the folders they need, so Data can be absent when
    /// the copy starts.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fellwright-tests", Guid.NewGuid().ToString("N"));

    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        // An IOException, such as from a file still held open, is swallowed so that cleanup cannot
        // fail a test that passed.
        try
        {
            if (Directory.Exists(_root)) Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    private static string Fixture()
    {
        // Climbs from the test binaries until a folder holds the solution file. Past the drive
        // root the parent is null, and the assert reports that.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Fellwright.sln"))) root = root.Parent;
        Assert.NotNull(root);
        return Path.Combine(root!.FullName, "tests", "Fixtures", "played-out-level-1");
    }

    /// <summary>
    /// Keyed by file name without its folder, so copies in different places can be compared, and
    /// held as text so equality goes by content. Subfolders are not read.
    /// </summary>
    private static Dictionary<string, string> Contents(string folder) =>
        Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    /// <summary>
    /// The saved state loads as what it claims to be, and the run saves over its copy, never over
    /// the fixture. A change to the save format that loses any of it shows here first.
    /// </summary>
    [Fact]
    public void ThePlayedOutLevelLoadsWithItsForestFelledItsFloorFullTheSawmillAndThreeHands()
    {
        string fixture = Fixture();
        var before = Contents(fixture);
        // Starting at -1 shows a callback that never reached the last frame, since none of these
        // counts can be negative.
        int felled = -1, floor = -1, hands = -1, trees = -1;
        bool sawmill = false;
        string? scene = null;
        const int frames = 600;
        int code = DesktopRunner.Run(new DesktopOptions { Headless = true, Frames = frames, DataPath = Data, FromDataPath = fixture },
            Fellwright.Content.ContentRoot.BuildList, frame =>
            {
                // The state is copied out during frame 600, while the scene and its managers are
                // still active, and asserted once Run has returned.
                if (frame != frames) return;
                scene = SceneManager.GetActiveScene().Name;
                var level = LevelContext.Active!.Forest;
                trees = level.Trees.Count;
                // A tree counts as felled if any one of the three signs holds, so a tree whose
                // object was merely switched off is included.
                felled = level.Trees.Count(t => !t.IsAlive() || t.IsDead || !t.SceneObject.ActiveInHierarchy);
                floor = ChoppablesManager.Instance!.ChoppedResources.Count;
                sawmill = UnlockableManager.IsObjectUnlocked(ProgressionContent.SawmillId);
                hands = LevelContext.Active!.Crew!.Assistants.Count(a => a.SceneObject.ActiveInHierarchy);
            });
        Assert.Equal(0, code);
        Assert.Equal("S_Level_1", scene);
        Assert.True(trees >= 40, trees + " trees");
        Assert.Equal(trees, felled);
        Assert.InRange(floor, 80, 120);
        Assert.True(sawmill);
        Assert.Equal(3, hands);
        // Byte-for-byte equality proves that neither the copy nor the run's own saving touched the
        // fixture.
        Assert.Equal(before, Contents(fixture));
        Assert.NotEqual(before["prefs.json"], Contents(Data)["prefs.json"]); // the run saved its own copy
    }

    [Fact]
    public void ItCopiesOnlyIntoAnEmptyDataFolderSoNoSaveIsReplaced()
    {
        string from = Path.Combine(_root, "saved");
        Directory.CreateDirectory(from);
        File.WriteAllText(Path.Combine(from, "prefs.json"), "{}");
        File.WriteAllText(Path.Combine(from, "game.lock"), "");
        Directory.CreateDirectory(Data);
        // The existing save differs from the "{}" in the source, so an overwrite would show in the
        // text compared below.
        File.WriteAllText(Path.Combine(Data, "prefs.json"), "{\"mine\":{\"t\":\"i\",\"v\":1}}");

        var options = new DesktopOptions { Headless = true, Frames = 1, DataPath = Data, FromDataPath = from };
        Assert.Equal(DesktopRunner.ExitCodes.BadArguments, DesktopRunner.Run(options, new[] { new SceneDefinition("s", _ => { }) }));
        Assert.Equal("{\"mine\":{\"t\":\"i\",\"v\":1}}", File.ReadAllText(Path.Combine(Data, "prefs.json")));

        // Into a new folder it copies the saved files and leaves the lock behind.
        string fresh = Path.Combine(_root, "fresh");
        // Copy returns null on success and a non-null result on failure, as the missing source
        // folder shows at the end.
        Assert.Null(SavedStateCopy.Copy(from, fresh));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(fresh).Select(Path.GetFileName));
        Assert.NotNull(SavedStateCopy.Copy(Path.Combine(_root, "nowhere"), Path.Combine(_root, "other")));
    }

    [Theory]
    [InlineData(false, "--from-data needs a folder")]
    [InlineData(true, "not there")]
    public void TheFlagNeedsAFolderThatIsThere(bool withValue, string message)
    {
        // Covers both ways to fail: the flag as the last argument with nothing after it, and a
        // path that does not exist.
        var args = withValue ? new[] { "--from-data", Path.Combine(_root, "missing") } : new[] { "--from-data" };
        Assert.False(DesktopOptions.TryParse(args, out _, out var error));
        Assert.Contains(message, error, StringComparison.Ordinal);
        // Only now does the root exist, so the same flag parses and the path comes back unchanged.
        Directory.CreateDirectory(_root);
        Assert.True(DesktopOptions.TryParse(new[] { "--from-data", _root }, out var o, out _));
        Assert.Equal(_root, o.FromDataPath);
    }
}
