using Fellwright.Engine;
using Raylib_cs;

namespace Fellwright.Desktop.Audio;

/// <summary>
/// Plays the engine's voices through Raylib. Each clip is loaded once (a file decoded, or a tone
/// generated into a wave); each voice plays an alias of it, so one clip can overlap itself.
/// Without an audio device (a server, a CI machine under a virtual screen) it stays silent: one
/// warning, then every call does nothing.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private sealed class ClipSound
    {
        public Sound Base;
        public bool Valid;
        public readonly Stack<Sound> FreeAliases = new();
    }

    private struct Slot
    {
        public bool Active;
        public Sound Alias;
        public ClipSound? Owner;
        public bool Loop;
        public bool Paused;
    }

    private readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    private Slot[] _slots = new Slot[32];
    private bool _open;
    private bool _ready;

    /// <summary>Whether sound actually comes out.</summary>
    public bool IsReady => _ready;

    /// <summary>Opens the audio device. False (after one warning) when there is none; the backend is then silent.</summary>
    public bool Open()
    {
        if (_open) return _ready;
        _open = true;
        // Opening with no device at all prints some thirty lines of the sound library's errors to
        // the console; where we can tell beforehand, the one warning below is all that shows.
        if (OperatingSystem.IsLinux() && !LinuxHasAudioOutput("/dev/snd", Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            Log.Warning("Audio: no audio device available; the game runs without sound");
            return false;
        }
        try
        {
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _ready = false;
        }
        if (!_ready) Log.Warning("Audio: no audio device available; the game runs without sound");
        return _ready;
    }

    /// <summary>
    /// Whether a Linux machine has anywhere to play to: a sound card's playback device, or a sound
    /// server (PulseAudio, PipeWire) that the library would reach instead.
    /// </summary>
    internal static bool LinuxHasAudioOutput(string deviceFolder, string? runtimeFolder, string? pulseServer)
    {
        if (!string.IsNullOrEmpty(pulseServer)) return true;
        try
        {
            if (Directory.Exists(deviceFolder) && Directory.EnumerateFileSystemEntries(deviceFolder, "pcm*p").Any()) return true;
            if (!string.IsNullOrEmpty(runtimeFolder)
                && (File.Exists(Path.Combine(runtimeFolder, "pulse", "native")) || File.Exists(Path.Combine(runtimeFolder, "pipewire-0"))))
                return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true; // cannot tell: let the library try
        }
        return false;
    }

    public bool Load(AudioClip clip)
    {
        if (!_ready) return true;
        return Get(clip) is { Valid: true };
    }

    public void Unload(AudioClip clip)
    {
        if (!_clips.Remove(clip, out var sound)) return;
        for (int i = 0; i < _slots.Length; i++)
        {
            if (_slots[i].Active && _slots[i].Owner == sound) Stop(i);
        }
        Release(sound);
    }

    public void Start(int voice, AudioClip clip, float volume, float pitch, bool loop, float startTime)
    {
        if (!_ready || voice < 0) return;
        if (Get(clip) is not { Valid: true } sound) return;
        if (voice >= _slots.Length) Array.Resize(ref _slots, Math.Max(voice + 1, _slots.Length * 2));
        if (_slots[voice].Active) Stop(voice);
        var alias = sound.FreeAliases.Count > 0 ? sound.FreeAliases.Pop() : Raylib.LoadSoundAlias(sound.Base);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch > 0.01f ? pitch : 0.01f);
        // Raylib cannot start a sound part-way; a seek restarts it from the top.
        Raylib.PlaySound(alias);
        _slots[voice] = new Slot { Active = true, Alias = alias, Owner = sound, Loop = loop };
    }

    public void Stop(int voice)
    {
        if (!_ready || (uint)voice >= (uint)_slots.Length || !_slots[voice].Active) return;
        ref var slot = ref _slots[voice];
        Raylib.StopSound(slot.Alias);
        slot.Owner!.FreeAliases.Push(slot.Alias);
        slot = default;
    }

    public void SetVolumeAndPitch(int voice, float volume, float pitch)
    {
        if (!_ready || (uint)voice >= (uint)_slots.Length || !_slots[voice].Active) return;
        Raylib.SetSoundVolume(_slots[voice].Alias, volume);
        Raylib.SetSoundPitch(_slots[voice].Alias, pitch > 0.01f ? pitch : 0.01f);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!_ready || (uint)voice >= (uint)_slots.Length || !_slots[voice].Active) return;
        ref var slot = ref _slots[voice];
        if (slot.Paused == paused) return;
        slot.Paused = paused;
        if (paused) Raylib.PauseSound(slot.Alias);
        else Raylib.ResumeSound(slot.Alias);
    }

    public void Update()
    {
        if (!_ready) return;
        // Sounds do not loop by themselves; the engine's clock decides when a looping voice ends.
        for (int i = 0; i < _slots.Length; i++)
        {
            ref var slot = ref _slots[i];
            if (slot.Active && slot.Loop && !slot.Paused && !Raylib.IsSoundPlaying(slot.Alias)) Raylib.PlaySound(slot.Alias);
        }
    }

    public void Shutdown()
    {
        if (!_open) return;
        _open = false;
        if (!_ready) return;
        for (int i = 0; i < _slots.Length; i++)
        {
            if (_slots[i].Active) Stop(i);
        }
        foreach (var sound in _clips.Values) Release(sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _ready = false;
    }

    private ClipSound? Get(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound)) return sound;
        if (clip.LoadState == AudioDataLoadState.Failed) return null;
        sound = new ClipSound();
        _clips[clip] = sound;
        if (clip.IsGenerated) sound.Base = LoadTone(clip);
        else
        {
            string path = clip.ResolvedPath!;
            sound.Base = File.Exists(path) ? Raylib.LoadSound(path) : default;
        }
        sound.Valid = Raylib.IsSoundValid(sound.Base);
        if (!sound.Valid)
        {
            Log.Error("Audio: could not load clip '" + clip.Name + "'" + (clip.FilePath is { } f ? " from " + f : ""), clip);
        }
        else if (!clip.IsGenerated && sound.Base.Stream.SampleRate > 0)
        {
            clip.SetDecodedFormat((float)sound.Base.FrameCount / sound.Base.Stream.SampleRate, (int)sound.Base.Stream.SampleRate, (int)sound.Base.Stream.Channels);
        }
        return sound;
    }

    private static unsafe Sound LoadTone(AudioClip clip)
    {
        var samples = new short[Math.Max(1, clip.Samples)];
        int n = clip.GenerateSamples(samples);
        if (n <= 0) return default;
        fixed (short* data = samples)
        {
            // The wave only borrows the buffer; LoadSoundFromWave copies it into the device's format.
            var wave = new Wave
            {
                SampleCount = (uint)n,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private static void Release(ClipSound sound)
    {
        while (sound.FreeAliases.Count > 0) Raylib.UnloadSoundAlias(sound.FreeAliases.Pop());
        if (sound.Valid) Raylib.UnloadSound(sound.Base);
        sound.Valid = false;
    }
}
