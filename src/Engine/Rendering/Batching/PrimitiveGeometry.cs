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
        _positions.Add(p.ToArray());
        _normals.Add(n.ToArray());
        _indices.Add(triangles);
        _closed.Add(closed);
        return _positions.Count - 1;
    }

    public bool IsClosed(int mesh) => _closed[mesh];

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
