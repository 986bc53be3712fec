namespace Fellwright.Engine;

/// <summary>Marks scenery for merged drawing.</summary>
public static class StaticBatchingUtility
{
    /// <summary>Marks every mesh renderer under the root (the root's own included) as static scenery.</summary>
    public static void Combine(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) renderer.IsStatic = true;
    }
}
