using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// A template object kept under a resource path, as an editor's resources folder holds templates.
/// Content registers one per path; loading a scene object or a component by path goes through it.
/// </summary>
public sealed class TemplateAsset : DataAsset
{
    [field: SerializeField] public SceneObject? Template { get; private set; }

    public static TemplateAsset For(SceneObject template)
    {
        var asset = Create<TemplateAsset>(template.Name);
        asset.Template = template;
        return asset;
    }

    /// <summary>Registers a template object under a resource path.</summary>
    public static void Register(string path, SceneObject template) => Resources.Register(path, For(template));
}

/// <summary>
/// Loads an asset of any kind by resource path: data assets as they are, template objects through
/// their <see cref="TemplateAsset"/>, components as the component of that type on the template.
/// </summary>
internal static class ResourceLoading
{
    public static T? Load<T>(string? path) where T : EngineObject
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (typeof(DataAsset).IsAssignableFrom(typeof(T))) return Resources.Load<DataAsset>(path) as T;
        var template = Resources.Load<TemplateAsset>(path)?.Template;
        if (!template.IsAlive()) return null;
        if (typeof(T) == typeof(SceneObject)) return template as T;
        return template.GetComponent<T>();
    }

    public static void Unload(EngineObject asset)
    {
        if (asset is DataAsset data) Resources.UnloadAsset(data);
    }
}
