namespace Fellwright.Content.Audio;

/// <summary>
/// The game's sounds, synthesized from a few numbers so they ship as code, not as recordings:
/// the same samples on every run (fixed seeds), nothing to license.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    // Made once per process: a few hundred KB of samples shared by every world that builds the level.
    private static readonly Lazy<short[]> ChopSamples = new(MakeChop);
    private static readonly Lazy<short[]> VacuumSamples = new(MakeVacuum);
    private static readonly Lazy<short[]> CoinSamples = new(MakeCoin);
    private static readonly Lazy<short[]> ClickSamples = new(MakeClick);
    private static readonly Lazy<short[]> GiveSamples = new(MakeGive);
    private static readonly Lazy<short[]> MusicSamples = new(MakeMusic);

    public static short[] Chop => ChopSamples.Value;
    public static short[] Vacuum => VacuumSamples.Value;
    public static short[] Coin => CoinSamples.Value;
    public static short[] Click => ClickSamples.Value;
    public static short[] Give => GiveSamples.Value;
    public static short[] Music => MusicSamples.Value;

    /// <summary>An axe biting wood: a noise burst through a falling low-pass over a short thud.</summary>
    private static short[] MakeChop()
    {
        var s = new float[(int)(SampleRate * 0.16f)];
        uint seed = 0x1234567u;
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float cutoff = 0.5f * MathF.Exp(-t * 25f) + 0.05f;
            lp += cutoff * (Noise(ref seed) - lp);
            float thud = MathF.Sin(MathF.Tau * (140f - 300f * t) * t) * MathF.Exp(-t * 30f);
            s[i] = (lp * 1.8f + thud * 0.7f) * MathF.Exp(-t * 18f);
        }
        return ToPcm(s, 0.8f);
    }

    /// <summary>A suck: band-limited noise rising in brightness, with a low hum.</summary>
    private static short[] MakeVacuum()
    {
        var s = new float[(int)(SampleRate * 0.3f)];
        uint seed = 0xBEEF01u;
        float lp = 0f, hp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)s.Length;
            float cutoff = 0.04f + 0.3f * t;
            lp += cutoff * (Noise(ref seed) - lp);
            hp = lp - hp * 0.2f;
            float hum = MathF.Sin(MathF.Tau * (110f + 90f * t) * i / SampleRate) * 0.25f;
            float env = MathF.Sin(MathF.PI * t);
            s[i] = (hp * 2.2f + hum) * env;
        }
        return ToPcm(s, 0.55f);
    }

    /// <summary>A coin: two bright square-ish partials, the second a fourth up, ringing out.</summary>
    private static short[] MakeCoin()
    {
        var s = new float[(int)(SampleRate * 0.22f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = t < 0.06f ? 1318.5f : 1760f;
            float v = MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 3f * f * t);
            s[i] = v * MathF.Exp(-t * 14f);
        }
        return ToPcm(s, 0.45f);
    }

    /// <summary>A wooden knock: a tone falling from 520 to 260 Hz with a hollow overtone, gone in a tenth of a second.</summary>
    private static short[] MakeGive()
    {
        var s = new float[(int)(SampleRate * 0.12f)];
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            phase += (260f + 260f * MathF.Exp(-t * 30f)) / SampleRate;
            s[i] = (MathF.Sin(MathF.Tau * phase) + 0.35f * MathF.Sin(MathF.Tau * 2.7f * phase)) * MathF.Exp(-t * 38f);
        }
        return ToPcm(s, 0.6f);
    }

    /// <summary>A button tick: a very short high blip.</summary>
    private static short[] MakeClick()
    {
        var s = new float[(int)(SampleRate * 0.04f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = MathF.Sin(MathF.Tau * 1900f * t) * MathF.Exp(-t * 120f);
        }
        return ToPcm(s, 0.5f);
    }

    /// <summary>
    /// A calm loop of eight bars at 96 beats a minute: a plucked pentatonic tune over a soft bass,
    /// chords I-vi-IV-V in C. It ends where it starts, so it loops without a seam.
    /// </summary>
    private static short[] MakeMusic()
    {
        const float bpm = 96f;
        float beat = 60f / bpm;
        int bars = 8;
        var s = new float[(int)(SampleRate * beat * 4 * bars)];
        // Bass root per bar (Hz) and an eighth-note tune as scale steps of C major pentatonic.
        float[] bass = { 65.41f, 55.00f, 87.31f, 98.00f, 65.41f, 55.00f, 87.31f, 98.00f };
        int[] tune =
        {
            0, 2, 4, 7, 4, 2, 4, -1,   5, 4, 2, 0, 2, 4, 2, -1,
            3, 5, 7, 5, 3, 2, 3, -1,   4, 5, 7, 9, 7, 5, 4, -1,
            7, 5, 4, 2, 4, 5, 7, -1,   9, 7, 5, 4, 5, 4, 2, -1,
            3, 2, 0, 2, 3, 5, 3, -1,   4, 2, 1, 2, 0, -1, 0, -1,
        };
        float[] pentatonic = { 261.63f, 293.66f, 329.63f, 392.00f, 440.00f, 523.25f, 587.33f, 659.25f, 783.99f, 880.00f };
        float eighth = beat / 2f;
        for (int n = 0; n < tune.Length; n++)
        {
            if (tune[n] < 0) continue;
            Pluck(s, n * eighth, eighth * 1.8f, pentatonic[Math.Clamp(tune[n], 0, pentatonic.Length - 1)], 0.32f);
        }
        for (int bar = 0; bar < bars; bar++)
        {
            for (int b = 0; b < 4; b++)
                Pad(s, (bar * 4 + b) * beat, beat * 0.95f, bass[bar], b == 0 ? 0.42f : 0.28f);
        }
        return ToPcm(s, 0.6f);
    }

    // Oscillators read a sine table and envelopes decay by a factor a sample: the music is made
    // at level load, and this keeps it to a few milliseconds instead of a per-sample sin and exp.
    private const int TableSize = 4096;
    private static readonly float[] SineTable = MakeSineTable();

    private static float[] MakeSineTable()
    {
        var table = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) table[i] = MathF.Sin(MathF.Tau * i / TableSize);
        return table;
    }

    private static float Sine(float phase)
    {
        float x = (phase - MathF.Floor(phase)) * TableSize;
        int i = (int)x;
        float f = x - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    private static void Pluck(float[] s, float start, float length, float freq, float gain)
    {
        int from = (int)(start * SampleRate), count = (int)(length * SampleRate);
        float step = freq / SampleRate, decay = MathF.Exp(-5f / SampleRate), env = 1f, phase = 0f;
        for (int i = 0; i < count && from + i < s.Length; i++)
        {
            float attack = MathF.Min(1f, i * (200f / SampleRate));
            float v = Sine(phase) + 0.25f * Sine(2f * phase);
            s[from + i] += v * attack * env * gain;
            env *= decay;
            phase += step;
            if (phase >= 1f) phase -= 1f;
        }
    }

    private static void Pad(float[] s, float start, float length, float freq, float gain)
    {
        int from = (int)(start * SampleRate), count = (int)(length * SampleRate);
        float step = freq / SampleRate, decay = MathF.Exp(-2.5f / SampleRate), env = 1f, phase = 0f;
        for (int i = 0; i < count && from + i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float edges = MathF.Min(1f, t * 40f) * MathF.Min(1f, (length - t) * 40f);
            float tri = 4f * MathF.Abs(phase - 0.5f) - 1f;
            s[from + i] += tri * edges * env * gain;
            env *= decay;
            phase += step;
            if (phase >= 1f) phase -= 1f;
        }
    }

    private static float Noise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFF) / 32767.5f - 1f;
    }

    /// <summary>Normalises to the peak and converts, with 4 ms fades so no clip clicks.</summary>
    private static short[] ToPcm(float[] s, float peak)
    {
        float max = 1e-6f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        int fade = Math.Min(s.Length / 4, SampleRate / 250);
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            float env = 1f;
            if (i < fade) env = i / (float)fade;
            else if (i >= s.Length - fade) env = (s.Length - 1 - i) / (float)fade;
            pcm[i] = (short)Math.Clamp(s[i] / max * peak * env * short.MaxValue, short.MinValue, short.MaxValue);
        }
        return pcm;
    }
}
