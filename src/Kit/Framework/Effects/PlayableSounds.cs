using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// Where effects send their sounds: an audio id, with a world position for spatial sounds. The
/// game's AudioManager plugs itself in here; until one does, effects play silently.
/// </summary>
public static class PlayableSounds
{
    static PlayableSounds() => EngineStatics.RegisterReset(() => Player = null);

    /// <summary>Plays an audio id, at the position when one is given.</summary>
    public static Action<string, Vector3?>? Player { get; set; }

    // An effect without an audio id is a silent one: nothing to look up, nothing to warn about.
    internal static void Play(string audioId)
    {
        if (!string.IsNullOrEmpty(audioId)) Player?.Invoke(audioId, null);
    }

    internal static void PlayAtPosition(string audioId, Vector3 position)
    {
        if (!string.IsNullOrEmpty(audioId)) Player?.Invoke(audioId, position);
    }
}
