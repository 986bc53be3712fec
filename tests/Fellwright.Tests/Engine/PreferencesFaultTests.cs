/*
 * Checks that stored preferences survive damage to their file and failures while saving. Most
 * tests write prefs.json or let PlayerPrefs save it, damage it or disturb the writer, then call
 * ReloadFromDisk to act as a new start and look at the values, the logged errors and the files
 * left behind. Three kinds of file matter: the current one, the previous good one ending in .prev,
 * and copies of damaged ones set aside. Expected errors are announced to the test world before
 * they are provoked. PlayerPrefs is static, so its state belongs to the running world rather than
 * to a local object.
 */
using System.Text;
using System.Text.Json;
using Fellwright.Engine;
using Fellwright.Engine.Persistence;

namespace Fellwright.Tests.Engine;

/// <summary>The preferences file against damaged bytes, unreadable files, links and failures mid-write.</summary>
public class PreferencesFaultTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private string PrefsFile => Path.Combine(_world.DataPath, "prefs.json");
    private string PreviousFile => PrefsFile + ".prev";

    /// <summary>
    /// Copies carry a varying ending after "corrupt-", so they are found by pattern; an empty
    /// result means nothing was set aside.
    /// </summary>
    private string[] CorruptCopies() => Directory.GetFiles(_world.DataPath, "prefs.json.corrupt-*");

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Joins raw pieces, so that bytes no string could produce can sit inside otherwise valid JSON.
    /// </summary>
    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Each value includes its own JSON quotes. The first fails as UTF-8; the second is plain ASCII
    /// and fails only when its escape is turned into text.
    /// </summary>
    public static TheoryData<string, byte[]> UndecodableValues => new()
    {
        { "bytes that are not UTF-8", [0x22, 0x61, 0xE1, 0x80, 0x62, 0x22] },
        { "an unpaired surrogate escape", Utf8("\"a\\ud800b\"") },
    };

    [Theory]
    [MemberData(nameof(UndecodableValues))]
    public void AnUndecodableEntryCostsThatEntryOnlyAndTheMendedStoreIsWrittenOnce(string label, byte[] badValue)
    {
        _world.ExpectErrors("Preferences file");
        // The bad entry comes first, so the two after it are found only if reading carries on past
        // the damage.
        byte[] file = Concat(Utf8("{\"junk\":{\"t\":\"s\",\"v\":"), badValue, Utf8("},\"vok3-tavi-fellwright-save-data/Global\":{\"t\":\"s\",\"v\":\"{\\\"k\\\": 1}\"},\"n\":{\"t\":\"i\",\"v\":4}}"));
        File.WriteAllBytes(PrefsFile, file);

        PlayerPrefs.ReloadFromDisk();

        Assert.False(PlayerPrefs.HasKey("junk"), label);
        Assert.Equal("{\"k\": 1}", PlayerPrefs.GetString("vok3-tavi-fellwright-save-data/Global"));
        Assert.Equal(4, PlayerPrefs.GetInt("n"));
        Assert.Contains(_world.Errors, e => e.Contains("1 of its entries", StringComparison.Ordinal));
        // The copy must equal the damaged file byte for byte, so what was dropped from the store
        // is still on disk.
        Assert.Equal(file, File.ReadAllBytes(Assert.Single(CorruptCopies())));

        // The store still saves, and the next start finds it clean: no second error, no second copy.
        PlayerPrefs.SetInt("n", 5);
        PlayerPrefs.Save();
        int errors = _world.Errors.Count();
        PlayerPrefs.ReloadFromDisk();
        Assert.Equal(errors, _world.Errors.Count());
        Assert.Single(CorruptCopies());
        Assert.Equal(5, PlayerPrefs.GetInt("n"));
    }

    [Fact]
    public void AnEntryWithAnUndecodableKeyIsDroppedWithoutStoppingTheFile()
    {
        _world.ExpectErrors("1 of its entries");
        // The damage is in the key, so there is no name to ask for; the neighbour's value and the
        // copy show the outcome.
        File.WriteAllBytes(PrefsFile, Concat(Utf8("{\"a"), [0xFF], Utf8("\":{\"t\":\"i\",\"v\":1},\"b\":{\"t\":\"i\",\"v\":2}}")));

        PlayerPrefs.ReloadFromDisk();

        Assert.Equal(2, PlayerPrefs.GetInt("b"));
        Assert.Single(CorruptCopies());
    }

    [Fact]
    public void AnUnreadableEntryIsGivenBackByThePreviousGoodFile()
    {
        _world.ExpectErrors("restored from prefs.json.prev");
        const string db = "vok3-tavi-fellwright-save-data/Level_1";
        PlayerPrefs.SetString(db, "{\"level\": 3}");
        PlayerPrefs.SetInt("other", 1);
        PlayerPrefs.Save();
        // The second save moves the file with level 3 to .prev, which leaves level 4 in the
        // current file only.
        PlayerPrefs.SetString(db, "{\"level\": 4}");
        PlayerPrefs.Save();
        // The value is itself JSON inside a JSON string, so its quotes appear on disk with a
        // backslash before them.
        Assert.Contains("\\\"level\\\": 3", File.ReadAllText(PreviousFile), StringComparison.Ordinal);
        // One bad byte inside the database's text.
        byte[] bytes = File.ReadAllBytes(PrefsFile);
        // The character index serves as a byte index only because all text before it is ASCII.
        int at = Encoding.UTF8.GetString(bytes).IndexOf("level\\\": 4", StringComparison.Ordinal);
        // 0xC3 opens a two-byte UTF-8 sequence, but the next byte is the "e" of "level", which
        // cannot continue it, so this one value becomes undecodable.
        bytes[at] = 0xC3;
        File.WriteAllBytes(PrefsFile, bytes);

        PlayerPrefs.ReloadFromDisk();

        Assert.Equal("{\"level\": 3}", PlayerPrefs.GetString(db));
        Assert.Equal(1, PlayerPrefs.GetInt("other"));
        Assert.Single(CorruptCopies());
    }

    [Fact]
    public void APreviousGoodFileStandsInForAnUnparsableOneWhichIsSetAsideNotOverwritten()
    {
        _world.ExpectErrors("the previous good file prefs.json.prev is used");
        PlayerPrefs.SetInt("coins", 10);
        PlayerPrefs.Save();
        Assert.False(File.Exists(PreviousFile)); // the first save has nothing to keep
        PlayerPrefs.SetInt("coins", 20);
        PlayerPrefs.Save();
        Assert.True(File.Exists(PreviousFile));
        // Cut off in the middle of the first entry, so the whole file fails to parse and nothing
        // can be taken from it.
        byte[] damaged = Utf8("{\"coins\":{\"t\":\"i\",");
        File.WriteAllBytes(PrefsFile, damaged);

        PlayerPrefs.ReloadFromDisk();

        // 20 existed only in the damaged file; 10 is what the save before it left in .prev.
        Assert.Equal(10, PlayerPrefs.GetInt("coins"));
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(CorruptCopies())));
        Assert.Single(_world.Errors);
        // Written back at once: the next start is clean, and the damaged file never became the previous one.
        PlayerPrefs.ReloadFromDisk();
        Assert.Single(_world.Errors);
        Assert.Equal(10, PlayerPrefs.GetInt("coins"));
        PlayerPrefs.SetInt("coins", 30);
        PlayerPrefs.Save();
        // Saving 30 keeps the file it replaces, which is the restored one with 10.
        Assert.Contains("\"v\":10", File.ReadAllText(PreviousFile), StringComparison.Ordinal);
    }

    [Fact]
    public void AFileThatCannotBeReadIsLeftAloneAndNotSavedOver()
    {
        _world.ExpectErrors("could not be read");
        PlayerPrefs.SetInt("progress", 42);
        PlayerPrefs.Save();
        byte[] saved = File.ReadAllBytes(PrefsFile);

        // Held exclusively by someone else: reading fails even for an administrator.
        using (new FileStream(PrefsFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            PlayerPrefs.ReloadFromDisk();
            Assert.Contains(_world.Errors, e => e.Contains("could not be read", StringComparison.Ordinal) && e.Contains("left as it is", StringComparison.Ordinal));
            // The store could not load, so this value must stay in memory and not replace the 42
            // on disk.
            PlayerPrefs.SetInt("progress", 0);
            PlayerPrefs.Save();
        }

        // A file that cannot be opened is not treated as damaged, so no copy is set aside.
        Assert.Empty(CorruptCopies());
        Assert.Equal(saved, File.ReadAllBytes(PrefsFile));
        PlayerPrefs.ReloadFromDisk();
        Assert.Equal(42, PlayerPrefs.GetInt("progress"));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(40)]
    [InlineData(200)]
    public void DeepNestingUnderOneKeyCostsOnlyThatEntry(int depth)
    {
        // The root object and the entry's own object add two levels to the arrays, so a depth of
        // 40 counts as 42. An error is expected only beyond the limit.
        if (depth + 2 > PreferencesStore.MaxEntryDepth) _world.ExpectErrors("1 of its entries");
        string nested = new string('[', depth) + new string(']', depth);
        // The entry is complete without "extra", so only the nesting can cause it to be dropped.
        File.WriteAllText(PrefsFile, "{\"deep\":{\"t\":\"s\",\"v\":\"x\",\"extra\":" + nested + "},\"keep\":{\"t\":\"i\",\"v\":7}}");

        PlayerPrefs.ReloadFromDisk();

        Assert.Equal(7, PlayerPrefs.GetInt("keep"));
        Assert.Equal(depth + 2 <= PreferencesStore.MaxEntryDepth, PlayerPrefs.HasKey("deep"));
        Assert.True(File.Exists(PrefsFile));
    }

    [Fact]
    public void ALinkedFileIsWrittenThroughToItsTarget()
    {
        if (OperatingSystem.IsWindows()) return; // links need extra rights there
        string elsewhere = Path.Combine(_world.DataPath, "synced");
        Directory.CreateDirectory(elsewhere);
        string target = Path.Combine(elsewhere, "real-prefs.json");
        File.WriteAllText(target, "{\"a\":{\"t\":\"i\",\"v\":1}}");
        File.CreateSymbolicLink(PrefsFile, target);

        PlayerPrefs.ReloadFromDisk();
        PlayerPrefs.SetInt("a", 2);
        PlayerPrefs.Save();

        // Renaming a temporary file over the link would turn it into a plain file; the link must
        // survive and its target receive the new content.
        Assert.NotNull(new FileInfo(PrefsFile).LinkTarget);
        Assert.Contains("\"v\":2", File.ReadAllText(target), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(elsewhere, "*.tmp"));
        PlayerPrefs.ReloadFromDisk();
        Assert.Equal(2, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void AFailureBetweenTheTempWriteAndTheRenameLeavesThePreviousFileReadable()
    {
        _world.ExpectErrors("Preferences could not be saved");
        PlayerPrefs.SetString("sa_l", "zh");
        PlayerPrefs.Save();
        byte[] before = File.ReadAllBytes(PrefsFile);
        bool checkedInside = false;
        // The hook runs on the temporary file's path after it is written and before it takes the
        // place of the real one. Throwing here stands for a crash at that point.
        PlayerPrefs.CurrentStore.Writer.BeforeRename = temp =>
        {
            // At this moment the new content is complete beside the old file, which is still whole.
            Assert.True(File.Exists(temp));
            Assert.Equal(before, File.ReadAllBytes(PrefsFile));
            checkedInside = true;
            throw new IOException("power cut");
        };

        PlayerPrefs.SetString("sa_l", "en");
        PlayerPrefs.Save();

        // Shows that the hook ran to its end. A failed check inside it would throw before setting
        // the flag, and Save might report that as just another write error.
        Assert.True(checkedInside);
        Assert.Single(_world.Errors);
        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        Assert.Empty(Directory.GetFiles(_world.DataPath, "*.tmp"));
        // Removed so that later writes in this world no longer fail.
        PlayerPrefs.CurrentStore.Writer.BeforeRename = null;
        PlayerPrefs.ReloadFromDisk();
        // Memory held "en" after the failed save; reloading must bring back what the disk still
        // has.
        Assert.Equal("zh", PlayerPrefs.GetString("sa_l"));
    }

    [Fact]
    public void ANewerSaveReplacesAnUnwrittenOneAndWritesStayInOrder()
    {
        var writer = PlayerPrefs.CurrentStore.Writer;
        var release = new ManualResetEventSlim(false);
        var written = new List<string>();
        writer.BeforeRename = temp =>
        {
            // The hook runs on the writer's side while the test thread polls the same list, hence
            // the lock.
            lock (written) written.Add(File.ReadAllText(temp));
            // The time limit keeps a failing test from hanging the run.
            release.Wait(TimeSpan.FromSeconds(10));
        };

        PlayerPrefs.SetInt("n", 1);
        PlayerPrefs.SaveInBackground();
        // Waits until the first write is held in the hook. Without this, a later save could
        // replace n = 1 before it was picked up, and the counts below would vary.
        SpinWait.SpinUntil(() => { lock (written) return written.Count == 1; }, TimeSpan.FromSeconds(10));
        for (int n = 2; n <= 5; n++)
        {
            PlayerPrefs.SetInt("n", n);
            PlayerPrefs.SaveInBackground(); // returns at once though the writer is held
        }
        Assert.False(writer.IsIdle);
        // The event stays set, so the second write passes the hook without waiting.
        release.Set();
        PlayerPrefs.WaitForPendingSave();

        // The first write, then only the newest of those that waited.
        Assert.Equal(2, written.Count);
        Assert.Contains("\"v\":1", written[0], StringComparison.Ordinal);
        Assert.Contains("\"v\":5", written[1], StringComparison.Ordinal);
        Assert.Contains("\"v\":5", File.ReadAllText(PrefsFile), StringComparison.Ordinal);
        Assert.Contains("\"v\":1", File.ReadAllText(PreviousFile), StringComparison.Ordinal);
    }

    [Fact]
    public void AFreshWorldFinishesTheSaveStillBeingWritten()
    {
        var writer = PlayerPrefs.CurrentStore.Writer;
        // Slows the write down so that it is still under way when the statics are reset.
        writer.BeforeRename = _ => Thread.Sleep(30);
        PlayerPrefs.SetString("last", "words");
        PlayerPrefs.SaveInBackground();

        EngineStatics.ResetAll();
        // Set again after the reset, so the fresh store reads from the folder the pending save was
        // written to.
        Application.PersistentDataPath = _world.DataPath;

        Assert.Equal("words", PlayerPrefs.GetString("last"));
    }

    /// <summary>
    /// Every byte of a small valid store with its high bit flipped: each start either reads the
    /// store or sets it aside, with one error at most, and the start after it is clean.
    /// </summary>
    [Fact]
    public void EveryFlippedByteGivesOneErrorAtMostAndACleanNextStart()
    {
        _world.ExpectErrors("Preferences file");
        PlayerPrefs.SetString("sa_l", "zh");
        PlayerPrefs.SetInt("sa_cl", 3);
        PlayerPrefs.SetFloat("vol", 0.5f);
        PlayerPrefs.SetString("vok3-tavi-fellwright-save-data/Global", "{\n  \"previouslyPlayedLevel\": 1\n}");
        PlayerPrefs.Save();
        byte[] valid = File.ReadAllBytes(PrefsFile);
        // The pattern also matches .prev and set-aside copies, so each round starts with nothing
        // to fall back on.
        foreach (var file in Directory.GetFiles(_world.DataPath, "prefs.json*")) File.Delete(file);

        for (int i = 0; i < valid.Length; i++)
        {
            byte[] flipped = (byte[])valid.Clone();
            // Flipping the high bit turns an ASCII byte into one that is not valid UTF-8 on its
            // own: "3", 0x33, becomes 0xB3.
            flipped[i] ^= 0x80;
            File.WriteAllBytes(PrefsFile, flipped);

            int before = _world.Errors.Count();
            PlayerPrefs.ReloadFromDisk();
            int first = _world.Errors.Count() - before;
            Assert.True(first <= 1, "byte " + i + ": " + first + " errors");
            if (first == 0) Assert.Equal(3, PlayerPrefs.GetInt("sa_cl", 3));

            PlayerPrefs.ReloadFromDisk();
            // The count still starts from before the first reload, so equality means that the
            // second reload added no error.
            Assert.True(_world.Errors.Count() - before == first, "byte " + i + ": the next start was not clean");
            Assert.Empty(Directory.GetFiles(_world.DataPath, "*.tmp"));

            foreach (var file in Directory.GetFiles(_world.DataPath, "prefs.json*")) File.Delete(file);
        }
        // Guards against a loop that passes because no damage was ever noticed.
        Assert.NotEmpty(_world.Errors);
        using var check = JsonDocument.Parse(valid); // the fixture itself was valid
    }
}
