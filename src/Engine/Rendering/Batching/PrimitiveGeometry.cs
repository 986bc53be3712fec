using System.Numerics;
using System.Runtime.InteropServices;

namespace Fellwright.Engine;

/// <summary>One triangle-list mesh of a shape, placed in the shape's space.</summary>
public readonly record struct GeometryPiece(int Mesh, Matrix4x4 Placement);

/// <summary>
/// The triangles behind each built-in shape, as the drawing backend tessellates them, so merged
/// scenery and instanced models are made of exactly the vertices a one-by-one draw would use.
/// <see cref="Space"/> converts into the backend's own space on both sides of every transform
/// (output = vertex · Space · M · Space), which lets a mirrored backend hand over its meshes as they are.
/// </summary>
public sealed class PrimitiveGeometry
{
    private readonly List<Vector3[]> _positions = new();
    private readonly List<Vector3[]> _normals = new();
    private readonly List<ushort[]> _indices = new();
    private readonly List<bool> _closed = new();
    private readonly GeometryPiece[][] _shapes = new GeometryPiece[Enum.GetValues<PrimitiveType>().Length][];

    public PrimitiveGeometry(Matrix4x4 space)
    {
        Space = space;
        for (int i = 0; i < _shapes.Length; i++) _shapes[i] = Array.Empty<GeometryPiece>();
    }

    public Matrix4x4 Space { get; }

    public int MeshCount => _positions.Count;

    /// <summary>
    /// Adds a triangle mesh (indexed or a plain list) and returns its number. Vertices equal in
    /// position and normal are welded into one: the same triangles, but a vertex shared by six of
    /// them is transformed once instead of six times (software GL spends most of a frame there).
    /// </summary>
    /// <param name="closed">The surface has no holes, so from the sun only the faces turned to it need drawing for its shadow.</param>
    public int AddMesh(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<int> indices = default, bool closed = false)
    {
        if (normals.Length != positions.Length) throw new ArgumentException("One normal per position is needed");
        int corners = indices.IsEmpty ? positions.Length : indices.Length;
        var welded = new Dictionary<(Vector3, Vector3), ushort>();
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var triangles = new ushort[corners];
        for (int i = 0; i < corners; i++)
        {
            int source = indices.IsEmpty ? i : indices[i];
            var key = (positions[source], normals[source]);
            if (!welded.TryGetValue(key, out ushort index))
            {
                if (p.Count > ushort.MaxValue) throw new ArgumentException("A shape mesh may have at most 65536 distinct vertices");
                index = (ushort)p.Count;
                welded.Add(key, index);
                p.Add(positions[source]);
                n.Add(normals[source]);
            }
            triangles[i] = index;
        }
        var mesh = (Positions: p.ToArray(), Normals: n.ToArray(), Indices: triangles);
        if (MergeStraightSides(mesh.Positions, mesh.Normals, mesh.Indices) is { } merged) mesh = merged;
        _positions.Add(mesh.Positions);
        _normals.Add(mesh.Normals);
        _indices.Add(mesh.Indices);
        _closed.Add(closed);
        return _positions.Count - 1;
    }

    public bool IsClosed(int mesh) => _closed[mesh];

    /// <summary>
    /// A cylinder's or a cone's side is straight from bottom to top and its normal does not change
    /// along that line, so rings of it stacked up draw exactly what one tall ring does: the same
    /// positions and normals, interpolated the same. This keeps the caps and replaces each column
    /// of side quads by one quad. Null when the mesh is not made that way (a sphere, a cube).
    /// </summary>
    internal static (Vector3[] Positions, Vector3[] Normals, ushort[] Indices)? MergeStraightSides(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        static bool Cap(Vector3 n) => MathF.Abs(n.Y) >= 0.999f;
        static (int, int, int) Key(Vector3 n) => ((int)MathF.Round(n.X * 1e4f), (int)MathF.Round(n.Y * 1e4f), (int)MathF.Round(n.Z * 1e4f));

        var columnOf = new int[positions.Length];
        var columns = new Dictionary<(int, int, int), int>();
        var bottom = new List<int>();
        var top = new List<int>();
        for (int v = 0; v < positions.Length; v++)
        {
            columnOf[v] = -1;
            if (Cap(normals[v])) continue;
            var key = Key(normals[v]);
            if (!columns.TryGetValue(key, out int c))
            {
                columns.Add(key, c = bottom.Count);
                bottom.Add(v);
                top.Add(v);
            }
            columnOf[v] = c;
            if (positions[v].Y < positions[bottom[c]].Y) bottom[c] = v;
            if (positions[v].Y > positions[top[c]].Y) top[c] = v;
        }
        if (columns.Count == 0) return null;

        // Every side vertex must lie on its column's line, and every side triangle span two columns.
        for (int v = 0; v < positions.Length; v++)
        {
            int c = columnOf[v];
            if (c < 0) continue;
            var a = positions[bottom[c]];
            var along = positions[top[c]] - a;
            var off = positions[v] - a;
            float t = along.LengthSquared() > 1e-12f ? Vector3.Dot(off, along) / along.LengthSquared() : 0f;
            if (Vector3.DistanceSquared(a + along * t, positions[v]) > 1e-10f) return null;
        }
        var caps = new List<ushort>();
        var pairs = new List<(int A, int B, Vector3 Normal)>();
        var seen = new HashSet<(int, int)>();
        int sideTriangles = 0;
        for (int i = 0; i < indices.Length; i += 3)
        {
            int c0 = columnOf[indices[i]], c1 = columnOf[indices[i + 1]], c2 = columnOf[indices[i + 2]];
            if (c0 < 0 && c1 < 0 && c2 < 0)
            {
                caps.Add(indices[i]);
                caps.Add(indices[i + 1]);
                caps.Add(indices[i + 2]);
                continue;
            }
            if (c0 < 0 || c1 < 0 || c2 < 0) return null;
            sideTriangles++;
            int lo = Math.Min(c0, Math.Min(c1, c2)), hi = Math.Max(c0, Math.Max(c1, c2));
            int mid = c0 + c1 + c2 - lo - hi;
            if (mid != lo && mid != hi) return null;
            if (lo == hi) continue;
            if (!seen.Add((lo, hi))) continue;
            // Keep the winding the triangle had: its face normal points out along the vertex normals.
            var face = Vector3.Cross(positions[indices[i + 1]] - positions[indices[i]], positions[indices[i + 2]] - positions[indices[i]]);
            pairs.Add((lo, hi, face));
        }
        if (pairs.Count * 2 >= sideTriangles) return null; // nothing to gain

        var outPositions = new List<Vector3>();
        var outNormals = new List<Vector3>();
        var outIndices = new List<ushort>();
        var remap = new Dictionary<int, ushort>();
        ushort Map(int v)
        {
            if (!remap.TryGetValue(v, out ushort i))
            {
                i = (ushort)outPositions.Count;
                remap.Add(v, i);
                outPositions.Add(positions[v]);
                outNormals.Add(normals[v]);
            }
            return i;
        }
        foreach (var v in caps) outIndices.Add(Map(v));
        foreach (var (a, b, face) in pairs)
        {
            int a0 = bottom[a], a1 = top[a], b0 = bottom[b], b1 = top[b];
            // Two triangles of the quad; flip both when the first faces against the original's face.
            var first = Vector3.Cross(positions[b0] - positions[a0], positions[b1] - positions[a0]);
            if (first.LengthSquared() < 1e-14f) first = Vector3.Cross(positions[b1] - positions[a0], positions[a1] - positions[a0]);
            bool flip = Vector3.Dot(first, face) < 0f;
            ReadOnlySpan<int> quad = flip ? stackalloc int[] { a0, b1, b0, a0, a1, b1 } : stackalloc int[] { a0, b0, b1, a0, b1, a1 };
            foreach (var v in quad) outIndices.Add(Map(v));
        }
        return (outPositions.ToArray(), outNormals.ToArray(), outIndices.ToArray());
    }

    public void SetShape(PrimitiveType shape, params GeometryPiece[] pieces) => _shapes[(int)shape] = pieces.ToArray();

    public ReadOnlySpan<GeometryPiece> PiecesOf(PrimitiveType shape) => _shapes[(int)shape];

    public int VertexCount(int mesh) => _positions[mesh].Length;

    public ReadOnlySpan<Vector3> Positions(int mesh) => _positions[mesh];

    public ReadOnlySpan<Vector3> Normals(int mesh) => _normals[mesh];

    /// <summary>The mesh's triangles, three vertex numbers each.</summary>
    public ReadOnlySpan<ushort> Indices(int mesh) => _indices[mesh];

    /// <summary>A unit cube standing in for every shape: enough for headless runs, tests and benchmarks.</summary>
    public static PrimitiveGeometry CreateBoxes()
    {
        var geometry = new PrimitiveGeometry(Matrix4x4.Identity);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        foreach (var axis in axes)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = axis * sign;
                var u = new Vector3(axis.Y, axis.Z, axis.X);
                var v = Vector3.Cross(n, u);
                var c = n * 0.5f;
                Vector3 a = c - u * 0.5f - v * 0.5f, b = c + u * 0.5f - v * 0.5f, d = c + u * 0.5f + v * 0.5f, e = c - u * 0.5f + v * 0.5f;
                foreach (var p in new[] { a, b, d, a, d, e })
                {
                    positions.Add(p);
                    normals.Add(n);
                }
            }
        }
        int cube = geometry.AddMesh(CollectionsMarshal.AsSpan(positions), CollectionsMarshal.AsSpan(normals));
        foreach (var shape in Enum.GetValues<PrimitiveType>())
        {
            var size = Mesh.UnitBounds(shape).Size;
            geometry.SetShape(shape, new GeometryPiece(cube, Matrix4x4.CreateScale(Vector3.Max(size, new Vector3(0.001f)))));
        }
        return geometry;
    }
}
