/*
 * Checks the static AudioManager: its creation, clip cache, effect pool, music, mute switches and
 * listener. A test opens a TestWorld, registers generated tones in Resources where it needs sound,
 * calls the static methods and reads the resulting sources, play records, cache counts or
 * warnings. Tests that depend on a pool size or cache limits call Init before playing anything,
 * since a later Init finds the manager that already exists. Playing clips last as long as their
 * tone, so clip lengths and stepped seconds are chosen together.
 */
using Fellwright.Engine;
using Norvane.Core.Audio;

namespace Fellwright.Tests.Game.App;

public class PublisherAudioTests
{
    /// <summary>
    /// Makes a 440 Hz tone and registers it under the path it returns. The path and the clip's own
    /// name differ, "Audio/clip_1" against "clip_1": play calls take the path, while checks on a
    /// source's Clip see the name.
    /// </summary>
    private static string Register(int i, float length = 1f)
    {
        string path = "Audio/clip_" + i;
        Resources.Register(path, AudioClip.CreateTone("clip_" + i, 440f, length));
        return path;
    }

    [Fact]
    public void CreationMakesTheListenerMusicAndNamedPoolAndKeepsItAlive()
    {
        using var world = new TestWorld();
        AudioManager.Init(sfxPoolingCount: 3);
        var manager = AudioManager.Instance;
        Assert.Equal("AudioManager", manager.SceneObject.Name);
        Assert.Equal(new[] { "SFX_00", "SFX_01", "SFX_02" }, manager.SfxPool.Select(s => s.SceneObject.Name));
        Assert.Equal(200, manager.BgmSource!.Priority);
        Assert.NotNull(manager.SceneObject.Transform.Find("Listener"));
        AudioManager.Init(); // a second call finds the first
        Assert.Same(manager, AudioManager.Instance);
        Assert.Single(EngineObject.FindObjectsByType<AudioManager>());
    }

    /// <summary>
    /// A condition of 4 is raised to 16 and a target of 2 to 8, while 64 and 32 pass through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(64, 4, 2, 16, 8)]
    [InlineData(64, 64, 32, 64, 32)]
    public void CacheLimitsHaveFloors(int pool, int condition, int target, int expectedCondition, int expectedTarget)
    {
        using var world = new TestWorld();
        AudioManager.Init(pool, condition, target);
        Assert.Equal(expectedCondition, AudioManager.Instance.Cache!.AutoClearCondition);
        Assert.Equal(expectedTarget, AudioManager.Instance.Cache.AutoClearTargetCount);
    }

    [Fact]
    public void CachingPastTheConditionTrimsTheLeastPlayedIdleClipsAndNeverAPlayingOne()
    {
        using var world = new TestWorld();
        AudioManager.Init();
        // Thirty seconds each, so the clip played below is still playing when the cache is
        // trimmed.
        var paths = Enumerable.Range(0, 64).Select(i => Register(i, 30f)).ToArray();
        for (int i = 0; i < 63; i++) Assert.True(AudioManager.CacheAudio(paths[i], false));
        // The last cached clip plays (a valid chain), the first is played often but idle by now.
        AudioManager.PlaySFX(paths[62]);
        // Playing a clip that is already cached adds no entry, and 63 clips do not yet start a
        // trim.
        Assert.Equal(63, AudioManager.Instance.Cache!.Count);
        Assert.True(AudioManager.CacheAudio(paths[63], false));
        // The 64th clip triggers the trim inside the CacheAudio call, leaving 32 entries instead
        // of 64. The newcomer must survive it too, although it has never been played.
        Assert.Equal(32, AudioManager.Instance.Cache.Count);
        Assert.True(AudioManager.Instance.Cache.Contains(paths[62]));
        Assert.True(AudioManager.Instance.Cache.Contains(paths[63]));
    }

    [Fact]
    public void AnUnknownPathWarnsAndPlaysNothing()
    {
        using var world = new TestWorld();
        var info = AudioManager.PlaySFX("Audio/missing");
        Assert.True(info.IsEmpty);
        // One failed play warns twice, first when the clip is loaded into the cache and again when
        // it is looked up there. The caller gets an empty record, not an exception.
        Assert.Contains("[CacheAudio - OnPreloadAudio] Clip(Audio/missing) is null !", world.Warnings);
        Assert.Contains("[CacheAudio - GetClipInfo] Clip(Audio/missing) is null !", world.Warnings);
    }

    [Fact]
    public void AnEffectWhileEverySourcePlaysWarnsAndReturnsAnEmptyRecord()
    {
        using var world = new TestWorld();
        AudioManager.Init(sfxPoolingCount: 64);
        string path = Register(1, 5f);
        // No frame is stepped and the clip lasts five seconds, so each play holds its own source
        // and the pool of 64 is used up. The next play must not cut one of them off.
        for (int i = 0; i < 64; i++) Assert.True(AudioManager.PlaySFX(path).IsPlaying);
        var extra = AudioManager.PlaySFX(path);
        Assert.True(extra.IsEmpty);
        Assert.Contains("[AudioManager - GetSource] Need more SFX's Source !", world.Warnings);
    }

    [Fact]
    public void PlaysAreRecordedUnderTheirKeyAndStopByKey()
    {
        using var world = new TestWorld();
        AudioManager.Init(sfxPoolingCount: 4);
        string path = Register(1, 5f);
        var mine = new object();
        // This play is recorded under the caller's object, while the next one is given no key, so
        // stopping by this key must leave it running.
        var a = AudioManager.PlaySFX(mine, path);
        // The Doppler level of 9 and the spread of 500 are out of range on purpose; they reach the
        // source as 5 and 360.
        var b = AudioManager.PlaySFX(path, option3D: new PlayOption3D(new System.Numerics.Vector3(1, 2, 3), 1f, 9f, 500, AudioRolloffMode.Linear, 2f, 20f));
        Assert.Equal(5f, b.Source!.DopplerLevel); // clamped
        Assert.Equal(360f, b.Source.Spread);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), b.Source.Transform.Position);
        AudioManager.StopAudio_TargetKey(mine);
        Assert.False(a.IsPlaying);
        // Stopping also takes the clip off the source, and the record still leads to that source
        // afterwards.
        Assert.Null(a.Source!.Clip);
        Assert.True(b.IsPlaying);
        AudioManager.StopAudio_All();
        Assert.False(b.IsPlaying);
    }

    [Fact]
    public void TheSameMusicAskedAgainKeepsPlayingUnlessForced()
    {
        using var world = new TestWorld();
        string path = Register(1, 5f);
        Assert.True(AudioManager.PlayBGM(path).IsPlaying);
        // Moves the playback position off zero; without this a restart could not be told from
        // music that kept playing.
        world.StepSeconds(1);
        var source = AudioManager.Instance.BgmSource!;
        float at = source.Time;
        // An empty record here means that nothing new was started, not that the music failed.
        Assert.True(AudioManager.PlayBGM(path).IsEmpty);
        Assert.Equal(at, source.Time);
        Assert.True(AudioManager.PlayBGM(path, force: true).IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.True(AudioManager.IsPlayingBGM);
    }

    [Fact]
    public void AMusicListPlaysItsClipsInTurnAndEndsWithoutLoop()
    {
        using var world = new TestWorld();
        // The empty and the unknown path sit between two real clips to show that the list passes
        // over them and goes on.
        var paths = new[] { Register(1, 0.5f), "", "Audio/missing", Register(2, 0.5f) };
        AudioManager.PlayBGMList(paths, loop: false);
        world.Step();
        var source = AudioManager.Instance.BgmSource!;
        Assert.Equal("clip_1", source.Clip!.Name);
        // The first clip lasts 0.5 seconds, so 0.6 is enough to reach the second; the 0.7 below
        // then outlasts that one, and the list ends.
        world.StepSeconds(0.6);
        Assert.Equal("clip_2", source.Clip!.Name);
        world.StepSeconds(0.7);
        Assert.False(AudioManager.IsPlayingBGM);
        Assert.False(AudioManager.Instance.IsPlayingBGMList);
    }

    [Fact]
    public void ALoopingListWhoseClipsAllFailEndsAfterOnePass()
    {
        using var world = new TestWorld();
        var paths = new[] { Register(1), Register(2), Register(3) };
        AudioManager.Init();
        AudioManager.Instance.BgmSource!.SceneObject.SetActive(false); // nothing can start on it
        AudioManager.PlayBGMList(paths, loop: true);
        world.Step(10);
        Assert.False(AudioManager.Instance.IsPlayingBGMList);
        // One warning per clip in ten frames: after a full pass in which nothing started, the list
        // gives up in spite of its loop flag, rather than retrying for ever.
        Assert.Equal(3, world.Warnings.Count(w => w.Contains("disabled audio source", StringComparison.Ordinal)));
    }

    [Fact]
    public void MuteSwitchesLiveInThePreferencesAndApplyAtCreation()
    {
        using var world = new TestWorld();
        // Stored before the manager exists, so the muted pool below can only come from reading the
        // preference at creation.
        PlayerPrefs.SetInt("IsMuteSFX", 1);
        AudioManager.Init(sfxPoolingCount: 4);
        Assert.All(AudioManager.Instance.SfxPool, s => Assert.True(s.Mute));
        Assert.False(AudioManager.Instance.BgmSource!.Mute);
        // The setter does both jobs at once: it writes the preference and mutes the live source.
        // The effects' switch is kept separately.
        AudioManager.IsMuteBGM = true;
        Assert.Equal(1, PlayerPrefs.GetInt("IsMuteBGM"));
        Assert.True(AudioManager.Instance.BgmSource.Mute);
        AudioManager.IsMuteSFX = false;
        Assert.All(AudioManager.Instance.SfxPool, s => Assert.False(s.Mute));
    }

    [Fact]
    public void TheListenerFollowsItsTargetUntilTheTargetIsGone()
    {
        using var world = new TestWorld();
        var target = world.Create("Target");
        AudioManager.SetListener_AutoPositioning(target.Transform);
        target.Transform.Position = new System.Numerics.Vector3(4, 5, 6);
        // The listener takes the target's position as frames run, so the move needs a step before
        // it can be read.
        world.Step(2);
        var listener = AudioManager.Instance.SceneObject.Transform.Find("Listener")!;
        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), listener.Position);
        EngineObject.Destroy(target);
        // Frames must run without error once the target is destroyed, and the position set by hand
        // afterwards must hold.
        world.Step(2);
        AudioManager.SetListener_Position(System.Numerics.Vector3.One);
        Assert.Equal(System.Numerics.Vector3.One, listener.Position);
    }

    [Fact]
    public void OptionsCompareByValueAndTheMixerNeedsAnInstance()
    {
        using var world = new TestWorld();
        // An offset of 1e-6 still counts as equal to the default's position, so tiny float
        // differences do not make two options differ.
        Assert.Equal(PlayOption3D.GenerateDefaultOption(), new PlayOption3D(new System.Numerics.Vector3(1e-6f, 0, 0), 0f, 1f, 0, AudioRolloffMode.Logarithmic, 1f, 500f));
        Assert.NotEqual(PlayOption3D.Empty, PlayOption3D.GenerateDefaultOption());
        // Nothing has created the manager in this test, and setting the mixer does not create it:
        // the call only warns.
        AudioManager.SetSfxMixer(DataAsset.Create<AudioMixerGroup>());
        Assert.Contains("[AudioManager - SetSfxMixer] _instance is null !", world.Warnings);
    }
}
