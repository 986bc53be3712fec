using System.Numerics;

namespace Fellwright.Engine;

/// <summary>Makes drawn objects in one call: a primitive or a composed model with its filter and renderer.</summary>
public static class Primitives
{
    /// <summary>A new object (in the scene being built, or under the parent) showing a built-in shape.</summary>
    public static MeshRenderer Create(PrimitiveType type, string? name = null, Color? color = null, Transform? parent = null) =>
        CreateModel(Mesh.GetPrimitive(type), name ?? type.ToString(), color, parent);

    /// <summary>A new object showing a mesh; its material is white unless a colour is given (part colours show through white).</summary>
    public static MeshRenderer CreateModel(Mesh mesh, string? name = null, Color? color = null, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var obj = parent is null ? new SceneObject(name ?? mesh.Name) : parent.SceneObject.CreateChild(name ?? mesh.Name);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(color ?? Color.White) { Name = (name ?? mesh.Name) + " Material" };
        return renderer;
    }

    /// <summary>Places the renderer's object; returns the renderer for chaining.</summary>
    public static MeshRenderer At(this MeshRenderer renderer, Vector3 position, float yawDegrees = 0f, float scale = 1f)
    {
        var t = renderer.Transform;
        t.LocalPosition = position;
        t.LocalRotation = Rot.Euler(0f, yawDegrees, 0f);
        t.LocalScale = new Vector3(scale);
        return renderer;
    }
}
