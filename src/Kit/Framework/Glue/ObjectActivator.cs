using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>Switches a group of objects on or off, at once or after a delay owned by this component.</summary>
public class ObjectActivator : Component
{
    internal float _delay;
    internal List<SceneObject?> _objects = new();

    public void ActivateObjects() => SetAll(true);

    public void DeactivateObjects() => SetAll(false);

    /// <summary>Runs in a routine of this component: switching its object off or destroying it first cancels it.</summary>
    public void ActivateDelayed() => BehaviourExtensions.InvokeDelayed(this, ActivateObjects, _delay);

    public void DeactivateDelayed() => BehaviourExtensions.InvokeDelayed(this, DeactivateObjects, _delay);

    private void SetAll(bool active)
    {
        foreach (var obj in _objects)
        {
            if (obj.IsAlive()) obj.SetActive(active);
        }
    }
}

/// <summary>Switches on its debug objects when it wakes.</summary>
public class DebugObjectsActivator : Component
{
    internal List<SceneObject?> _debugObjects = new();

    protected override void Awake()
    {
        foreach (var obj in _debugObjects)
        {
            if (obj.IsAlive()) obj.SetActive(true);
        }
    }
}
