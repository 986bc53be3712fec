using System.Buffers.Binary;

namespace Fellwright.Engine;

public enum AudioWaveform
{
    Sine,
    Square,
    Triangle,
    Sawtooth,
    Noise,
}

public enum AudioDataLoadState
{
    Unloaded,
    Loading,
    Loaded,
    Failed,
}

/// <summary>
/// A sound: either a file (decoded by the desktop backend) or a tone generated from a few numbers,
/// so the game has its whoosh, pop and chop sounds without shipping audio files. Headless only the
/// length matters: it decides when a source stops playing.
/// </summary>
public sealed class AudioClip : DataAsset
{
    public const int DefaultSampleRate = 44100;

    public AudioClip()
    {
    }

    /// <summary>A file to load (absolute, or relative to the app folder); null for a generated tone.</summary>
    [field: SerializeField] public string? FilePath { get; private set; }

    public bool IsGenerated => FilePath is null;

    /// <summary>Seconds at pitch 1.</summary>
    [field: SerializeField] public float Length { get; private set; }

    /// <summary>Samples per second.</summary>
    [field: SerializeField] public int Frequency { get; private set; } = DefaultSampleRate;

    [field: SerializeField] public int Channels { get; private set; } = 1;

    public int Samples => (int)(Length * Frequency);

    [field: SerializeField] public AudioWaveform Waveform { get; private set; }

    /// <summary>Start pitch of the tone in Hz.</summary>
    [field: SerializeField] public float ToneFrequency { get; private set; }

    /// <summary>End pitch of the tone in Hz; the tone glides to it (a whoosh). Equal to the start for a steady tone.</summary>
    [field: SerializeField] public float ToneEndFrequency { get; private set; }

    /// <summary>Peak amplitude 0..1 of the tone.</summary>
    [field: SerializeField] public float ToneVolume { get; private set; }

    /// <summary>Load the data as soon as the clip is first used by a source, rather than at the first play.</summary>
    public bool PreloadAudioData { get; set; } = true;

    public AudioDataLoadState LoadState { get; internal set; }

    /// <summary>A generated tone with a short fade in and out (no clicks).</summary>
    public static AudioClip CreateTone(string name, float frequency, float duration, AudioWaveform waveform = AudioWaveform.Sine,
        float volume = 0.5f, float endFrequency = float.NaN, int sampleRate = DefaultSampleRate)
    {
        var clip = Create<AudioClip>(name);
        clip.Waveform = waveform;
        clip.ToneFrequency = float.IsFinite(frequency) ? Mathf.Clamp(frequency, 1f, 20000f) : 440f;
        clip.ToneEndFrequency = float.IsFinite(endFrequency) ? Mathf.Clamp(endFrequency, 1f, 20000f) : clip.ToneFrequency;
        clip.ToneVolume = float.IsFinite(volume) ? Mathf.Clamp01(volume) : 0.5f;
        clip.Frequency = Math.Clamp(sampleRate, 8000, 96000);
        clip.Length = float.IsFinite(duration) ? Mathf.Clamp(duration, 0.001f, 60f) : 0.1f;
        return clip;
    }

    /// <summary>
    /// A clip from 16-bit mono samples made in code (music and effects synthesized by the game);
    /// the samples are shared, not copied.
    /// </summary>
    public static AudioClip Create(string name, short[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var clip = Create<AudioClip>(name);
        clip._pcm = samples;
        clip.Frequency = Math.Clamp(sampleRate, 8000, 96000);
        clip.Length = Math.Max(1, samples.Length) / (float)clip.Frequency;
        clip.ToneVolume = 1f;
        return clip;
    }

    private short[]? _pcm;

    /// <summary>
    /// A clip backed by a file. The length is read from a WAV header; other formats need it given,
    /// since nothing decodes them headless. A missing or unreadable file logs an error and leaves a
    /// silent clip of the given length.
    /// </summary>
    public static AudioClip FromFile(string name, string path, float length = 0f)
    {
        var clip = Create<AudioClip>(name);
        clip.FilePath = path;
        clip.Length = float.IsFinite(length) && length > 0f ? length : 0f;
        string full = clip.ResolvedPath!;
        if (!File.Exists(full))
        {
            Log.Error("Audio clip '" + name + "': file not found: " + full);
            clip.LoadState = AudioDataLoadState.Failed;
            return clip;
        }
        if (full.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            if (TryReadWavHeader(full, out int rate, out int channels, out float seconds))
            {
                clip.Frequency = rate;
                clip.Channels = channels;
                if (clip.Length == 0f) clip.Length = seconds;
            }
            else Log.Error("Audio clip '" + name + "': not a PCM WAV file: " + full);
        }
        else if (clip.Length == 0f)
        {
            Log.Warning("Audio clip '" + name + "': length of " + Path.GetFileName(full) + " is unknown until it is decoded");
        }
        return clip;
    }

    /// <summary>The file path made absolute against the app folder.</summary>
    public string? ResolvedPath => FilePath is null ? null : Path.IsPathRooted(FilePath) ? FilePath : Path.Combine(AppContext.BaseDirectory, FilePath);

    /// <summary>Brings the audio data in (the backend decodes or generates it). False when it cannot be loaded.</summary>
    public bool LoadAudioData()
    {
        if (LoadState == AudioDataLoadState.Loaded) return true;
        var system = EngineHost.Current?.GetSystem<AudioSystem>();
        if (system is null)
        {
            if (LoadState != AudioDataLoadState.Failed) LoadState = AudioDataLoadState.Loaded;
            return LoadState == AudioDataLoadState.Loaded;
        }
        return system.LoadClip(this);
    }

    /// <summary>Drops the audio data; sources playing it stop.</summary>
    public bool UnloadAudioData()
    {
        if (LoadState == AudioDataLoadState.Unloaded) return true;
        var system = EngineHost.Current?.FindSystem<AudioSystem>();
        if (system is not null) system.UnloadClip(this);
        else if (LoadState == AudioDataLoadState.Loaded) LoadState = AudioDataLoadState.Unloaded;
        return true;
    }

    /// <summary>Called by a backend that decoded a file and knows better.</summary>
    internal void SetDecodedFormat(float length, int frequency, int channels)
    {
        if (float.IsFinite(length) && length > 0f) Length = length;
        if (frequency > 0) Frequency = frequency;
        if (channels > 0) Channels = channels;
    }

    /// <summary>Fills 16-bit mono PCM of a generated tone; returns how many samples it wrote (at most <see cref="Samples"/>).</summary>
    public int GenerateSamples(Span<short> buffer)
    {
        if (!IsGenerated) return 0;
        if (_pcm is { } pcm)
        {
            int count = Math.Min(pcm.Length, buffer.Length);
            pcm.AsSpan(0, count).CopyTo(buffer);
            return count;
        }
        int total = Samples;
        int n = Math.Min(total, buffer.Length);
        float rate = Frequency;
        int fade = Math.Max(1, Math.Min((int)(rate * 0.005f), total / 4));
        double phase = 0;
        uint noise = 0x9E3779B9u;
        float amp = ToneVolume * short.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float t = total > 1 ? (float)i / (total - 1) : 0f;
            float f = ToneFrequency + (ToneEndFrequency - ToneFrequency) * t;
            phase += f / rate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float v = Waveform switch
            {
                AudioWaveform.Square => p < 0.5f ? 1f : -1f,
                AudioWaveform.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                AudioWaveform.Sawtooth => 2f * p - 1f,
                AudioWaveform.Noise => NextNoise(ref noise),
                _ => MathF.Sin(p * MathF.Tau),
            };
            float envelope = i < fade ? (float)i / fade : i >= total - fade ? (float)(total - 1 - i) / fade : 1f;
            buffer[i] = (short)Math.Clamp(v * envelope * amp, short.MinValue, short.MaxValue);
        }
        return n;
    }

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFF) / 32767.5f - 1f;
    }

    private static bool TryReadWavHeader(string path, out int rate, out int channels, out float seconds)
    {
        rate = 0;
        channels = 0;
        seconds = 0f;
        try
        {
            using var stream = File.OpenRead(path);
            Span<byte> head = stackalloc byte[12];
            if (stream.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) return false;
            int bits = 0;
            Span<byte> chunk = stackalloc byte[8];
            Span<byte> fmt = stackalloc byte[16];
            while (stream.Read(chunk) == 8)
            {
                uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                if (chunk[..4].SequenceEqual("fmt "u8))
                {
                    if (size < 16 || stream.Read(fmt) != 16) return false;
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                    rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                    stream.Seek(size - 16 + (size & 1), SeekOrigin.Current);
                }
                else if (chunk[..4].SequenceEqual("data"u8))
                {
                    int frameBytes = channels * (bits / 8);
                    if (rate <= 0 || frameBytes <= 0) return false;
                    long frames = size / frameBytes;
                    seconds = (float)frames / rate;
                    return true;
                }
                else stream.Seek(size + (size & 1), SeekOrigin.Current);
            }
            return false;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
