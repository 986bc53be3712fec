/*
 * Checks that a PrefText, which streams its UTF-8 bytes into the store's buffer, gives the same
 * prefs.json as a string written in one go. The helper texts cut their bytes into pieces, send
 * invalid UTF-8 or throw half-way. Expected bytes come from a plain Utf8JsonWriter or from a saved
 * fixture file, and are compared with the file after SetText and Save. The text is produced during
 * Save and not when it is set, which the failure test relies on.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Fellwright.Engine;
using Fellwright.Engine.Persistence;

namespace Fellwright.Tests.Engine;

/// <summary>A text that writes itself reaches the file byte for byte as the same string set plainly would.</summary>
public class PreferencesTextTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Writes its text in pieces of a given size, so pieces end inside characters.</summary>
    private sealed class PiecewiseText(string text, int piece) : PrefText
    {
        /// <summary>
        /// With a piece of 1, "树" arrives as three separate bytes, so the receiver has to carry an
        /// unfinished character from one Advance to the next. The last piece is cut to what
        /// remains, and an empty text makes no call at all. The piece size must be positive or the
        /// loop would not end.
        /// </summary>
        public override void WriteUtf8(IBufferWriter<byte> output)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            for (int at = 0; at < bytes.Length; at += piece)
            {
                int n = Math.Min(piece, bytes.Length - at);
                bytes.AsSpan(at, n).CopyTo(output.GetSpan(n));
                output.Advance(n);
            }
        }
    }

    /// <summary>
    /// Mixes characters of one to four bytes with ones that JSON must escape or that encoders treat
    /// differently. The running number grows from one digit to three, so the repeats do not line up
    /// with a fixed piece size. The whole is a little over 40,000 bytes in UTF-8, so the 40,000
    /// case sends it in two pieces, the second one short.
    /// </summary>
    private static readonly string Tricky = string.Concat(Enumerable.Range(0, 900).Select(i =>
        "存档 세이브 🌲 \"q\" \\ /<>&'\n\t\u0001\u007f\u2028é" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    // What the file held when the whole text was copied out first and written as one string.
    private static byte[] WholeTextFile(string key, string text) => WholeTextFile(key, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Builds the expected file with an int entry "n" first, so tests must set "n" before the text.
    /// The encoder has to be the relaxed one: the default would escape the non-ASCII letters and
    /// the bytes would differ.
    /// </summary>
    private static byte[] WholeTextFile(string key, byte[] text)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("n");
            writer.WriteString("t", "i");
            writer.WriteNumber("v", 3);
            writer.WriteEndObject();
            writer.WriteStartObject(key);
            writer.WriteString("t", "s");
            // The byte overload takes the array as UTF-8 text, not as base64, and so also accepts
            // the invalid sequences of the later test.
            writer.WriteString("v", text);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        // Read after the using block, because disposing the writer flushes its last bytes into the
        // buffer.
        return buffer.WrittenSpan.ToArray();
    }

    [Theory]
    [InlineData("", 1)]
    [InlineData("树", 1)]
    [InlineData("tricky", 1)]
    [InlineData("tricky", 3)]
    [InlineData("tricky", 8191)]
    [InlineData("tricky", 8193)]
    [InlineData("tricky", 40_000)]
    [InlineData("large", 5000)]
    public void APiecewiseTextIsWrittenAsTheWholeStringWas(string which, int piece)
    {
        // "tricky" and "large" name prepared texts; another value is the text itself, so "" tests
        // a text that writes nothing.
        string text = which switch { "tricky" => Tricky, "large" => string.Concat(Enumerable.Repeat(Tricky, 16)), _ => which };
        PlayerPrefs.SetInt("n", 3);
        PlayerPrefs.SetText("db", new PiecewiseText(text, piece));
        PlayerPrefs.Save();

        Assert.Equal(WholeTextFile("db", text), File.ReadAllBytes(Path.Combine(_world.DataPath, "prefs.json")));
        PlayerPrefs.ReloadFromDisk();
        Assert.Equal(text, PlayerPrefs.GetString("db"));
    }

    [Fact]
    public void AGameSaveWrittenAgainWithItsDatabasesAsTextsIsTheSameFile()
    {
        // Climbs from the test binaries to the folder with the solution file, so the fixture is
        // found whatever the build output path is. Without such a folder root ends as null and the
        // next use throws.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Fellwright.sln"))) root = root.Parent;
        string fixture = Path.Combine(root!.FullName, "tests", "Fixtures", "played-out-level-1", "prefs.json");
        byte[] saved = File.ReadAllBytes(fixture);
        string file = Path.Combine(_world.DataPath, "prefs.json");
        File.Copy(fixture, file, overwrite: true);
        PlayerPrefs.ReloadFromDisk();

        // Parses the same bytes directly, because PlayerPrefs is read by key while this loop needs
        // each entry with its kind.
        Assert.True(PreferencesStore.TryParse(saved, out var entries, out var unreadable, out _));
        Assert.Empty(unreadable);
        int texts = 0;
        foreach (var (key, value) in entries)
        {
            // Short strings and numbers stay as loaded; strings of 1000 characters or more are
            // handed back as streamed texts with the same content.
            if (value.Kind != PrefKind.String || value.Text!.Length < 1000) continue;
            PlayerPrefs.SetText(key, new PiecewiseText(value.Text, 777));
            texts++;
        }
        // Guards against an empty proof: without replaced entries the comparison below would say
        // nothing about streaming.
        Assert.True(texts >= 2);
        PlayerPrefs.Save();

        // Equality over the whole file also requires replaced keys to keep their place among the
        // others.
        Assert.Equal(saved, File.ReadAllBytes(file));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9000)]
    public void BytesThatAreNotUtf8AreWrittenAsTheWholeStringWas(int piece)
    {
        // A stray byte, a reversed mark, a character cut short at the end.
        byte[] bytes = [.. "ok 树 "u8, 0xFF, 0xFE, .. "树"u8, 0xE6, 0xA0];
        PlayerPrefs.SetInt("n", 3);
        // The 14 bytes go out singly, in pairs, or at once with 9000, so an invalid sequence is
        // met both split and whole. The outcome must be what Utf8JsonWriter makes of the same
        // bytes.
        PlayerPrefs.SetText("db", new PiecewiseBytes(bytes, piece));
        PlayerPrefs.Save();

        Assert.Equal(WholeTextFile("db", bytes), File.ReadAllBytes(Path.Combine(_world.DataPath, "prefs.json")));
    }

    private sealed class FailingText(string text) : PrefText
    {
        /// <summary>
        /// Read when the text is written, not when it is handed over, so a test can let the same
        /// instance fail in one save and succeed in the next.
        /// </summary>
        public bool Fail;

        public override void WriteUtf8(IBufferWriter<byte> output)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            // The first half is already with the receiver when the exception comes, and the cut is
            // by bytes, so it may fall inside a character.
            output.Write(bytes.AsSpan(0, bytes.Length / 2));
            if (Fail) throw new InvalidOperationException("the text could not be made");
            output.Write(bytes.AsSpan(bytes.Length / 2));
        }
    }

    [Fact]
    public void AWriteThatFailsHalfWayThroughATextKeepsTheLastFileAndTheNextWriteIsWhole()
    {
        _world.ExpectErrors("Preferences could not be saved");
        // Large enough that part of it already reached the temporary file when the text fails.
        string text = string.Concat(Enumerable.Repeat(Tricky, 4));
        PlayerPrefs.SetString("a", "first");
        PlayerPrefs.SetText("db", new FailingText(text));
        PlayerPrefs.Save();
        string file = Path.Combine(_world.DataPath, "prefs.json");
        byte[] before = File.ReadAllBytes(file);

        var failing = new FailingText(text + "2") { Fail = true };
        PlayerPrefs.SetText("db", failing);
        // Changed in the same failing save, so "second" must not reach the file either: a save
        // takes effect as a whole or not at all.
        PlayerPrefs.SetString("a", "second");
        PlayerPrefs.Save();

        Assert.Single(_world.Errors);
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFiles(_world.DataPath, "*.tmp"));

        // The writer left half-way through a string starts the next file clean.
        failing.Fail = false;
        // The failed text is not set again. The store still holds that instance and asks it once
        // more, which is why "db" ends in "2" after the reload.
        PlayerPrefs.SetString("a", "third");
        PlayerPrefs.Save();
        PlayerPrefs.ReloadFromDisk();
        Assert.Equal("third", PlayerPrefs.GetString("a"));
        Assert.Equal(text + "2", PlayerPrefs.GetString("db"));
    }

    /// <summary>
    /// Passes its bytes on without encoding them, so sequences that a string could not produce
    /// reach the store.
    /// </summary>
    private sealed class PiecewiseBytes(byte[] bytes, int piece) : PrefText
    {
        public override void WriteUtf8(IBufferWriter<byte> output)
        {
            for (int at = 0; at < bytes.Length; at += piece)
                output.Write(bytes.AsSpan(at, Math.Min(piece, bytes.Length - at)));
        }
    }
}
