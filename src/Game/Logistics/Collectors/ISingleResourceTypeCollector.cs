using Fellwright.Engine;
using Fellwright.Model;

namespace Fellwright.Logistics;

/// <summary>A carrier standing at a collector ran out of its resource (added) or paid again or left (not added).</summary>
public delegate void MissingResourceEventHandler(SceneObject obj, bool added);

/// <summary>A collector of exactly one resource, told by its trigger which objects stand in its zone.</summary>
public interface ISingleResourceTypeCollector : IValueCollector
{
    Resource? Resource { get; }

    event MissingResourceEventHandler ObjectAddedOrRemovedWithMissingResource;

    void OnObjectEnter(SceneObject obj);

    void OnObjectExit(SceneObject obj);
}
