using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>A pooled particle burst.</summary>
public class PlayablePooledParticleSystem : PlayablePooledObject
{
    internal ParticleSystem? particles;

    public override void Play()
    {
        if (ObjectLiveness.IsAlive(particles)) particles.Play();
        else TaviLogger.LogError(GetType().Name + " on " + Name + " has no particle system", this);
    }
}

/// <summary>A particle burst with a sound at its own world position.</summary>
public class PlayablePooledParticleWithAudio : PlayablePooledParticleSystem
{
    internal string _playableAudioId = string.Empty;

    public override void Play()
    {
        base.Play();
        PlayableSounds.PlayAtPosition(_playableAudioId, Transform.Position);
    }
}

/// <summary>A burst of an emitter drawn in the user-interface layer, with a sound.</summary>
public class PlayablePooledUIParticleWithAudio : PlayablePooledObject
{
    internal ParticleSystem? _uiParticleSystem;
    internal string _playableAudioId = string.Empty;

    public override void Play()
    {
        RestartEmitter();
        PlayableSounds.Play(_playableAudioId);
    }

    /// <summary>The burst at a world position without its sound (the warm-up plays these).</summary>
    public void PlayWithoutAudio(System.Numerics.Vector3 position)
    {
        Transform.Position = position;
        RestartEmitter();
    }

    private void RestartEmitter()
    {
        if (!ObjectLiveness.IsAlive(_uiParticleSystem))
        {
            TaviLogger.LogError(GetType().Name + " on " + Name + " has no particle emitter", this);
            return;
        }
        _uiParticleSystem.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        _uiParticleSystem.Play();
    }
}
