using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// What actually makes sound. The engine owns the voices' state and time; a backend is told when
/// a voice starts, stops, pauses and what its final volume and pitch are. Voice ids are small
/// integers reused after a voice ends. Every call comes from the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Prepares a clip's data (decode a file, generate a tone). False when it cannot.</summary>
    bool Load(AudioClip clip);

    void Unload(AudioClip clip);

    /// <summary>Starts a voice at a time into the clip. Looping voices are looped by the backend.</summary>
    void Start(int voice, AudioClip clip, float volume, float pitch, bool loop, float startTime);

    void Stop(int voice);

    /// <summary>Final linear volume 0..1 (source, mixer, distance and master all applied) and pitch.</summary>
    void SetVolumeAndPitch(int voice, float volume, float pitch);

    void SetPaused(int voice, bool paused);

    /// <summary>Once a frame, after the voices were updated.</summary>
    void Update();

    void Shutdown();
}

/// <summary>No sound: the engine's state and time are all there is (tests, headless runs, machines without audio).</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public bool Load(AudioClip clip) => clip.LoadState != AudioDataLoadState.Failed;
    public void Unload(AudioClip clip) { }
    public void Start(int voice, AudioClip clip, float volume, float pitch, bool loop, float startTime) { }
    public void Stop(int voice) { }
    public void SetVolumeAndPitch(int voice, float volume, float pitch) { }
    public void SetPaused(int voice, bool paused) { }
    public void Update() { }
    public void Shutdown() { }
}

/// <summary>One playing clip of a source. Reused; <see cref="Serial"/> tells a reused voice from the one a source remembers.</summary>
internal sealed class AudioVoice
{
    public int Id;
    public int Serial;
    public bool Active;
    public AudioSource? Owner;
    public AudioClip? Clip;
    public bool OneShot;
    public bool Loop;
    public float Time;
    public float Delay;
    public float VolumeScale;
    public float Pitch;
    public int StartFrame;
    public bool BackendStarted;
    public bool BackendPaused;
    public float SentVolume = -1f;
    public float SentPitch = float.NaN;
    public bool SeekPending;

    public void Seek(float seconds)
    {
        float length = Clip?.Length ?? 0f;
        Time = Mathf.Clamp(seconds, 0f, length);
        SeekPending = true;
    }
}

/// <summary>
/// Tracks every playing voice, advances it on the audio clock and feeds the backend. Runs after
/// LateUpdate so sources and the listener are where the frame left them.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioVoice> _voices = new();
    private readonly List<AudioListener> _listeners = new();
    private IAudioBackend _backend = new NullAudioBackend();
    private int _active;

    public override int Order => 200;

    public IAudioBackend Backend => _backend;

    /// <summary>Voices playing or waiting out a delay.</summary>
    public int ActiveVoiceCount => _active;

    internal AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    /// <summary>Hands sound to a backend (the desktop's). Voices playing on the old one are restarted on the new one where they are.</summary>
    public void SetBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, _backend)) return;
        foreach (var v in _voices)
        {
            if (!v.Active || !v.BackendStarted) continue;
            _backend.Stop(v.Id);
            v.BackendStarted = false;
            v.SentVolume = -1f;
        }
        var old = _backend;
        _backend = backend;
        try { old.Shutdown(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    // ----- clips -----

    internal bool LoadClip(AudioClip clip)
    {
        if (clip.LoadState == AudioDataLoadState.Loaded) return true;
        if (clip.LoadState == AudioDataLoadState.Failed) return false;
        bool ok;
        try { ok = _backend.Load(clip); }
        catch (Exception e)
        {
            Log.Exception(e, clip);
            ok = false;
        }
        clip.LoadState = ok ? AudioDataLoadState.Loaded : AudioDataLoadState.Failed;
        if (!ok) Log.Error("Audio clip '" + clip.Name + "' could not be loaded", clip);
        return ok;
    }

    internal void UnloadClip(AudioClip clip)
    {
        foreach (var v in _voices)
        {
            if (v.Active && ReferenceEquals(v.Clip, clip)) End(v);
        }
        if (clip.LoadState == AudioDataLoadState.Loaded)
        {
            try { _backend.Unload(clip); }
            catch (Exception e) { Log.Exception(e, clip); }
        }
        if (clip.LoadState != AudioDataLoadState.Failed) clip.LoadState = AudioDataLoadState.Unloaded;
    }

    // ----- voices -----

    internal AudioVoice? StartVoice(AudioSource source, AudioClip clip, bool oneShot, float delay, float volumeScale)
    {
        // A clip that failed to load still "plays" for its length, so game timing does not depend on the sound.
        if (clip.LoadState != AudioDataLoadState.Loaded && clip.LoadState != AudioDataLoadState.Failed) LoadClip(clip);
        var v = Rent();
        v.Owner = source;
        v.Clip = clip;
        v.OneShot = oneShot;
        v.Loop = !oneShot && source.Loop;
        v.Time = 0f;
        v.Delay = delay;
        v.VolumeScale = volumeScale;
        v.Pitch = source.Pitch;
        v.StartFrame = Time.FrameCount;
        v.BackendStarted = false;
        v.BackendPaused = false;
        v.SentVolume = -1f;
        v.SentPitch = float.NaN;
        v.SeekPending = false;
        if (delay <= 0f && !IsHeld(v)) BeginOnBackend(v);
        return v;
    }

    internal void StopSource(AudioSource source, bool mainOnly)
    {
        var main = source.LiveMain;
        foreach (var v in _voices)
        {
            if (!v.Active || v.Owner != source) continue;
            if (mainOnly && v != main) continue;
            End(v);
        }
    }

    internal bool IsSourcePlaying(AudioSource source)
    {
        foreach (var v in _voices)
        {
            if (v.Active && v.Owner == source) return true;
        }
        return false;
    }

    private AudioVoice Rent()
    {
        foreach (var v in _voices)
        {
            if (!v.Active)
            {
                v.Active = true;
                v.Serial++;
                _active++;
                return v;
            }
        }
        var fresh = new AudioVoice { Id = _voices.Count, Active = true, Serial = 1 };
        _voices.Add(fresh);
        _active++;
        return fresh;
    }

    private void End(AudioVoice v)
    {
        if (!v.Active) return;
        if (v.BackendStarted)
        {
            try { _backend.Stop(v.Id); }
            catch (Exception e) { Log.Exception(e); }
        }
        v.Active = false;
        v.BackendStarted = false;
        v.Owner = null;
        v.Clip = null;
        _active--;
    }

    private bool IsHeld(AudioVoice v)
    {
        var owner = v.Owner!;
        return owner.PausedByUser || (AudioListener.Pause && !owner.IgnoreListenerPause);
    }

    private void BeginOnBackend(AudioVoice v)
    {
        var owner = v.Owner!;
        float volume = FinalVolume(v, owner);
        float pitch = MathF.Abs(v.Pitch);
        try { _backend.Start(v.Id, v.Clip!, volume, pitch, v.Loop, v.Time); }
        catch (Exception e) { Log.Exception(e, owner); }
        v.BackendStarted = true;
        v.BackendPaused = false;
        v.SentVolume = volume;
        v.SentPitch = pitch;
        v.SeekPending = false;
    }

    private float FinalVolume(AudioVoice v, AudioSource source)
    {
        if (source.Mute) return 0f;
        float volume = source.Volume * v.VolumeScale;
        if (source.OutputAudioMixerGroup is { } group) volume *= group.Gain;
        if (!source.IgnoreListenerVolume) volume *= AudioListener.Volume;
        float blend = source.SpatialBlend;
        if (blend > 0f && Listener is { } listener)
        {
            float d = Vector3.Distance(source.Transform.Position, listener.Transform.Position);
            float min = source.MinDistance, max = Mathf.Max(source.MaxDistance, min + 0.01f);
            d = Mathf.Min(d, max);
            float attenuation = source.RolloffMode == AudioRolloffMode.Linear
                ? 1f - Mathf.Clamp01((d - min) / (max - min))
                : d <= min ? 1f : min / d;
            volume *= 1f + (attenuation - 1f) * blend;
        }
        return Mathf.Clamp01(volume);
    }

    protected internal override void LateUpdate()
    {
        if (_active > 0) Advance(Time.UnscaledDeltaTime);
        try { _backend.Update(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void Advance(float dt)
    {
        int frame = Time.FrameCount;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.Active) continue;
            var owner = v.Owner;
            if (owner is null || owner.IsDestroyed)
            {
                End(v);
                continue;
            }
            bool held = IsHeld(v);
            // A voice started this frame starts counting next frame, so a 1 s clip plays for 1 s of frames.
            if (!held && v.StartFrame != frame)
            {
                float step = dt;
                if (v.Delay > 0f)
                {
                    v.Delay -= dt;
                    if (v.Delay > 0f) continue;
                    step = -v.Delay;
                    v.Delay = 0f;
                }
                if (!v.BackendStarted) BeginOnBackend(v);
                if (!v.OneShot) v.Pitch = owner.Pitch;
                float length = v.Clip!.Length;
                v.Time += step * MathF.Abs(v.Pitch);
                if (v.Time >= length)
                {
                    if (v.Loop && length > 0f) v.Time %= length;
                    else
                    {
                        End(v);
                        continue;
                    }
                }
            }
            else if (v.Delay > 0f) continue;

            if (!v.BackendStarted)
            {
                if (!held) BeginOnBackend(v);
                continue;
            }
            if (v.SeekPending)
            {
                // Backends cannot seek a playing sound; start it again where it now is.
                try { _backend.Stop(v.Id); }
                catch (Exception e) { Log.Exception(e, owner); }
                BeginOnBackend(v);
            }
            if (held != v.BackendPaused)
            {
                v.BackendPaused = held;
                try { _backend.SetPaused(v.Id, held); }
                catch (Exception e) { Log.Exception(e, owner); }
            }
            if (!v.OneShot) v.Loop = owner.Loop;
            float volume = FinalVolume(v, owner);
            float pitch = MathF.Abs(v.Pitch);
            if (volume != v.SentVolume || pitch != v.SentPitch)
            {
                v.SentVolume = volume;
                v.SentPitch = pitch;
                try { _backend.SetVolumeAndPitch(v.Id, volume, pitch); }
                catch (Exception e) { Log.Exception(e, owner); }
            }
        }
    }

    protected internal override void Shutdown()
    {
        foreach (var v in _voices)
        {
            if (v.Active) End(v);
        }
        _listeners.Clear();
        try { _backend.Shutdown(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
