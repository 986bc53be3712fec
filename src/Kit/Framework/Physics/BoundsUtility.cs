using System.Numerics;
using Fellwright.Engine;

namespace TaviGames.Utility;

public static class BoundsUtility
{
    /// <summary>
    /// The world box around the meshes the object and its active children render. It starts from
    /// the first renderer's own box, not from a point at the world origin, so an object far from
    /// the origin is not stretched back to it; an object that renders nothing gets an empty box at
    /// its own position.
    /// </summary>
    public static Bounds RenderBoundingBox(SceneObject obj)
    {
        var renderers = obj.GetComponentsInChildren<MeshRenderer>();
        if (renderers.Length == 0) return new Bounds(obj.Transform.Position, Vector3.Zero);
        Bounds result = default;
        for (int i = 0; i < renderers.Length; i++)
        {
            var transform = renderers[i].Transform;
            var local = renderers[i].LocalBounds;
            var center = transform.TransformPoint(local.Center);
            // Rotation and scale only; a rotated half-size may come out negative, the corners below cover both signs.
            var half = transform.TransformVector(local.Size) * 0.5f;
            if (i == 0)
            {
                result = new Bounds(center, Vector3.Zero);
            }
            result.Encapsulate(center + half);
            result.Encapsulate(center - half);
        }
        return result;
    }
}
