/*
 * Checks the sound effects as generated sample data and the music as a playing source in a running
 * level. The first test needs only an empty TestWorld and the clip database, while the second
 * starts the real build list, mutes the music through the settings and then loads the level again.
 */
using Fellwright.App;
using Fellwright.Content;
using Fellwright.Content.Audio;
using Fellwright.Content.Settings;
using Fellwright.Engine;

namespace Fellwright.Tests.Content;

public class GameAudioContentTests
{
    [Fact]
    public void EverySoundTheLevelNamesIsARealSynthesizedClip()
    {
        using var world = new TestWorld();
        var database = GameAudio.CreateDatabase();
        Assert.Equal(new[] { GameAudio.Chop, GameAudio.Vacuum, GameAudio.Coin, GameAudio.Click, GameAudio.Give }, database.Entries.Select(e => e.Key));
        foreach (var entry in database.Entries)
        {
            var clip = entry.Clip!;
            Assert.InRange(clip.Length, 0.02f, 1f);
            var samples = new short[clip.Samples];
            // The generator must fill the whole buffer; a short count would leave zeros at the
            // end.
            Assert.Equal(samples.Length, clip.GenerateSamples(samples));
            // The cast to int matters, because Math.Abs on the short -32768 throws an overflow.
            Assert.True(samples.Max(s => Math.Abs((int)s)) > short.MaxValue / 4, entry.Key + " is silent");
        }
        // Eight bars at 96 bpm, looped under the effects.
        Assert.Equal(20f, SoundSynth.Music.Length / (float)SoundSynth.SampleRate, 2);
    }

    [Fact]
    public void TheLevelHasOneMusicLoopOnTheMusicGroupAndOneNotificationObjectAcrossReloads()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        world.Step(2);
        var music = EngineObject.FindObjectsByType<AudioSource>().Single(s => s.Loop);
        Assert.True(music.IsPlaying);
        Assert.Equal("BGM", music.OutputAudioMixerGroup!.Name);
        SettingsDatabase.Set(SettingsContent.MusicKey, "False");
        Assert.Equal(0f, music.OutputAudioMixerGroup.Gain);

        SceneManager.LoadScene("S_Level_1");
        world.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_1" && AudioManager.Instance.IsAlive(), 120);
        world.Step(2);
        Assert.Single(EngineObject.FindObjectsByType<NotificationController>(includeInactive: true));
    }
}
