using Fellwright.Engine;

namespace Fellwright.Desktop.Audio;

/// <summary>
/// The desktop part that gives the engine its sound: opens the audio device when the window is up
/// and hands the engine's voices to Raylib; without a device the engine keeps its silent backend.
/// </summary>
public sealed class DesktopAudio : IDesktopBackendPart
{
    private RaylibAudioBackend? _backend;
    private EngineHost? _host;

    public void Start(DesktopContext context)
    {
        _host = context.Host;
        _backend = new RaylibAudioBackend();
        if (_backend.Open()) _host.GetSystem<AudioSystem>().SetBackend(_backend);
    }

    public void BeginFrame()
    {
    }

    public void Draw()
    {
    }

    public void Shutdown()
    {
        // Hand back to the silent backend first: that stops every voice, then closes the device.
        if (_host?.FindSystem<AudioSystem>() is { } system && ReferenceEquals(system.Backend, _backend)) system.SetBackend(new NullAudioBackend());
        else _backend?.Shutdown();
        _backend = null;
    }
}
