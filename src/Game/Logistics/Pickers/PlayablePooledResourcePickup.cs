/*
 * Plays the effect shown when resources are picked up. The Play overloads build on each other:
 * burst counts are set first, then the text overload places and starts the particles and sound,
 * and last a label is taken from the text pool that Create looked up. Callers attach the effect
 * with SetParent before playing it, and Despawn detaches it again.
 */
using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>A pickup burst with a sound and a rising "+N" beside the resource's icon.</summary>
public class PlayablePooledResourcePickup : PlayablePooledObject
{
    internal string _playableTextId = string.Empty;
    internal string _audioClipId = string.Empty;
    internal ParticleSystem? _particles;
    internal Fellwright.Model.Resource? _resource;
    [RuntimeOnly] private PlayableManager.PlayableObjectPool? _playableTextObjectPool;

    public override void Create()
    {
        base.Create();
        // An empty id leaves the pool null, and Play with a text then logs an error after the
        // burst.
        _playableTextObjectPool = string.IsNullOrEmpty(_playableTextId) ? null : PlayableManager.GetPool(_playableTextId);
    }

    public override void Play()
    {
        // A missing particle system is logged but does not stop the sound.
        if (ObjectLiveness.IsAlive(_particles)) _particles.Play();
        else TaviLogger.LogError(GetType().Name + " on " + Name + " has no particle system", this);
        PlayableSounds.Play(_audioClipId);
    }

    public void Play(System.Numerics.Vector3 worldPosition)
    {
        Transform.Position = worldPosition;
        Play();
    }

    public void Play(System.Numerics.Vector3 worldPosition, string text)
    {
        Play(worldPosition);
        if (_playableTextObjectPool is null)
        {
            // The burst still plays; only its label is missing.
            TaviLogger.LogError(GetType().Name + " on " + Name + " has no text effect \"" + _playableTextId + "\" to show " + text, this);
            return;
        }
        var label = _playableTextObjectPool.GetObject<PlayableTextWithImageAnimation>();
        if (label is null)
        {
            TaviLogger.LogError("Text effect \"" + _playableTextId + "\" of " + Name + " is not a text with an icon", this);
            return;
        }
        label.SetPosition(worldPosition).SetSprite(_resource?.Icon).SetText(text).Play();
    }

    public void Play(System.Numerics.Vector3 worldPosition, string text, params int[] emissionCounts)
    {
        // Count number i goes to burst number i, and all are set before Play so that the emission
        // starts with them.
        for (int i = 0; i < emissionCounts.Length; i++) UpdateBurstCount(i, emissionCounts[i]);
        Play(worldPosition, text);
    }

    /// <summary>Sets burst number <paramref name="index"/> of the emission to a constant count.</summary>
    public void UpdateBurstCount(int index, int count)
    {
        if (!ObjectLiveness.IsAlive(_particles)) return;
        var emission = _particles.Emission;
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison rejects both ends.
        if ((uint)index >= (uint)emission.BurstCount)
        {
            TaviLogger.LogError(GetType().Name + " on " + Name + " has " + emission.BurstCount + " bursts; count " + count + " for burst " + index + " is dropped", this);
            return;
        }
        var burst = emission.GetBurst(index);
        burst.Count = count;
        emission.SetBurst(index, burst);
    }

    public PlayablePooledResourcePickup SetParent(Transform? parent)
    {
        Transform.SetParent(parent, true);
        // Returned so that the caller can chain Play onto it.
        return this;
    }

    public override void Despawn()
    {
        base.Despawn();
        // Without this the pooled object would stay a child of the last picker and share its fate.
        Transform.SetParent(null, true);
    }
}
