using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.Logistics;

/// <summary>Tells the collector on its own object what enters and leaves the zone of its trigger collider.</summary>
public class ResourceObjectCollectorTrigger : Component
{
    [RuntimeOnly] private ISingleResourceTypeCollector? _resourceCollector;

    protected override void Awake()
    {
        _resourceCollector = GetComponent<ISingleResourceTypeCollector>();
        if (_resourceCollector is null) TaviLogger.LogError(Name + ": collector trigger without a collector on its object; contacts are ignored", this);
    }

    protected override void OnTriggerEnter(Collider other) => _resourceCollector?.OnObjectEnter(other.SceneObject);

    protected override void OnTriggerExit(Collider other) => _resourceCollector?.OnObjectExit(other.SceneObject);
}
