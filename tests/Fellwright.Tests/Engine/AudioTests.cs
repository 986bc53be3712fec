/*
 * Drives AudioSource, AudioMixer, AudioListener and AudioClip in a TestWorld and compares what
 * they report with what the audio system tells its backend. The constructor puts a
 * RecordingAudioBackend into the AudioSystem, so a test can play a source, step the world and then
 * read the recorded calls, levels and paused voices. Voices are known by number, and the first one
 * started in a test is 0. Volume and pause changes reach the backend during a step, so tests step
 * before they check them. Clip tests read generated samples and a WAV file written by WriteWav.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>Records what the engine tells a backend, voice by voice.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    /// <summary>
    /// Holds loads, unloads, starts and stops as text in the order they arrive, such as "start 0
    /// pop". Level and pause changes are not listed here, so tests look for those in the two
    /// collections below.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Keeps the last level sent for a voice. Stop does not remove the entry, so a value here does
    /// not prove that the voice still sounds.
    /// </summary>
    public readonly Dictionary<int, (float Volume, float Pitch)> Levels = new();
    public readonly HashSet<int> Paused = new();

    public bool Load(AudioClip clip)
    {
        Calls.Add("load " + clip.Name);
        return true;
    }

    public void Unload(AudioClip clip) => Calls.Add("unload " + clip.Name);

    public void Start(int voice, AudioClip clip, float volume, float pitch, bool loop, float startTime)
    {
        Calls.Add("start " + voice + " " + clip.Name);
        Levels[voice] = (volume, pitch);
    }

    public void Stop(int voice) => Calls.Add("stop " + voice);

    public void SetVolumeAndPitch(int voice, float volume, float pitch) => Levels[voice] = (volume, pitch);

    public void SetPaused(int voice, bool paused)
    {
        if (paused) Paused.Add(voice);
        else Paused.Remove(voice);
    }

    public void Update() { }

    public void Shutdown() { }
}

public class AudioTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly RecordingAudioBackend _backend = new();

    /// <summary>
    /// Field initialisers run before this body, so the world already exists when the AudioSystem is
    /// looked up.
    /// </summary>
    public AudioTests() => EngineHost.System<AudioSystem>().SetBackend(_backend);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Switches PlayOnAwake off so that a source sounds only when the test calls for it. The clip
    /// may stay null, which is enough for one-shots because they bring their own.
    /// </summary>
    private AudioSource Source(AudioClip? clip = null)
    {
        var source = _world.Create<AudioSource>("Source");
        source.PlayOnAwake = false;
        source.Clip = clip;
        return source;
    }

    private static AudioClip Tone(float seconds = 1f, string name = "pop") => AudioClip.CreateTone(name, 440f, seconds);

    /// <summary>
    /// A one-second clip lasts 1 / pitch seconds: 0.5 at pitch 2 and 2 at pitch 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2f)]
    public void IsPlayingEndsAfterTheClipLengthOnThePitchScaledAudioClock(float pitch, float seconds)
    {
        var source = Source(Tone());
        source.Pitch = pitch;
        source.Play();
        Assert.True(source.IsPlaying);

        // Game time stopping does not stop sound.
        Time.TimeScale = 0f;
        _world.StepSeconds(seconds - 0.05);
        Assert.True(source.IsPlaying);
        // Time is a position in the clip, so dividing by pitch turns it back into elapsed seconds.
        // At pitch 2, after 0.45 seconds, Time is about 0.9 and the quotient 0.45, inside 0.43 to
        // 0.47.
        Assert.InRange(source.Time / pitch, seconds - 0.07f, seconds - 0.03f);
        _world.StepSeconds(0.1);
        Assert.False(source.IsPlaying);
        Assert.Contains("stop 0", _backend.Calls);
    }

    [Fact]
    public void LoopingPlaysOnAndWrapsItsTime()
    {
        var source = Source(Tone(0.5f));
        source.Loop = true;
        source.Play();
        // Two full rounds of 0.5 seconds leave 1.25 - 1.0 = 0.25 on the source's clock.
        _world.StepSeconds(1.25);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.2f, 0.3f);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayDelayedWaitsThenPlaysItsLength()
    {
        var source = Source(Tone(0.5f));
        source.PlayDelayed(1f);
        _world.StepSeconds(0.9);
        // A source waiting out its delay already counts as playing, though its time stays at 0 and
        // no voice has been started.
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.DoesNotContain(_backend.Calls, c => c.StartsWith("start", StringComparison.Ordinal));
        _world.StepSeconds(0.2);
        Assert.Contains("start 0 pop", _backend.Calls);
        // The clip runs from 1.0 to 1.5 seconds. This step reaches 1.45, where it still plays, and
        // the last one reaches 1.55, where it has ended.
        _world.StepSeconds(0.35);
        Assert.True(source.IsPlaying);
        _world.StepSeconds(0.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapOnTheirOwnVoicesAndStopEndsThemAll()
    {
        var source = Source();
        source.Volume = 0.5f;
        source.PlayOneShot(Tone(1f, "a"), 0.5f);
        _world.StepSeconds(0.5);
        source.PlayOneShot(Tone(1f, "b"));
        Assert.Equal(2, EngineHost.System<AudioSystem>().ActiveVoiceCount);
        // A one-shot's own scale multiplies the source volume: 0.5 * 0.5 = 0.25 for the first,
        // while the second passes no scale and gets the full 0.5.
        Assert.Equal(0.25f, _backend.Levels[0].Volume, 4);
        Assert.Equal(0.5f, _backend.Levels[1].Volume, 4);

        // Now at 1.1 seconds: the first one-shot has passed its one second, while the second is
        // only 0.6 seconds in and keeps the source playing.
        _world.StepSeconds(0.6);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, EngineHost.System<AudioSystem>().ActiveVoiceCount);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, EngineHost.System<AudioSystem>().ActiveVoiceCount);
    }

    [Fact]
    public void ListenerPauseHoldsEverySourceButThoseThatIgnoreIt()
    {
        // This source must be played first: the checks on the paused set rely on it holding voice
        // 0.
        var held = Source(Tone());
        var menu = Source(Tone(1f, "menu"));
        menu.IgnoreListenerPause = true;
        held.Play();
        menu.Play();
        _world.StepSeconds(0.5);

        AudioListener.Pause = true;
        // By now the menu source has run for 2.5 seconds and finished its one-second clip, while
        // the held one still stands near 0.5.
        _world.StepSeconds(2);
        Assert.True(held.IsPlaying);
        Assert.False(menu.IsPlaying);
        Assert.InRange(held.Time, 0.45f, 0.55f);
        Assert.Contains(0, _backend.Paused);

        // Paused and resumed at once (as around an ad): nothing lost.
        AudioListener.Pause = false;
        // The backend hears of the resume only when the world steps. After that the held clip has
        // about 0.5 seconds left, which the next 0.6 use up.
        _world.Step();
        Assert.DoesNotContain(0, _backend.Paused);
        _world.StepSeconds(0.6);
        Assert.False(held.IsPlaying);
    }

    [Fact]
    public void SourcePauseStopsTheClockAndUnPauseResumes()
    {
        var source = Source(Tone());
        source.Play();
        _world.StepSeconds(0.3);
        source.Pause();
        // Unlike a listener pause, a pause on the source itself makes IsPlaying false. The second
        // that passes before UnPause leaves Time near 0.3.
        Assert.False(source.IsPlaying);
        _world.StepSeconds(1);
        source.UnPause();
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.25f, 0.35f);
    }

    /// <summary>
    /// Values are held between -80 and 20, so -200 reads back as -80 and 35 as 20. SetFloat still
    /// returns true for a clamped value, and ClearFloat brings the parameter back to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-80f, -80f)]
    [InlineData(-200f, -80f)]
    [InlineData(35f, 20f)]
    [InlineData(-6f, -6f)]
    public void MixerParametersAreClampedDecibels(float set, float expected)
    {
        var mixer = DataAsset.Create<AudioMixer>("Main");
        var sfx = mixer.AddGroup("SFX");
        mixer.ExposeVolume("SFX", sfx);
        Assert.True(mixer.SetFloat("SFX", set));
        Assert.True(mixer.GetFloat("SFX", out float value));
        Assert.Equal(expected, value);
        Assert.True(mixer.ClearFloat("SFX"));
        mixer.GetFloat("SFX", out value);
        Assert.Equal(0f, value);
    }

    [Fact]
    public void MixerRejectsUnknownNamesAndNaNAndItsGroupsScaleTheVoice()
    {
        var mixer = DataAsset.Create<AudioMixer>("Main");
        var music = mixer.AddGroup("BGM");
        var sfx = mixer.AddGroup("SFX");
        mixer.ExposeVolume("MasterVolume", mixer.Master);
        mixer.ExposeVolume("SFX", sfx);
        Assert.False(mixer.SetFloat("Nope", 0f));
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.False(mixer.SetFloat("SFX", float.NaN));
        // Three calls were refused, but only two warnings are expected from them.
        Assert.Equal(2, _world.Warnings.Count());
        Assert.Single(mixer.FindMatchingGroups("Master/SFX"));
        Assert.Same(music, mixer.FindMatchingGroups("BGM")[0]);

        var source = Source(Tone(5f));
        source.OutputAudioMixerGroup = sfx;
        source.Play();
        // Decibels become a factor of 10^(dB / 20), so -6.0206 gives 0.5. It is set on the master
        // and still scales a source routed to SFX, because the group sits below the master.
        mixer.SetFloat("MasterVolume", -6.0206f);
        _world.Step();
        Assert.Equal(0.5f, _backend.Levels[0].Volume, 3);
        mixer.SetFloat("SFX", -80f);
        _world.Step();
        // The bottom of the range means silence: 10^(-80 / 20) alone would be 0.0001, yet exactly
        // 0 is expected. A silent source goes on playing.
        Assert.Equal(0f, _backend.Levels[0].Volume);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void SpatialSourcesFadeWithDistanceToTheListener()
    {
        var listener = _world.Create<AudioListener>("Listener");
        Assert.Same(listener, AudioListener.Current);
        var source = Source(Tone(5f));
        source.SpatialBlend = 1f;
        source.MinDistance = 2f;
        source.Transform.Position = new Vector3(8f, 0f, 0f);
        source.Play();
        _world.Step();
        // Beyond MinDistance the volume falls as MinDistance / distance, here 2 / 8 = 0.25 with
        // the listener at the origin.
        Assert.Equal(0.25f, _backend.Levels[0].Volume, 4);

        source.SpatialBlend = 0.5f;
        AudioListener.Volume = 0.5f;
        _world.Step();
        // Half blend lies midway between the flat volume 1 and the faded 0.25, which is 0.625; the
        // listener volume of 0.5 then halves it to 0.3125.
        Assert.Equal(0.3125f, _backend.Levels[0].Volume, 4);
    }

    [Fact]
    public void DisablingStopsAndPlayOnAwakePlaysWhenEnabled()
    {
        var obj = _world.Create("Speaker");
        // The object is switched off before the source is added, so the clip can be set before the
        // source is first enabled. This test skips the Source helper because that turns
        // PlayOnAwake off.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Tone();
        obj.SetActive(true);
        Assert.True(source.IsPlaying);
        obj.SetActive(false);
        Assert.False(source.IsPlaying);

        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(_world.Warnings, w => w.Contains("disabled audio source"));
    }

    [Fact]
    public void ToneClipsGenerateTheirLengthOfSamplesWithinTheirVolume()
    {
        var clip = AudioClip.CreateTone("whoosh", 200f, 0.25f, AudioWaveform.Square, volume: 0.5f, endFrequency: 800f);
        Assert.Equal(0.25f, clip.Length);
        // 0.25 seconds at 44100 samples a second make 11025. The buffer is 10 longer to show that
        // the return value is the number of samples generated, not the buffer's size.
        Assert.Equal(11025, clip.Samples);
        var samples = new short[clip.Samples + 10];
        Assert.Equal(11025, clip.GenerateSamples(samples));
        // Half volume allows a peak of about 16384, and the next check wants more than 10922 so
        // that a nearly silent clip fails. The cast to int matters because Math.Abs throws on
        // short.MinValue.
        Assert.True(samples.Max(s => Math.Abs((int)s)) <= short.MaxValue / 2 + 1);
        Assert.True(samples.Max(s => Math.Abs((int)s)) > short.MaxValue / 3);
        // Faded in and out: no click at either end.
        Assert.True(Math.Abs((int)samples[0]) < 100);
        Assert.True(Math.Abs((int)samples[11024]) < 100);
    }

    [Fact]
    public void FileClipsTakeTheirLengthFromTheWavHeaderAndAMissingFileStaysSilent()
    {
        string path = Path.Combine(_world.DataPath, "chop.wav");
        // 11025 frames at 22050 a second give the 0.5 seconds expected below; the two channels do
        // not change the length.
        WriteWav(path, sampleRate: 22050, channels: 2, frames: 11025);
        var clip = AudioClip.FromFile("chop", path);
        Assert.Equal(0.5f, clip.Length, 4);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(2, clip.Channels);
        Assert.True(clip.LoadAudioData());
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        clip.UnloadAudioData();
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);

        _world.ExpectErrors("file not found");
        // The length passed in stands in for the header that cannot be read. The source therefore
        // plays silently for 0.5 seconds, and the backend is never asked to load the clip.
        var missing = AudioClip.FromFile("gone", Path.Combine(_world.DataPath, "gone.ogg"), length: 0.5f);
        Assert.Equal(AudioDataLoadState.Failed, missing.LoadState);
        var source = Source(missing);
        source.Play();
        Assert.True(source.IsPlaying);
        _world.StepSeconds(0.6);
        Assert.False(source.IsPlaying);
        Assert.DoesNotContain("load gone", _backend.Calls);
    }

    [Fact]
    public void SteadyPlaybackAllocatesNothing()
    {
        var clip = Tone(100f);
        var mixer = DataAsset.Create<AudioMixer>("Main");
        _world.Create<AudioListener>("Listener");
        var sources = Enumerable.Range(0, 8).Select(_ => Source(clip)).ToArray();
        foreach (var s in sources)
        {
            s.OutputAudioMixerGroup = mixer.Master;
            s.SpatialBlend = 1f;
            s.Loop = true;
            s.Play();
        }
        var system = EngineHost.System<AudioSystem>();
        // The recording backend builds strings and fills collections, which would count as
        // allocation, so a null backend takes its place before measuring.
        system.SetBackend(new NullAudioBackend());
        // Warm-up steps let one-time work, such as compiling methods and growing buffers, happen
        // before the count starts.
        for (int i = 0; i < 10; i++) _world.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            sources[i % 8].Transform.Position = new Vector3(i % 13, 0f, 0f);
            // Calls the audio system directly rather than stepping the world, so that only its own
            // allocations are counted. The looping 100-second clips keep all eight voices busy
            // throughout.
            system.LateUpdate();
            _ = sources[0].IsPlaying;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Writes a silent 16-bit PCM file. Each frame takes channels * 2 bytes, so 11025 stereo frames
    /// need 44100 bytes of data.
    /// </summary>
    private static void WriteWav(string path, int sampleRate, int channels, int frames)
    {
        using var w = new BinaryWriter(File.Create(path));
        int data = frames * channels * 2;
        // The u8 literals are written as raw bytes; a plain string would get a length prefix from
        // BinaryWriter and break the chunk tags.
        w.Write("RIFF"u8);
        w.Write(36 + 8 + data);
        w.Write("WAVE"u8);
        // An unrelated chunk first, as some tools write.
        w.Write("LIST"u8);
        // The chunk's size counts only the four bytes of its INFO tag, so a reader that skips by
        // size lands exactly on the fmt chunk.
        w.Write(4);
        w.Write("INFO"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        w.Write(new byte[data]);
    }
}
