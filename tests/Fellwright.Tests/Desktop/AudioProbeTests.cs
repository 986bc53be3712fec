using Fellwright.Desktop.Audio;

namespace Fellwright.Tests.Desktop;

/// <summary>Without a sound card or server the audio device is not opened, so the console stays quiet.</summary>
public class AudioProbeTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fellwright-tests", Guid.NewGuid().ToString("N"));

    public AudioProbeTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, true);

    [Theory]
    [InlineData(null, null, null, false)] // no /dev/snd at all: a container or CI machine
    [InlineData("controlC0", null, null, false)] // a card with no playback device
    [InlineData("pcmC0D0c", null, null, false)] // capture only
    [InlineData("pcmC0D0p", null, null, true)]
    [InlineData(null, "pulse/native", null, true)]
    [InlineData(null, "pipewire-0", null, true)]
    [InlineData(null, null, "tcp:studio:4713", true)]
    public void AnOutputIsACardsPlaybackDeviceOrASoundServer(string? device, string? runtimeEntry, string? pulseServer, bool expected)
    {
        string snd = Path.Combine(_root, "snd");
        string runtime = Path.Combine(_root, "run");
        if (device is not null)
        {
            Directory.CreateDirectory(snd);
            File.WriteAllText(Path.Combine(snd, device), string.Empty);
        }
        if (runtimeEntry is not null)
        {
            string path = Path.Combine(runtime, runtimeEntry);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, string.Empty);
        }
        Assert.Equal(expected, RaylibAudioBackend.LinuxHasAudioOutput(snd, runtime, pulseServer));
    }
}
