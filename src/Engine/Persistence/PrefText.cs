using System.Buffers;

namespace Fellwright.Engine.Persistence;

/// <summary>
/// A preference string that writes itself when the file is written: a large save text handed to the
/// background writer this way costs the main thread no encoding and no large string. It must not
/// change once set (the writer may read it at any time); reading it as a string builds the string
/// once. On disk it is an ordinary string entry, so any reader of the file reads it as one.
/// </summary>
public abstract class PrefText
{
    private string? _text;

    /// <summary>Writes the text as UTF-8; may run on the writer's thread.</summary>
    public abstract void WriteUtf8(IBufferWriter<byte> output);

    public override string ToString()
    {
        if (Volatile.Read(ref _text) is { } text) return text;
        // Two readers at once both make the same text; no lock object is made per save for this.
        var buffer = new ArrayBufferWriter<byte>(4096);
        WriteUtf8(buffer);
        text = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        return Interlocked.CompareExchange(ref _text, text, null) ?? text;
    }
}
