/*
 * Pays out currency when thrown objects reach the tractor, not at the moment of the throw. While
 * the chest is enabled, a health change runs DropResource, whose objects pass by tween callbacks
 * through StartMoveAnimation to ClaimResource. Disabling a dead chest runs DropResourceAfterChop,
 * which queues a delayed flight that also ends in ClaimResource. There the value is added, shown
 * on a label that successive claims share, and the object goes back to its pool.
 */
using System.Numerics;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using TaviGames.CombatSystem;

namespace Fellwright.Forest;

/// <summary>A chest: every hit throws currency objects that fly to the tractor and are paid; its fall throws a last handful.</summary>
public class ChoppableCurrencyResource : ChoppableBase
{
    internal Resource? _resourceToDrop;
    internal int _valuePerResource = 1;
    internal float _dropRadius = 2f;
    internal int _amountToDropAfterChop;
    internal Vector2 _randomDropHeight = new(0.5f, 1.5f);
    internal string _particleToPlay = string.Empty;
    internal string _particleToPlayOnColelct = string.Empty;
    internal string _onChoppedParticle = string.Empty;
    internal string _audioToPlayOnCollect = string.Empty;
    internal string _onChoppedAudio = string.Empty;
    [RuntimeOnly] private PlayablePooledTextWithImageStackable? _collectParticle;
    /// <summary>
    /// Filled and read within one DropResourceAfterChop call; later its objects may already be back
    /// in their pool.
    /// </summary>
    [RuntimeOnly] private readonly List<ResourceObject> _droppedResources = new();
    [RuntimeOnly] private Action<UnitHealthChangedEventData>? _drop;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_health is null) return;
        // Kept in a field because OnDisable must remove the same delegate that was added. The
        // event data is ignored, so the handful doesn't depend on the size or direction of the
        // change.
        _drop ??= _ => DropResource();
        _health.HealthChanged += _drop;
    }

    protected override void OnDisable()
    {
        if (_health is not null && _drop is not null) _health.HealthChanged -= _drop;
        // The last handful waits for the component to be disabled with IsDead true; death alone
        // doesn't throw it.
        if (IsDead) DropResourceAfterChop();
        base.OnDisable();
    }

    public override void DropResource()
    {
        if (_resourceToDrop is null) return;
        PlayAudio();
        var origin = DropPosition;
        for (int i = 0; i < _amountToDrop; i++)
        {
            var obj = ResourceObjectPool.Get(_resourceToDrop, _valuePerResource, origin);
            // Only X and Z of this offset are used; the end height comes from _randomDropHeight.
            // Jump and pull take 0.45 seconds each, so an object is paid about 0.9 seconds after
            // the throw.
            var v = VectorUtils.RandomInsideSphere(_dropRadius);
            float h = VectorUtils.RandomXY(_randomDropHeight);
            var t = obj.Transform;
            t.TweenJump(new Vector3(origin.X + v.X, h, origin.Z + v.Z), 4f, 1, 0.45f).SetEase(Ease.Linear).OnComplete(() => StartMoveAnimation(obj));
            t.TweenRotate(new Vector3(Rng.Range(-360f, 360f), Rng.Range(-360f, 360f), Rng.Range(-360f, 360f)), 0.45f);
        }
        if (!string.IsNullOrEmpty(_particleToPlay)) PlayableManager.PlayAtPosition(_particleToPlay, origin);
    }

    public void StartMoveAnimation(ResourceObject obj)
    {
        var tractor = ForestManager.Tractor;
        var t = obj.Transform;
        t.TweenRotate(Vector3.Zero, 0.45f);
        // Read once, so the flight doesn't follow a tractor that drives on. Without a tractor the
        // object stays where it landed and is still claimed.
        var to = tractor is null ? t.Position : tractor.Transform.Position;
        t.TweenMove(to, 0.45f).SetEase(Ease.InCirc).OnComplete(() => ClaimResource(obj));
    }

    public void DropResourceAfterChop()
    {
        if (_resourceToDrop is null) return;
        if (!string.IsNullOrEmpty(_onChoppedParticle)) PlayableManager.PlayAtPosition(_onChoppedParticle, Transform.Position);
        if (!string.IsNullOrEmpty(_onChoppedAudio)) AudioManager.Play(_onChoppedAudio);
        var origin = DropPosition;
        _droppedResources.Clear();
        for (int i = 0; i < _amountToDropAfterChop; i++)
        {
            var obj = ResourceObjectPool.Get(_resourceToDrop, _valuePerResource, origin);
            var t = obj.Transform;
            t.Rotation = Rot.Euler(Rng.Range(-360f, 360f), Rng.Range(-360f, 360f), Rng.Range(-360f, 360f));
            var v = VectorUtils.RandomInsideSphere(_dropRadius);
            t.TweenJump(new Vector3(origin.X + v.X, 0f, origin.Z + v.Z), 4f, 1, 0.45f).SetEase(Ease.Linear);
            t.TweenRotate(Vector3.Zero, 0.45f);
            _droppedResources.Add(obj);
        }
        var tractor = ForestManager.Tractor;
        foreach (var obj in _droppedResources)
        {
            var to = tractor is null ? obj.Transform.Position : tractor.Transform.Position;
            var target = obj;
            // The delay equals the jump's 0.45 seconds, so the pull starts as the object lands.
            obj.Transform.TweenMove(to, 0.45f).SetEase(Ease.InCirc).SetDelay(0.45f).OnComplete(() => ClaimResource(target));
        }
    }

    public void ClaimResource(ResourceObject obj)
    {
        var resource = obj.Resource ?? _resourceToDrop;
        if (resource is not null) resource.IncreaseAmount(obj.Value);
        if (!string.IsNullOrEmpty(_audioToPlayOnCollect)) AudioManager.Play(_audioToPlayOnCollect);
        // Claims that arrive while the label is still active go into it through ChangeValue; a new
        // label is fetched only once it is inactive.
        if (_collectParticle is null || !_collectParticle.SceneObject.ActiveInHierarchy)
        {
            var label = PlayableManager.GetPlayable<PlayablePooledTextWithImageStackable>(_particleToPlayOnColelct);
            if (label is not null)
            {
                var at = (ForestManager.Tractor?.Transform.Position ?? Transform.Position) + new Vector3(1f, 1f, 0f);
                label.SetPosition(at).SetText(string.Format("+{0}", obj.Value)).SetValue(obj.Value).SetSprite(resource?.Icon).Play();
                _collectParticle = label;
            }
        }
        else
        {
            _collectParticle.ChangeValue(obj.Value, "+{0}");
        }
        // Comes last because obj.Value is read until here, and a pooled object can be handed out
        // again.
        obj.ReturnToPool();
    }
}
