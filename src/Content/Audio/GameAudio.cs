using Fellwright.App;
using Fellwright.Engine;

namespace Fellwright.Content.Audio;

/// <summary>The level's audio: the clip database, the mixer with its "SFX" and "BGM" groups, the two effect sources and the music.</summary>
public static class GameAudio
{
    public const string Chop = "chop";
    public const string Vacuum = "vacuum";
    public const string Coin = "coin";
    public const string Click = "button_click";
    public const string Give = "give";

    public static AudioClipDatabase CreateDatabase() => CreateDatabase(out _);

    private static AudioClipDatabase CreateDatabase(out AudioClip music)
    {
        var database = DataAsset.Create<AudioClipDatabase>("AudioClipDatabase");
        database._entries = new[]
        {
            // Chops come fast while the saw bites: a light pulse each, and no pitch climb (it would whine).
            new AudioClipData { Key = Chop, Clip = AudioClip.Create("Chop", SoundSynth.Chop, SoundSynth.SampleRate), DefaultVolume = 0.8f, IsSpatial = true, HapticType = HapticsManager.HapticType.LightImpact },
            // Every piece sucked up raises the pitch a little, so a full run sounds like progress.
            new AudioClipData { Key = Vacuum, Clip = AudioClip.Create("Vacuum", SoundSynth.Vacuum, SoundSynth.SampleRate), DefaultVolume = 0.6f, IsSpatial = true, ModifyPitchOnPlay = true, PitchStep = 0.05f, MaxPitchValue = 1.6f },
            new AudioClipData { Key = Coin, Clip = AudioClip.Create("Coin", SoundSynth.Coin, SoundSynth.SampleRate), DefaultVolume = 0.7f, ModifyPitchOnPlay = true, PitchStep = 0.08f, MaxPitchValue = 2f, HapticType = HapticsManager.HapticType.Selection },
            new AudioClipData { Key = Click, Clip = AudioClip.Create("Click", SoundSynth.Click, SoundSynth.SampleRate), DefaultVolume = 0.6f, HapticType = HapticsManager.HapticType.Selection },
            // A piece handed over: a soft wooden knock, lower than the pick's coin so the two are told apart.
            new AudioClipData { Key = Give, Clip = AudioClip.Create("Give", SoundSynth.Give, SoundSynth.SampleRate), DefaultVolume = 0.6f, ModifyPitchOnPlay = true, PitchStep = 0.04f, MaxPitchValue = 1.5f },
        };
        music = AudioClip.Create("Music", SoundSynth.Music, SoundSynth.SampleRate);
        return database;
    }

    /// <summary>Builds the audio object of the scene being built, with the setting keys of the three switches.</summary>
    public static AudioManager Build(string sfxKey, string musicKey, string vibrationKey)
    {
        var mixer = DataAsset.Create<AudioMixer>("GameMixer");
        var sfxGroup = mixer.AddGroup("SFX");
        var musicGroup = mixer.AddGroup("BGM");
        mixer.ExposeVolume(AudioManager.SfxParameter, sfxGroup);
        mixer.ExposeVolume(AudioManager.MusicParameter, musicGroup);

        var root = new SceneObject("Audio");
        var source2D = root.CreateChild("SFX 2D").AddComponent<AudioSource>();
        source2D.PlayOnAwake = false;
        source2D.OutputAudioMixerGroup = sfxGroup;
        var source3D = root.CreateChild("SFX 3D").AddComponent<AudioSource>();
        source3D.PlayOnAwake = false;
        source3D.OutputAudioMixerGroup = sfxGroup;
        // Half 3D: far chops are softer but never lost, the camera rides well above the field.
        source3D.SpatialBlend = 0.5f;
        source3D.MinDistance = 8f;
        source3D.MaxDistance = 60f;

        var manager = root.AddComponent<AudioManager>();
        manager._database = CreateDatabase(out var musicClip);
        manager._audioSource2D = source2D;
        manager._audioSource3D = source3D;
        manager._audioMixer = mixer;
        manager._sfxDatabaseKey = sfxKey;
        manager._musicDatabaseKey = musicKey;
        manager._vibrationDatabaseKey = vibrationKey;
        root.AddComponent<AudioListenerResetter>();

        var music = root.CreateChild("Music").AddComponent<AudioSource>();
        music.Clip = musicClip;
        music.Loop = true;
        // Quiet under the effects: it is a background.
        music.Volume = 0.35f;
        music.OutputAudioMixerGroup = musicGroup;
        music.PlayOnAwake = true;
        return manager;
    }
}
