/*
 * Makes placed copies of template objects, destroys objects and changes layers through a
 * hierarchy. The shorter overloads fill in defaults and end in one object overload, which alone
 * makes the copy and sets its placement. The generic overloads build on it and then look up the
 * requested component on the copy. LoadAndInstantiate first finds the template, by integer id
 * through PrefabLoader or by resource path through ResourceLoading, and then takes the same route.
 * Callers must check for null, since a failed step is reported that way.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Norvane.Util;

/// <summary>
/// Copies of templates under a parent with a local placement. Failures are logged and give
/// nothing; nothing throws.
/// </summary>
public static class ObjectUtil
{
    private const string NoPrefab = "[ObjectUtil.Instantiate] 프리팹을 찾을 수 없습니다.";
    private const string CreateFailed = "[ObjectUtil.Instantiate] 오브젝트 생성에 실패했습니다.";
    /// <summary>
    /// The {0} is filled with the full name of the requested type, so the log tells which generic
    /// call failed.
    /// </summary>
    private const string CreateFailedType = "[ObjectUtil.Instantiate] 오브젝트 생성에 실패했습니다. type: {0}";
    private const string NoComponentType = "[ObjectUtil.Instantiate] 해당 컴포넌트를 찾을 수 없습니다. type: {0}";

    /// <summary>
    /// The defaults replace the template's own placement: a template saved at scale 2 comes out at
    /// scale 1 unless the caller passes a scale.
    /// </summary>
    public static SceneObject? Instantiate(SceneObject? prefab, Transform? parent) =>
        Instantiate(prefab, parent, Vector3.Zero, Vector3.One, Quaternion.Identity);

    public static SceneObject? Instantiate(SceneObject? prefab, Transform? parent, Vector3 pos) =>
        Instantiate(prefab, parent, pos, Vector3.One, Quaternion.Identity);

    public static SceneObject? Instantiate(SceneObject? prefab, Transform? parent, Vector3 pos, Vector3 scale) =>
        Instantiate(prefab, parent, pos, scale, Quaternion.Identity);

    public static SceneObject? Instantiate(SceneObject? prefab, Transform? parent, Vector3 pos, Vector3 scale, Quaternion rot)
    {
        if (!prefab.IsAlive())
        {
            Log.Error(NoPrefab);
            return null;
        }
        SceneObject copy;
        try
        {
            // A null or destroyed parent does not stop the copy; it is made without a parent, and
            // the local values set below then act as world values.
            copy = EngineObject.Instantiate(prefab, parent.IsAliveTransform() ? parent : null, false);
        }
        catch (Exception e)
        {
            // The line keeps its fixed text; the cause follows as its own entry.
            Log.Error(CreateFailed);
            Log.Exception(e);
            return null;
        }
        var transform = copy.Transform;
        // Set after parenting, so the three values are relative to the parent and overwrite
        // whatever the template carried.
        transform.LocalPosition = pos;
        transform.LocalScale = scale;
        transform.LocalRotation = rot;
        return copy;
    }

    public static T? Instantiate<T>(SceneObject? prefab, Transform? parent) where T : class =>
        Instantiate<T>(prefab, parent, Vector3.Zero, Vector3.One, Quaternion.Identity);

    public static T? Instantiate<T>(SceneObject? prefab, Transform? parent, Vector3 pos) where T : class =>
        Instantiate<T>(prefab, parent, pos, Vector3.One, Quaternion.Identity);

    public static T? Instantiate<T>(SceneObject? prefab, Transform? parent, Vector3 pos, Vector3 scale) where T : class =>
        Instantiate<T>(prefab, parent, pos, scale, Quaternion.Identity);

    /// <summary>The copy's component of type T; a copy without one is logged, left in the scene, and gives nothing.</summary>
    public static T? Instantiate<T>(SceneObject? prefab, Transform? parent, Vector3 pos, Vector3 scale, Quaternion rot) where T : class
    {
        // A failure here leaves two log entries: the cause from the object overload, then the line
        // below naming the requested type.
        var copy = Instantiate(prefab, parent, pos, scale, rot);
        if (copy is null)
        {
            Log.Error(string.Format(CreateFailedType, typeof(T).FullName));
            return null;
        }
        // T is only bound to be a class, so an interface that a component implements can be asked
        // for as well.
        var component = copy.GetComponent<T>();
        if (component is null) Log.Error(string.Format(NoComponentType, typeof(T).FullName));
        return component;
    }

    public static T? Instantiate<T>(Component? prefab, Transform? parent) where T : class =>
        Instantiate<T>(prefab, parent, Vector3.Zero, Vector3.One, Quaternion.Identity);

    public static T? Instantiate<T>(Component? prefab, Transform? parent, Vector3 pos) where T : class =>
        Instantiate<T>(prefab, parent, pos, Vector3.One, Quaternion.Identity);

    public static T? Instantiate<T>(Component? prefab, Transform? parent, Vector3 pos, Vector3 scale) where T : class =>
        Instantiate<T>(prefab, parent, pos, scale, Quaternion.Identity);

    /// <summary>
    /// Copies the whole object that holds the component, and T may differ from the component's own
    /// type. A dead component is turned into null, so it ends in the same missing-template error as
    /// a null object.
    /// </summary>
    public static T? Instantiate<T>(Component? prefab, Transform? parent, Vector3 pos, Vector3 scale, Quaternion rot) where T : class =>
        Instantiate<T>(prefab.IsAlive() ? prefab.SceneObject : null, parent, pos, scale, rot);

    /// <summary>
    /// T must be a component here, unlike in the path overloads, because PrefabLoader keeps its
    /// templates and path formats by component type.
    /// </summary>
    public static T? LoadAndInstantiate<T>(int key, Transform? parent) where T : Component =>
        LoadAndInstantiate<T>(key, parent, Vector3.Zero, Vector3.One, Quaternion.Identity);

    public static T? LoadAndInstantiate<T>(int key, Transform? parent, Vector3 pos) where T : Component =>
        LoadAndInstantiate<T>(key, parent, pos, Vector3.One, Quaternion.Identity);

    public static T? LoadAndInstantiate<T>(int key, Transform? parent, Vector3 pos, Vector3 scale) where T : Component =>
        LoadAndInstantiate<T>(key, parent, pos, scale, Quaternion.Identity);

    /// <summary>A copy of the template that <see cref="PrefabLoader"/> keeps under the id (it logs why when it has none).</summary>
    public static T? LoadAndInstantiate<T>(int key, Transform? parent, Vector3 pos, Vector3 scale, Quaternion rot) where T : Component
    {
        // T does double work: it selects the path format the id is put into, and it is the
        // component returned from the copy.
        var prefab = PrefabLoader.Instance.GetPrefab<T>(key);
        return prefab is null ? null : Instantiate<T>(prefab, parent, pos, scale, rot);
    }

    public static T? LoadAndInstantiate<T>(string path, Transform? parent) where T : class =>
        LoadAndInstantiate<T>(path, parent, Vector3.Zero, Vector3.One, Quaternion.Identity);

    public static T? LoadAndInstantiate<T>(string path, Transform? parent, Vector3 pos) where T : class =>
        LoadAndInstantiate<T>(path, parent, pos, Vector3.One, Quaternion.Identity);

    public static T? LoadAndInstantiate<T>(string path, Transform? parent, Vector3 pos, Vector3 scale) where T : class =>
        LoadAndInstantiate<T>(path, parent, pos, scale, Quaternion.Identity);

    /// <summary>A copy of the template object at the resource path; nothing (and no message) when there is none.</summary>
    public static T? LoadAndInstantiate<T>(string path, Transform? parent, Vector3 pos, Vector3 scale, Quaternion rot) where T : class
    {
        // Goes straight to ResourceLoading on each call, without the store that the id overloads
        // use. A null or empty path also gives null.
        var prefab = Fellwright.Game.Framework.ResourceLoading.Load<SceneObject>(path);
        return prefab is null ? null : Instantiate<T>(prefab, parent, pos, scale, rot);
    }

    /// <summary>Destroys the component's whole object at the end of the frame; nothing when either is gone.</summary>
    public static void SafeDestroy<T>(T? t) where T : Component
    {
        if (t.IsAlive() && t.SceneObject.IsAlive()) EngineObject.Destroy(t.SceneObject);
    }

    /// <summary>Sets the layer of the object and all its descendants, depth first in child order.</summary>
    public static void ChangeLayerWithAllChilds(SceneObject? go, int layer)
    {
        if (go is null) return;
        // The cast folds both bounds into one test: -1 becomes 4294967295 and fails just as 32
        // does. The check comes before the walk, so a bad layer changes no object at all.
        if ((uint)layer > 31)
        {
            Log.Error("[ObjectUtil.ChangeLayerWithAllChilds] Stop | layers are 0 to 31, got " + layer);
            return;
        }
        SetLayer(go.Transform, layer);
    }

    private static void SetLayer(Transform transform, int layer)
    {
        transform.SceneObject.Layer = layer;
        // Recurses once per level of the hierarchy, and inactive children are not skipped by any
        // test here.
        for (int i = 0; i < transform.ChildCount; i++) SetLayer(transform.GetChild(i), layer);
    }

    /// <summary>
    /// Takes null as an extension method, so callers can test a missing parent directly; the answer
    /// depends on the transform's object being alive.
    /// </summary>
    private static bool IsAliveTransform(this Transform? transform) => transform is not null && transform.SceneObject.IsAlive();
}
