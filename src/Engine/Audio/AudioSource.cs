namespace Fellwright.Engine;

public enum AudioRolloffMode
{
    Logarithmic,
    Linear,
}

/// <summary>
/// Plays clips: one main clip (<see cref="Play"/>, <see cref="PlayDelayed"/>, loop, seek) and any
/// number of overlapping one-shots. Time runs on the audio clock: real time, scaled by pitch, held
/// by <see cref="AudioListener.Pause"/>, untouched by the game's time scale. Headless the
/// <see cref="AudioSystem"/> keeps the voices' times, so <see cref="IsPlaying"/> turns false when a
/// clip has played out.
/// </summary>
public sealed class AudioSource : Component
{
    [SerializeField] private AudioClip? _clip;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;
    [SerializeField] private float _spatialBlend;
    [SerializeField] private float _minDistance = 1f;
    [SerializeField] private float _maxDistance = 500f;
    [SerializeField] private int _priority = 128;
    [SerializeField] private float _dopplerLevel = 1f;
    [SerializeField] private float _spread;

    [RuntimeOnly] internal AudioVoice? MainVoice;
    [RuntimeOnly] internal int MainSerial;
    [RuntimeOnly] internal bool PausedByUser;

    /// <summary>The main clip. Changing it stops the main clip that was playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            StopMain();
        }
    }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? _volume : Mathf.Clamp01(value);
    }

    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Mathf.Clamp(value, -3f, 3f) : _pitch;
    }

    public bool Loop { get; set; }

    /// <summary>Plays on in silence (time keeps running).</summary>
    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 = heard the same everywhere, 1 = fully 3D (attenuated by distance to the listener).</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? _spatialBlend : Mathf.Clamp01(value);
    }

    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsFinite(value) ? Mathf.Max(0.01f, value) : _minDistance;
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsFinite(value) ? Mathf.Max(0.02f, value) : _maxDistance;
    }

    public AudioRolloffMode RolloffMode { get; set; }

    /// <summary>0 (most important) .. 256.</summary>
    public int Priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, 0, 256);
    }

    public float DopplerLevel
    {
        get => _dopplerLevel;
        set => _dopplerLevel = float.IsNaN(value) ? _dopplerLevel : Mathf.Clamp(value, 0f, 5f);
    }

    public float Spread
    {
        get => _spread;
        set => _spread = float.IsNaN(value) ? _spread : Mathf.Clamp(value, 0f, 360f);
    }

    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set (menu sounds over a paused game).</summary>
    public bool IgnoreListenerPause { get; set; }

    public bool IgnoreListenerVolume { get; set; }

    /// <summary>Whether the main clip or a one-shot is playing (or waiting out a delay). False while paused.</summary>
    public bool IsPlaying => !PausedByUser && EngineHost.Current?.FindSystem<AudioSystem>()?.IsSourcePlaying(this) == true;

    /// <summary>Seconds into the main clip.</summary>
    public float Time
    {
        get => LiveMain is { } v ? v.Time : 0f;
        set
        {
            if (LiveMain is { } v && float.IsFinite(value)) v.Seek(value);
        }
    }

    internal AudioVoice? LiveMain => MainVoice is { } v && v.Serial == MainSerial && v.Owner == this ? v : null;

    /// <summary>Plays the main clip from its start (restarting it if it plays).</summary>
    public void Play() => PlayMain(0f);

    /// <summary>Plays the main clip after a delay in real seconds; <see cref="IsPlaying"/> is true while it waits.</summary>
    public void PlayDelayed(float delay) => PlayMain(float.IsFinite(delay) ? Mathf.Max(0f, delay) : 0f);

    /// <summary>Plays a clip once over whatever this source already plays, at the source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.Warning("PlayOneShot was called with no clip", this);
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning("Can not play a disabled audio source", this);
            return;
        }
        PausedByUser = false;
        EngineHost.System<AudioSystem>().StartVoice(this, clip, oneShot: true, delay: 0f, float.IsFinite(volumeScale) ? Mathf.Max(0f, volumeScale) : 1f);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        PausedByUser = false;
        EngineHost.Current?.FindSystem<AudioSystem>()?.StopSource(this, mainOnly: false);
    }

    public void Pause()
    {
        if (EngineHost.Current?.FindSystem<AudioSystem>()?.IsSourcePlaying(this) == true) PausedByUser = true;
    }

    public void UnPause() => PausedByUser = false;

    protected override void OnEnable()
    {
        if (PlayOnAwake && _clip is not null) Play();
    }

    protected override void OnDisable() => Stop();

    private void PlayMain(float delay)
    {
        if (_clip is null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning("Can not play a disabled audio source", this);
            return;
        }
        PausedByUser = false;
        var system = EngineHost.System<AudioSystem>();
        StopMain();
        MainVoice = system.StartVoice(this, _clip, oneShot: false, delay, 1f);
        MainSerial = MainVoice?.Serial ?? 0;
    }

    private void StopMain()
    {
        if (LiveMain is not null) EngineHost.Current?.FindSystem<AudioSystem>()?.StopSource(this, mainOnly: true);
        MainVoice = null;
    }
}
