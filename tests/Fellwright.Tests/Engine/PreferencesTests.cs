/*
 * Runs PlayerPrefs against a real prefs.json in the data folder of a TestWorld. The usual path is
 * set, Save, ReloadFromDisk, then read, because the reload drops what is held in memory and so
 * shows what reached the disk. PlayerPrefs is static, so a fresh TestWorld per test, disposed
 * afterwards, separates one test's values from the next. Later tests put damaged, half-written or
 * blocked files in the store's way and check both the surviving values and the files left behind.
 */
using System.Text;
using System.Text.Json;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public class PreferencesTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private string PrefsFile => Path.Combine(_world.DataPath, "prefs.json");

    private string[] CorruptCopies() => Directory.GetFiles(_world.DataPath, "prefs.json.corrupt-*");

    /// <summary>
    /// Returns the names in document order, since EnumerateObject walks the text as written, so
    /// callers can assert the order of entries too. It throws when the file is missing or is not a
    /// JSON object, which makes a call to it a check that a valid file exists.
    /// </summary>
    private static List<string> KeysInFile(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        return document.RootElement.EnumerateObject().Select(p => p.Name).ToList();
    }

    [Fact]
    public void ValuesSurviveARestartAndOnlySavedOnesDo()
    {
        // One repeat is 23 characters, so the text is 27,600 characters of multi-byte letters,
        // quotes, backslashes and line breaks, which the file must escape and give back unchanged.
        string big = string.Concat(Enumerable.Repeat("存档 세이브 \"quoted\" \\ line\n", 1200));
        PlayerPrefs.SetString("zeta", "树");
        PlayerPrefs.SetInt("alpha", -42);
        PlayerPrefs.SetFloat("mid", 0.1f);
        PlayerPrefs.SetString("vok3-tavi-fellwright-save-data/Global", big);
        PlayerPrefs.SetInt("alpha", 7); // re-set keeps its place
        PlayerPrefs.Save();
        // Set after the save, so it lives in memory alone and the reload must lose it.
        PlayerPrefs.SetInt("unsaved", 1);

        PlayerPrefs.ReloadFromDisk();

        Assert.Equal("树", PlayerPrefs.GetString("zeta"));
        Assert.Equal(7, PlayerPrefs.GetInt("alpha"));
        // Compared without a tolerance: the file has to hold enough digits to give back the same
        // float.
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("mid"));
        Assert.Equal(big, PlayerPrefs.GetString("vok3-tavi-fellwright-save-data/Global"));
        Assert.False(PlayerPrefs.HasKey("unsaved"));
        // Entries stand in the order their keys were first set, so "alpha" stays second although
        // its last value was set after the others.
        Assert.Equal(["zeta", "alpha", "mid", "vok3-tavi-fellwright-save-data/Global"], KeysInFile(PrefsFile));
        Assert.Empty(Directory.GetFiles(_world.DataPath, "*.tmp"));
    }

    [Fact]
    public void AFreshWorldReadsTheFileAgain()
    {
        PlayerPrefs.SetInt("saved", 1);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("unsaved", 1);

        // Stands in for a new process: the static state goes, and the next read has to come from
        // the file. The data path must be restored before that read, or the lookup would go to
        // another folder.
        EngineStatics.ResetAll();
        Application.PersistentDataPath = _world.DataPath; // the reset points it back at the player's folder

        Assert.True(PlayerPrefs.HasKey("saved"));
        Assert.False(PlayerPrefs.HasKey("unsaved"));
    }

    [Fact]
    public void SaveWritesOnlyAfterAChange()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        // Deleting the file makes a write visible: a Save that writes brings it back, one that
        // skips leaves it missing.
        File.Delete(PrefsFile);

        PlayerPrefs.Save();
        PlayerPrefs.SetInt("a", 1); // same value: nothing to write
        PlayerPrefs.Save();
        Assert.False(File.Exists(PrefsFile));

        PlayerPrefs.SetInt("a", 2);
        PlayerPrefs.Save();
        Assert.True(File.Exists(PrefsFile));
    }

    [Fact]
    public void AKeyHoldsOneTypeAndTheNewTypeReplacesTheOld()
    {
        PlayerPrefs.SetString("k", "5");
        // The stored text "5" is not converted to a number; a read of another type gets the
        // caller's default, as if the key were absent.
        Assert.Equal(-1, PlayerPrefs.GetInt("k", -1));
        Assert.Equal(-1f, PlayerPrefs.GetFloat("k", -1f));

        PlayerPrefs.SetInt("k", 5);
        PlayerPrefs.Save();
        PlayerPrefs.ReloadFromDisk();

        Assert.Equal(5, PlayerPrefs.GetInt("k"));
        Assert.Equal("none", PlayerPrefs.GetString("k", "none"));
        // One entry remains, so the int took the string's place instead of standing beside it
        // under the same name.
        Assert.Equal(["k"], KeysInFile(PrefsFile));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllReachTheFile()
    {
        PlayerPrefs.SetInt("sa_cl", 1);
        PlayerPrefs.SetString("sa_l", "ko");
        PlayerPrefs.SetString("nv_am_is_ifi", "x");
        PlayerPrefs.Save();

        PlayerPrefs.DeleteKey("sa_l");
        // Deleting a key that does not exist must pass quietly and not disturb the deletion made
        // just before.
        PlayerPrefs.DeleteKey("absent");
        PlayerPrefs.Save();
        PlayerPrefs.ReloadFromDisk();
        Assert.False(PlayerPrefs.HasKey("sa_l"));
        Assert.True(PlayerPrefs.HasKey("sa_cl"));

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        PlayerPrefs.ReloadFromDisk();
        Assert.False(PlayerPrefs.HasKey("sa_cl"));
        Assert.False(PlayerPrefs.HasKey("nv_am_is_ifi"));
        // Also shows that the file still exists: an emptied store is saved as an object without
        // properties, not by removing the file.
        Assert.Empty(KeysInFile(PrefsFile));
    }

    [Fact]
    public void ACrashBeforeTheRenameKeepsTheLastGoodFile()
    {
        PlayerPrefs.SetString("sa_l", "zh");
        PlayerPrefs.Save();
        // What a crash mid-save leaves: the complete old file and a half-written new one.
        File.WriteAllText(PrefsFile + ".tmp", "{\"sa_l\":{\"t\":\"s\",\"v\":\"en");

        PlayerPrefs.ReloadFromDisk();

        // The half-written file holds a value starting with "en", so reading "zh" proves that the
        // leftover was not used.
        Assert.Equal("zh", PlayerPrefs.GetString("sa_l"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.Contains(_world.Warnings, w => w.Contains("unfinished write", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case fails at a different point. "truncated" has a complete "sa_l" entry before the
    /// cut, so the test's check that "sa_l" is absent shows that nothing is salvaged from a file
    /// that does not parse. "not an object" is valid JSON with the wrong root.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage", [0x00, 0xFF, 0x13, 0x37, 0x80, 0x7B] },
        { "truncated", Encoding.UTF8.GetBytes("{\"sa_l\":{\"t\":\"s\",\"v\":\"zh\"},\"sa_cl\":{\"t\":\"i\",") },
        { "empty", [] },
        { "not an object", Encoding.UTF8.GetBytes("[1,2,3]") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsSetAsideAndTheStoreStartsEmpty(string label, byte[] content)
    {
        _world.ExpectErrors("Preferences file");
        File.WriteAllBytes(PrefsFile, content);

        PlayerPrefs.ReloadFromDisk();

        Assert.False(PlayerPrefs.HasKey("sa_l"), label);
        Assert.Contains(_world.Errors, e => e.Contains("Preferences file", StringComparison.Ordinal) && e.Contains("corrupt-", StringComparison.Ordinal));
        string copy = Assert.Single(CorruptCopies());
        // The copy must match byte for byte, so the damaged content is still there for someone to
        // examine.
        Assert.Equal(content, File.ReadAllBytes(copy));

        // The next save writes a fresh file and leaves the damaged one alone.
        PlayerPrefs.SetString("sa_l", "en");
        PlayerPrefs.Save();
        PlayerPrefs.ReloadFromDisk();
        Assert.Equal("en", PlayerPrefs.GetString("sa_l"));
        Assert.Equal(content, File.ReadAllBytes(copy));
    }

    [Fact]
    public void UnreadableEntriesAreDroppedButTheFileIsKept()
    {
        _world.ExpectErrors("Preferences file");
        // Three of the five entries are unreadable: "badType" has an unknown type mark, "bare" is
        // a number where an object belongs, and "tooBig" holds 1e12, beyond the int limit of
        // 2,147,483,647. The good ones stand before and after them, so reading must go on past a
        // bad entry.
        const string text = "{\"good\":{\"t\":\"i\",\"v\":3},\"badType\":{\"t\":\"q\",\"v\":1},\"bare\":5,\"tooBig\":{\"t\":\"i\",\"v\":1e12},\"name\":{\"t\":\"s\",\"v\":\"ok\"}}";
        File.WriteAllText(PrefsFile, text);

        PlayerPrefs.ReloadFromDisk();

        Assert.Equal(3, PlayerPrefs.GetInt("good"));
        Assert.Equal("ok", PlayerPrefs.GetString("name"));
        Assert.False(PlayerPrefs.HasKey("badType"));
        Assert.False(PlayerPrefs.HasKey("tooBig"));
        Assert.Contains(_world.Errors, e => e.Contains("3 of its entries", StringComparison.Ordinal));
        // The untouched text is set aside as well, so the three dropped entries are not lost.
        Assert.Equal(text, File.ReadAllText(Assert.Single(CorruptCopies())));
    }

    [Fact]
    public void AFailedWriteKeepsTheOldFileAndTriesAgainNextTime()
    {
        _world.ExpectErrors("Preferences could not be saved");
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        // A directory of that name cannot be opened as a file, so the save fails before prefs.json
        // is touched.
        Directory.CreateDirectory(PrefsFile + ".tmp"); // blocks the temporary file

        PlayerPrefs.SetInt("a", 2);
        PlayerPrefs.Save();
        Assert.Single(_world.Errors);
        Assert.Equal(["a"], KeysInFile(PrefsFile));
        Assert.Contains("\"v\":1", File.ReadAllText(PrefsFile), StringComparison.Ordinal);

        Directory.Delete(PrefsFile + ".tmp");
        // Nothing is set between the two saves. The failed one must therefore leave the change
        // marked as pending, or this Save would find nothing to write and the reload would give 1.
        PlayerPrefs.Save();
        PlayerPrefs.ReloadFromDisk();
        Assert.Equal(2, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void NonFiniteFloatsRoundTrip()
    {
        // JSON has no number literal for NaN or the infinities, so these values need another form
        // in the file than ordinary floats.
        PlayerPrefs.SetFloat("nan", float.NaN);
        PlayerPrefs.SetFloat("inf", float.NegativeInfinity);
        PlayerPrefs.Save();
        PlayerPrefs.ReloadFromDisk();

        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, PlayerPrefs.GetFloat("inf"));
    }
}
