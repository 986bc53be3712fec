using System.Numerics;

namespace Fellwright.Engine;

/// <summary>The built-in shapes. Sizes follow the usual engine conventions (see <see cref="Mesh.UnitBounds"/>).</summary>
public enum PrimitiveType
{
    Sphere,
    Capsule,
    Cylinder,
    Cube,
    Plane,
    Quad,
    Cone,
}

/// <summary>One primitive of a mesh, placed in the mesh's own space, with a colour that tints its material.</summary>
public readonly struct MeshPart
{
    public MeshPart(PrimitiveType shape, Vector3 position, Quaternion rotation, Vector3 scale, Color color, int materialSlot = 0)
    {
        Shape = shape;
        Position = position;
        Rotation = rotation;
        Scale = scale;
        Color = color;
        MaterialSlot = materialSlot < 0 ? 0 : materialSlot;
        LocalMatrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }

    public PrimitiveType Shape { get; }
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public Vector3 Scale { get; }

    /// <summary>Multiplied with the material colour (white keeps the material's colour).</summary>
    public Color Color { get; }

    /// <summary>Which of the renderer's materials draws this part (the last one when there are fewer).</summary>
    public int MaterialSlot { get; }

    /// <summary>Part space to mesh space, row-vector convention (v * M).</summary>
    public Matrix4x4 LocalMatrix { get; }
}

/// <summary>
/// What a mesh filter shows: one primitive, or a small model composed of primitives. Meshes are
/// immutable and shared by reference (swapping a filter's mesh is how models change).
/// </summary>
public sealed class Mesh : DataAsset
{
    private static readonly Mesh?[] PrimitiveCache = new Mesh?[7];

    static Mesh() => EngineStatics.RegisterReset(() => Array.Clear(PrimitiveCache));

    [SerializeField] private MeshPart[] _parts = Array.Empty<MeshPart>();

    private Mesh()
    {
    }

    /// <summary>The parts in drawing order.</summary>
    public IReadOnlyList<MeshPart> Parts => _parts;

    internal MeshPart[] PartArray => _parts;

    /// <summary>The box around every part, in the mesh's own space.</summary>
    [field: SerializeField] public Bounds Bounds { get; private set; }

    /// <summary>How many materials the mesh asks for (one more than the highest part slot).</summary>
    [field: SerializeField] public int SubMeshCount { get; private set; }

    /// <summary>The shape when the mesh is one untransformed primitive.</summary>
    [field: SerializeField] public PrimitiveType? Primitive { get; private set; }

    /// <summary>The shared mesh of a built-in shape.</summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        int index = (int)type;
        if ((uint)index >= (uint)PrimitiveCache.Length) throw new ArgumentOutOfRangeException(nameof(type));
        var mesh = PrimitiveCache[index];
        if (mesh is null)
        {
            mesh = Compose(type.ToString(), new MeshPart(type, Vector3.Zero, Quaternion.Identity, Vector3.One, Color.White));
            mesh.Primitive = type;
            PrimitiveCache[index] = mesh;
        }
        return mesh;
    }

    /// <summary>A mesh made of the given parts (copied).</summary>
    public static Mesh Compose(string name, params ReadOnlySpan<MeshPart> parts)
    {
        var mesh = new Mesh { Name = name, _parts = parts.ToArray() };
        if (mesh._parts.Length == 0)
        {
            mesh.SubMeshCount = 1;
            return mesh;
        }
        var bounds = PartBounds(mesh._parts[0]);
        int slots = 0;
        foreach (var part in mesh._parts)
        {
            bounds.Encapsulate(PartBounds(part));
            slots = Math.Max(slots, part.MaterialSlot + 1);
        }
        mesh.Bounds = bounds;
        mesh.SubMeshCount = slots;
        return mesh;
    }

    /// <summary>The box of a shape at unit scale: cube, sphere and cone 1 across; cylinder and capsule 1 across and 2 high; plane 10 by 10 on XZ; quad 1 by 1 on XY.</summary>
    public static Bounds UnitBounds(PrimitiveType type) => type switch
    {
        PrimitiveType.Cylinder or PrimitiveType.Capsule => new Bounds(Vector3.Zero, new Vector3(1f, 2f, 1f)),
        PrimitiveType.Plane => new Bounds(Vector3.Zero, new Vector3(10f, 0f, 10f)),
        PrimitiveType.Quad => new Bounds(Vector3.Zero, new Vector3(1f, 1f, 0f)),
        _ => new Bounds(Vector3.Zero, Vector3.One),
    };

    private static Bounds PartBounds(in MeshPart part) => TransformBounds(UnitBounds(part.Shape), part.LocalMatrix);

    /// <summary>The axis-aligned box around a box put through a transform.</summary>
    public static Bounds TransformBounds(Bounds local, in Matrix4x4 matrix)
    {
        var center = Vector3.Transform(local.Center, matrix);
        var e = local.Extents;
        // Each world extent is the sum of the absolute projections of the local axes.
        var extents = new Vector3(
            MathF.Abs(matrix.M11) * e.X + MathF.Abs(matrix.M21) * e.Y + MathF.Abs(matrix.M31) * e.Z,
            MathF.Abs(matrix.M12) * e.X + MathF.Abs(matrix.M22) * e.Y + MathF.Abs(matrix.M32) * e.Z,
            MathF.Abs(matrix.M13) * e.X + MathF.Abs(matrix.M23) * e.Y + MathF.Abs(matrix.M33) * e.Z);
        return new Bounds(center, extents * 2f);
    }
}

/// <summary>Collects parts for <see cref="Mesh.Compose"/>; positions and sizes in metres, rotations as Euler degrees.</summary>
public sealed class MeshBuilder
{
    private readonly List<MeshPart> _parts = new();

    public MeshBuilder Add(PrimitiveType shape, Vector3 position, Vector3 scale, Color color, Vector3 eulerDegrees = default, int materialSlot = 0)
    {
        _parts.Add(new MeshPart(shape, position, Rot.Euler(eulerDegrees), scale, color, materialSlot));
        return this;
    }

    public MeshBuilder Add(in MeshPart part)
    {
        _parts.Add(part);
        return this;
    }

    public int Count => _parts.Count;

    public Mesh Build(string name) => Mesh.Compose(name, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_parts));
}
