using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>Plays one effect of the registry at a point, for inspector-bound events.</summary>
public class PlayableEffect : Component
{
    internal Transform? _playablePoint;
    internal string _playableId = string.Empty;

    public void Play()
    {
        var point = _playablePoint;
        if (point is null || point.SceneObject.IsDestroyed)
        {
            TaviLogger.LogError("PlayableEffect on " + Name + " has no point to play " + _playableId + " at; its own position is used", this);
            point = Transform;
        }
        PlayableManager.PlayAtPosition(_playableId, point.Position);
    }
}

public struct PlayableIdAndCount
{
    public string PlayableId;
    public int Count;

    public PlayableIdAndCount(string playableId, int count)
    {
        PlayableId = playableId;
        Count = count;
    }

    public readonly void Deconstruct(out string playableId, out int count)
    {
        playableId = PlayableId;
        count = Count;
    }
}

/// <summary>
/// Makes the copies of user-interface particle effects when the scene starts, by playing them
/// silently, so that the first real play does not have to create them.
/// </summary>
public class UI_ParticlesInitializer : Component
{
    internal List<PlayableIdAndCount> _uiParticleIds = new();
    internal Transform? _playPosition;

    protected override void Start()
    {
        var position = _playPosition is not null && !_playPosition.SceneObject.IsDestroyed ? _playPosition.Position : Transform.Position;
        foreach (var (playableId, count) in _uiParticleIds)
        {
            for (int i = 0; i < count; i++)
            {
                var particle = PlayableManager.GetPlayable<PlayablePooledUIParticleWithAudio>(playableId);
                if (particle is null) break;
                particle.PlayWithoutAudio(position);
            }
        }
    }
}
