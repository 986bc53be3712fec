/*
 * Filters the engine's trigger callbacks by the layer of the other collider's object and hands
 * that object to OnEnter or OnExit.
 */
using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>Reports the bodies on its layers entering and leaving its volume; nothing else.</summary>
public class LayerTrigger : Component, ITrigger<SceneObject>
{
    internal LayerMask _triggerLayerMask = 1;

    public virtual event Action<SceneObject>? OnEnter;

    public virtual event Action<SceneObject>? OnExit;

    public bool CheckLayer(Collider collider) => _triggerLayerMask.Includes(collider.SceneObject.Layer);

    protected override void OnTriggerEnter(Collider other)
    {
        if (CheckLayer(other)) OnEnter?.Invoke(other.SceneObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // The layer is read again here, so a body that left the mask's layers while inside exits
        // without an event.
        if (CheckLayer(other)) OnExit?.Invoke(other.SceneObject);
    }
}
