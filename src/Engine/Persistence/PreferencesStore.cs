using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Fellwright.Engine.Persistence;

internal enum PrefKind : byte
{
    String,
    Int,
    Float,
}

internal readonly record struct PrefValue(PrefKind Kind, string? Text, int Int, float Float)
{
    public static PrefValue OfString(string text) => new(PrefKind.String, text, 0, 0f);
    public static PrefValue OfInt(int value) => new(PrefKind.Int, null, value, 0f);
    public static PrefValue OfFloat(float value) => new(PrefKind.Float, null, 0, value);
}

/// <summary>
/// The preferences of one data folder: typed values by key, kept in memory and written whole to one
/// file on Save. The file is a JSON object {"key": {"t": "s"|"i"|"f", "v": value}} in insertion order.
/// Not thread-safe; the facade locks.
/// </summary>
internal sealed class PreferencesStore
{
    public const string FileName = "prefs.json";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly OrderedDictionary<string, PrefValue> _values = new(StringComparer.Ordinal);

    // Kept across saves so a save reuses one grown buffer instead of allocating the file again.
    private readonly ArrayBufferWriter<byte> _buffer = new(16 * 1024);
    private Utf8JsonWriter? _writer;
    private bool _dirty;

    private PreferencesStore(string path)
    {
        FilePath = path;
    }

    public string FilePath { get; }
    public bool IsDirty => _dirty;
    public int Count => _values.Count;

    /// <summary>Size of the last written file, for the save benchmark.</summary>
    public int LastWrittenBytes { get; private set; }

    /// <summary>Reads the store of a folder; a missing file is an empty store, a broken one is set aside.</summary>
    public static PreferencesStore Open(string folder)
    {
        var store = new PreferencesStore(Path.Combine(folder, FileName));
        store.Load();
        return store;
    }

    public bool TryGet(string key, PrefKind kind, out PrefValue value) =>
        _values.TryGetValue(key, out value) && value.Kind == kind;

    public bool Has(string key) => _values.ContainsKey(key);

    public void Set(string key, PrefValue value)
    {
        // Rewriting an equal value changes nothing, so a commit after it costs no disk write.
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        _dirty = true;
    }

    public void Delete(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes the file when something changed since the last save; false when the write failed.</summary>
    public bool Save()
    {
        if (!_dirty) return true;
        var bytes = Serialize();
        try
        {
            DurableFile.Replace(FilePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Preferences could not be saved to " + FilePath + " (" + e.Message + "); the last saved file is kept and the next save tries again");
            return false;
        }
        LastWrittenBytes = bytes.Length;
        _dirty = false;
        return true;
    }

    private ReadOnlySpan<byte> Serialize()
    {
        _buffer.ResetWrittenCount();
        if (_writer is null) _writer = new Utf8JsonWriter(_buffer, WriterOptions);
        else _writer.Reset(_buffer);
        var writer = _writer;
        writer.WriteStartObject();
        foreach (var (key, value) in _values)
        {
            writer.WriteStartObject(key);
            switch (value.Kind)
            {
                case PrefKind.String:
                    writer.WriteString("t", "s");
                    writer.WriteString("v", value.Text);
                    break;
                case PrefKind.Int:
                    writer.WriteString("t", "i");
                    writer.WriteNumber("v", value.Int);
                    break;
                default:
                    writer.WriteString("t", "f");
                    if (float.IsFinite(value.Float)) writer.WriteNumber("v", value.Float);
                    else writer.WriteString("v", float.IsNaN(value.Float) ? "NaN" : value.Float > 0 ? "Infinity" : "-Infinity");
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.Flush();
        return _buffer.WrittenSpan;
    }

    // ---- loading ---------------------------------------------------------------------------

    private void Load()
    {
        _values.Clear();
        _dirty = false;

        // A temporary file means an earlier run died between writing it and renaming it. The main
        // file is still the last complete save, so that one wins and the leftover goes.
        string temp = DurableFile.TempPathFor(FilePath);
        if (File.Exists(temp))
        {
            DurableFile.TryDelete(temp);
            Log.Warning("Preferences: removed an unfinished write (" + Path.GetFileName(temp) + ") left by an earlier run; the last complete save is used");
        }

        if (!File.Exists(FilePath)) return;

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside("it could not be read (" + e.Message + ")", move: true);
            return;
        }

        int skipped;
        try
        {
            skipped = Parse(bytes);
        }
        catch (JsonException e)
        {
            _values.Clear();
            SetAside("it is not valid JSON (" + e.Message + ")", move: true);
            return;
        }
        catch (FormatException e)
        {
            _values.Clear();
            SetAside("its layout is wrong (" + e.Message + ")", move: true);
            return;
        }

        // Good entries stay usable; a copy keeps the unreadable ones, since the next save drops them.
        if (skipped > 0) SetAside(skipped + " of its entries are unreadable and were dropped", move: false);
    }

    /// <returns>How many entries were unreadable and skipped.</returns>
    private int Parse(byte[] bytes)
    {
        var span = bytes.AsMemory();
        if (span.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        using var document = JsonDocument.Parse(span, new JsonDocumentOptions { MaxDepth = 8 });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");

        int skipped = 0;
        foreach (var property in root.EnumerateObject())
        {
            if (TryReadEntry(property.Value, out var value)) _values[property.Name] = value;
            else skipped++;
        }
        return skipped;
    }

    private static bool TryReadEntry(JsonElement entry, out PrefValue value)
    {
        value = default;
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("t", out var type) || type.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty("v", out var v))
            return false;

        if (type.ValueEquals("s") && v.ValueKind == JsonValueKind.String)
        {
            value = PrefValue.OfString(v.GetString()!);
            return true;
        }
        if (type.ValueEquals("i") && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
        {
            value = PrefValue.OfInt(i);
            return true;
        }
        if (type.ValueEquals("f"))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f))
            {
                value = PrefValue.OfFloat(f);
                return true;
            }
            if (v.ValueKind == JsonValueKind.String)
            {
                float? named = v.GetString() switch
                {
                    "NaN" => float.NaN,
                    "Infinity" => float.PositiveInfinity,
                    "-Infinity" => float.NegativeInfinity,
                    _ => null,
                };
                if (named is null) return false;
                value = PrefValue.OfFloat(named.Value);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Keeps a broken file under another name so nothing the player had is silently overwritten.
    /// Moving it leaves the store empty; copying it keeps what could be read.
    /// </summary>
    private void SetAside(string reason, bool move)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string target = FilePath + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(target); n++) target = FilePath + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);

        string? failure = null;
        try
        {
            if (move) File.Move(FilePath, target);
            else File.Copy(FilePath, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            if (move)
            {
                try
                {
                    File.Copy(FilePath, target);
                    failure = null;
                }
                catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
                {
                    failure = copyError.Message;
                }
            }
        }

        string outcome = failure is null
            ? "it was kept as " + Path.GetFileName(target)
            : "it could not be kept aside (" + failure + ")";
        string start = move ? "; the preferences start empty" : "; the readable entries are used";
        Log.Error("Preferences file " + FilePath + " is damaged: " + reason + "; " + outcome + start);
    }
}
