using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Fellwright.Engine;

namespace Fellwright.Platform.Analytics;

/// <summary>One call that reached an analytics service stand-in.</summary>
public sealed record AnalyticsCall(string Service, string Call, string Detail)
{
    public override string ToString() => Service + " " + Call + (Detail.Length > 0 ? " " + Detail : "");
}

/// <summary>
/// Where the analytics stand-ins put what a real service would have been sent: in memory (the
/// latest calls, for tests and debug views) and appended to "analytics.log" in the app's data
/// folder, one line a call, so a developer can read what would have gone out. Nothing leaves
/// the machine. Safe from any thread.
/// </summary>
/// <remarks>
/// A call costs no garbage once the memory ring has gone round: each slot keeps its own text
/// buffer, the file stays open and the line is encoded into one reused buffer. A banner refresh
/// every half minute used to leave tens of KB behind it, and calls kept for a whole session
/// ended up in the oldest generation, whose collection is the pause a player feels.
/// </remarks>
public static class AnalyticsRecorder
{
    public const string FileName = "analytics.log";

    /// <summary>Calls kept in memory; older ones are still in the file.</summary>
    public const int MaxCalls = 4096;

    /// <summary>At this size the file is moved aside to "analytics.log.1" and a new one begun.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>The most text the calls kept in memory hold together, in characters.</summary>
    public const int MaxKeptChars = 1 << 20;

    /// <summary>Logged once a run, when memory first lets a call go.</summary>
    public const string RingFullNote = "[Analytics] memory keeps the latest calls only (4096, or 1 M characters of them); " + FileName + " keeps them all";

    private static readonly object Gate = new();
    private static readonly UTF8Encoding Utf8 = new(false);
    private static readonly KeptRecords<(string Service, string Call), char> Ring = new(MaxKeptChars, MaxCalls);
    private static int _total;
    private static bool _ringFullNoted;
    private static bool _writeFailureReported;

    // The open file and the folder it is in; a new data folder (a new test world) opens its own.
    private static string? _folder;
    private static string _path = "";
    private static string _asidePath = "";
    private static FileStream? _file;
    private static byte[] _line = new byte[1024];

    [ThreadStatic] private static StringBuilder? _detail;
    [ThreadStatic] private static char[]? _detailChars;
    [ThreadStatic] private static ArrayBufferWriter<byte>? _quoteBytes;
    [ThreadStatic] private static Utf8JsonWriter? _quoteWriter;
    [ThreadStatic] private static Utf8JsonWriter? _relaxedQuoteWriter;
    private static readonly JsonWriterOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    static AnalyticsRecorder() => EngineStatics.RegisterReset(() =>
    {
        lock (Gate)
        {
            Ring.Clear();
            _total = 0;
            _ringFullNoted = false;
            _writeFailureReported = false;
            CloseFile();
            _folder = null;
            _path = "";
            _asidePath = "";
            _line = new byte[1024];
        }
        // This thread's scratch (the others' are emptied before every use anyway).
        _detail = null;
        _detailChars = null;
        _quoteBytes = null;
        _quoteWriter = null;
        _relaxedQuoteWriter = null;
    });

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>Calls recorded this run, including those no longer kept.</summary>
    public static int TotalRecorded
    {
        get
        {
            lock (Gate) return _total;
        }
    }

    /// <summary>The calls kept, oldest first.</summary>
    public static AnalyticsCall[] Recorded() => Kept(null);

    /// <summary>The kept calls of one service, oldest first.</summary>
    public static AnalyticsCall[] Recorded(string service) => Kept(service);

    private static AnalyticsCall[] Kept(string? service)
    {
        lock (Gate)
        {
            var calls = new List<AnalyticsCall>(service is null ? Ring.Count : 16);
            for (int i = 0; i < Ring.Count; i++)
            {
                var (from, call) = Ring.Header(i);
                if (service is not null && from != service) continue;
                calls.Add(new AnalyticsCall(from, call, new string(Ring.Items(i))));
            }
            return calls.ToArray();
        }
    }

    public static void Record(string service, string call, string detail = "") => Record(service, call, (detail ?? "").AsSpan());

    /// <summary>A detail built in <see cref="Detail"/>; the builder is free again afterwards.</summary>
    public static void Record(string service, string call, StringBuilder detail)
    {
        int length = detail.Length;
        var chars = _detailChars is { } c && c.Length >= length ? c : _detailChars = new char[Math.Max(256, (int)BitOperations.RoundUpToPowerOf2((uint)length))];
        detail.CopyTo(0, chars, 0, length);
        Record(service, call, chars.AsSpan(0, length));
    }

    public static void Record(string service, string call, ReadOnlySpan<char> detail)
    {
        service ??= "";
        call ??= "";
        bool noteRingFull = false;
        lock (Gate)
        {
            Ring.Add((service, call), detail);
            _total++;
            if (_total > Ring.Count && !_ringFullNoted) noteRingFull = _ringFullNoted = true;
            Append(service, call, detail);
        }
        if (noteRingFull) Log.Info(RingFullNote);
    }

    /// <summary>This thread's builder for one call's detail, emptied; pass it to <see cref="Record(string, string, StringBuilder)"/>.</summary>
    public static StringBuilder Detail()
    {
        var b = _detail ??= new StringBuilder(512);
        b.Clear();
        return b;
    }

    // Under the gate: lines of two threads never interleave.
    private static void Append(string service, string call, ReadOnlySpan<char> detail)
    {
        try
        {
            var file = OpenFile();
            long length = file.Length;
            if (length >= MaxFileBytes)
            {
                CloseFile();
                File.Move(_path, _asidePath, true);
                file = OpenFile();
                length = 0;
            }
            // Someone else may have appended (a developer's note, a test): write after it, not over it.
            if (file.Position != length) file.Position = length;
            int chars = 25 + service.Length + 1 + call.Length + (detail.Length > 0 ? detail.Length + 1 : 0) + 1;
            int most = Utf8.GetMaxByteCount(chars);
            if (_line.Length < most) _line = new byte[(int)BitOperations.RoundUpToPowerOf2((uint)most)];
            var line = _line.AsSpan();
            int n = WriteTimestamp(DateTime.UtcNow, line);
            line[n++] = (byte)' ';
            n += Utf8.GetBytes(service, line[n..]);
            line[n++] = (byte)' ';
            n += Utf8.GetBytes(call, line[n..]);
            if (detail.Length > 0)
            {
                line[n++] = (byte)' ';
                n += Utf8.GetBytes(detail, line[n..]);
            }
            line[n++] = (byte)'\n';
            file.Write(_line, 0, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a locked file costs the developer's copy only; the calls stay in memory.
            CloseFile();
            if (_writeFailureReported) return;
            _writeFailureReported = true;
            Log.Warning("[Analytics] could not write " + FileName + ": " + e.Message);
        }
    }

    private static FileStream OpenFile()
    {
        string folder = Application.PersistentDataPath;
        if (!ReferenceEquals(folder, _folder))
        {
            CloseFile();
            _folder = folder;
            _path = Path.Combine(folder, FileName);
            _asidePath = _path + ".1";
        }
        if (_file is not null) return _file;
        Directory.CreateDirectory(folder);
        // Unbuffered: every line is in the file when the call returns, for whoever reads it meanwhile.
        _file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        return _file;
    }

    private static void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // Nothing is buffered, so nothing is lost.
        }
        _file = null;
    }

    // "yyyy-MM-ddTHH:mm:ss.fffZ", the form the file has always had, without a string.
    private static int WriteTimestamp(DateTime t, Span<byte> to)
    {
        static void Digits(Span<byte> to, int at, int value, int count)
        {
            for (int i = count - 1; i >= 0; i--)
            {
                to[at + i] = (byte)('0' + value % 10);
                value /= 10;
            }
        }

        Digits(to, 0, t.Year, 4);
        to[4] = (byte)'-';
        Digits(to, 5, t.Month, 2);
        to[7] = (byte)'-';
        Digits(to, 8, t.Day, 2);
        to[10] = (byte)'T';
        Digits(to, 11, t.Hour, 2);
        to[13] = (byte)':';
        Digits(to, 14, t.Minute, 2);
        to[16] = (byte)':';
        Digits(to, 17, t.Second, 2);
        to[19] = (byte)'.';
        Digits(to, 20, t.Millisecond, 3);
        to[23] = (byte)'Z';
        return 24;
    }

    /// <summary>A JSON string, for names and texts in a detail.</summary>
    public static string Quote(string? text) => JsonSerializer.Serialize(text ?? "");

    /// <summary>As <see cref="Quote"/>, written onto the builder without a string of its own.</summary>
    public static StringBuilder AppendQuoted(StringBuilder b, string? text) => AppendJsonString(b, text, relaxed: false);

    /// <summary>
    /// A JSON string onto the builder, escaped as <see cref="Quote"/> does or, when relaxed, as the
    /// engine's JSON model writes it (only what JSON itself needs, non-ASCII kept).
    /// </summary>
    public static StringBuilder AppendJsonString(StringBuilder b, string? text, bool relaxed) => AppendJsonString(b, (text ?? "").AsSpan(), relaxed);

    public static StringBuilder AppendJsonString(StringBuilder b, ReadOnlySpan<char> text, bool relaxed)
    {
        var bytes = _quoteBytes ??= new ArrayBufferWriter<byte>(256);
        bytes.ResetWrittenCount();
        var writer = relaxed ? _relaxedQuoteWriter ??= new Utf8JsonWriter(bytes, Relaxed) : _quoteWriter ??= new Utf8JsonWriter(bytes);
        writer.Reset(bytes);
        writer.WriteStringValue(text);
        writer.Flush();
        var written = bytes.WrittenSpan;
        var chars = _detailChars is { } c && c.Length >= written.Length ? c : _detailChars = new char[Math.Max(256, (int)BitOperations.RoundUpToPowerOf2((uint)written.Length))];
        int n = Utf8.GetChars(written, chars);
        return b.Append(chars, 0, n);
    }

    /// <summary>A number in the invariant form, round-trippable.</summary>
    public static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>As <see cref="Number"/>, written onto the builder.</summary>
    public static StringBuilder AppendNumber(StringBuilder b, double value) => AppendInvariant(b, value, "R");

    /// <summary>
    /// A number in the invariant form onto the builder. The builder's own interpolation with a
    /// culture boxes the value; this formats it on the stack.
    /// </summary>
    public static StringBuilder AppendInvariant<T>(StringBuilder b, T value, string? format = null) where T : struct, ISpanFormattable
    {
        Span<char> text = stackalloc char[64];
        return value.TryFormat(text, out int n, format, CultureInfo.InvariantCulture) ? b.Append(text[..n]) : b.Append(value.ToString(format, CultureInfo.InvariantCulture));
    }

    /// <summary>A compact JSON object of text values, in the given order.</summary>
    public static string Object(IEnumerable<KeyValuePair<string, string>>? members) => AppendObject(new StringBuilder(), members).ToString();

    /// <summary>As <see cref="Object"/>, written onto the builder.</summary>
    public static StringBuilder AppendObject(StringBuilder b, IEnumerable<KeyValuePair<string, string>>? members)
    {
        b.Append('{');
        bool first = true;
        if (members is not null)
        {
            foreach (var (key, value) in members)
            {
                if (!first) b.Append(',');
                first = false;
                AppendQuoted(b, key).Append(':');
                AppendQuoted(b, value);
            }
        }
        return b.Append('}');
    }

    /// <summary>As <see cref="AppendObject(StringBuilder, IEnumerable{KeyValuePair{string, string}}?)"/>, from a span.</summary>
    public static StringBuilder AppendObject(StringBuilder b, ReadOnlySpan<KeyValuePair<string, string>> members)
    {
        b.Append('{');
        for (int i = 0; i < members.Length; i++)
        {
            if (i > 0) b.Append(',');
            AppendQuoted(b, members[i].Key).Append(':');
            AppendQuoted(b, members[i].Value);
        }
        return b.Append('}');
    }
}
