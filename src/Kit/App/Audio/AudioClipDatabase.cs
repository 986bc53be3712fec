using Fellwright.Engine;

namespace Fellwright.App;

/// <summary>Every sound effect of the game by audio id.</summary>
public sealed class AudioClipDatabase : DataAsset
{
    internal AudioClipData[] _entries = Array.Empty<AudioClipData>();

    public IReadOnlyList<AudioClipData> Entries => _entries;
}

/// <summary>One sound effect: its clip, how it plays, whether repeats climb in pitch, and its haptic pulse.</summary>
[Serializable]
public sealed class AudioClipData
{
    public string Key = "";
    public AudioClip? Clip;
    public float DefaultVolume = 1f;
    public float DefaultPitch = 1f;
    public bool IsSpatial;
    public HapticsManager.HapticType HapticType = HapticsManager.HapticType.None;
    public bool ModifyPitchOnPlay;
    public float PitchStep = 0.1f;
    public float PitchResetTime = 1f;
    public float MinPitchValue = 1f;
    public float MaxPitchValue = 6f;
}
