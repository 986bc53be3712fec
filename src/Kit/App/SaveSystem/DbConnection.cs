using System.Buffers;
using System.Text.Json.Nodes;
using Fellwright.Engine;
using Fellwright.Engine.Json;

namespace SaveSystem.Internal;

/// <summary>
/// A database's text as the store writes it: the members' texts (made on the main thread, kept
/// while unchanged) and the record lists, put together on the writer's thread.
/// </summary>
internal sealed class DatabaseText(DatabaseText.Member[] members) : Fellwright.Engine.Persistence.PrefText
{
    internal readonly record struct Member(string Key, byte[]? Text, ISaveRecords? Records);

    // The text JsonModel.WriteIndented gives the whole document, put together member by member.
    public override void WriteUtf8(System.Buffers.IBufferWriter<byte> output)
    {
        if (members.Length == 0)
        {
            output.Write("{}"u8);
            return;
        }
        output.Write("{\n"u8);
        for (int i = 0; i < members.Length; i++)
        {
            if (i > 0) output.Write(",\n"u8);
            var member = members[i];
            if (member.Records is { } records) JsonModel.WriteIndentedMember(member.Key, records, static (writer, r) => r.WriteJson(writer), output);
            else output.Write(member.Text);
        }
        output.Write("\n}"u8);
    }
}

/// <summary>One save database: its document in memory, its storage key and its changed flag.</summary>
public sealed class DbConnection
{
    /// <summary>Unreadable stored text is kept under its key plus this suffix, so nothing is lost.</summary>
    public const string UNREADABLE_SUFFIX = ".unreadable";

    private readonly string _saveDataKey;
    private JsonObject _root = new();
    private bool _dirty;
    // A member failed to convert: its owner now holds a default that its next upload writes over
    // the stored value, so the stored text is kept aside before this database is rewritten.
    private bool _keepTextBeforeRewrite;
    // A save rebuilds only what changed: each member's text is kept until its member changes, and
    // the database's text is handed to the store as a document that writes itself on the writer's
    // thread, from those texts and the record lists. A store that holds anything else than what
    // this connection last gave it (cleared, or written by someone else) is always written again.
    private readonly Dictionary<string, byte[]> _memberText = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ISaveRecords> _records = new(StringComparer.Ordinal);
    private readonly System.Buffers.ArrayBufferWriter<byte> _scratch = new(1024);
    // The member being written, for the one writer delegate: no closure a changed member.
    private JsonNode? _writing;
    private Action<System.Text.Json.Utf8JsonWriter>? _writeNode;
    private bool _textChanged;
    private string? _loadedText;
    private DatabaseText? _lastText;

    private DbConnection(string key) => _saveDataKey = key;

    /// <summary>Makes a connection and loads its document from the preferences store.</summary>
    public static DbConnection Create(string key)
    {
        var connection = new DbConnection(key);
        connection.Load();
        return connection;
    }

    internal JsonObject Root => _root;

    /// <summary>The records last uploaded under the key, if any.</summary>
    internal ISaveRecords? RecordsOf(string key) => _records.GetValueOrDefault(key);

    private void Load()
    {
        string stored = ReadFromStorage(_saveDataKey);
        if (string.IsNullOrEmpty(stored))
        {
            _root = new JsonObject();
            // A key that holds a number instead of the database's text is damage, not a new level;
            // so is a database gone from a file found damaged, or one that holds a key its previous
            // copy lacks (the database's own name damaged). A cleared store is neither: it stays cleared.
            if (PlayerPrefs.HasKey(_saveDataKey)) OpenFromPrevious(null, "its entry is not text");
            else if (PreviousDocument() is { Count: > 0 } && (PlayerPrefs.HoldsKeysThePreviousFileLacks || PlayerPrefs.FoundDamage))
                OpenFromPrevious(null, "it is missing from a damaged save file");
            return;
        }
        if (TryParseDocument(stored, out var document, out string? reason, warn: true))
        {
            _root = document!;
            // A first save that finds the same text has nothing to write.
            _loadedText = stored;
            return;
        }
        OpenFromPrevious(stored, reason!);
    }

    /// <summary>
    /// The database's text is damaged: it is kept under a backup key, and the copy the previous good
    /// file holds stands in when that one reads; then this run keeps the previous file as it is, so a
    /// restart still finds the good copy. (With no copy there, rotating it loses nothing: the current
    /// file holds all the previous one does, and the damaged text besides.)
    /// </summary>
    private void OpenFromPrevious(string? damaged, string reason)
    {
        var document = PreviousDocument() is { Count: > 0 } found ? found : null;
        // Held before anything is written: the backup below is this start's first write.
        if (document is not null) PlayerPrefs.KeepPreviousFile();
        string kept = damaged is null ? string.Empty : "; its text was kept under " + KeepUnderBackupKey(damaged, commit: true);
        if (document is not null)
        {
            // Its own copy, so the next save writes it back and the following start is clean.
            _root = (JsonObject)document.DeepClone();
            _dirty = true;
            TaviLogger.LogError("Save database " + _saveDataKey + " could not be read (" + reason + ")" + kept + "; the copy in the previous save file (" + document.Count + " members) is used");
            return;
        }
        _root = new JsonObject();
        TaviLogger.LogError("Save database " + _saveDataKey + " could not be read (" + reason + ")" + kept + "; the previous save file holds no readable copy, so the database opens empty");
    }

    private const int LostMembersThreshold = 3;
    private JsonObject? _previousDocument;
    private bool _previousRead;

    /// <summary>Drops the previous file's copy once loading is done; a later need reads it again.</summary>
    internal void ForgetPrevious()
    {
        _previousDocument = null;
        _previousRead = false;
    }

    /// <summary>This database's copy in the previous save file, read once when first asked.</summary>
    private JsonObject? PreviousDocument()
    {
        if (_previousRead) return _previousDocument;
        _previousRead = true;
        if (PlayerPrefs.TryGetPreviousString(_saveDataKey, out string previous) && TryParseDocument(previous, out var document, out _, warn: false))
            _previousDocument = document;
        return _previousDocument;
    }

    private static bool SharesAMember(JsonObject a, JsonObject b)
    {
        foreach (var (key, _) in a)
            if (b.ContainsKey(key)) return true;
        return false;
    }

    private bool TryParseDocument(string stored, out JsonObject? document, out string? reason, bool warn)
    {
        document = null;
        string text = RepairLoneSurrogates(stored, out int repaired);
        if (repaired > 0 && warn)
            TaviLogger.LogWarning("Save database " + _saveDataKey + " held " + repaired + " unpaired surrogate escape(s); they read as U+FFFD, as the game writes such text itself");
        try
        {
            if (JsonModel.Parse(text) is not JsonObject parsed)
            {
                reason = "it is not a JSON object";
                return false;
            }
            // Owners keep their keys from save to save: a database left with next to nothing that
            // shares none of several members with its previous copy is a damaged entry, not a new
            // level. A small one may empty legitimately (its last pile given away): taken as it is.
            if (warn && parsed.Count < LostMembersThreshold && PreviousDocument() is { Count: >= LostMembersThreshold } older && !SharesAMember(parsed, older))
            {
                reason = parsed.Count == 0 ? "it holds no members" : "it holds none of the members of its previous copy";
                return false;
            }
            document = parsed;
            reason = null;
            return true;
        }
        catch (JsonModelException e)
        {
            reason = e.Message;
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or InsufficientExecutionStackException)
        {
            // A member nested past what the reader takes, or bytes it cannot decode.
            reason = e.GetType().Name + ": " + e.Message;
            return false;
        }
    }

    /// <returns>The backup key that holds the text.</returns>
    private string KeepUnderBackupKey(string text, bool commit)
    {
        // The text stays under its own key until an owner writes that database again, so the next
        // start finds it again: a backup that already holds it is reused rather than copied anew.
        string backupKey = _saveDataKey + UNREADABLE_SUFFIX;
        for (int n = 2; PlayerPrefs.HasKey(backupKey); n++)
        {
            if (PlayerPrefs.GetString(backupKey, string.Empty) == text) return backupKey;
            backupKey = _saveDataKey + UNREADABLE_SUFFIX + n;
        }
        if (commit) WriteToStorage(backupKey, text);
        else PlayerPrefs.SetString(backupKey, text);
        return backupKey;
    }

    /// <summary>
    /// Replaces each \u escape of an unpaired surrogate with \uFFFD. Such text parses, but no JSON
    /// writer can write it back, so one of them would make every later save of the database fail.
    /// </summary>
    internal static string RepairLoneSurrogates(string text, out int repaired)
    {
        repaired = 0;
        if (!text.Contains("\\u", StringComparison.Ordinal)) return text;
        System.Text.StringBuilder? result = null;
        int copied = 0;
        for (int i = 0; i < text.Length - 1; i++)
        {
            if (text[i] != '\\') continue;
            if (text[i + 1] != 'u' || !TryHex(text, i + 2, out int unit))
            {
                i++; // an escaped character, a backslash included: never the start of another escape
                continue;
            }
            bool paired = false;
            if (char.IsHighSurrogate((char)unit) && i + 11 < text.Length && text[i + 6] == '\\' && text[i + 7] == 'u'
                && TryHex(text, i + 8, out int low) && char.IsLowSurrogate((char)low))
            {
                paired = true;
            }
            if (paired)
            {
                i += 11;
                continue;
            }
            if (char.IsSurrogate((char)unit))
            {
                result ??= new System.Text.StringBuilder(text.Length);
                result.Append(text, copied, i - copied).Append("\\uFFFD");
                copied = i + 6;
                repaired++;
            }
            i += 5;
        }
        if (result is null) return text;
        result.Append(text, copied, text.Length - copied);
        return result.ToString();
    }

    private static bool TryHex(string text, int start, out int value)
    {
        value = 0;
        if (start + 4 > text.Length) return false;
        for (int k = start; k < start + 4; k++)
        {
            int digit = HexDigit(text[k]);
            if (digit < 0) return false;
            value = value * 16 + digit;
        }
        return true;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    public void Upload(string key, object? saveObject)
    {
        if (string.IsNullOrWhiteSpace(key))
        {
            TaviLogger.LogError("You are trying to save an object with a key that is null or whitespace. Key[" + key + "]");
            return;
        }
        if (saveObject is null)
        {
            TaviLogger.LogError("You are trying to save a null object for database key " + key);
            return;
        }
        // The member's old tree is reused where the value did not change: owners upload their whole
        // state at every save, and building it anew each time was most of a save's garbage.
        _root.TryGetPropertyValue(key, out var previous);
        var node = JsonModel.FromObject(saveObject, previous, out bool changed);
        // A value that could not be compared in place (a plain number at the top, a new shape) comes
        // back as a new tree: the same text is still no change.
        if (changed && previous is not null && !ReferenceEquals(node, previous) && JsonNode.DeepEquals(node, previous))
        {
            node = previous;
            changed = false;
        }
        if (!ReferenceEquals(node, previous)) _root[key] = node;
        if (_records.Remove(key) | changed)
        {
            _memberText.Remove(key);
            _textChanged = true;
        }
        _dirty = true;
    }

    /// <summary>
    /// Uploads a member that is a long list of records: copied by the owner, written on the save's
    /// writer thread. A list equal to the last one changes nothing. Records are written after every
    /// other member, unless they keep their place: then they stand where the member stands (or,
    /// new, after the members already there), as an <see cref="Upload"/> would put them.
    /// </summary>
    public void UploadRecords(string key, ISaveRecords records, bool keepPlace = false)
    {
        if (string.IsNullOrWhiteSpace(key))
        {
            TaviLogger.LogError("You are trying to save records with a key that is null or whitespace. Key[" + key + "]");
            return;
        }
        _dirty = true;
        bool placed = _root.ContainsKey(key);
        if (_records.TryGetValue(key, out var old) && old.SameAs(records) && placed == keepPlace)
        {
            // The same records again: the one written last stays, and its chunks with it.
            return;
        }
        _records[key] = records;
        if (keepPlace)
        {
            // The member's place in the document; its records are written there.
            if (!placed || _root[key] is not null) _root[key] = null;
        }
        else
        {
            _root.Remove(key);
        }
        _memberText.Remove(key);
        _textChanged = true;
    }

    public T? Download<T>(string key)
    {
        TryDownload(key, out T? value);
        return value;
    }

    public bool TryDownload<T>(string key, out T? savedObject)
    {
        savedObject = default;
        JsonNode? node;
        if (_records.TryGetValue(key, out var records)) node = SaveRecords.ToNode(records);
        else if (!_root.TryGetPropertyValue(key, out node)) return false;
        try
        {
            savedObject = JsonModel.ToObject<T>(node);
        }
        catch (JsonModelException e)
        {
            // A member the caller cannot read stays as it is; the previous save file's copy of it
            // stands in when that one reads, or the caller gets its default.
            _keepTextBeforeRewrite = true;
            if (TryDownloadPrevious(key, out savedObject))
            {
                PlayerPrefs.KeepPreviousFile();
                TaviLogger.LogError("Save key " + key + " in " + _saveDataKey + " could not be read as " + typeof(T).Name + ": " + e.Message + "; its copy in the previous save file is used");
                return true;
            }
            TaviLogger.LogError("Save key " + key + " in " + _saveDataKey + " could not be read as " + typeof(T).Name + ": " + e.Message);
            savedObject = default;
            return false;
        }
        return savedObject is not null || typeof(T).IsValueType && Nullable.GetUnderlyingType(typeof(T)) is null;
    }

    private bool TryDownloadPrevious<T>(string key, out T? savedObject)
    {
        savedObject = default;
        if (PreviousDocument() is not { } document || !document.TryGetPropertyValue(key, out var node)) return false;
        try
        {
            savedObject = JsonModel.ToObject<T>(node);
            return savedObject is not null || typeof(T).IsValueType;
        }
        catch (JsonModelException)
        {
            savedObject = default;
            return false;
        }
    }

    public void Delete(string key)
    {
        if (_root.Remove(key) | _records.Remove(key))
        {
            _memberText.Remove(key);
            _textChanged = true;
        }
        _dirty = true;
    }

    /// <summary>Writes the document when it changed, and commits the preferences store.</summary>
    public void SaveToStorage()
    {
        if (WriteIfDirty()) PlayerPrefs.SaveInBackground();
    }

    public Task SaveToStorageAsync()
    {
        SaveToStorage();
        return Task.CompletedTask;
    }

    /// <summary>Writes the document when it changed, without committing; true when written.</summary>
    internal bool WriteIfDirty()
    {
        if (!_dirty) return false;
        ClearDirty();
        if (_keepTextBeforeRewrite)
        {
            _keepTextBeforeRewrite = false;
            string before = ReadFromStorage(_saveDataKey);
            if (before.Length > 0)
            {
                string backupKey = KeepUnderBackupKey(before, commit: false);
                TaviLogger.LogError("Save database " + _saveDataKey + " had a member that could not be read; its text before this save was kept under " + backupKey);
            }
        }
        // Every owner re-uploads at every save, so most saves leave most databases as they were:
        // only a changed member is written again, and the store gets a document, not a string.
        bool storeHoldsOurs = _lastText is not null
            ? PlayerPrefs.HoldsText(_saveDataKey, _lastText)
            : _loadedText is not null && ReferenceEquals(ReadFromStorage(_saveDataKey), _loadedText);
        if (!_textChanged && storeHoldsOurs) return true;
        var members = new DatabaseText.Member[_root.Count + _records.Count - PlacedRecords()];
        int n = 0;
        foreach (var (key, node) in _root)
        {
            if (node is null && _records.TryGetValue(key, out var placed))
            {
                members[n++] = new DatabaseText.Member(key, null, placed);
                continue;
            }
            if (!_memberText.TryGetValue(key, out var text))
            {
                _scratch.ResetWrittenCount();
                _writing = node;
                JsonModel.WriteIndentedMember(key, _writeNode ??= writer => WriteNode(writer, _writing), _scratch);
                _writing = null;
                _memberText[key] = text = _scratch.WrittenSpan.ToArray();
            }
            members[n++] = new DatabaseText.Member(key, text, null);
        }
        foreach (var (key, records) in _records)
        {
            if (!_root.ContainsKey(key)) members[n++] = new DatabaseText.Member(key, null, records);
        }
        _lastText = new DatabaseText(members);
        _loadedText = null;
        _textChanged = false;
        PlayerPrefs.SetText(_saveDataKey, _lastText);
        return true;
    }

    /// <summary>Record lists that keep their place: their member in the document holds no tree.</summary>
    private int PlacedRecords()
    {
        int placed = 0;
        foreach (var (key, _) in _records)
        {
            if (_root.ContainsKey(key)) placed++;
        }
        return placed;
    }

    private static void WriteNode(System.Text.Json.Utf8JsonWriter writer, JsonNode? node)
    {
        if (node is null) writer.WriteNullValue();
        else node.WriteTo(writer);
    }

    public void MarkDirty() => _dirty = true;

    public void ClearDirty() => _dirty = false;

    public bool IsDirty() => _dirty;

    public string GetPath() => _saveDataKey;

    public static string ReadFromStorage(string key) => PlayerPrefs.GetString(key, string.Empty);

    /// <summary>Sets one string and commits.</summary>
    public static void WriteToStorage(string key, string data)
    {
        PlayerPrefs.SetString(key, data);
        PlayerPrefs.SaveInBackground();
    }

    public void ClearSaveData() => DeleteSaveData(_saveDataKey);

    public static void DeleteSaveData(string key)
    {
        PlayerPrefs.DeleteKey(key);
        PlayerPrefs.SaveInBackground();
    }
}
