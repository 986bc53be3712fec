using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using TaviGames.CombatSystem;

namespace Fellwright.Content.Demo;

// The carrying loop of level 1 until the forest and its logistics land: a chopped tree drops a
// log, the player walks over it and it flies onto the swaying column on their back, and the
// truck's zone takes the column off again.

/// <summary>The joint the column's sway is handed to when the player stops: a damped spring back to rest.</summary>
internal sealed class DemoSwayJoint : Component
{
    public float Stiffness = 60f;
    public float Damping = 7f;

    [RuntimeOnly] private float _velocity;

    protected override void LateUpdate()
    {
        var p = Transform.LocalPosition;
        float dt = Time.DeltaTime;
        _velocity += (-Stiffness * p.Y - Damping * _velocity) * dt;
        float y = p.Y + _velocity * dt;
        if (MathF.Abs(y) < 0.0005f && MathF.Abs(_velocity) < 0.005f)
        {
            y = 0f;
            _velocity = 0f;
        }
        Transform.LocalPosition = p with { Y = y };
    }
}

/// <summary>Picks up the pickupable logs around the player onto its column while the column has room.</summary>
internal sealed class DemoLogGatherer : Component
{
    public float Radius = 1.6f;
    public int Capacity = 20;
    public ObjectStackBase<ResourceObject>? Column;
    public Resource? Logs;

    [RuntimeOnly] private readonly Collider[] _found = new Collider[16];

    protected override void Update()
    {
        if (Column is null || Logs is null || Column.ObjectCount() >= Capacity) return;
        int count = Physics.OverlapSphereNonAlloc(Transform.Position, Radius, _found, 1 << ForestDemo.PickupLayer, QueryTriggerInteraction.Collide);
        for (int i = 0; i < count && Column.ObjectCount() < Capacity; i++)
        {
            var log = _found[i].GetComponentInParent<ResourceObject>();
            if (log is null || !log.IsPickupable || log.Resource != Logs) continue;
            log.IsPickupable = false;
            Column.ReceiveObject(log);
            Logs.IncreaseAmount(log.Value);
        }
    }
}

/// <summary>While the player stands in the truck's zone, its column is unloaded into the truck one log at a time.</summary>
internal sealed class DemoStackUnloader : Component
{
    public TriggerCounter? Zone;
    public Transform? Truck;
    public ObjectStackBase<ResourceObject>? Column;
    public float Interval = 0.08f;

    [RuntimeOnly] private float _timer;

    protected override void Update()
    {
        if (Zone is null || Truck is null || Column is null || Zone.Count == 0 || !Column.HasObject())
        {
            _timer = 0f;
            return;
        }
        _timer += Time.DeltaTime;
        if (_timer < Interval) return;
        _timer = 0f;
        var log = Column.GetObject();
        if (log is null) return;
        log.AnimationHandler.Reparent(null);
        var flight = log.Transform.TweenJump(Truck.Position + new Vector3(0f, 1.6f, 0f), 1.5f, 1, 0.35f);
        log.AnimationHandler.BeginAnimation(flight, log.ReturnToPool);
    }
}

/// <summary>A dropped log nobody gathers goes back to its pool after a while, so the field never fills up with them.</summary>
internal sealed class DemoPickupLifetime : Component
{
    public float Lifetime = 15f;

    [RuntimeOnly] private ResourceObject? _log;
    [RuntimeOnly] private float _lying;

    protected override void Awake() => _log = GetComponent<ResourceObject>();

    protected override void OnEnable() => _lying = 0f;

    protected override void Update()
    {
        if (_log is null || !_log.IsPickupable)
        {
            _lying = 0f;
            return;
        }
        _lying += Time.DeltaTime;
        if (_lying >= Lifetime) _log.ReturnToPool();
    }
}
