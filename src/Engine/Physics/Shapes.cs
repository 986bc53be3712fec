/*
 * Describes colliders as world-space spheres, capsules and boxes, and answers overlap,
 * closest-point, contact and ray questions about them. A WorldShape is built through its
 * factories, which also fill the cached bounds, and the static functions of ShapeMath then read it
 * without keeping state of their own. Spheres and capsules are both handled as a segment with a
 * radius, while boxes are solved in their own frame, where they become axis-aligned. Contact
 * queries for a capsule first reduce it to one point on its segment and then share the sphere
 * code. Overlap tests start from the cached bounds, so these have to match the other fields.
 */
using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// The switches in ShapeMath give one kind the default branch, and not the same kind everywhere:
/// SphereContact sends anything but a box to the round code, while CapsuleContact and Raycast send
/// anything but a sphere or capsule to the box code. A new kind has to be added to each of them.
/// </summary>
internal enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
}

/// <summary>
/// A collider's shape in world space. Spheres and capsules are a segment A-B with a radius
/// (A == B for a sphere); boxes are a centre A, three unit axes and half extents.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 A;
    /// <summary>
    /// For a box this equals A, so Translate and SameAs can treat all kinds alike.
    /// </summary>
    public Vector3 B;
    public float Radius;
    /// <summary>
    /// Not negative for a shape made by Box; zero for spheres and capsules.
    /// </summary>
    public Vector3 Half;
    /// <summary>
    /// Set only for boxes. They stay zero for the round kinds, so the local and world conversions
    /// below make sense for boxes alone.
    /// </summary>
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>
    /// World-axis bounds derived from the other fields; a direct change to those needs
    /// ComputeBounds again.
    /// </summary>
    public Vector3 Min, Max;

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        var s = new WorldShape { Kind = ShapeKind.Sphere, A = center, B = center, Radius = radius };
        s.ComputeBounds();
        return s;
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        var s = new WorldShape { Kind = ShapeKind.Capsule, A = a, B = b, Radius = radius };
        s.ComputeBounds();
        return s;
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        // The absolute value lets a mirrored size describe the same box. The clamps to -Half..Half
        // in ShapeMath depend on it, since a negative half extent would swap their limits.
        var s = new WorldShape { Kind = ShapeKind.Box, A = center, B = center, Half = Vector3.Abs(half) };
        ShapeMath.Axes(rotation, out s.AxisX, out s.AxisY, out s.AxisZ);
        // The axes have to be set before this, because the bounds of a box are computed from them.
        s.ComputeBounds();
        return s;
    }

    /// <summary>The same shape moved by an offset (a body pushed out of what it lay in).</summary>
    public void Translate(Vector3 offset)
    {
        A += offset;
        B += offset;
        // A pure move shifts the bounds by the same offset, so they need no recomputing.
        Min += offset;
        Max += offset;
    }

    public void ComputeBounds()
    {
        if (Kind == ShapeKind.Box)
        {
            // Each axis adds its absolute reach along world X, Y and Z. A box with half extents 1,
            // turned 45 degrees about Z, gets e = (1.414, 1.414, 1).
            var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
            Min = A - e;
            Max = A + e;
        }
        else
        {
            var r = new Vector3(Radius);
            // A and B come in no particular order, so the lower and upper ends are picked per
            // component before the radius is added.
            Min = Vector3.Min(A, B) - r;
            Max = Vector3.Max(A, B) + r;
        }
    }

    public readonly Bounds Bounds
    {
        get
        {
            var b = new Bounds();
            b.SetMinMax(Min, Max);
            return b;
        }
    }

    public readonly Vector3 Center => Kind == ShapeKind.Box ? A : (A + B) * 0.5f;

    /// <summary>The same shape up to rounding (a pose written back through a parent or a normalised rotation).</summary>
    public readonly bool SameAs(in WorldShape other) =>
        Kind == other.Kind && Near(A, other.A) && Near(B, other.B) && MathF.Abs(Radius - other.Radius) <= 1e-5f && Near(Half, other.Half)
        && Near(AxisX, other.AxisX) && Near(AxisY, other.AxisY) && Near(AxisZ, other.AxisZ);

    /// <summary>
    /// The limit is a squared distance: 1e-10 means 1e-5 units, the same tolerance SameAs uses for
    /// the radius.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-10f;

    /// <summary>
    /// Bounds that only touch count as overlapping.
    /// </summary>
    public readonly bool AabbOverlaps(Vector3 min, Vector3 max) =>
        Min.X <= max.X && Max.X >= min.X && Min.Y <= max.Y && Max.Y >= min.Y && Min.Z <= max.Z && Max.Z >= min.Z;

    /// <summary>
    /// Projecting on the three axes undoes the rotation only because they are unit length and
    /// perpendicular. Lengths are kept, so distances measured in the local frame hold in the world.
    /// </summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - A;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToWorld(Vector3 local) => A + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 DirToLocal(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    public readonly Vector3 DirToWorld(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>
    /// Bits 0, 1 and 2 of i choose the positive side on X, Y and Z, so 0 to 7 gives all corners; i
    /// = 5 is (+X, -Y, +Z).
    /// </summary>
    public readonly Vector3 BoxCorner(int i) =>
        ToWorld(new Vector3((i & 1) != 0 ? Half.X : -Half.X, (i & 2) != 0 ? Half.Y : -Half.Y, (i & 4) != 0 ? Half.Z : -Half.Z));
}

/// <summary>Closest points, overlaps, contacts and ray hits between the three shape kinds.</summary>
internal static class ShapeMath
{
    /// <summary>The rotated unit axes (a rotation matrix's columns): one third of three vector rotations.</summary>
    public static void Axes(Quaternion q, out Vector3 x, out Vector3 y, out Vector3 z)
    {
        // The quaternion has to be of unit length, as nothing here normalises it. A quarter turn
        // about Z, (0, 0, 0.707, 0.707), has zz = 1 and wz = 1, which gives x = (0, 1, 0) and y =
        // (-1, 0, 0).
        float x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
        float xx = q.X * x2, yy = q.Y * y2, zz = q.Z * z2;
        float xy = q.X * y2, xz = q.X * z2, yz = q.Y * z2;
        float wx = q.W * x2, wy = q.W * y2, wz = q.W * z2;
        x = new Vector3(1f - yy - zz, xy + wz, xz - wy);
        y = new Vector3(xy - wz, 1f - xx - zz, yz + wx);
        z = new Vector3(xz + wy, yz - wx, 1f - xx - yy);
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment this short (under 1e-6) is a point; returning here avoids dividing by almost
        // zero. Spheres, with A == B, end here too.
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        // Segments of no length are sorted out first, because the general formulas divide by a and
        // e.
        if (a <= eps && e <= eps)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // denom shrinks to zero as the segments become parallel. Many pairs are then
                // equally close, so s simply starts at 0 and t is found from it.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // The best t for the chosen s. If it leaves 0..1 it is clamped and s is solved
                // again for that end. For (0,0,0)-(4,0,0) against (1,1,0)-(1,3,0), s = 0.25 and t
                // = -0.5; t becomes 0, s stays 0.25, and the closest points are (1,0,0) and
                // (1,1,0).
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Closest point of a segment to a box, in the box's frame. The squared distance along the
    /// segment is convex, so a bisection on its slope finds the minimum.
    /// </summary>
    public static float SegmentBoxClosest(in WorldShape box, Vector3 p, Vector3 q, out Vector3 onSegment)
    {
        // Returns the squared distance, which is 0 when the segment reaches the box. The search
        // runs in the box's frame, but t is the same fraction in both frames, so onSegment can be
        // taken straight from the world points.
        var lp = box.ToLocal(p);
        var ld = box.ToLocal(q) - lp;
        var h = box.Half;
        float lo = 0f, hi = 1f;
        if (ld.LengthSquared() > 1e-12f)
        {
            // Convexity lets the ends be settled first: if the distance does not fall at the
            // start, the start is nearest, and if it does not rise at the far end, the far end is.
            if (Slope(lp, ld, h, 0f) >= 0f) hi = 0f;
            else if (Slope(lp, ld, h, 1f) <= 0f) lo = 1f;
            else
            {
                // 22 halvings narrow t to about 2.4e-7 of the segment, close to what a float
                // resolves near 1.
                for (int i = 0; i < 22; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    float s = Slope(lp, ld, h, mid);
                    if (s > 0f) hi = mid;
                    else if (s < 0f) lo = mid;
                    else
                    {
                        // A zero slope is a minimum. Along a stretch inside the box the slope is
                        // zero throughout, so the search stops at the first midpoint that falls
                        // there, not at the deepest point.
                        lo = hi = mid;
                        break;
                    }
                }
            }
        }
        else
        {
            hi = 0f;
        }
        float t = lo == 1f ? 1f : hi == 0f ? 0f : (lo + hi) * 0.5f;
        var l = lp + ld * t;
        onSegment = p + (q - p) * t;
        var c = Vector3.Clamp(l, -h, h);
        return (l - c).LengthSquared();
    }

    /// <summary>
    /// Half the derivative of the squared distance at t; the callers need only its sign.
    /// </summary>
    private static float Slope(Vector3 lp, Vector3 ld, Vector3 h, float t)
    {
        var l = lp + ld * t;
        var c = Vector3.Clamp(l, -h, h);
        return Vector3.Dot(l - c, ld);
    }

    /// <summary>
    /// A sphere at p against a shape: the separating normal (from the shape towards p), the
    /// penetration depth (positive when they overlap) and the touching point on the shape.
    /// </summary>
    public static void SphereContact(in WorldShape s, Vector3 p, float radius, out Vector3 normal, out float depth, out Vector3 onShape)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
            {
                var l = s.ToLocal(p);
                var h = s.Half;
                var c = Vector3.Clamp(l, -h, h);
                // Clamping changes only a point outside the box, so a difference of practically
                // zero means p is inside or on the surface and has no direction to normalise.
                var d = l - c;
                float dist2 = d.LengthSquared();
                if (dist2 > 1e-14f)
                {
                    float dist = MathF.Sqrt(dist2);
                    normal = s.DirToWorld(d / dist);
                    // Negative when there is a gap, so callers can read the separation from it.
                    depth = radius - dist;
                    onShape = s.ToWorld(c);
                    return;
                }
                // Inside: leave through the nearest face.
                float dx = h.X - MathF.Abs(l.X), dy = h.Y - MathF.Abs(l.Y), dz = h.Z - MathF.Abs(l.Z);
                Vector3 ln;
                float inside;
                // Ties go to Y first, then X. With half extents 1 and l = (0.2, 0.7, 0), the
                // distances to the faces are 0.8, 0.3 and 1, so the normal is the box's +Y and the
                // depth is radius + 0.3.
                if (dy <= dx && dy <= dz)
                {
                    ln = new Vector3(0f, l.Y >= 0f ? 1f : -1f, 0f);
                    inside = dy;
                    // The clamp left c at the inside point itself, so it is moved out to the face
                    // that was chosen.
                    c.Y = ln.Y * h.Y;
                }
                else if (dx <= dz)
                {
                    ln = new Vector3(l.X >= 0f ? 1f : -1f, 0f, 0f);
                    inside = dx;
                    c.X = ln.X * h.X;
                }
                else
                {
                    ln = new Vector3(0f, 0f, l.Z >= 0f ? 1f : -1f);
                    inside = dz;
                    c.Z = ln.Z * h.Z;
                }
                normal = s.DirToWorld(ln);
                // The centre has to travel to the face and then a full radius beyond it to come
                // clear.
                depth = radius + inside;
                onShape = s.ToWorld(c);
                return;
            }
            default:
            {
                var center = s.Kind == ShapeKind.Sphere ? s.A : ClosestOnSegment(s.A, s.B, p);
                var d = p - center;
                float dist = d.Length();
                // With p on the centre no direction is better than another; up is used so that the
                // division cannot yield NaN.
                normal = dist > 1e-7f ? d / dist : Vector3.UnitY;
                depth = radius + s.Radius - dist;
                onShape = center + normal * s.Radius;
                return;
            }
        }
    }

    /// <summary>A segment with a radius (a capsule, or a sphere when p == q) against a shape.</summary>
    public static void CapsuleContact(in WorldShape s, Vector3 p, Vector3 q, float radius, out Vector3 normal, out float depth, out Vector3 onShape, out Vector3 onSegment)
    {
        // Only one point of the segment is tested, the one closest to the shape, so a capsule
        // lying flat on a box still gets a single contact.
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                onSegment = ClosestOnSegment(p, q, s.A);
                break;
            case ShapeKind.Capsule:
                ClosestSegmentSegment(p, q, s.A, s.B, out onSegment, out _);
                break;
            default:
                SegmentBoxClosest(s, p, q, out onSegment);
                break;
        }
        SphereContact(s, onSegment, radius, out normal, out depth, out onShape);
    }

    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        // A cheap rejection before the exact tests. Touching counts as an overlap here and in the
        // tests below.
        if (!a.AabbOverlaps(b.Min, b.Max)) return false;
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox(a, b);
        // The other shape is round here, and a sphere passes as a segment of no length.
        if (a.Kind == ShapeKind.Box) return SegmentBoxClosest(a, b.A, b.B, out _) <= b.Radius * b.Radius;
        if (b.Kind == ShapeKind.Box) return SegmentBoxClosest(b, a.A, a.B, out _) <= a.Radius * a.Radius;
        ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var c1, out var c2);
        float r = a.Radius + b.Radius;
        return (c1 - c2).LengthSquared() <= r * r;
    }

    /// <summary>Separating-axis test of two oriented boxes (15 axes).</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> aa = stackalloc Vector3[3] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> ba = stackalloc Vector3[3] { b.AxisX, b.AxisY, b.AxisZ };
        Span<float> ah = stackalloc float[3] { a.Half.X, a.Half.Y, a.Half.Z };
        Span<float> bh = stackalloc float[3] { b.Half.X, b.Half.Y, b.Half.Z };
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        const float eps = 1e-6f;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(aa[i], ba[j]);
                // The cross product of nearly parallel edges is almost zero, and rounding could
                // make it look like a separating axis. The small padding tips such cases towards
                // overlap.
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        }
        var tw = b.A - a.A;
        // The offset between the centres in a's frame, matching the rows of r.
        Span<float> t = stackalloc float[3] { Vector3.Dot(tw, aa[0]), Vector3.Dot(tw, aa[1]), Vector3.Dot(tw, aa[2]) };
        float ra, rb;
        for (int i = 0; i < 3; i++)
        {
            // Face axes of a: its own reach is one half extent, and b's is the sum of its three
            // projections.
            ra = ah[i];
            rb = bh[0] * absR[i * 3] + bh[1] * absR[i * 3 + 1] + bh[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            ra = ah[0] * absR[j] + ah[1] * absR[3 + j] + ah[2] * absR[6 + j];
            rb = bh[j];
            // Face axes of b: column j of r expresses b's axis in a's frame, so this is the offset
            // projected on it.
            if (MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]) > ra + rb) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // Axes from crossing edge i of a with edge j of b. The crossed edges are
                // perpendicular to the result and add nothing, which leaves two half extents per
                // box. The axis is not normalised, but both sides of the comparison scale alike.
                ra = ah[i1] * absR[i2 * 3 + j] + ah[i2] * absR[i1 * 3 + j];
                rb = bh[j1] * absR[i * 3 + j2] + bh[j2] * absR[i * 3 + j1];
                if (MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]) > ra + rb) return false;
            }
        }
        return true;
    }

    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Box)
        {
            var l = s.ToLocal(p);
            return s.ToWorld(Vector3.Clamp(l, -s.Half, s.Half));
        }
        var c = s.Kind == ShapeKind.Sphere ? s.A : ClosestOnSegment(s.A, s.B, p);
        var d = p - c;
        float dist = d.Length();
        // A point inside comes back unchanged, which also keeps a zero distance out of the
        // division.
        return dist <= s.Radius ? p : c + d / dist * s.Radius;
    }

    /// <summary>A ray against a shape; a ray that starts inside the shape does not hit it.</summary>
    public static bool Raycast(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        // The direction d has to be of unit length, because RaySphere leaves its squared length
        // out. Use t and normal only when the result is true: a sphere hit beyond maxT has already
        // set both.
        t = 0f;
        normal = default;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                if (!RaySphere(o, d, s.A, s.Radius, out t)) return false;
                normal = Vector3.Normalize(o + d * t - s.A);
                return t <= maxT;
            case ShapeKind.Capsule:
                return RayCapsule(s, o, d, maxT, out t, out normal);
            default:
                return RayBox(s, o, d, maxT, out t, out normal);
        }
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0f;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = m.LengthSquared() - r * r;
        // Starting inside or on the surface is a miss, and so is an outside start that heads away
        // from the centre.
        if (cc <= 0f || b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The nearer root is the entry point. From (0,0,-5) along +Z at a unit sphere on the
        // origin, b = -5 and cc = 24, so disc = 1 and t = 4.
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    private static bool RayCapsule(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        // Infinity lets the first real hit win the comparisons with the end spheres below.
        t = float.PositiveInfinity;
        normal = default;
        float r = s.Radius;
        if ((o - ClosestOnSegment(s.A, s.B, o)).LengthSquared() <= r * r) return false;
        var axis = s.B - s.A;
        float len = axis.Length();
        bool hit = false;
        if (len > 1e-6f)
        {
            var u = axis / len;
            var m = o - s.A;
            // Removing the part along the axis turns the infinite cylinder into a circle, solved
            // as a quadratic in t.
            var dp = d - Vector3.Dot(d, u) * u;
            var mp = m - Vector3.Dot(m, u) * u;
            float a = dp.LengthSquared(), b = Vector3.Dot(mp, dp), c = mp.LengthSquared() - r * r;
            // A ray parallel to the axis cannot enter through the side; only the end spheres can
            // be hit.
            if (a > 1e-12f)
            {
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    float tc = (-b - MathF.Sqrt(disc)) / a;
                    float along = Vector3.Dot(m + d * tc, u);
                    // The cylinder has no ends of its own, so a hit past A or B is left to the end
                    // spheres.
                    if (tc >= 0f && along >= 0f && along <= len)
                    {
                        t = tc;
                        // At the hit this vector is exactly r long, so dividing by r gives a unit
                        // normal.
                        normal = (mp + dp * tc) / r;
                        hit = true;
                    }
                }
            }
        }
        if (RaySphere(o, d, s.A, r, out float ta) && ta < t)
        {
            t = ta;
            normal = Vector3.Normalize(o + d * ta - s.A);
            hit = true;
        }
        if (RaySphere(o, d, s.B, r, out float tb) && tb < t)
        {
            t = tb;
            normal = Vector3.Normalize(o + d * tb - s.B);
            hit = true;
        }
        return hit && t <= maxT;
    }

    private static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var lo = s.ToLocal(o);
        var ld = s.DirToLocal(d);
        // The ray is inside the box while it is between all three pairs of faces: from the latest
        // entry, tmin, to the earliest exit, tmax.
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? s.Half.X : i == 1 ? s.Half.Y : s.Half.Z;
            // Parallel to this pair of faces: the division is skipped, and the ray misses unless
            // it already runs between them.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            // Moving in the positive direction it enters through the negative face, so the normal
            // is negative; the swap below covers the other direction.
            float enterSign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                enterSign = 1f;
            }
            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
                sign = enterSign;
            }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // axis stays -1 if no direction component was large enough to test. A negative tmin means
        // the ray starts inside the box or the box lies behind it. With half extents 1, a ray from
        // (-3,0,0) along +X enters at t = 2 with normal (-1,0,0).
        if (axis < 0 || tmin < 0f || tmin > maxT) return false;
        t = tmin;
        normal = s.DirToWorld(axis == 0 ? new Vector3(sign, 0f, 0f) : axis == 1 ? new Vector3(0f, sign, 0f) : new Vector3(0f, 0f, sign));
        return true;
    }
}
