/*
 * Turns an audio id into a sound and a haptic pulse, and maps the stored settings onto the mixer
 * and haptics. Awake builds one player per database entry and plugs the manager into the effects'
 * sound hook; Start then subscribes to the settings and applies their current values. The static
 * play calls check the live instance, look the id up and hand over to its player, which writes
 * volume and pitch to a source it shares with other players. Separately, AudioListenerResetter
 * uses AdBoundaryHook to run its listener reset on the ad events found in the scene.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.App;

/// <summary>
/// The game's sound effects by audio id, on two shared sources (2D and 3D). Repeats of a climbing
/// clip rise in pitch until a pause resets them. The sound, music and vibration settings drive the
/// mixer's "SFX" and "BGM" volumes and the haptics switch. Effects reach it through their sound hook.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    public const string SfxParameter = "SFX";
    public const string MusicParameter = "BGM";
    public const string NotInitializedWarning = "AudioManager has not yet been initialized";

    internal AudioClipDatabase? _database;
    internal AudioSource? _audioSource2D;
    internal AudioSource? _audioSource3D;
    internal AudioMixer? _audioMixer;
    internal string _sfxDatabaseKey = "";
    internal string _musicDatabaseKey = "";
    internal string _vibrationDatabaseKey = "";

    /// <summary>
    /// Keys compare ordinally, so ids are case-sensitive. Each player keeps its own pitch state, so
    /// one id's climb does not affect another's.
    /// </summary>
    [RuntimeOnly] private Dictionary<string, AudioClipPlayer> _audioPlayers = new(StringComparer.Ordinal);
    /// <summary>
    /// The three delegates are kept so that OnDestroy removes the same ones that Start added.
    /// </summary>
    [RuntimeOnly] private Action<string>? _sfxListener;
    [RuntimeOnly] private Action<string>? _musicListener;
    [RuntimeOnly] private Action<string>? _vibrationListener;
    /// <summary>
    /// True only between a completed subscription and its removal, so a duplicate that left Start
    /// early removes nothing.
    /// </summary>
    [RuntimeOnly] private bool _listening;

    // One delegate for the effects' hook, so plugging in allocates nothing per sound.
    private static readonly Action<string, Vector3?> EffectSoundPlayer = static (id, position) =>
    {
        // Goes through the static methods, which look up the instance on each call, so the shared
        // delegate holds no particular manager.
        if (position is { } p) PlayAtPosition(id, p);
        else Play(id);
    };

    public static AudioManager? Instance => _instance;

    public bool SFXEnabled { get; private set; }
    public bool MusicEnabled { get; private set; }
    public bool VibrationEnabled { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        // A duplicate stops here: it builds no players and leaves the sound hook alone.
        if (!ReferenceEquals(_instance, this)) return;
        _audioPlayers = new Dictionary<string, AudioClipPlayer>(StringComparer.Ordinal);
        if (_database is not null)
        {
            foreach (var entry in _database.Entries)
            {
                if (entry is null) continue;
                if (_audioPlayers.ContainsKey(entry.Key))
                {
                    TaviLogger.LogWarning("AudioManager: audio id " + entry.Key + " is listed twice; the first entry plays", this);
                    continue;
                }
                // The player captures its source now, so both audio sources must be assigned
                // before Awake; assigning them later does not reach existing players.
                _audioPlayers.Add(entry.Key, CreatePlayer(entry));
            }
        }
        PlayableSounds.Player = EffectSoundPlayer;
    }

    protected override void Start()
    {
        if (!ReferenceEquals(_instance, this)) return;
        _sfxListener = SetSFXEnabled;
        _musicListener = SetMusicEnabled;
        _vibrationListener = SetVibrationEnabled;
        SettingsDatabase.AddChangeListener(_sfxDatabaseKey, _sfxListener);
        SettingsDatabase.AddChangeListener(_musicDatabaseKey, _musicListener);
        SettingsDatabase.AddChangeListener(_vibrationDatabaseKey, _vibrationListener);
        _listening = true;
        // Applies the stored values once by hand, so the flags, mixer and haptics match the
        // settings before the first change arrives.
        SetSFXEnabled(SettingsDatabase.Get(_sfxDatabaseKey));
        SetMusicEnabled(SettingsDatabase.Get(_musicDatabaseKey));
        SetVibrationEnabled(SettingsDatabase.Get(_vibrationDatabaseKey));
    }

    protected override void OnDestroy()
    {
        // The delegate is static and thus the same for every manager, so the instance test is also
        // needed: without it, a destroyed duplicate would silence the live manager.
        if (ReferenceEquals(PlayableSounds.Player, EffectSoundPlayer) && ReferenceEquals(_instance, this)) PlayableSounds.Player = null;
        // The settings database may already be gone when the scene is torn down; then there is
        // nothing left to unsubscribe from.
        if (!_listening || !SettingsDatabase.Instance.IsAlive()) return;
        _listening = false;
        SettingsDatabase.RemoveChangeListener(_sfxDatabaseKey, _sfxListener!);
        SettingsDatabase.RemoveChangeListener(_musicDatabaseKey, _musicListener!);
        SettingsDatabase.RemoveChangeListener(_vibrationDatabaseKey, _vibrationListener!);
    }

    public static void Play(string audioId) => Play(audioId, null, null);

    public static void Play(string audioId, float? volume, float? pitch)
    {
        // Without a live manager the sound is dropped with a warning instead of an exception.
        if (!CheckInstanceForNull()) return;
        if (_instance!.TryFindAudioPlayer(audioId, out var player)) player.Play(volume, pitch);
    }

    public static void PlayAtPosition(string audioId, Vector3 position) => PlayAtPosition(audioId, position, null, null);

    public static void PlayAtPosition(string audioId, Vector3 position, float? volume, float? pitch)
    {
        if (!CheckInstanceForNull()) return;
        if (_instance!.TryFindAudioPlayer(audioId, out var player)) player.PlayAtPosition(position, volume, pitch);
    }

    /// <summary>
    /// Only the mixer volume changes. Play does not test this flag, so with sound effects off a
    /// clip still runs its pitch logic and its haptic pulse.
    /// </summary>
    public void SetSFXEnabled(string value)
    {
        SFXEnabled = value.ToBool();
        SetMixerGroupEnabled(SfxParameter, SFXEnabled);
    }

    public void SetMusicEnabled(string value)
    {
        MusicEnabled = value.ToBool();
        SetMixerGroupEnabled(MusicParameter, MusicEnabled);
    }

    public void SetVibrationEnabled(string value)
    {
        VibrationEnabled = value.ToBool();
        HapticsManager.SetHapticsEnabled(VibrationEnabled);
    }

    /// <summary>
    /// Mixer volumes are in decibels: 0 dB leaves the level as it is, while -80 dB scales the
    /// amplitude by 0.0001, which is practically silent.
    /// </summary>
    public static float AudioMixerBoolToFloat(bool enabled) => enabled ? 0f : -80f;

    public void SetMixerGroupEnabled(string group, bool enabled)
    {
        // The callers set their flag first, so without a mixer the flag still follows the setting
        // and only the volume stays untouched.
        if (_audioMixer is null) return;
        float db = AudioMixerBoolToFloat(enabled);
        _audioMixer.SetFloat(group, db);
        if (Application.IsDevelopmentBuild) TaviLogger.LogMessage("[Audio] mixer " + group + " " + db + " dB");
    }

    public AudioClipPlayer CreatePlayer(AudioClipData data) => new(data, data.IsSpatial ? _audioSource3D : _audioSource2D);

    public bool TryFindAudioPlayer(string audioId, out AudioClipPlayer player)
    {
        // A null id is tested first because the dictionary throws on a null key; it ends in the
        // warning like an unknown id. On false the player is null, so callers must check the
        // result.
        if (audioId is not null && _audioPlayers.TryGetValue(audioId, out player!)) return true;
        TaviLogger.LogWarning("Audio clip with id: " + audioId + " was not found!");
        player = null!;
        return false;
    }

    public static bool CheckInstanceForNull()
    {
        if (_instance.IsAlive()) return true;
        TaviLogger.LogWarning(NotInitializedWarning);
        return false;
    }

    /// <summary>The setting keys (the editor's drop-down).</summary>
    public IEnumerable<string> IdsQuery() => SettingsDatabase.Instance?.Keys ?? Array.Empty<string>();

    /// <summary>Plays one entry on its shared source and remembers the climbing pitch.</summary>
    public sealed class AudioClipPlayer
    {
        private readonly AudioClipData _clipData;
        private readonly AudioSource? _source;
        private float _currentPitch;
        /// <summary>
        /// Holds the time of the last play, not an elapsed span; the span is worked out in Play.
        /// </summary>
        private float _timeSinceLastPlay;

        public AudioClipPlayer(AudioClipData clipData, AudioSource? source)
        {
            _clipData = clipData;
            _source = source;
            _currentPitch = clipData.DefaultPitch;
        }

        public AudioClip? Clip => _clipData.Clip;
        public HapticsManager.HapticType HapticType => _clipData.HapticType;
        public float DefaultPitch => _clipData.DefaultPitch;
        public float DefaultVolume => _clipData.DefaultVolume;
        public float PitchResetTime => _clipData.PitchResetTime;
        public bool ModifyPitchOnPlay => _clipData.ModifyPitchOnPlay;
        public float PitchStep => _clipData.PitchStep;
        public float MinPitchValue => _clipData.MinPitchValue;
        public float MaxPitchValue => _clipData.MaxPitchValue;

        /// <summary>The pitch the next climbing play starts from.</summary>
        public float CurrentPitch => _currentPitch;

        public void PlayAtPosition(Vector3 position, float? volume, float? pitch)
        {
            // Moves the shared source itself, so the new position stays for every player on it
            // until another call moves it.
            if (_source.IsAlive()) _source.Transform.Position = position;
            Play(volume, pitch);
        }

        public void Play(float? volume, float? pitch)
        {
            var source = _source;
            // A missing source does not end the call: the pitch state still advances and the
            // haptic still fires.
            bool hasSource = source.IsAlive();
            if (hasSource)
            {
                source!.Volume = volume ?? DefaultVolume;
                source.Pitch = pitch ?? DefaultPitch;
            }
            float now = Time.ElapsedTimeF;
            // A gap of at least PitchResetTime ends the climb. With a reset time of 1 s, plays 0.4
            // s apart keep climbing, and one 1 s after the last starts over.
            if (now - _timeSinceLastPlay >= PitchResetTime)
            {
                _currentPitch = DefaultPitch;
                if (hasSource) source!.Pitch = DefaultPitch;
            }
            _timeSinceLastPlay = now;
            if (ModifyPitchOnPlay)
            {
                // The step is added before playing, so the first play of a climb is already one
                // step above the default.
                _currentPitch = Mathf.Clamp(_currentPitch + PitchStep, MinPitchValue, MaxPitchValue);
                // Wraps before the maximum is reached, and this same play gets the default pitch.
                // With default 1, step 0.5 and maximum 3, successive plays sound at 1.5, 2, 1,
                // 1.5, because 2.5 + 0.5 reaches 3.
                if (_currentPitch + PitchStep >= MaxPitchValue) _currentPitch = DefaultPitch;
                if (hasSource) source!.Pitch = _currentPitch;
            }
            if (hasSource && Clip is not null) source!.PlayOneShot(Clip);
            HapticsManager.Haptic(HapticType);
        }
    }
}

/// <summary>
/// Pauses and at once resumes the audio listener around every ad, so sound comes back after the ad
/// SDK took the device. It finds the ad managers by the events they offer; without them it does nothing.
/// </summary>
public sealed class AudioListenerResetter : Component
{
    [RuntimeOnly] private readonly AdBoundaryHook _hook = new();

    protected override void Awake() => _hook.Attach(ResetAudioAfterAd);

    protected override void OnDestroy() => _hook.Detach();

    public void ResetAudioAfterAd()
    {
        // The listener ends up running whatever its state was before, so a pause set elsewhere is
        // lifted too.
        AudioListener.Pause = true;
        AudioListener.Pause = false;
    }
}

/// <summary>
/// One handler on every start and end of the scene's interstitials and rewarded videos: whatever a
/// full-screen ad may leave behind (a paused listener, a held joystick) is cleared by it.
/// </summary>
public sealed class AdBoundaryHook
{
    private IInterstitialAdEvents? _interstitials;
    private IRewardedAdEvents? _rewardeds;
    private Action? _handler;

    public void Attach(Action handler)
    {
        // Must come before the fields are overwritten: a second Attach would otherwise lose the
        // old handler and sources, leaving subscriptions that can no longer be removed.
        Detach();
        _handler = handler;
        // The lookup happens once, inactive objects included; an ad manager created later is not
        // hooked until Attach runs again.
        _interstitials = EngineObject.FindFirstObjectByType<IInterstitialAdEvents>(includeInactive: true);
        _rewardeds = EngineObject.FindFirstObjectByType<IRewardedAdEvents>(includeInactive: true);
        if (_interstitials is not null)
        {
            _interstitials.InterstitialPresented += handler;
            _interstitials.InterstitialWatched += handler;
        }
        if (_rewardeds is not null)
        {
            _rewardeds.StartedWatching += handler;
            _rewardeds.WatchedSuccessfully += handler;
            _rewardeds.WatchFailed += handler;
        }
    }

    public void Detach()
    {
        // A null handler means nothing is attached, so repeated calls are harmless.
        if (_handler is null) return;
        if (_interstitials is not null)
        {
            // Unsubscribes from the stored objects rather than searching again, since the scene
            // may by then offer a different one.
            _interstitials.InterstitialPresented -= _handler;
            _interstitials.InterstitialWatched -= _handler;
        }
        if (_rewardeds is not null)
        {
            _rewardeds.StartedWatching -= _handler;
            _rewardeds.WatchedSuccessfully -= _handler;
            _rewardeds.WatchFailed -= _handler;
        }
        _handler = null;
        _interstitials = null;
        _rewardeds = null;
    }
}

/// <summary>What the interstitial pacer tells around each interstitial.</summary>
public interface IInterstitialAdEvents
{
    event Action InterstitialPresented;
    event Action InterstitialWatched;
}

/// <summary>What the rewarded-video gateway tells around each rewarded video.</summary>
public interface IRewardedAdEvents
{
    /// <summary>
    /// AdBoundaryHook puts one handler on all three events, so a video that raises a start and one
    /// outcome runs it twice.
    /// </summary>
    event Action StartedWatching;
    event Action WatchedSuccessfully;
    event Action WatchFailed;
}
