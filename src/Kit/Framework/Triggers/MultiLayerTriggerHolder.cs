using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// Gives a body one trigger volume per physics layer: a copy of the template for each layer of the
/// mask, under a holder child. Whoever meets a copy finds the owner with <see cref="GetComponentInParent{T}"/>.
/// </summary>
public class MultiLayerTriggerHolder : Component
{
    public const string HolderName = "LayerTriggersHolder";

    internal LayerMask _layerMask;
    internal SceneObject? _layerTriggerTemplate;
    internal Transform? _layerTriggersParent;

    [RuntimeOnly] private Dictionary<int, SceneObject> _layerTriggerObjects = new();

    public IReadOnlyDictionary<int, SceneObject> LayerTriggerObjects => _layerTriggerObjects;

    protected override void Awake()
    {
        _layerTriggerObjects = new Dictionary<int, SceneObject>();
        if (_layerMask.Value == 0) return;
        if (_layerTriggerTemplate is null)
        {
            TaviLogger.LogError(Name + ": no layer trigger template; no trigger copies are made", this);
            return;
        }
        var holder = SceneObject.CreateChild(HolderName);
        _layerTriggersParent = holder.Transform;
        for (int layer = 0; layer < 32; layer++)
        {
            if (!_layerMask.Includes(layer)) continue;
            var copy = Instantiate(_layerTriggerTemplate, _layerTriggersParent);
            copy.Layer = layer;
            _layerTriggerObjects[layer] = copy;
        }
    }

    public void EnableTriggers(bool enable)
    {
        foreach (var copy in _layerTriggerObjects.Values)
        {
            if (copy.IsAlive()) copy.SetActive(enable);
        }
    }

    /// <summary>The T of the object two levels above the collider's (the owner of the copy's holder), or none.</summary>
    public static T? GetComponentInParent<T>(Collider collider) where T : class
    {
        var grandparent = collider.Transform.Parent?.Parent;
        return grandparent?.SceneObject.GetComponent<T>();
    }
}
