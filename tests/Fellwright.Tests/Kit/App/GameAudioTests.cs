/*
 * Checks how sounds, pitch climbs, settings switches, haptics and ad events act together, mainly
 * through static entry points. Boot builds a world with an AudioManager, a flat and a spatial
 * source, a mixer and a clip database filled from Entry; a test then plays a key and reads the
 * result off the sources. RecordingHaptics and FakeAds stand in for the device and the ad
 * managers. Settings, haptics device, time scale and sound hook are static, so the order of set-up
 * and action matters.
 */
using System.Numerics;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Haptics;

namespace Fellwright.Tests.Game.App;

/// <summary>
/// Keeps the patterns in the order they were played, so one comparison covers kind, order and
/// count. IsSupported can be changed later, which lets a test show when the answer is read.
/// </summary>
public sealed class RecordingHaptics : IHapticsDevice
{
    public readonly List<HapticPattern> Played = new();
    public bool IsSupported { get; set; } = true;
    public void Play(HapticPattern pattern) => Played.Add(pattern);
}

public class GameAudioTests
{
    /// <summary>
    /// The fields stay null until the set-up callback in Boot has run.
    /// </summary>
    private sealed class Level
    {
        public AudioManager Manager = null!;
        public AudioSource Source2D = null!;
        public AudioSource Source3D = null!;
        public AudioMixer Mixer = null!;
    }

    private static TestWorld Boot(out Level level, params AudioClipData[] entries)
    {
        // A lambda cannot capture an out parameter, so the callback fills this local and level is
        // assigned once the world is up.
        var made = new Level();
        var world = SettingsFixture.Boot(root =>
        {
            var mixer = DataAsset.Create<AudioMixer>("Mixer");
            // The volumes are read back under these exposed names, so a renamed one breaks the
            // switch test.
            mixer.ExposeVolume("SFX", mixer.AddGroup("SFX"));
            mixer.ExposeVolume("BGM", mixer.AddGroup("BGM"));
            var db = DataAsset.Create<AudioClipDatabase>();
            db._entries = entries;
            var manager = root.CreateChild("Audio").AddComponent<AudioManager>();
            manager._database = db;
            manager._audioSource2D = manager.SceneObject.CreateChild("2D").AddComponent<AudioSource>();
            manager._audioSource3D = manager.SceneObject.CreateChild("3D").AddComponent<AudioSource>();
            manager._audioMixer = mixer;
            // These keys must equal the ones the tests pass to SettingsDatabase.Set; otherwise a
            // switch would not reach the manager.
            manager._sfxDatabaseKey = "sound";
            manager._musicDatabaseKey = "music";
            manager._vibrationDatabaseKey = "vibration";
            made.Manager = manager;
            made.Source2D = manager._audioSource2D;
            made.Source3D = manager._audioSource3D;
            made.Mixer = mixer;
        });
        level = made;
        return world;
    }

    /// <summary>
    /// The default range of 1 to 6 leaves room for many steps of 0.1, so a climb meets its maximum
    /// only in a test that lowers it.
    /// </summary>
    private static AudioClipData Entry(string key, bool climb = false, float min = 1f, float max = 6f, float step = 0.1f, float pitch = 1f, bool spatial = false,
        HapticsManager.HapticType haptic = HapticsManager.HapticType.None) => new()
    {
        Key = key,
        Clip = AudioClip.CreateTone(key, 440f, 0.5f),
        DefaultPitch = pitch,
        ModifyPitchOnPlay = climb,
        MinPitchValue = min,
        MaxPitchValue = max,
        PitchStep = step,
        IsSpatial = spatial,
        HapticType = haptic,
    };

    /// <summary>
    /// The step is added before the sound is heard, so the first play is at 1.1 and not at the
    /// default of 1. Five plays 0.1 s apart end at 1.5.
    /// </summary>
    [Fact]
    public void RepeatsWithinTheResetTimeClimbAndAPauseOfGameTimeStartsAgain()
    {
        using var world = Boot(out var level, Entry("coin", climb: true));
        var pitches = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            AudioManager.Play("coin");
            pitches.Add(level.Source2D.Pitch);
            world.Step(6); // 0.1 s
        }
        // Adding 0.1 again and again as a float drifts a little, hence the rounding to four
        // places.
        Assert.Equal(new[] { 1.1f, 1.2f, 1.3f, 1.4f, 1.5f }, pitches.Select(p => MathF.Round(p, 4)));
        Assert.True(level.Source2D.IsPlaying);

        Time.TimeScale = 0f;
        world.StepSeconds(2); // a paused game keeps the climb
        AudioManager.Play("coin");
        Assert.Equal(1.6f, level.Source2D.Pitch, 4);
        Time.TimeScale = 1f;
        // With game time running again, 1.05 s is longer than the reset time. The climb starts
        // over from 1 and this play adds one step, giving 1.1 instead of 1.7.
        world.StepSeconds(1.05);
        AudioManager.Play("coin");
        Assert.Equal(1.1f, level.Source2D.Pitch, 4);
    }

    /// <summary>
    /// In the first row 1.2 + 0.1 = 1.3 lies above 1.25, so the second play drops back to 1. In the
    /// second row 1 + 0.1 = 1.1 is raised to the minimum of 1.5, and the next play climbs from
    /// there to 1.6.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.25f, 1f, new[] { 1.1f, 1f })] // the second would reach 1.2, whose next step passes the maximum
    [InlineData(1.5f, 6f, 1f, new[] { 1.5f, 1.6f })] // a minimum above the default lifts the first play
    public void TheClimbIsClampedAndResetsBeforeItWouldPassTheMaximum(float min, float max, float pitch, float[] expected)
    {
        using var world = Boot(out var level, Entry("pick", climb: true, min: min, max: max, pitch: pitch));
        var heard = new List<float>();
        for (int i = 0; i < expected.Length; i++)
        {
            AudioManager.Play("pick");
            heard.Add(MathF.Round(level.Source2D.Pitch, 4));
            world.Step();
        }
        Assert.Equal(expected, heard);
    }

    [Fact]
    public void GivenVolumeAndPitchReplaceTheDefaultsAndPositionedPlaysMoveTheSpatialSource()
    {
        using var world = Boot(out var level, Entry("chop", spatial: true));
        // The last two arguments are volume and pitch. The entry's own pitch is 1, so 1.5 can only
        // come from the call.
        AudioManager.PlayAtPosition("chop", new Vector3(3, 0, 4), 0.25f, 1.5f);
        Assert.Equal(new Vector3(3, 0, 4), level.Source3D.Transform.Position);
        Assert.Equal(0.25f, level.Source3D.Volume);
        Assert.Equal(1.5f, level.Source3D.Pitch);
        Assert.True(level.Source3D.IsPlaying);
        Assert.False(level.Source2D.IsPlaying);
    }

    [Fact]
    public void EffectsReachTheManagerThroughTheirSoundHook()
    {
        using var world = Boot(out var level, Entry("chop", spatial: true), Entry("click"));
        PlayableSounds.Play("click");
        Assert.True(level.Source2D.IsPlaying);
        // The hook has to hand on the position as well as the key, which the moved spatial source
        // proves.
        PlayableSounds.PlayAtPosition("chop", new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), level.Source3D.Transform.Position);
        Assert.True(level.Source3D.IsPlaying);
        EngineObject.Destroy(level.Manager.SceneObject);
        world.Step();
        Assert.Null(PlayableSounds.Player); // a gone manager leaves effects silent, not warning
    }

    [Fact]
    public void AnEffectWithoutASoundIdIsSilentAndWarnsNothing()
    {
        // The leaves burst of every tree hit has no sound of its own.
        using var world = Boot(out var level, Entry("chop", spatial: true), Entry("click"));
        PlayableSounds.Play(string.Empty);
        PlayableSounds.PlayAtPosition(string.Empty, new Vector3(1, 2, 3));
        Assert.Empty(world.Warnings);
        Assert.False(level.Source2D.IsPlaying);
        Assert.False(level.Source3D.IsPlaying);
    }

    [Fact]
    public void WithoutAManagerOrAnIdItWarnsAndPlaysNothing()
    {
        // A bare world has no AudioManager, so the call fails on the missing manager before any
        // key matters.
        using (var world = new TestWorld())
        {
            AudioManager.Play("chop");
            Assert.Contains("AudioManager has not yet been initialized", world.Warnings);
        }
        // Here the manager exists and only the key is unknown, which gives a different warning
        // that names the id.
        using (var world = Boot(out var level, Entry("chop")))
        {
            AudioManager.Play("saw");
            Assert.Contains("Audio clip with id: saw was not found!", world.Warnings);
            Assert.False(level.Source2D.IsPlaying);
        }
    }

    /// <summary>
    /// A switch that is on puts its mixer volume at 0, one that is off at -80. The values are
    /// checked before any Set, to cover the start, and again after each change. Both "False" and
    /// "false" switch off, so the case of the stored text does not matter.
    /// </summary>
    [Fact]
    public void TheSwitchesDriveTheMixerAndTheHapticsAtStartAndOnEveryChange()
    {
        using var world = Boot(out var level, Entry("chop"));
        Assert.True(level.Mixer.GetFloat("SFX", out float sfx) && sfx == 0f);
        Assert.True(level.Manager.SFXEnabled);
        Assert.False(level.Manager.VibrationEnabled); // the fixture's default
        Assert.False(Haptics.Enabled);
        SettingsDatabase.Set("sound", "False");
        Assert.True(level.Mixer.GetFloat("SFX", out sfx));
        Assert.Equal(-80f, sfx);
        SettingsDatabase.Set("music", "false");
        Assert.True(level.Mixer.GetFloat("BGM", out float bgm));
        Assert.Equal(-80f, bgm);
        SettingsDatabase.Set("vibration", "True");
        Assert.True(Haptics.Enabled);
        Assert.Equal(0f, AudioManager.AudioMixerBoolToFloat(true));
    }

    [Fact]
    public void EveryPlayPulsesItsHapticKindUnlessNoneOrUnsupported()
    {
        using var world = Boot(out _, Entry("thud", haptic: HapticsManager.HapticType.HeavyImpact), Entry("soft"));
        var device = new RecordingHaptics();
        Haptics.Device = device;
        // The fixture starts with vibration off, so without this line nothing would be recorded.
        SettingsDatabase.Set("vibration", "True");
        AudioManager.Play("thud");
        AudioManager.Play("soft");
        HapticsManager.LightImpactHaptic();
        // Three calls leave two patterns: "soft" has the kind None and adds nothing, while the
        // direct light impact needs no sound.
        Assert.Equal(new[] { HapticPattern.HeavyImpact, HapticPattern.LightImpact }, device.Played);
        SettingsDatabase.Set("vibration", "False");
        AudioManager.Play("thud");
        // The count stays at 2 because the switch is off, although "thud" has a haptic kind.
        Assert.Equal(2, device.Played.Count);
    }

    [Fact]
    public void ADeviceWithoutHapticsIsAskedOnceAndPlaysNothing()
    {
        using var world = new TestWorld();
        // The device must be in place before the first haptic call, since that call settles
        // whether haptics are supported.
        var device = new RecordingHaptics { IsSupported = false };
        Haptics.Device = device;
        HapticsManager.HeavyImpactHaptic();
        device.IsSupported = true; // the answer was taken at the first use
        HapticsManager.HeavyImpactHaptic();
        Assert.Empty(device.Played);
        HapticsManager.SetHapticsEnabled(false);
        Assert.False(Haptics.Enabled);
    }

    /// <summary>
    /// Plays the interstitial and the rewarded ad manager in one component, so a single object
    /// offers all five events.
    /// </summary>
    public sealed class FakeAds : Component, IInterstitialAdEvents, IRewardedAdEvents
    {
        public event Action? InterstitialPresented;
        public event Action? InterstitialWatched;
        public event Action? StartedWatching;
        public event Action? WatchedSuccessfully;
        public event Action? WatchFailed;

        /// <summary>
        /// Adds up the handlers of all five events, so 5 stands for one on each and 0 for a
        /// complete release.
        /// </summary>
        public int Subscribers => Count(InterstitialPresented) + Count(InterstitialWatched) + Count(StartedWatching) + Count(WatchedSuccessfully) + Count(WatchFailed);

        public void RaiseAll()
        {
            InterstitialPresented?.Invoke();
            InterstitialWatched?.Invoke();
            StartedWatching?.Invoke();
            WatchedSuccessfully?.Invoke();
            WatchFailed?.Invoke();
        }

        /// <summary>
        /// An event without handlers is null, which counts as zero.
        /// </summary>
        private static int Count(Action? a) => a?.GetInvocationList().Length ?? 0;
    }

    [Fact]
    public void TheListenerResetterHooksTheFiveAdEventsWhenTheManagersExistAndIdlesQuietlyWithout()
    {
        using var world = new TestWorld();
        // This resetter starts while no ad manager exists and must stay quiet about it. It lives
        // on, yet the count of 5 below shows that it does not hook the ads created later.
        world.Create<AudioListenerResetter>("Alone");
        world.Step();
        Assert.Empty(world.Warnings);

        var ads = world.Create<FakeAds>("Ads");
        var resetter = world.Create<AudioListenerResetter>("Resetter");
        Assert.Equal(5, ads.Subscribers);
        AudioListener.Pause = false;
        // Whatever the handlers do during the five events, the listener must not be left paused at
        // the end.
        ads.RaiseAll();
        Assert.False(AudioListener.Pause);
        // A destroyed resetter has to unhook itself, or the ads would go on calling a component
        // that is gone.
        EngineObject.Destroy(resetter.SceneObject);
        world.Step();
        Assert.Equal(0, ads.Subscribers);
    }
}
