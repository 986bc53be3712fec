using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Fellwright.Engine.Persistence;

/// <summary>
/// Writes the preferences file on a pool thread, one write at a time, so a save costs the main
/// thread a copy of the entry list instead of JSON encoding, an fsync, a rename and a folder fsync.
/// A snapshot handed in while another waits unwritten replaces it (it holds everything the older one
/// did); writes happen in hand-in order, and each is durable, so a crash leaves the last completed
/// one whole. Snapshots and the encoding buffer are reused: steady saving allocates nothing here.
/// </summary>
internal sealed class PreferencesWriter : IThreadPoolWorkItem
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _gate = new();
    private readonly string _path;
    private readonly string _backupPath;
    private readonly Stack<Snapshot> _free = new();
    private Snapshot? _pending;
    private bool _running;
    private bool _failed;
    private long _written;
    private volatile int _writingThread = -1;

    // Touched by the writing thread only (one runs at a time). The JSON goes to the temporary file in
    // blocks as it is made: a save holds no copy of the whole file (a large object once it passes 85 KB).
    private const int FlushAt = 16 * 1024;
    private Snapshot? _writing;
    private readonly Action<Stream> _writeFile;
    // A deferred text goes into the file as a string in small escaped pieces: no copy of the whole
    // text, and no escaping buffer six times its size (a large object) for the JSON writer.
    private readonly StringSegments _segments = new();
    private Utf8JsonWriter? _json;
    private bool _currentIsGood;
    private volatile bool _holdRotation;

    public PreferencesWriter(string path, string backupPath, bool currentIsGood)
    {
        _path = path;
        _backupPath = backupPath;
        _currentIsGood = currentIsGood;
        _writeFile = WriteFile;
    }

    /// <summary>From now on every write replaces the file without keeping the old one as the previous copy.</summary>
    public void HoldRotation() => _holdRotation = true;

    /// <summary>Runs on the writing thread once the temporary file is complete, before the rename (fault injection in tests).</summary>
    internal Action<string>? BeforeRename { get; set; }

    /// <summary>Size of the last file written.</summary>
    public int LastWrittenBytes { get; private set; }

    /// <summary>How many writes completed (or failed); replaced snapshots are never written.</summary>
    public long WritesDone
    {
        get
        {
            lock (_gate) return _written;
        }
    }

    public sealed class Snapshot
    {
        public (string Key, PrefValue Value)[] Entries = new (string, PrefValue)[32];
        public int Count;

        public void Fill(OrderedDictionary<string, PrefValue> values)
        {
            if (Entries.Length < values.Count) Entries = new (string, PrefValue)[Math.Max(values.Count, Entries.Length * 2)];
            int i = 0;
            foreach (var (key, value) in values) Entries[i++] = (key, value);
            Count = i;
        }
    }

    /// <summary>A snapshot to fill on the calling thread and hand back through <see cref="Submit"/>.</summary>
    public Snapshot Rent()
    {
        lock (_gate) return _free.Count > 0 ? _free.Pop() : new Snapshot();
    }

    /// <summary>Queues a snapshot for writing; an older one still waiting is dropped in its favour.</summary>
    public void Submit(Snapshot snapshot)
    {
        lock (_gate)
        {
            if (_pending is not null) Recycle(_pending);
            _pending = snapshot;
            if (_running) return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>True once, after a write failed: the caller's next save must write again even with nothing changed.</summary>
    public bool TakeFailure()
    {
        lock (_gate)
        {
            bool failed = _failed;
            _failed = false;
            return failed;
        }
    }

    /// <summary>Blocks until nothing is waiting or being written.</summary>
    public void WaitUntilIdle()
    {
        // A log handler that saves from inside a failed write would otherwise wait for itself.
        if (Environment.CurrentManagedThreadId == _writingThread) return;
        lock (_gate)
        {
            while (_running) Monitor.Wait(_gate);
        }
    }

    public bool IsIdle
    {
        get
        {
            lock (_gate) return !_running;
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        _writingThread = Environment.CurrentManagedThreadId;
        while (true)
        {
            Snapshot? snapshot;
            lock (_gate)
            {
                snapshot = _pending;
                _pending = null;
                if (snapshot is null)
                {
                    _writingThread = -1;
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
            }
            bool ok = Write(snapshot);
            lock (_gate)
            {
                Recycle(snapshot);
                if (!ok) _failed = true;
                _written++;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Recycle(Snapshot snapshot)
    {
        // Drop the references so a recycled snapshot keeps no old save text alive.
        Array.Clear(snapshot.Entries, 0, snapshot.Count);
        snapshot.Count = 0;
        _free.Push(snapshot);
    }

    private bool Write(Snapshot snapshot)
    {
        try
        {
            string target = DurableFile.WriteTargetOf(_path);
            // The old file becomes the previous good one only when it is good: a damaged file that
            // was just set aside, or one that failed to load, must not push out the last good copy.
            _writing = snapshot;
            long length = DurableFile.Replace(target, _writeFile, _currentIsGood && !_holdRotation ? _backupPath : null, BeforeRename);
            _currentIsGood = true;
            LastWrittenBytes = (int)length;
            return true;
        }
        catch (Exception e)
        {
            // The writer may be mid-document; the next write resets it.
            // Never lost silently, never thrown at the game: the last saved file stays as it was.
            Log.Error("Preferences could not be saved to " + _path + " (" + e.Message + "); the last saved file is kept and the next save tries again");
            return false;
        }
    }

    private void WriteFile(Stream file)
    {
        var snapshot = _writing!;
        _writing = null;
        if (_json is null) _json = new Utf8JsonWriter(file, WriterOptions);
        else _json.Reset(file);
        var writer = _json;
        try
        {
            Serialize(snapshot, writer);
        }
        finally
        {
            // Not left holding the file.
            writer.Reset(Stream.Null);
        }
    }

    private void Serialize(Snapshot snapshot, Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        for (int i = 0; i < snapshot.Count; i++)
        {
            var (key, value) = snapshot.Entries[i];
            writer.WriteStartObject(key);
            switch (value.Kind)
            {
                case PrefKind.String:
                    writer.WriteString("t", "s");
                    writer.WriteString("v", value.Text);
                    break;
                case PrefKind.Deferred:
                    writer.WriteString("t", "s");
                    writer.WritePropertyName("v");
                    _segments.Begin(writer);
                    value.Deferred!.WriteUtf8(_segments);
                    _segments.End();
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
            if (writer.BytesPending >= FlushAt) writer.Flush();
        }
        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>
    /// Takes UTF-8 text in a small buffer and hands each full one to the JSON writer as a piece of
    /// one string value; the writer escapes pieces exactly as it would the whole (a character split
    /// between two pieces is joined).
    /// </summary>
    internal sealed class StringSegments : IBufferWriter<byte>
    {
        // With FlushAt, what waits unflushed stays well under the large-object size (a piece escapes to six times its length at most).
        private const int Size = 4 * 1024;
        private byte[] _buffer = new byte[Size];
        private int _used;
        private Utf8JsonWriter? _json;

        public void Begin(Utf8JsonWriter json)
        {
            _json = json;
            _used = 0;
        }

        public void End()
        {
            _json!.WriteStringValueSegment(_buffer.AsSpan(0, _used), isFinalSegment: true);
            _used = 0;
            _json = null;
        }

        public void Advance(int count)
        {
            if (count < 0 || _used + count > _buffer.Length) throw new ArgumentOutOfRangeException(nameof(count));
            _used += count;
        }

        public Memory<byte> GetMemory(int sizeHint = 0)
        {
            int at = Room(sizeHint); // first: it may replace the buffer
            return _buffer.AsMemory(at);
        }

        public Span<byte> GetSpan(int sizeHint = 0)
        {
            int at = Room(sizeHint);
            return _buffer.AsSpan(at);
        }

        private int Room(int sizeHint)
        {
            int wanted = Math.Max(sizeHint, 1);
            if (_buffer.Length - _used >= wanted) return _used;
            if (_used > 0)
            {
                _json!.WriteStringValueSegment(_buffer.AsSpan(0, _used), isFinalSegment: false);
                _used = 0;
                if (_json.BytesPending >= FlushAt) _json.Flush();
            }
            // A writer that asks for more room at once than a piece holds gets it (kept for the next time).
            if (wanted > _buffer.Length) _buffer = new byte[wanted];
            return 0;
        }
    }
}
