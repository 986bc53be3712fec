using System.Text.Json;
using System.Text.Json.Nodes;
using Fellwright.Engine.Json;

namespace SaveSystem;

/// <summary>
/// A save member that is a long list of plain records (the floor's pieces, a pile's pieces): the
/// owner copies them here on the main thread, and their JSON is written on the save's writer thread.
/// Once uploaded it never changes.
/// </summary>
public interface ISaveRecords
{
    /// <summary>Writes the member's value (a JSON array); may run on the writer's thread.</summary>
    void WriteJson(Utf8JsonWriter writer);

    /// <summary>True when the other holds the same records, so a save need not write them again.</summary>
    bool SameAs(ISaveRecords? other);
}

/// <summary>
/// Records in chunks of 1,024, so that ten thousand of them are a handful of small arrays rather
/// than one large-object allocation a save. Written as a JSON array by a writer of one record.
/// </summary>
public sealed class SaveRecordList<T> : ISaveRecords where T : struct, IEquatable<T>
{
    private const int ChunkSize = 1024;

    public delegate void RecordWriter(Utf8JsonWriter writer, in T record);

    private readonly List<T[]> _chunks = new(1);
    private readonly RecordWriter _write;
    private readonly int _expected;

    /// <param name="expected">How many records will come: a short list then costs its length, not a whole chunk.</param>
    public SaveRecordList(RecordWriter write, int expected = ChunkSize)
    {
        _write = write;
        _expected = Math.Max(1, expected);
    }

    /// <summary>
    /// Records already in chunks (each but the last holding <see cref="ChunkSize"/>): the owner hands
    /// over arrays it will never write again, so unchanged chunks are shared between saves.
    /// </summary>
    public SaveRecordList(RecordWriter write, ReadOnlySpan<T[]> chunks, int count)
    {
        _write = write;
        _expected = Math.Max(1, count);
        _chunks = new List<T[]>(chunks.Length);
        foreach (var chunk in chunks) _chunks.Add(chunk);
        Count = count;
        _handedOver = true;
    }

    private readonly bool _handedOver;

    public const int ChunkLength = ChunkSize;

    public int Count { get; private set; }

    public void Add(in T record)
    {
        if (_handedOver) throw new InvalidOperationException("Records handed over in chunks are not added to: their owner may share the chunks");
        int slot = Count % ChunkSize;
        if (slot == 0) _chunks.Add(new T[Math.Clamp(_expected - Count, 1, ChunkSize)]);
        else if (slot == _chunks[^1].Length) Array.Resize(ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_chunks)[^1], Math.Min(ChunkSize, slot * 2));
        _chunks[^1][slot] = record;
        Count++;
    }

    public void WriteJson(Utf8JsonWriter writer)
    {
        writer.WriteStartArray();
        for (int c = 0, left = Count; c < _chunks.Count; c++, left -= ChunkSize)
        {
            var chunk = _chunks[c];
            int n = Math.Min(left, ChunkSize);
            for (int i = 0; i < n; i++) _write(writer, in chunk[i]);
        }
        writer.WriteEndArray();
    }

    public bool SameAs(ISaveRecords? other)
    {
        if (other is not SaveRecordList<T> list || list.Count != Count) return false;
        for (int c = 0, left = Count; c < _chunks.Count; c++, left -= ChunkSize)
        {
            int n = Math.Min(left, ChunkSize);
            if (ReferenceEquals(_chunks[c], list._chunks[c])) continue;
            if (!_chunks[c].AsSpan(0, n).SequenceEqual(list._chunks[c].AsSpan(0, n))) return false;
        }
        return true;
    }
}

internal static class SaveRecords
{
    /// <summary>The records as a JSON tree, for a reader that downloads the member after it was uploaded.</summary>
    public static JsonNode? ToNode(ISaveRecords records)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer)) records.WriteJson(writer);
        return JsonModel.Parse(System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
    }
}

/// <summary>
/// An owner's records kept from save to save, slot by slot: only changed slots are written, and a
/// chunk handed to a save is never written again (the next change to it writes a copy), so a save
/// hands over the chunks as they are.
/// </summary>
public sealed class SaveRecordChunks<T> where T : struct, IEquatable<T>
{
    private const int Shift = 10;
    private const int Mask = SaveRecordList<T>.ChunkLength - 1;

    private readonly SaveRecordList<T>.RecordWriter _write;
    private T[][] _chunks = Array.Empty<T[]>();
    private bool[] _handedOver = Array.Empty<bool>();

    public SaveRecordChunks(SaveRecordList<T>.RecordWriter write) => _write = write;

    public ref readonly T this[int slot] => ref _chunks[slot >> Shift][slot & Mask];

    /// <summary>Writes one slot (growing the store to it); false when it already held the record.</summary>
    public bool Set(int slot, in T record)
    {
        int chunk = slot >> Shift, index = slot & Mask;
        if (chunk >= _chunks.Length)
        {
            Array.Resize(ref _chunks, Math.Max(Math.Max(4, chunk + 1), _chunks.Length * 2));
            Array.Resize(ref _handedOver, _chunks.Length);
        }
        var records = _chunks[chunk];
        if (records is null || index >= records.Length)
        {
            // A short list costs its length; a chunk grows to its full length, never past it.
            var grown = new T[Math.Min(SaveRecordList<T>.ChunkLength, Math.Max(Math.Max(16, index + 1), (records?.Length ?? 0) * 2))];
            records?.AsSpan().CopyTo(grown);
            _chunks[chunk] = records = grown;
            _handedOver[chunk] = false;
        }
        else if (records[index].Equals(record))
        {
            return false;
        }
        if (_handedOver[chunk])
        {
            _chunks[chunk] = records = (T[])records.Clone();
            _handedOver[chunk] = false;
        }
        records[index] = record;
        return true;
    }

    /// <summary>The first <paramref name="count"/> records, for a save; none of their chunks is written again.</summary>
    public SaveRecordList<T> Snapshot(int count)
    {
        int chunks = (count + Mask) >> Shift;
        for (int c = 0; c < chunks; c++) _handedOver[c] = true;
        return new SaveRecordList<T>(_write, _chunks.AsSpan(0, chunks), count);
    }
}

/// <summary>
/// A member written as a list of records that its owner keeps from save to save, slot by slot:
/// a save copies only the slots that changed, hands an unchanged list over again as it was (so a
/// resting owner allocates nothing), and deletes the member when the list is empty.
/// </summary>
public sealed class SaveRecordSaver<T> where T : struct, IEquatable<T>
{
    private readonly SaveRecordChunks<T> _records;
    private readonly bool _keepPlace;
    private SaveRecordList<T>? _last;
    private int _lastCount;
    private bool _changed;

    /// <param name="keepPlace">The member stands where it stands in its document (see <see cref="SaveManager.UploadRecords"/>).</param>
    public SaveRecordSaver(SaveRecordList<T>.RecordWriter write, bool keepPlace)
    {
        _records = new SaveRecordChunks<T>(write);
        _keepPlace = keepPlace;
    }

    public ref readonly T this[int slot] => ref _records[slot];

    /// <summary>Writes one slot; false when it already held the record.</summary>
    public bool Set(int slot, in T record)
    {
        if (!_records.Set(slot, record)) return false;
        _changed = true;
        return true;
    }

    /// <summary>Uploads the first <paramref name="count"/> records to the slot's member, or deletes it when there are none.</summary>
    public void Upload(SaveSlot slot, int count)
    {
        if (count == 0)
        {
            _last = null;
            slot.Delete();
            return;
        }
        if (_last is null || _changed || count != _lastCount)
        {
            _last = _records.Snapshot(count);
            _lastCount = count;
            _changed = false;
        }
        slot.UploadRecords(_last, _keepPlace);
    }
}
