using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using TaviGames.TweenExtensions;

namespace Fellwright.Logistics;

/// <summary>
/// Picks up the loose resource objects lying around the carrier; each is credited when it
/// arrives. An object stops being pickupable the moment it is taken, so it is never taken twice.
/// </summary>
public class PickupableResourceObjectPicker : Component
{
    internal ObjectJumpTweenSettings _jumpSettings = new();
    internal Transform? _resourcePickPoint;
    internal LayerMask _resourcesLayer = -1;
    internal float _detectionRadius = 1.5f;
    [RuntimeOnly] private Action<IAnimatedObject>? _onArrived;

    /// <summary>Raised when a picked object has arrived and its value is credited.</summary>
    public event Action<ResourceObject>? ObjectPicked;

    protected override void Awake() => _onArrived = HandleArrived;

    protected override void FixedUpdate()
    {
        var found = TaviPhysicsUtility.OverlapSphereNonAlloc(Transform.Position, _detectionRadius, _resourcesLayer);
        for (int i = 0; i < found.Count; i++)
        {
            var collider = found[i];
            if (collider is null) continue;
            var obj = collider.SceneObject.GetComponent<ResourceObject>();
            if (obj is null || !obj.IsPickupable) continue;
            Pick(obj);
        }
    }

    private void Pick(ResourceObject obj)
    {
        obj.IsPickupable = false;
        var handler = obj.AnimationHandler;
        var point = _resourcePickPoint ?? Transform;
        handler.Reparent(point);
        handler.BeginAnimationWithObject(obj.Transform.DOLocalJump(_jumpSettings), _onArrived ??= HandleArrived);
    }

    private void HandleArrived(IAnimatedObject animated)
    {
        if (animated is not ResourceObject obj) return;
        obj.Resource?.IncreaseAmount(obj.Value);
        ObjectPicked?.Invoke(obj);
        obj.ReturnToPool();
    }
}
