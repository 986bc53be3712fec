using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;

namespace Fellwright.Logistics;

/// <summary>
/// A pile of resource objects (the money a truck drops) that the picker standing in its zone
/// takes whole: at once when it enters, then every check interval while it stays.
/// </summary>
public class CollectableResourceObjectStack : Component
{
    internal bool _autoPickOnStay = true;
    internal float _autoPickCheckInterval = 1f;
    internal ObjectStackBase<ResourceObject>? _resourceStack;
    internal Resource? _resource;
    [RuntimeOnly] private CollectableResourceObjectPicker? _picker;
    [RuntimeOnly] private float _autoPickTimer;

    public CollectableResourceObjectPicker? Picker => _picker.IsAlive() ? _picker : null;

    public ObjectStackBase<ResourceObject>? ResourceStack => _resourceStack;

    protected override void Start() => _autoPickTimer = _autoPickCheckInterval;

    protected override void OnTriggerEnter(Collider other) => ObjectEntered(other.SceneObject);

    protected override void OnTriggerExit(Collider other) => ObjectExited(other.SceneObject);

    /// <summary>A newcomer with a picker replaces the one before.</summary>
    public void ObjectEntered(SceneObject obj)
    {
        var picker = obj.GetComponent<CollectableResourceObjectPicker>();
        if (picker is null) return;
        _picker = picker;
        GetCollected();
    }

    /// <summary>Only the current picker leaving clears it, so an earlier one leaving late does not.</summary>
    public void ObjectExited(SceneObject obj)
    {
        var picker = obj.GetComponent<CollectableResourceObjectPicker>();
        if (picker is not null && picker == _picker) _picker = null;
    }

    protected override void Update()
    {
        if (!_autoPickOnStay) return;
        _autoPickTimer -= Time.DeltaTime;
        if (_autoPickTimer > 0f) return;
        _autoPickTimer = _autoPickCheckInterval;
        GetCollected();
    }

    public virtual void GetCollected()
    {
        var picker = Picker;
        if (picker is null || _resourceStack is null || !_resourceStack.HasObject()) return;
        picker.CollectObjects(_resourceStack.GetEveryObject());
    }

    /// <summary>Puts objects of the pile's resource from the pool onto it, with whatever value the pool gives.</summary>
    public void Get(int count)
    {
        if (_resource is null || _resourceStack is null) return;
        for (int i = 0; i < count; i++) _resourceStack.ReceiveObject(ResourceObjectPool.Get(_resource));
    }
}
