using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using TaviGames.ObjectPool;

namespace Fellwright.Model;

public interface IValueHolder<T>
{
    T Value { get; set; }
}

/// <summary>
/// A pooled world object that carries an amount of one resource. Its pick-up collider is off from
/// every take until someone makes it pickupable, so objects in piles and flights cost no physics.
/// </summary>
public abstract class GenericResourceObject<TResource> : AnimatedPooledObject<TResource>, IValueHolder<int>
    where TResource : Resource
{
    internal Collider? _collider;
    [RuntimeOnly] private TResource? _resource;
    [RuntimeOnly] private int _value;
    [RuntimeOnly] private Action? _makePickupable;

    public TResource? Resource
    {
        get => _resource;
        set => _resource = value;
    }

    public int Value
    {
        get => _value;
        set => _value = value;
    }

    public bool IsPickupable
    {
        get => _collider is not null && _collider.Enabled;
        set
        {
            if (_collider is not null) _collider.Enabled = value;
        }
    }

    /// <summary>Makes the object pickupable; one delegate per object, so a tween's completion can use it without a closure.</summary>
    public Action MakePickupable => _makePickupable ??= () => IsPickupable = true;

    public override void Create()
    {
        base.Create();
        // Made with the copy, so the first drop of a pooled object allocates nothing either.
        _makePickupable ??= () => IsPickupable = true;
    }

    public void SetPositionAndValue(Vector3 position, int value)
    {
        Transform.Position = position;
        Value = value;
    }

    public override void Spawn()
    {
        base.Spawn();
        IsPickupable = false;
        var own = Transform;
        own.SetParent(null, true);
        own.LocalScale = Vector3.One;
        own.Rotation = Quaternion.Identity;
    }

    protected override void InitializeWithKey(TResource key)
    {
        Resource = key;
        IsPickupable = false;
        if (key.ModelTemplate is { } template && !template.IsDestroyed) Instantiate(template, base.Transform);
    }
}

/// <summary>The pooled world object of every resource kind.</summary>
public class ResourceObject : GenericResourceObject<Resource>;

/// <summary>The scene's resource objects, one pool per kind, all copies of one template.</summary>
public class ResourceObjectPool : GlobalObjectPool<Resource, ResourceObject>
{
    public static ResourceObject Get(Resource resource, int value)
    {
        var resourceObject = Get(resource);
        resourceObject.Value = value;
        return resourceObject;
    }

    public static ResourceObject Get(Resource resource, int value, Vector3 position)
    {
        var resourceObject = Get(resource, value);
        resourceObject.Transform.Position = position;
        return resourceObject;
    }
}

/// <summary>The level's money, for payers that only know an amount and a place.</summary>
public class MoneyObjectPool : Singleton<MoneyObjectPool>
{
    internal Resource? _moneyResource;

    public static MoneyObjectPool? Instance => _instance.IsAlive() ? _instance : null;

    public static ResourceObject Get(int value, Vector3 position)
    {
        var money = _instance.IsAlive() ? _instance._moneyResource : null;
        if (money is null) throw new InvalidOperationException("No MoneyObjectPool with a money resource in the scene");
        return ResourceObjectPool.Get(money, value, position);
    }
}

/// <summary>
/// Turns part of a resource's balance into a world object for a collector. The balance drops at
/// the moment the object is given, before it reaches the collector.
/// </summary>
public abstract class GenericResourceObjectSource<TResource, TResourceObject> : Component
    where TResource : Resource
    where TResourceObject : GenericResourceObject<TResource>
{
    internal LockSO? _lock;
    internal Transform? _resourceOrigin;
    internal int _defaultResourceValue = 5;
    internal bool _specifyResources;
    internal bool _disableWhenMoving;
    internal float _moveIntensityThreshold;
    [RuntimeOnly] private IMovingObject? _movementSource;
    [RuntimeOnly] private bool _reportedNoMovement;
    internal TResource?[] _resources = Array.Empty<TResource?>();

    protected override void Awake()
    {
        // The lock asset outlives scenes and may still hold lockers of an earlier one.
        _lock?.ClearLock();
        _movementSource = GetComponent<IMovingObject>();
    }

    public bool IsActive
    {
        get
        {
            if (!_disableWhenMoving) return true;
            if (_movementSource is null)
            {
                // Asked on every collect tick: said once.
                if (!_reportedNoMovement) TaviLogger.LogError(GetType().Name + " on " + Name + " gives only while still but has no movement controller", this);
                _reportedNoMovement = true;
                return false;
            }
            return _movementSource.MoveIntensity < _moveIntensityThreshold;
        }
    }

    public bool HasAccessToResource(TResource resource) => !_specifyResources || Array.IndexOf(_resources, resource) >= 0;

    public bool HasObject(TResource resource, out bool outOfResource)
    {
        outOfResource = false;
        if (!IsActive || !HasAccessToResource(resource)) return false;
        outOfResource = resource.Amount <= 0;
        return resource.Amount > 0;
    }

    public bool TryGetObject(TResource resource, int desiredValue, out TResourceObject? resourceObject, out bool outOfResource)
    {
        if (!HasObject(resource, out outOfResource) || _lock is not null && _lock.IsLocked)
        {
            resourceObject = null;
            return false;
        }
        resourceObject = GetObject(resource, desiredValue);
        return true;
    }

    public TResourceObject GetObject(TResource resource, int desiredValue)
    {
        var resourceObject = GlobalObjectPool<TResource, TResourceObject>.Get(resource);
        int value = Math.Min(desiredValue, resource.Amount);
        var origin = _resourceOrigin ?? Transform;
        resourceObject.SetPositionAndValue(origin.Position, value);
        resource.Amount -= value;
        return resourceObject;
    }
}

public class BasicResourceObjectSource : GenericResourceObjectSource<Resource, ResourceObject>;
