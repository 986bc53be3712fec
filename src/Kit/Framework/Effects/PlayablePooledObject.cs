using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// A pooled one-shot effect. With a lifetime it returns itself to its pool once that much scaled
/// game time has passed since it was taken, so it stands still while the game is paused.
/// </summary>
public abstract class PlayablePooledObject : PooledObject
{
    internal bool _hasLifetime = true;
    internal float _lifeTime = 1f;
    [RuntimeOnly] protected float _remainingTime;

    public abstract void Play();

    public override void Create()
    {
        base.Create();
        ResetTime();
    }

    public override void Spawn()
    {
        base.Spawn();
        ResetTime();
    }

    protected virtual void ResetTime() => _remainingTime = _lifeTime;

    protected override void Update()
    {
        if (!_hasLifetime) return;
        _remainingTime -= Time.DeltaTime;
        if (_remainingTime <= 0f) ReturnToPool();
    }
}
