using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// Conversions between screen pixels and UI rectangles. On a screen-space canvas a rectangle's
/// world space is screen pixels (y up), so no camera is needed; pass none.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>True when the screen point lies inside the rectangle (rotation and scale included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        // Scaled to nothing (a panel shrunk away) it covers no point; the local point of any
        // screen point would otherwise come out as its pivot.
        var scale = rect.LossyScale;
        if (MathF.Abs(scale.X) < 1e-6f || MathF.Abs(scale.Y) < 1e-6f) return false;
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local)) return false;
        var r = rect.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>The screen point in the rectangle's local space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, out var world))
        {
            localPoint = Vector2.Zero;
            return false;
        }
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>
    /// The world point on the rectangle's plane under a screen point. On screen-space canvases this
    /// is the point itself on the canvas plane; false when the plane is seen edge-on.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        // The view looks along +z at the screen plane, so project along z onto the rectangle's plane.
        var normal = Vector3.Transform(Vector3.UnitZ, rect.Rotation);
        var origin = rect.Position;
        float denom = normal.Z;
        if (MathF.Abs(denom) < 1e-6f)
        {
            worldPoint = Vector3.Zero;
            return false;
        }
        var p = new Vector3(screenPoint, 0f);
        float t = Vector3.Dot(origin - p, normal) / denom;
        worldPoint = p + Vector3.UnitZ * t;
        return true;
    }

    /// <summary>The screen point in the rectangle's local space, seen through a camera (world-space canvases); no camera means screen space.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        if (camera is null) return ScreenPointToLocalPointInRectangle(rect, screenPoint, out localPoint);
        return RayToLocalPoint(rect, camera.ScreenPointToRay(screenPoint), out localPoint, out _);
    }

    /// <summary>Where a ray crosses the rectangle's plane, in its local space; false when it runs parallel or points away.</summary>
    public static bool RayToLocalPoint(RectTransform rect, Ray ray, out Vector2 localPoint, out float distance)
    {
        var normal = Vector3.Transform(Vector3.UnitZ, rect.Rotation);
        float denom = Vector3.Dot(normal, ray.Direction);
        localPoint = Vector2.Zero;
        distance = 0f;
        if (MathF.Abs(denom) < 1e-6f) return false;
        distance = Vector3.Dot(rect.Position - ray.Origin, normal) / denom;
        if (distance < 0f) return false;
        var local = rect.InverseTransformPoint(ray.GetPoint(distance));
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>The rectangle's screen-space bounding box.</summary>
    public static Rect ScreenRect(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        float x0 = corners[0].X, x1 = x0, y0 = corners[0].Y, y1 = y0;
        for (int i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, corners[i].X);
            x1 = MathF.Max(x1, corners[i].X);
            y0 = MathF.Min(y0, corners[i].Y);
            y1 = MathF.Max(y1, corners[i].Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A world point of a screen-space UI element as a screen pixel (identity apart from z).</summary>
    public static Vector2 WorldToScreenPoint(Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);
}
