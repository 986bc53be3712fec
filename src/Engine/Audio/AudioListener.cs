using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// The ears of the scene: 3D sources are heard from the most recently enabled listener. The statics
/// act on all sound at once: <see cref="Pause"/> holds every source (the game pauses and resumes it
/// around ads), <see cref="Volume"/> scales the whole mix.
/// </summary>
public sealed class AudioListener : Component
{
    private static bool _pause;
    private static float _volume = 1f;

    static AudioListener() => EngineStatics.RegisterReset(() =>
    {
        _pause = false;
        _volume = 1f;
    });

    public static bool Pause
    {
        get => _pause;
        set => _pause = value;
    }

    /// <summary>Master volume 0..1.</summary>
    public static float Volume
    {
        get => _volume;
        set
        {
            if (!float.IsNaN(value)) _volume = Mathf.Clamp01(value);
        }
    }

    /// <summary>The listener 3D sound is heard from, if any is enabled.</summary>
    public static AudioListener? Current => EngineHost.Current?.FindSystem<AudioSystem>()?.Listener;

    public Vector3 Position => Transform.Position;

    protected override void OnEnable() => EngineHost.System<AudioSystem>().AddListener(this);

    protected override void OnDisable() => EngineHost.Current?.FindSystem<AudioSystem>()?.RemoveListener(this);
}
