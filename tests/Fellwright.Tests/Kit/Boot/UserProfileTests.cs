/*
 * Covers FileSaveUtil's encoding and replace-on-write, and the User profile stored through it.
 * Profile tests write a file first, through WriteProfileJson or raw, then call User.Init, and
 * check both the values in memory and the JSON read back from disk. User is static, so tests call
 * Init before touching its members and assign User.Clock when a date matters. Changes stay in
 * memory until User.Save, except that Init itself writes new or repaired profiles.
 */
using System.Text;
using Fellwright.Engine;
using Fellwright.Engine.Json;
using Norvane.Core;

namespace Fellwright.Tests.Game.Boot;

/// <summary>The publisher's files and its user profile: encoding, unreadable files, daily counters and writes.</summary>
public class UserProfileTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The full path on disk, needed where a test handles the raw file instead of going through
    /// FileSaveUtil's decoding.
    /// </summary>
    private static string ProfilePath => FileSaveUtil.GetFullPath(User.FILENAME);

    /// <summary>
    /// Saves with the default encoding, so Init can decode the file and gets as far as judging the
    /// JSON itself.
    /// </summary>
    private static void WriteProfileJson(string json) => FileSaveUtil.Save(User.FILENAME, json);

    [Fact]
    public void NamesAndContentsAreBase64OfUtf16AndEmptyNamesAreRefused()
    {
        // UTF-16 little-endian turns "abc" into the bytes 61 00 62 00 63 00, and those six bytes
        // give the eight characters YQBiAGMA.
        Assert.Equal("YQBiAGMA", "abc".EncodeToBase64());
        Assert.Equal("abc", "YQBiAGMA".DecodeFromBase64());
        Assert.Throws<FormatException>(() => "not base64!".DecodeFromBase64());

        FileSaveUtil.Save("notes", "伐木 logs");
        // By default the file name is encoded as well as the contents, so the file has to be
        // looked for under the encoded name.
        string path = Path.Combine(_world.DataPath, "notes".EncodeToBase64());
        Assert.Equal("伐木 logs".EncodeToBase64(), File.ReadAllText(path, Encoding.UTF8));
        Assert.Equal("伐木 logs", FileSaveUtil.Load("notes"));
        // With both flags false, name and contents go to disk as they are.
        FileSaveUtil.Save("plain", "text", false, false);
        Assert.Equal("text", File.ReadAllText(Path.Combine(_world.DataPath, "plain")));
        Assert.Equal("", FileSaveUtil.Load("missing"));

        _world.ExpectErrors("파일명이 비어있습니다.");
        FileSaveUtil.Save("", "x");
        Assert.Equal("", FileSaveUtil.Load(""));
        Assert.False(FileSaveUtil.Exists(""));
        // Save, Load and Exists each refuse the empty name with one error. The load of "missing"
        // above logged none.
        Assert.Equal(3, _world.Errors.Count());
    }

    [Fact]
    public void AWriteCutShortLeavesTheOldFileWhole()
    {
        FileSaveUtil.Save("coins", "1200");
        // The hook runs before the old file is replaced, so throwing here imitates a write that
        // dies part way. Save logs the exception instead of passing it on.
        FileSaveUtil.BeforeReplace = _ => throw new IOException("the disk went away");
        _world.ExpectErrors("[FileSaveUtil - Save]");
        FileSaveUtil.Save("coins", "1300");
        Assert.Equal("1200", FileSaveUtil.Load("coins"));

        // The hook would make the following save fail too, so it is cleared before checking that
        // writing works again and that no temporary file remains.
        FileSaveUtil.BeforeReplace = null;
        FileSaveUtil.Save("coins", "1400");
        Assert.Equal("1400", FileSaveUtil.Load("coins"));
        Assert.Empty(Directory.GetFiles(_world.DataPath, "*.tmp"));
    }

    [Theory]
    [InlineData("{\"score\": ")] // valid Base64, not JSON
    [InlineData("[1, 2, 3]")] // JSON, but no record
    public void AProfileThatIsNotARecordIsKeptAsideAndAFreshOneStarts(string text)
    {
        _world.ExpectErrors("[Norvane.Core.User.Init]");
        WriteProfileJson(text);
        // The bytes are taken before Init, because Init puts a fresh profile at this path.
        // Comparing bytes rather than text proves that the copy set aside is exact.
        byte[] bad = File.ReadAllBytes(ProfilePath);

        User.Init(true);

        Assert.Contains(_world.Errors, e => e.Contains("Unreadable profile kept as", StringComparison.Ordinal));
        var aside = Directory.GetFiles(_world.DataPath, Path.GetFileName(ProfilePath) + ".unreadable-*");
        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(aside)));
        Assert.Equal(1, User.Stage);
        var fresh = JsonModel.ParseObject(FileSaveUtil.Load(User.FILENAME));
        Assert.Equal(1, (int)fresh["stage"]!);
    }

    [Fact]
    public void AnUndecodableProfileIsKeptAsideTooRatherThanOverwritten()
    {
        _world.ExpectErrors("[FileSaveUtil - Load]", "[Norvane.Core.User.Init]");
        // Written directly, since FileSaveUtil would encode the text and make it decodable. Two
        // errors are expected: one from the failed load, one from Init keeping the file aside.
        File.WriteAllText(ProfilePath, "%%% not base64 %%%");
        User.Init(true);
        var aside = Assert.Single(Directory.GetFiles(_world.DataPath, Path.GetFileName(ProfilePath) + ".unreadable-*"));
        Assert.Equal("%%% not base64 %%%", File.ReadAllText(aside));
        Assert.True(User.IsInitialize);
    }

    [Fact]
    public void ANewProfileIsWrittenAtOnceWithItsDefaultsAndMembersInOrder()
    {
        User.Init(true);
        var record = JsonModel.ParseObject(FileSaveUtil.Load(User.FILENAME));
        var names = record.Select(m => m.Key).ToList();
        // The order of members in the saved JSON is pinned, so reordering or renaming them in the
        // profile breaks this test.
        Assert.Equal(new[] { "score", "last_ranking", "fb_id", "color", "skin", "item", "coin", "key", "stage", "cur_stage" }, names.Take(10));
        Assert.Equal("timeOffsetStr", names[^1]);
        Assert.DoesNotContain("_timeOffset", names);
        Assert.Equal("US", (string)record["country"]!);
        // Eleven entries cover banner ids 0 to 10, and 101 cover skin ids 0 to 100.
        Assert.Equal(11, record["banner_total_cnt"]!.AsArray().Count);
        Assert.Equal(101, record["skin_unlock"]!.AsArray().Count);
        Assert.False(string.IsNullOrEmpty((string)record["timeOffsetStr"]!));
    }

    [Fact]
    public void AProfileWithoutBannerArraysIsRepairedAndWrittenBack()
    {
        // A valid record that lacks the banner arrays. Init must fill them in and save without a
        // call to Save, while the stored stage 7 survives.
        WriteProfileJson("{\"stage\":7,\"timeOffsetStr\":\"0\"}");
        User.Init(true);
        Assert.Equal(7, User.Stage);
        var record = JsonModel.ParseObject(FileSaveUtil.Load(User.FILENAME));
        Assert.Equal(11, record["banner_daily_time"]!.AsArray().Count);
        Assert.Equal(7, (int)record["stage"]!);
    }

    [Theory]
    [InlineData(2026, 1, 5, 2026, 1, 5, 2)] // same day: the count goes on
    [InlineData(2026, 1, 5, 2026, 1, 6, 1)] // next day: reset
    [InlineData(2026, 1, 5, 2026, 2, 5, 1)] // same day of the next month: reset too
    public void TheDailyBannerCountResetsOnEveryNewDate(int y1, int m1, int d1, int y2, int m2, int d2, int expected)
    {
        User.Init(true);
        User.Clock = () => new DateTime(y1, m1, d1, 10, 0, 0);
        User.IncreaseBannerCount(3);
        User.Clock = () => new DateTime(y2, m2, d2, 10, 0, 0);
        User.IncreaseBannerCount(3);
        Assert.Equal(expected, User.GetDailyBannerCount(3));
        // The reset touches the daily count only: both increases stay in the total, whichever
        // dates were used.
        Assert.Equal(2, User.GetBannerCount(3));
    }

    [Fact]
    public void AnOldDayOfMonthStampReadsAsAnotherDay()
    {
        var daily = new int[11];
        var stamps = new int[11];
        daily[2] = 4;
        // The clock below also stands on a 5th, so comparing only the day of the month would
        // wrongly keep the count of 4. The stamp must count as another date, and the read alone
        // resets the count and marks the profile dirty.
        stamps[2] = 5; // written by an older build: the 5th of some month
        WriteProfileJson("{\"banner_total_cnt\":[0,0,4,0,0,0,0,0,0,0,0],\"banner_daily_cnt\":" + JsonModel.ToCompactString(JsonModel.FromObject(daily)) +
                         ",\"banner_daily_time\":" + JsonModel.ToCompactString(JsonModel.FromObject(stamps)) + ",\"timeOffsetStr\":\"0\"}");
        User.Init(true);
        User.Clock = () => new DateTime(2026, 3, 5);
        Assert.Equal(0, User.GetDailyBannerCount(2));
        Assert.True(User.IsDirty);
        Assert.Equal(0, User.GetDailyBannerCount(11)); // beyond the ids: ignored
    }

    [Fact]
    public void ChangesReachTheFilesOnlyOnSaveAndACleanSaveWritesNothing()
    {
        User.Init(true);
        int coinEvents = 0;
        // Counts only events that carry 0. Setting Coin to -20 must therefore raise the event with
        // the value already limited to 0.
        User.OnChangedCoinEvent.AddListener(c => coinEvents += c == 0 ? 1 : 0);
        User.Save();
        var stamp = File.GetLastWriteTimeUtc(ProfilePath);
        // Moving the write time back an hour makes any rewrite visible, even on a file system with
        // coarse time stamps.
        File.SetLastWriteTimeUtc(ProfilePath, stamp.AddHours(-1));
        User.Save();
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(ProfilePath));

        User.Coin = -20;
        User.BigCoin = new System.Numerics.BigInteger(-5);
        // Id 150 lies beyond the 101 skin entries of a new profile, so the count must be stored
        // for larger ids too; the untouched id 151 reads 0.
        User.IncreaseSkinCnt(150, 2);
        Assert.Equal(1, coinEvents);
        Assert.Equal(2, User.GetSkinCnt(150));
        Assert.Equal(0, User.GetSkinCnt(151));
        User.BigCoin = System.Numerics.BigInteger.Parse("123456789012345678901234567890");
        User.Save();
        Assert.False(User.IsDirty);

        // Init reads the profile from disk again, so the values below come from the file. The
        // 30-digit number, far beyond a 64-bit integer, must come back digit for digit.
        User.Init(true);
        Assert.Equal(0, User.Coin);
        Assert.Equal(2, User.GetSkinCnt(150));
        Assert.Equal("123456789012345678901234567890", User.BigCoin.ToString());
        User.FIREBASE_UID = "first";
        // The uid can be set once; a later assignment is ignored without an exception.
        User.FIREBASE_UID = "second";
        Assert.Equal("first", User.FIREBASE_UID);
    }
}
