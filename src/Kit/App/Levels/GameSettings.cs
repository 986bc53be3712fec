using Fellwright.Engine;
using Fellwright.Platform.Tweening;

namespace Fellwright.App;

/// <summary>Process-wide settings set once at start.</summary>
public sealed class GameSettings : DataAsset
{
    public int TweensCapacity = 512;
    public int SequencesCapacity = 128;
}

/// <summary>Sizes the tween library's pools from the game settings when it wakes.</summary>
public sealed class GameSettingsInitializer : Component
{
    internal GameSettings? _settings;

    protected override void Awake()
    {
        if (_settings is null)
        {
            TaviLogger.LogError("GameSettingsInitializer has no settings; the tween capacities stay as they are", this);
            return;
        }
        Tweens.SetCapacity(_settings.TweensCapacity, _settings.SequencesCapacity);
    }
}
