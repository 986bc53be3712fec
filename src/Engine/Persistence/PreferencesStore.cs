using System.Globalization;
using System.Text.Json;

namespace Fellwright.Engine.Persistence;

internal enum PrefKind : byte
{
    String,
    Int,
    Float,

    /// <summary>A string that writes itself on the writer's thread (<see cref="PrefText"/>).</summary>
    Deferred,
}

internal readonly record struct PrefValue(PrefKind Kind, string? Text, int Int, float Float, PrefText? Deferred = null)
{
    public static PrefValue OfString(string text) => new(PrefKind.String, text, 0, 0f);
    public static PrefValue OfInt(int value) => new(PrefKind.Int, null, value, 0f);
    public static PrefValue OfFloat(float value) => new(PrefKind.Float, null, 0, value);
    public static PrefValue OfText(PrefText text) => new(PrefKind.Deferred, null, 0, 0f, text);
}

/// <summary>
/// The preferences of one data folder: typed values by key, kept in memory and written whole to one
/// file on Save. The file is a JSON object {"key": {"t": "s"|"i"|"f", "v": value}} in insertion order.
/// The file before the last write is kept beside it (".prev") and stands in when the current one
/// cannot be parsed. Not thread-safe; the facade locks. Writes go through a background writer.
/// </summary>
internal sealed class PreferencesStore : IDisposable
{
    public const string FileName = "prefs.json";
    public const string PreviousSuffix = ".prev";

    /// <summary>
    /// How deep an entry may nest before only that entry is dropped. The save databases are stored
    /// as text, but the JSON model itself allows 64 levels, so a value that deep is still read.
    /// </summary>
    public const int MaxEntryDepth = 64;

    private readonly OrderedDictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private PreferencesWriter _writer = null!;
    private bool _dirty;
    private bool _readOnly;
    private bool _damaged;
    private Dictionary<string, PrefValue>? _previous;

    private PreferencesStore(string path)
    {
        FilePath = path;
    }

    public string FilePath { get; }
    public string PreviousPath => FilePath + PreviousSuffix;
    public bool IsDirty => _dirty;
    public int Count => _values.Count;
    internal PreferencesWriter Writer => _writer;

    /// <summary>True when the file exists but could not be read: the game plays on without saving over it.</summary>
    public bool IsReadOnly => _readOnly;

    /// <summary>True when this start found damage (in the file or, reported by a caller, inside a value).</summary>
    public bool FoundDamage => _damaged;

    /// <summary>
    /// A value of this start was damaged and stood in for by the previous good file, or opened empty:
    /// that file must survive this run, so no write of it rotates the previous copy away. The next
    /// clean start rotates again.
    /// </summary>
    public void HoldRotation()
    {
        _damaged = true;
        _writer.HoldRotation();
    }

    /// <summary>True when the store holds a key the previous good file does not (a name damaged in the file, say).</summary>
    public bool HoldsKeysThePreviousLacks()
    {
        TryGetPrevious(string.Empty, PrefKind.String, out _);
        if (_previous!.Count == 0) return false;
        foreach (var (key, _) in _values)
            if (!_previous.ContainsKey(key)) return true;
        return false;
    }

    /// <summary>The value the previous good file holds under a key (read once, on first need).</summary>
    public bool TryGetPrevious(string key, PrefKind kind, out PrefValue value)
    {
        if (_previous is null)
        {
            _previous = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            try
            {
                if (File.Exists(PreviousPath) && TryParse(File.ReadAllBytes(PreviousPath), out var entries, out _, out _))
                    foreach (var (k, v) in entries) _previous[k] = v;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // No previous copy to stand in: the caller opens its value empty.
            }
        }
        return _previous.TryGetValue(key, out value) && value.Kind == kind;
    }

    /// <summary>Size of the last written file, for the save benchmark.</summary>
    public int LastWrittenBytes => _writer.LastWrittenBytes;

    /// <summary>Reads the store of a folder; a missing file is an empty store, a broken one is set aside.</summary>
    public static PreferencesStore Open(string folder)
    {
        var store = new PreferencesStore(Path.Combine(folder, FileName));
        store.Load();
        return store;
    }

    public bool TryGet(string key, PrefKind kind, out PrefValue value)
    {
        if (!_values.TryGetValue(key, out value)) return false;
        // A deferred text is a string to every reader.
        if (kind == PrefKind.String && value.Kind == PrefKind.Deferred)
        {
            value = PrefValue.OfString(value.Deferred!.ToString());
            return true;
        }
        return value.Kind == kind;
    }

    /// <summary>True when the key holds exactly this deferred text (nobody wrote over it since).</summary>
    public bool Holds(string key, PrefText text) => _values.TryGetValue(key, out var value) && ReferenceEquals(value.Deferred, text);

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

    /// <summary>
    /// Hands the current entries to the background writer when something changed since the last
    /// save (or the last write failed); false when nothing may be written (the file is unreadable).
    /// </summary>
    public bool SaveInBackground()
    {
        if (_readOnly) return false;
        if (_writer.TakeFailure()) _dirty = true;
        if (!_dirty) return true;
        // The previous file as this start found it, read before the first write may rotate it
        // away: a value found damaged later in the run (a level loaded an hour on) still has it.
        if (_previous is null) TryGetPrevious(string.Empty, PrefKind.String, out _);
        var snapshot = _writer.Rent();
        snapshot.Fill(_values);
        _writer.Submit(snapshot);
        _dirty = false;
        return true;
    }

    /// <summary>Saves and waits for the write; false when it failed or may not be written.</summary>
    public bool Save()
    {
        if (!SaveInBackground()) return false;
        _writer.WaitUntilIdle();
        if (!_writer.TakeFailure()) return true;
        _dirty = true;
        return false;
    }

    public void WaitForWrites() => _writer.WaitUntilIdle();

    /// <summary>Waits for the last write; nothing handed in is dropped.</summary>
    public void Dispose() => _writer.WaitUntilIdle();

    // ---- loading ---------------------------------------------------------------------------

    private void Load()
    {
        _values.Clear();
        _dirty = false;
        bool currentIsGood = LoadFile();
        _writer = new PreferencesWriter(FilePath, PreviousPath, currentIsGood);
        if (_damaged) _writer.HoldRotation();
        // A mended store is written at once, so the next start finds it clean instead of
        // reporting (and copying) the same damage again.
        if (_dirty && !_readOnly) Save();
    }

    /// <returns>True when the current file is whole and may become the previous good one.</returns>
    private bool LoadFile()
    {
        // A temporary file means an earlier run died between writing it and renaming it. The main
        // file is still the last complete save, so that one wins and the leftover goes.
        string target = DurableFile.WriteTargetOf(FilePath);
        foreach (var temp in new[] { DurableFile.TempPathFor(target), DurableFile.TempPathFor(FilePath) }.Distinct())
        {
            if (!File.Exists(temp)) continue;
            DurableFile.TryDelete(temp);
            Log.Warning("Preferences: removed an unfinished write (" + Path.GetFileName(temp) + ") left by an earlier run; the last complete save is used");
        }

        if (!File.Exists(FilePath)) return false;

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damage: the file may be perfectly good, only out of reach now. Moving it aside and
            // saving a fresh store over it would throw away the player's progress.
            _readOnly = true;
            Log.Error("Preferences file " + FilePath + " could not be read (" + e.Message + "); the game plays on without saving to it, and it is left as it is");
            return false;
        }

        if (!TryParse(bytes, out var entries, out var unreadable, out string? failure))
        {
            string kept = SetAside(move: true, out bool keptAside);
            string fallback = LoadPrevious(out int restored)
                ? "; the previous good file " + Path.GetFileName(PreviousPath) + " is used (" + restored + " entries)"
                : "; the preferences start empty";
            Log.Error("Preferences file " + FilePath + " is damaged: " + failure + "; " + kept + fallback);
            // With nowhere to keep it, the damaged file is the only copy there is: don't save over it.
            _damaged = true;
            if (!keptAside) _readOnly = true;
            else if (_values.Count > 0) _dirty = true;
            return false;
        }

        foreach (var (key, value) in entries) _values[key] = value;
        if (unreadable.Count == 0) return true;

        // Good entries stay usable; what the previous good file holds of the unreadable ones comes
        // back from there, and a copy keeps the damaged file, since the next save drops them.
        int fromPrevious = RestoreFromPrevious(unreadable);
        string outcome = SetAside(move: false, out bool copied);
        string restoredText = fromPrevious > 0 ? ", " + fromPrevious + " of them restored from " + Path.GetFileName(PreviousPath) : string.Empty;
        Log.Error("Preferences file " + FilePath + " is damaged: " + unreadable.Count + " of its entries are unreadable and were dropped" + restoredText + "; " + outcome + "; the readable entries are used");
        // Only once the damaged file is safe elsewhere may the mended store replace it.
        _damaged = true;
        if (copied) _dirty = true;
        return false;
    }

    private bool LoadPrevious(out int count)
    {
        count = 0;
        if (!File.Exists(PreviousPath)) return false;
        try
        {
            if (!TryParse(File.ReadAllBytes(PreviousPath), out var entries, out _, out _)) return false;
            foreach (var (key, value) in entries) _values[key] = value;
            count = entries.Count;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <returns>How many of the keys the previous good file held readably.</returns>
    private int RestoreFromPrevious(List<string?> unreadable)
    {
        if (!File.Exists(PreviousPath)) return 0;
        try
        {
            if (!TryParse(File.ReadAllBytes(PreviousPath), out var entries, out _, out _)) return 0;
            int restored = 0;
            foreach (var key in unreadable)
            {
                if (key is null || _values.ContainsKey(key)) continue;
                foreach (var (previousKey, value) in entries)
                {
                    if (previousKey != key) continue;
                    _values[key] = value;
                    restored++;
                    break;
                }
            }
            return restored;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Reads a file's entries one by one, so that one entry that cannot be decoded (bad UTF-8, an
    /// unpaired surrogate escape, nesting too deep, a wrong shape) costs that entry, not the file.
    /// </summary>
    /// <param name="unreadable">The keys of the unreadable entries (null where the key itself cannot be decoded).</param>
    /// <returns>False when the file as a whole is not a JSON object.</returns>
    internal static bool TryParse(byte[] bytes, out List<(string Key, PrefValue Value)> entries, out List<string?> unreadable, out string? failure)
    {
        entries = new List<(string, PrefValue)>();
        unreadable = new List<string?>();
        failure = null;
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        try
        {
            // The reader's own depth limit is set far past the entries' so that a deep entry is
            // measured and dropped alone instead of failing the whole file.
            var reader = new Utf8JsonReader(span, new JsonReaderOptions { MaxDepth = 1 << 20 });
            if (!reader.Read()) throw new FormatException("the file is empty");
            if (reader.TokenType != JsonTokenType.StartObject) throw new FormatException("the top level is not an object");
            while (true)
            {
                if (!reader.Read()) throw new JsonException("the file ends inside the top-level object");
                if (reader.TokenType == JsonTokenType.EndObject) break;
                string? key = TryGetString(ref reader);
                if (!reader.Read()) throw new JsonException("the file ends after a key");
                int start = (int)reader.TokenStartIndex;
                int depth = 0, deepest = 0;
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    int baseDepth = reader.CurrentDepth;
                    while (true)
                    {
                        depth = reader.CurrentDepth - baseDepth;
                        if (depth > deepest) deepest = depth;
                        if (depth == 0 && reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray && reader.TokenStartIndex > start) break;
                        if (!reader.Read()) throw new JsonException("the file ends inside an entry");
                    }
                }
                int end = (int)reader.BytesConsumed;
                if (key is null || deepest >= MaxEntryDepth || !TryReadEntry(span[start..end], out var value))
                {
                    unreadable.Add(key);
                    continue;
                }
                // A repeated key is set twice: it keeps its first place and its last value.
                entries.Add((key, value));
            }
            if (reader.Read()) throw new JsonException("something follows the top-level object");
            return true;
        }
        catch (JsonException e)
        {
            failure = "it is not valid JSON (" + e.Message + ")";
        }
        catch (FormatException e)
        {
            failure = "its layout is wrong (" + e.Message + ")";
        }
        entries.Clear();
        unreadable.Clear();
        return false;
    }

    private static string? TryGetString(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            // Bytes that are not UTF-8, or an unpaired surrogate escape: the name cannot be decoded.
            return null;
        }
    }

    private static bool TryReadEntry(ReadOnlySpan<byte> json, out PrefValue value)
    {
        value = default;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxEntryDepth + 1 });
            using var document = JsonDocument.ParseValue(ref reader);
            return TryReadEntry(document.RootElement, out value);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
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
    /// <returns>What happened, for the log line.</returns>
    private string SetAside(bool move, out bool kept)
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
        kept = failure is null;
        return kept ? "it was kept as " + Path.GetFileName(target) : "it could not be kept aside (" + failure + ")";
    }
}
