/*
 * Turns static play, stop and mute calls into work on the engine's audio sources. Almost every
 * static entry goes through Instance, which builds the object on demand, so the private methods
 * may rely on the sources, cache and play list being there. A play by path asks the cache for the
 * clip, sets up and starts a source, chains that source to the cache entry so that trimming spares
 * a playing clip, and records the play under a key for later stops. Music shares one source, and a
 * new music call first cancels any running list routine. Effects take the next idle source of the
 * pool and are dropped when none is idle.
 */
using System.Collections;
using System.Numerics;
using Fellwright.Engine;

namespace Norvane.Core.Audio;

/// <summary>
/// The publisher's audio service: one music source, a fixed pool of effect sources and the
/// listener on a keep-alive object made on first use; clips by resource path through a cache;
/// plays recorded under caller keys; two mute switches kept in the preferences store.
/// </summary>
public sealed class AudioManager : Component
{
    public const string MuteBgmKey = "IsMuteBGM";
    public const string MuteSfxKey = "IsMuteSFX";

    /// <summary>
    /// May still refer to a destroyed component, so readers test IsAlive instead of comparing with
    /// null.
    /// </summary>
    private static AudioManager? _instance;

    /// <summary>
    /// The registered callback forgets the manager, and the next use of Instance then builds a new
    /// one.
    /// </summary>
    static AudioManager() => EngineStatics.RegisterReset(() => _instance = null);

    [RuntimeOnly] private AudioListener? _listener;
    [RuntimeOnly] private AudioSource? _bgm;
    [RuntimeOnly] private List<AudioSource> _sfxPool = new();
    [RuntimeOnly] private CacheAudio? _cachedAudio;
    [RuntimeOnly] private AudioPlayList? _playList;
    /// <summary>
    /// Keeps its handle after the list has ended by itself, which is why IsPlayingBGMList also
    /// looks at IsDone.
    /// </summary>
    [RuntimeOnly] private Routine? _bgmListRoutine;
    [RuntimeOnly] private Routine? _listenerRoutine;
    /// <summary>
    /// Pool index GetSource handed out last; -1 makes the first search start at index 0.
    /// </summary>
    [RuntimeOnly] private int _lastPlayedIndex = -1;

    public static AudioManager Instance
    {
        get
        {
            // Builds with the default sizes. Code that wants other sizes has to call Init before
            // it touches a member that goes through Instance.
            if (!_instance.IsAlive()) Init();
            return _instance!;
        }
    }

    internal AudioSource? BgmSource => _bgm;
    internal IReadOnlyList<AudioSource> SfxPool => _sfxPool;
    internal CacheAudio? Cache => _cachedAudio;
    internal AudioPlayList? PlayList => _playList;
    internal bool IsPlayingBGMList => _bgmListRoutine is { IsDone: false };

    /// <summary>
    /// Does nothing while a manager is alive, so the sizes of a second call are ignored. The two
    /// cache numbers are passed to the cache, which raises them to its own minimums.
    /// </summary>
    public static void Init(int sfxPoolingCount = 64, int autoClearCondition = 64, int autoClearTargetCount = 32)
    {
        if (_instance.IsAlive()) return;
        var obj = new SceneObject("AudioManager");
        var manager = obj.AddComponent<AudioManager>();
        _instance = manager;
        manager.Initialize(sfxPoolingCount, autoClearCondition, autoClearTargetCount);
        DontDestroyOnLoad(obj);
    }

    private void Initialize(int sfxPoolingCount, int autoClearCondition, int autoClearTargetCount)
    {
        _listener = SceneObject.CreateChild("Listener").AddComponent<AudioListener>();
        _bgm = SceneObject.CreateChild("BGM").AddComponent<AudioSource>();
        _bgm.SpatialBlend = 0f;
        _bgm.Priority = 200;
        _bgm.PlayOnAwake = false;
        var pool = SceneObject.CreateChild("SFXPool");
        // A negative capacity would make the List constructor throw. With a count of zero or less
        // the pool stays empty, and each effect then ends in the warning of GetSource.
        _sfxPool = new List<AudioSource>(Math.Max(0, sfxPoolingCount));
        for (int i = 0; i < sfxPoolingCount; i++)
        {
            // Two digits at least, so the names run SFX_00, SFX_01 and on to SFX_63 with the
            // default size.
            var source = pool.CreateChild(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SFX_{0:00}", i)).AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            _sfxPool.Add(source);
        }
        _cachedAudio = new CacheAudio(autoClearCondition, autoClearTargetCount);
        _playList = new AudioPlayList();
        _lastPlayedIndex = -1;
        // Brings back the mute switches saved by an earlier run. A missing key reads as 0, which
        // leaves the sources audible.
        if (PlayerPrefs.GetInt(MuteBgmKey, 0) == 1) _bgm.Mute = true;
        if (PlayerPrefs.GetInt(MuteSfxKey, 0) == 1)
        {
            foreach (var s in _sfxPool) s.Mute = true;
        }
    }

    public static bool IsMuteBGM
    {
        get => PlayerPrefs.GetInt(MuteBgmKey, 0) == 1;
        set
        {
            // Saved before Instance is touched: if this call is the one that builds the manager,
            // Initialize already reads the new value.
            PlayerPrefs.SetInt(MuteBgmKey, value ? 1 : 0);
            if (Instance._bgm.IsAlive()) Instance._bgm.Mute = value;
        }
    }

    public static bool IsMuteSFX
    {
        get => PlayerPrefs.GetInt(MuteSfxKey, 0) == 1;
        set
        {
            PlayerPrefs.SetInt(MuteSfxKey, value ? 1 : 0);
            // Muting is set source by source, idle ones included, so an effect that starts later
            // on any of them follows the switch as well.
            foreach (var s in Instance._sfxPool)
            {
                if (s.IsAlive()) s.Mute = value;
            }
        }
    }

    public static bool IsPlayingBGM => Instance._bgm.IsAlive() && Instance._bgm.IsPlaying;

    public static bool CacheAudio(string resourcePath, bool preloadData) => Instance._cachedAudio!.Cache(resourcePath, preloadData);

    public static void ClearAudio_All()
    {
        // Stopping comes first because Clear unloads the audio data that playing sources still
        // use.
        StopAudio_All();
        Instance._cachedAudio!.Clear();
    }

    public static void ClearAudio_BasedOnPriority(int targetRemaingCount) => Instance._cachedAudio!.ClearBasedOnPriority(targetRemaingCount);

    public static void StopAudio_All() => Instance._playList!.StopAll();

    /// <summary>
    /// Sounds started without a key of their own are filed under typeof(AudioManager), so passing
    /// that type stops them together.
    /// </summary>
    public static void StopAudio_TargetKey(object key) => Instance._playList!.Stop(key);

    /// <summary>
    /// An empty record, as returned by a refused play, is accepted: its IsPlaying is false and Stop
    /// returns at once.
    /// </summary>
    public static void StopAudio_PlayInfo(AudioPlayInfo info) => info.Stop();

    // ----- music -----

    public static AudioPlayInfo PlayBGM(string resourcePath, float volume = 1f, float pitch = 1f, bool loop = true, float delay = 0f, bool force = false)
    {
        var manager = Instance;
        // Runs before the lookup, so a path that cannot be loaded still ends the list that was
        // playing.
        manager.StopBGMListRoutine();
        var info = manager._cachedAudio!.GetClipInfo(resourcePath, false);
        return info?.Clip is null ? default : manager.PlayMusic(info.Clip, info, volume, pitch, loop, delay, force);
    }

    public static AudioPlayInfo PlayBGM(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = true, float delay = 0f, bool force = false)
    {
        var manager = Instance;
        manager.StopBGMListRoutine();
        // A null clip gives an empty record, yet the list routine has already been cancelled by
        // then.
        return clip is null ? default : manager.PlayMusic(clip, null, volume, pitch, loop, delay, force);
    }

    public static AudioPlayInfo PlayBGMList(IReadOnlyList<string> resourcePath, float volume = 1f, float pitch = 1f, bool loop = true)
    {
        var manager = Instance;
        manager.StopBGMListRoutine();
        manager._bgmListRoutine = manager.StartRoutine(manager.BgmList(resourcePath, volume, pitch, loop));
        var record = AudioPlayInfo.For(manager._bgm!, 0f);
        // Filed under the shared type key, the same one PlayMusic uses for the tracks the routine
        // starts.
        manager._playList!.Add(typeof(AudioManager), record);
        return record;
    }

    /// <summary>
    /// Cancels the routine but not the source: the current track plays on to its end and no further
    /// one follows.
    /// </summary>
    public static void StopBGMList() => Instance.StopBGMListRoutine();

    private void StopBGMListRoutine()
    {
        if (_bgmListRoutine is not null) StopRoutine(_bgmListRoutine);
        _bgmListRoutine = null;
    }

    /// <summary>
    /// Starts one clip on the music source, for single plays and for the list routine alike.
    /// Volume, pitch and loop are applied before the check for the same clip, so asking again for
    /// the running music without force changes how it sounds, does not restart it, and returns an
    /// empty record.
    /// </summary>
    private AudioPlayInfo PlayMusic(AudioClip clip, ClipInfo? info, float volume, float pitch, bool loop, float delay, bool force, object? key = null)
    {
        var source = _bgm!;
        source.Volume = volume;
        source.Pitch = pitch;
        source.Loop = loop;
        if (source.IsPlaying)
        {
            // The same music asked again keeps playing from where it is.
            if (!ReferenceEquals(source.Clip, clip) || force) source.Stop();
            else return default;
        }
        source.Clip = clip;
        if (delay > 0f) source.PlayDelayed(delay);
        else source.Play();
        // Ties the source to the cache entry and raises its play count. Clips handed in directly
        // have no entry, so info is null for them.
        info?.Chain(source);
        var record = AudioPlayInfo.For(source, delay > 0f ? delay : 0f);
        _playList!.Add(key ?? typeof(AudioManager), record);
        return record;
    }

    /// <summary>
    /// Plays the tracks one after another on the music source. The clips are all looked up before
    /// the first one starts; blank paths and failed loads are left out, and with nothing left the
    /// routine ends.
    /// </summary>
    private IEnumerator BgmList(IReadOnlyList<string> paths, float volume, float pitch, bool loop)
    {
        var clips = new List<(AudioClip Clip, ClipInfo Info)>();
        foreach (var path in paths)
        {
            if (string.IsNullOrEmpty(path)) continue;
            var info = _cachedAudio!.GetClipInfo(path, false);
            if (info?.Clip is not null) clips.Add((info.Clip, info));
        }
        if (clips.Count == 0) yield break;
        // misses counts failed starts within a pass. With three clips that all fail it reaches 3
        // and the routine ends; without that exit a looping list would spin inside one frame, as a
        // failed start yields nothing. If just two fail, the wrap sets it back to 0, so failures
        // of separate passes never add up.
        int index = 0, misses = 0;
        while (true)
        {
            var (clip, info) = clips[index];
            // loop is off so that IsPlaying turns false at the end of the track, and force is on
            // so that a list holding one clip, or the same clip twice in a row, starts it again.
            var played = PlayMusic(clip, info, volume, pitch, loop: false, delay: 0f, force: true);
            bool started = !played.IsEmpty && _bgm.IsAlive() && _bgm.IsPlaying;
            index++;
            bool wrapped = false;
            if (index >= clips.Count)
            {
                if (!loop)
                {
                    // The last track of a list that does not loop is heard to its end before the
                    // routine finishes, which keeps IsPlayingBGMList true meanwhile.
                    if (started) while (_bgm.IsAlive() && _bgm.IsPlaying) yield return null;
                    yield break;
                }
                index = 0;
                wrapped = true;
            }
            if (started)
            {
                while (_bgm.IsAlive() && _bgm.IsPlaying) yield return null;
                yield return null;
            }
            else if (++misses >= clips.Count) yield break;
            // A pass where every clip failed ends the list; the count restarts only after that check.
            if (wrapped) misses = 0;
        }
    }

    // ----- sound effects -----

    public static AudioPlayInfo PlaySFX(string resourcePath, float volume = 1f, float pitch = 1f, bool loop = false, float delay = 0f, PlayOption3D option3D = default) =>
        PlaySFX(typeof(AudioManager), resourcePath, volume, pitch, loop, delay, option3D);

    public static AudioPlayInfo PlaySFX(object key, string resourcePath, float volume = 1f, float pitch = 1f, bool loop = false, float delay = 0f, PlayOption3D option3D = default)
    {
        var manager = Instance;
        var info = manager._cachedAudio!.GetClipInfo(resourcePath, false);
        return info?.Clip is null ? default : manager.PlayEffect(key, info.Clip, info, volume, pitch, loop, delay, option3D);
    }

    public static AudioPlayInfo PlaySFX(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false, float delay = 0f, PlayOption3D option3D = default) =>
        PlaySFX(typeof(AudioManager), clip, volume, pitch, loop, delay, option3D);

    /// <summary>
    /// The null test stands before Instance, so a null clip does not build the manager.
    /// </summary>
    public static AudioPlayInfo PlaySFX(object key, AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false, float delay = 0f, PlayOption3D option3D = default) =>
        clip is null ? default : Instance.PlayEffect(key, clip, null, volume, pitch, loop, delay, option3D);

    private AudioPlayInfo PlayEffect(object? key, AudioClip clip, ClipInfo? info, float volume, float pitch, bool loop, float delay, PlayOption3D option)
    {
        // Picked before anything is configured. With no idle source the effect is dropped and the
        // caller gets an empty record; sounds already playing are not cut off.
        var source = GetSource();
        if (source is null) return default;
        source.Clip = clip;
        source.Volume = volume;
        source.Pitch = pitch;
        source.Loop = loop;
        // An option left out arrives as all zeros, which would mean a maximum distance of 0; the
        // default option supplies 1 and 500 instead. Since sources are reused, every 3D setting is
        // written again for each play.
        if (option == PlayOption3D.Empty) option = PlayOption3D.GenerateDefaultOption();
        source.Transform.Position = option.WorldPosition;
        source.SpatialBlend = option.SpatialBlend;
        // Out-of-range values are pulled to the nearest bound: a Doppler level of 7 becomes 5, a
        // spread of 400 becomes 360.
        source.DopplerLevel = Math.Clamp(option.DopplerLevel, 0f, 5f);
        source.Spread = Math.Clamp(option.Spread, 0, 360);
        source.RolloffMode = option.RolloffMode;
        source.MinDistance = option.MinDistance;
        source.MaxDistance = option.MaxDistance;
        if (delay > 0f) source.PlayDelayed(delay);
        else source.Play();
        info?.Chain(source);
        var record = AudioPlayInfo.For(source, delay > 0f ? delay : 0f);
        _playList!.Add(key ?? typeof(AudioManager), record);
        return record;
    }

    /// <summary>
    /// Searches the pool in a ring from the slot after the last one used, which spreads plays over
    /// the sources. With 4 sources and last index 2 it tries 3, 0, 1, 2; with last index 3 the
    /// start of 4 wraps to 0. An empty pool skips the loop, so the modulo never sees zero.
    /// </summary>
    private AudioSource? GetSource()
    {
        int count = _sfxPool.Count;
        int start = _lastPlayedIndex + 1;
        if (start < 0 || start >= count) start = 0;
        for (int n = 0; n < count; n++)
        {
            int i = (start + n) % count;
            var s = _sfxPool[i];
            if (s.IsAlive() && !s.IsPlaying)
            {
                _lastPlayedIndex = i;
                return s;
            }
        }
        Log.Warning("[AudioManager - GetSource] Need more SFX's Source !");
        return null;
    }

    // ----- listener -----

    public static void SetListener_Position(Vector3 position)
    {
        // While FollowTarget is running, its next step overwrites a position set here.
        var listener = Instance._listener;
        if (listener.IsAlive()) listener.Transform.Position = position;
    }

    public static void SetListener_AutoPositioning(Transform target)
    {
        var manager = Instance;
        // One follower at a time: two routines would write the listener's position against each
        // other.
        if (manager._listenerRoutine is not null) manager.StopRoutine(manager._listenerRoutine);
        manager._listenerRoutine = manager.StartRoutine(manager.FollowTarget(target));
    }

    /// <summary>
    /// Copies the target's position to the listener once a frame until either of them is destroyed;
    /// the listener then stays where it was last put.
    /// </summary>
    private IEnumerator FollowTarget(Transform? target)
    {
        if (!_listener.IsAlive())
        {
            Log.Warning("[AudioManager - SetListener_AutoPositioning] Listener is null !");
            yield break;
        }
        if (target is null || !target.SceneObject.IsAlive())
        {
            Log.Warning("[AudioManager - SetListener_AutoPositioning] Target is null !");
            yield break;
        }
        while (_listener.IsAlive() && target.SceneObject.IsAlive())
        {
            _listener.Transform.Position = target.Position;
            yield return null;
        }
    }

    public static void SetSfxMixer(AudioMixerGroup mixerGroup)
    {
        // Looks at the field rather than Instance, so it does not build a manager. The group is
        // not remembered, which means Init has to come first.
        if (!_instance.IsAlive())
        {
            Log.Warning("[AudioManager - SetSfxMixer] _instance is null !");
            return;
        }
        foreach (var s in _instance._sfxPool)
        {
            if (s.IsAlive()) s.OutputAudioMixerGroup = mixerGroup;
        }
    }
}
