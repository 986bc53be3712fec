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
    private readonly List<int> _coarser = new();
    private readonly List<bool> _faceted = new();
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
        if (MergeStraightRuns(mesh.Positions, mesh.Normals, mesh.Indices) is { } merged) mesh = merged;
        _positions.Add(mesh.Positions);
        _normals.Add(mesh.Normals);
        _indices.Add(mesh.Indices);
        _closed.Add(closed);
        _coarser.Add(-1);
        _faceted.Add(Faceted(mesh.Normals, mesh.Indices));
        return _positions.Count - 1;
    }

    public bool IsClosed(int mesh) => _closed[mesh];

    /// <summary>
    /// Gives <paramref name="mesh"/> a version with fewer corners around the same outline, drawn for
    /// copies that are only a few pixels across: there the missing corners are under a pixel away,
    /// and software GL pays for every corner of every copy.
    /// </summary>
    public void SetCoarser(int mesh, int coarser)
    {
        if ((uint)coarser >= (uint)_positions.Count || coarser == mesh) throw new ArgumentOutOfRangeException(nameof(coarser));
        _coarser[mesh] = coarser;
    }

    /// <summary>Every triangle's corners share one normal (a box, a plane): lit per corner, it shades as it does per pixel.</summary>
    public bool IsFaceted(int mesh) => _faceted[mesh];

    private static bool Faceted(Vector3[] normals, ushort[] indices)
    {
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var n = normals[indices[i]];
            if (normals[indices[i + 1]] != n || normals[indices[i + 2]] != n) return false;
        }
        return true;
    }

    /// <summary>The coarser version of a mesh, or -1.</summary>
    public int CoarserOf(int mesh) => _coarser[mesh];

    /// <summary>
    /// A cylinder's or a cone's side is tessellated in stacked rings, but between its end rings it
    /// is straight and its normal does not change along each line from bottom to top: vertices of
    /// one normal lying on one line. Triangles strung between two such lines are replaced by one
    /// quad from end to end, which draws exactly the same positions and normals, interpolated the
    /// same (both vary only across the strip). Strips whose triangles do not tile the quad, and
    /// every other triangle, stay as they are. Null when nothing merges.
    /// </summary>
    internal static (Vector3[] Positions, Vector3[] Normals, ushort[] Indices)? MergeStraightRuns(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        static (int, int, int) Key(Vector3 n) => ((int)MathF.Round(n.X * 1e5f), (int)MathF.Round(n.Y * 1e5f), (int)MathF.Round(n.Z * 1e5f));
        static float Area(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a).Length() * 0.5f;

        // Lines: the vertices of one normal, when there are at least two and they are collinear.
        var byNormal = new Dictionary<(int, int, int), List<int>>();
        for (int v = 0; v < positions.Length; v++)
        {
            var key = Key(normals[v]);
            if (!byNormal.TryGetValue(key, out var list)) byNormal.Add(key, list = new List<int>());
            list.Add(v);
        }
        var lineOf = new int[positions.Length];
        Array.Fill(lineOf, -1);
        var ends = new List<(int Start, int End)>();
        foreach (var members in byNormal.Values)
        {
            if (members.Count < 2) continue;
            int a = members[0], b = members[0];
            float far = 0f;
            foreach (var v in members)
            {
                float d = Vector3.DistanceSquared(positions[members[0]], positions[v]);
                if (d > far) (far, b) = (d, v);
            }
            far = 0f;
            foreach (var v in members)
            {
                float d = Vector3.DistanceSquared(positions[b], positions[v]);
                if (d > far) (far, a) = (d, v);
            }
            if (far < 1e-12f) continue;
            var along = positions[b] - positions[a];
            bool straight = true;
            foreach (var v in members)
            {
                float t = Vector3.Dot(positions[v] - positions[a], along) / along.LengthSquared();
                if (Vector3.DistanceSquared(positions[a] + along * t, positions[v]) > 1e-10f * along.LengthSquared()) straight = false;
            }
            if (!straight) continue;
            foreach (var v in members) lineOf[v] = ends.Count;
            ends.Add((a, b));
        }
        if (ends.Count < 2) return null;

        // Triangles strung between exactly two lines, by pair of lines.
        var strips = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < indices.Length; i += 3)
        {
            int l0 = lineOf[indices[i]], l1 = lineOf[indices[i + 1]], l2 = lineOf[indices[i + 2]];
            if (l0 < 0 || l1 < 0 || l2 < 0) continue;
            int lo = Math.Min(l0, Math.Min(l1, l2)), hi = Math.Max(l0, Math.Max(l1, l2));
            int mid = l0 + l1 + l2 - lo - hi;
            if (lo == hi || (mid != lo && mid != hi)) continue;
            if (!strips.TryGetValue((lo, hi), out var list)) strips.Add((lo, hi), list = new List<int>());
            list.Add(i);
        }

        var replaced = new bool[indices.Length / 3];
        var quads = new List<(int A0, int B0, int B1, int A1)>();
        foreach (var ((la, lb), triangles) in strips)
        {
            if (triangles.Count <= 2) continue;
            var (a0, a1) = ends[la];
            var (b0, b1) = ends[lb];
            if (Vector3.Dot(positions[a1] - positions[a0], positions[b1] - positions[b0]) < 0f) (b0, b1) = (b1, b0);
            float quad = Area(positions[a0], positions[b0], positions[b1]) + Area(positions[a0], positions[b1], positions[a1]);
            float sum = 0f;
            foreach (var t in triangles) sum += Area(positions[indices[t]], positions[indices[t + 1]], positions[indices[t + 2]]);
            if (quad <= 0f || MathF.Abs(sum - quad) > 1e-4f * quad) continue;
            // Keep the facing the strip had.
            int first = triangles[0];
            var face = Vector3.Cross(positions[indices[first + 1]] - positions[indices[first]], positions[indices[first + 2]] - positions[indices[first]]);
            var mine = Vector3.Cross(positions[b0] - positions[a0], positions[b1] - positions[a0]);
            if (mine.LengthSquared() < 1e-14f) mine = Vector3.Cross(positions[b1] - positions[a0], positions[a1] - positions[a0]);
            quads.Add(Vector3.Dot(mine, face) >= 0f ? (a0, b0, b1, a1) : (a0, a1, b1, b0));
            foreach (var t in triangles) replaced[t / 3] = true;
        }
        if (quads.Count == 0) return null;

        var outPositions = new List<Vector3>();
        var outNormals = new List<Vector3>();
        var outIndices = new List<ushort>();
        var remap = new Dictionary<int, ushort>();
        void Emit(int v)
        {
            if (!remap.TryGetValue(v, out ushort i))
            {
                i = (ushort)outPositions.Count;
                remap.Add(v, i);
                outPositions.Add(positions[v]);
                outNormals.Add(normals[v]);
            }
            outIndices.Add(i);
        }
        for (int t = 0; t < replaced.Length; t++)
        {
            if (replaced[t]) continue;
            Emit(indices[t * 3]);
            Emit(indices[t * 3 + 1]);
            Emit(indices[t * 3 + 2]);
        }
        foreach (var (a0, b0, b1, a1) in quads)
        {
            Emit(a0);
            Emit(b0);
            Emit(b1);
            Emit(a0);
            Emit(b1);
            Emit(a1);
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
