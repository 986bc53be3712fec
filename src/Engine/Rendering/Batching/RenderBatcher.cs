using System.Numerics;
using System.Runtime.InteropServices;

namespace Fellwright.Engine;

/// <summary>A vertex of merged scenery: position and normal in the backend's space, the part's colour, and where its renderer stands (for the shadow distance).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct BatchVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public uint Color;
    public Vector3 Origin;

    public const int Size = 40;
}

/// <summary>One drawn copy of a mesh: its transform (row-vector, backend space) and colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct InstanceData
{
    public Matrix4x4 Transform;
    public uint Color;

    public const int Size = 68;
}

/// <summary>How a renderer takes part in the passes; the order is the order of a batch's vertex ranges.</summary>
internal enum BatchRole
{
    Receiver, // casts nothing, takes shadows: drawn before the shadows are laid
    Plain,    // neither casts nor takes
    Caster,   // drawn and casts
    ShadowOnly,
}

/// <summary>
/// Merged static scenery of one area, layer and emission: an indexed triangle list whose index
/// ranges are the receivers (drawn before shadows), the rest of the opaque parts, and the shadow
/// casters. Vertex numbers fit 16 bits; a fuller area goes on in a second batch. Rebuilt only when
/// a renderer of its area changes; <see cref="Version"/> tells the backend to upload it again.
/// </summary>
public sealed class StaticBatch
{
    internal StaticBatch(int layer, bool hasEmission, Color emission)
    {
        Layer = layer;
        HasEmission = hasEmission;
        Emission = emission;
    }

    public int Layer { get; }
    public bool HasEmission { get; }
    public Color Emission { get; }

    public BatchVertex[] Vertices { get; private set; } = Array.Empty<BatchVertex>();
    public int VertexCount { get; private set; }

    public ushort[] Indices { get; private set; } = Array.Empty<ushort>();
    public int IndexCount { get; private set; }

    public const int MaxVertices = ushort.MaxValue + 1;

    /// <summary>Index ranges. [0, ReceiverCount): drawn before the shadows.</summary>
    public int ReceiverCount { get; private set; }

    /// <summary>[MainStart, MainStart + MainCount): the opaque parts drawn after the shadows.</summary>
    public int MainStart { get; private set; }
    public int MainCount { get; private set; }

    /// <summary>[ShadowStart, ShadowStart + ShadowCount): the parts that cast shadows.</summary>
    public int ShadowStart { get; private set; }
    public int ShadowCount { get; private set; }

    /// <summary>World box around every drawn part (our space).</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>World box around the casters, and around where their renderers stand.</summary>
    public Bounds CasterBounds { get; private set; }
    public Bounds CasterOrigins { get; private set; }

    public int Version { get; private set; }

    /// <summary>Some caster is an open surface (a plane, a quad), so the shadow range must be drawn two-sided.</summary>
    public bool HasOpenCasters { get; internal set; }

    private bool _hasBounds, _hasCasters;
    private readonly int[] _roleEnds = new int[4];

    internal void Reset()
    {
        VertexCount = 0;
        IndexCount = 0;
        _hasBounds = _hasCasters = false;
        HasOpenCasters = false;
        Bounds = CasterBounds = CasterOrigins = default;
    }

    internal void EndRole(BatchRole role) => _roleEnds[(int)role] = IndexCount;

    internal void Finish()
    {
        ReceiverCount = _roleEnds[0];
        MainStart = _roleEnds[0];
        MainCount = _roleEnds[2] - _roleEnds[0];
        ShadowStart = _roleEnds[1];
        ShadowCount = _roleEnds[3] - _roleEnds[1];
        Version++;
    }

    internal void Include(in Bounds world, Vector3 origin, BatchRole role)
    {
        if (role != BatchRole.ShadowOnly)
        {
            if (_hasBounds)
            {
                var b = Bounds;
                b.Encapsulate(world);
                Bounds = b;
            }
            else
            {
                Bounds = world;
                _hasBounds = true;
            }
        }
        if (role is BatchRole.Caster or BatchRole.ShadowOnly)
        {
            if (_hasCasters)
            {
                var b = CasterBounds;
                b.Encapsulate(world);
                CasterBounds = b;
                var o = CasterOrigins;
                o.Encapsulate(origin);
                CasterOrigins = o;
            }
            else
            {
                CasterBounds = world;
                CasterOrigins = new Bounds(origin, Vector3.Zero);
                _hasCasters = true;
            }
        }
    }

    internal bool Fits(int vertices) => VertexCount + vertices <= MaxVertices;

    internal void Append(PrimitiveGeometry geometry, int mesh, in Matrix4x4 m, uint color, Vector3 origin)
    {
        var positions = geometry.Positions(mesh);
        var normals = geometry.Normals(mesh);
        var indices = geometry.Indices(mesh);
        if (VertexCount + positions.Length > Vertices.Length)
        {
            var grown = new BatchVertex[Math.Max(VertexCount + positions.Length, Vertices.Length * 2)];
            Array.Copy(Vertices, grown, VertexCount);
            Vertices = grown;
        }
        if (IndexCount + indices.Length > Indices.Length)
        {
            var grown = new ushort[Math.Max(IndexCount + indices.Length, Indices.Length * 2)];
            Array.Copy(Indices, grown, IndexCount);
            Indices = grown;
        }
        var into = Indices.AsSpan(IndexCount, indices.Length);
        for (int i = 0; i < indices.Length; i++) into[i] = (ushort)(VertexCount + indices[i]);
        IndexCount += indices.Length;
        // Normals go through the inverse transpose, unnormalised, as the one-by-one draw's shader does it.
        var normal = Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : default;
        var target = Vertices.AsSpan(VertexCount, positions.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            ref var v = ref target[i];
            v.Position = Vector3.Transform(positions[i], m);
            v.Normal = Vector3.TransformNormal(normals[i], normal);
            v.Color = color;
            v.Origin = origin;
        }
        VertexCount += positions.Length;
    }
}

/// <summary>The instances of one mesh and emission, drawn with one call.</summary>
public sealed class InstanceGroup
{
    internal InstanceGroup()
    {
    }

    public int Mesh { get; internal set; }
    public bool HasEmission { get; internal set; }
    public Color Emission { get; internal set; }
    public InstanceData[] Instances { get; private set; } = new InstanceData[16];
    public int Count { get; internal set; }

    internal void Add(in Matrix4x4 transform, uint color)
    {
        if (Count == Instances.Length)
        {
            var grown = new InstanceData[Instances.Length * 2];
            Array.Copy(Instances, grown, Count);
            Instances = grown;
        }
        ref var slot = ref Instances[Count++];
        slot.Transform = transform;
        slot.Color = color;
    }
}

/// <summary>Instances grouped by mesh and emission; groups are kept between frames, so a steady frame allocates nothing.</summary>
public sealed class InstanceSet
{
    private InstanceGroup[] _groups = new InstanceGroup[8];

    public int GroupCount { get; private set; }

    public InstanceGroup this[int index] => _groups[index];

    public int InstanceCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < GroupCount; i++) n += _groups[i].Count;
            return n;
        }
    }

    internal void Clear()
    {
        for (int i = 0; i < GroupCount; i++) _groups[i].Count = 0;
        GroupCount = 0;
    }

    internal void Add(int mesh, bool hasEmission, Color emission, in Matrix4x4 transform, uint color)
    {
        for (int i = 0; i < GroupCount; i++)
        {
            var g = _groups[i];
            if (g.Mesh == mesh && g.HasEmission == hasEmission && (!hasEmission || g.Emission == emission))
            {
                g.Add(transform, color);
                return;
            }
        }
        if (GroupCount == _groups.Length) Array.Resize(ref _groups, _groups.Length * 2);
        var group = _groups[GroupCount] ??= new InstanceGroup();
        GroupCount++;
        group.Mesh = mesh;
        group.HasEmission = hasEmission;
        group.Emission = emission;
        group.Add(transform, color);
    }
}

/// <summary>How the sun's planar shadows are cast for one camera: the flattening (our space), and how far from the camera casters count.</summary>
public readonly record struct ShadowSetup(Matrix4x4 Flatten, Vector3 CameraPosition, float MaxDistance);

/// <summary>One camera's share of the world: what each pass draws, culled against its view.</summary>
public sealed class RenderView
{
    public List<StaticBatch> Receivers { get; } = new(16);
    public List<StaticBatch> Opaque { get; } = new(16);
    public List<StaticBatch> ShadowCasters { get; } = new(16);
    public InstanceSet ReceiverInstances { get; } = new();
    public InstanceSet OpaqueInstances { get; } = new();
    public InstanceSet ShadowInstances { get; } = new();

    /// <summary>Visible renderers with see-through parts, drawn one by one after everything opaque.</summary>
    public List<MeshRenderer> Transparent { get; } = new(16);

    /// <summary>The draw calls the lists make: one a batch range, one an instance group.</summary>
    public int DrawCalls => Receivers.Count + Opaque.Count + ShadowCasters.Count
        + ReceiverInstances.GroupCount + OpaqueInstances.GroupCount + ShadowInstances.GroupCount;

    internal void Clear()
    {
        Receivers.Clear();
        Opaque.Clear();
        ShadowCasters.Clear();
        ReceiverInstances.Clear();
        OpaqueInstances.Clear();
        ShadowInstances.Clear();
        Transparent.Clear();
    }
}

/// <summary>
/// Turns the world's renderer list into few draws. Renderers marked <see cref="Renderer.IsStatic"/>
/// are merged into one vertex buffer per area (a square cell of the ground), layer and emission,
/// with their colours in the vertices; an area is rebuilt only when one of its renderers changes
/// (moved, switched off, destroyed, recoloured, re-meshed). A static renderer that moves leaves its
/// area and is drawn with the moving ones until it has stood still a while. Everything else is
/// drawn instanced: one group per mesh and emission. Call <see cref="Update"/> once a frame, then
/// <see cref="Cull"/> per camera.
/// </summary>
public sealed class RenderBatcher
{
    public const float DefaultCellSize = 24f;

    private sealed class Entry
    {
        public Entry(MeshRenderer renderer) => Renderer = renderer;

        public readonly MeshRenderer Renderer;
        public Cell? Cell;
        public int IndexInCell = -1;
        public int IndexInList;
        public int Seen;
        public int StillFrames;
        public bool Batchable;

        // What the merged copy was built from.
        public int TransformVersion;
        public Mesh? Mesh;
        public Material[]? Materials;
        public int MaterialsVersion;
        public int MaterialVersions;
        public int Layer;
        public ShadowCastingMode Casting;
        public bool Receives;
    }

    private sealed class Cell
    {
        public Cell(int x, int z)
        {
            X = x;
            Z = z;
        }

        public readonly int X, Z;
        public readonly List<Entry> Members = new();
        public readonly List<StaticBatch> Batches = new(2);
        public bool Dirty;
    }

    private readonly Dictionary<MeshRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> _entryList = new();
    private readonly Dictionary<(int, int), Cell> _cells = new();
    private readonly List<Cell> _dirty = new();
    private readonly List<StaticBatch> _batches = new();
    private readonly List<MeshRenderer> _moving = new(256);
    private MeshRenderer[] _order = new MeshRenderer[256];
    private float[] _keys = new float[256];
    private readonly float _cellSize;
    private readonly Vector2 _cellOrigin;
    private int _frame;

    /// <param name="cellOrigin">A corner of the area grid (x, z): areas are cut from there, so a level can keep its busy middle in one area.</param>
    public RenderBatcher(PrimitiveGeometry geometry, float cellSize = DefaultCellSize, Vector2 cellOrigin = default)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        if (!float.IsFinite(cellOrigin.X) || !float.IsFinite(cellOrigin.Y)) throw new ArgumentOutOfRangeException(nameof(cellOrigin));
        Geometry = geometry;
        _cellSize = cellSize;
        _cellOrigin = cellOrigin;
    }

    public PrimitiveGeometry Geometry { get; }

    /// <summary>Frames a moved static renderer must stand still before it is merged again.</summary>
    public int SettleFrames { get; set; } = 30;

    /// <summary>Every merged batch (some may be empty).</summary>
    public IReadOnlyList<StaticBatch> Batches => _batches;

    /// <summary>Areas rebuilt so far.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Static renderers merged now.</summary>
    public int MergedRenderers { get; private set; }

    /// <summary>Renderers drawn instanced this frame (moving ones and static ones that have not settled).</summary>
    public int MovingRenderers => _moving.Count;

    /// <summary>Once a frame: notices what changed among the static renderers and rebuilds the areas it touched.</summary>
    public void Update(RenderWorld world)
    {
        _frame++;
        _moving.Clear();
        var list = world.RendererList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer mr) continue;
            if (!mr.IsStatic)
            {
                _moving.Add(mr);
                continue;
            }
            if (!_entries.TryGetValue(mr, out var entry))
            {
                entry = new Entry(mr) { IndexInList = _entryList.Count };
                _entries.Add(mr, entry);
                _entryList.Add(entry);
                Capture(entry);
                if (entry.Batchable) Join(entry);
            }
            else if (Changed(entry))
            {
                if (entry.Cell is not null) Leave(entry);
                Capture(entry);
                entry.StillFrames = 0;
            }
            else if (entry.Cell is null && entry.Batchable && ++entry.StillFrames >= SettleFrames)
            {
                Join(entry);
            }
            entry.Seen = _frame;
            if (entry.Cell is null) _moving.Add(mr);
        }

        // Renderers that left the list (switched off, destroyed, a felled tree) leave their area.
        for (int i = _entryList.Count - 1; i >= 0; i--)
        {
            var entry = _entryList[i];
            if (entry.Seen == _frame) continue;
            if (entry.Cell is not null) Leave(entry);
            _entries.Remove(entry.Renderer);
            var last = _entryList[^1];
            _entryList[i] = last;
            last.IndexInList = i;
            _entryList.RemoveAt(_entryList.Count - 1);
        }

        for (int i = 0; i < _dirty.Count; i++) Rebuild(_dirty[i]);
        _dirty.Clear();
    }

    /// <summary>
    /// A copy whose round cross-section spans fewer pixels of radius than this is drawn with its
    /// mesh's coarser version, where it has one (see <see cref="PrimitiveGeometry.SetCoarser"/>).
    /// </summary>
    public const float CoarseBelowPixels = 8f;

    /// <summary>Fills the view with what the camera's volume sees, and (given a shadow setup) what casts shadows into it.</summary>
    /// <param name="viewHeightPixels">The view's height on the target; with it, copies drawn small take their meshes' coarser versions (0: never).</param>
    public void Cull(RenderView view, in ViewVolume volume, int cullingMask, ShadowSetup? shadows, float viewHeightPixels = 0f)
    {
        view.Clear();
        bool shadowing = shadows.HasValue;
        var setup = shadows.GetValueOrDefault();
        float maxDistanceSq = setup.MaxDistance * setup.MaxDistance;

        for (int i = 0; i < _batches.Count; i++)
        {
            var batch = _batches[i];
            if (batch.IndexCount == 0 || (cullingMask & (1 << batch.Layer)) == 0) continue;
            if ((batch.ReceiverCount > 0 || batch.MainCount > 0) && volume.Intersects(batch.Bounds))
            {
                if (batch.ReceiverCount > 0) view.Receivers.Add(batch);
                if (batch.MainCount > 0) view.Opaque.Add(batch);
            }
            if (shadowing && batch.ShadowCount > 0
                && DistanceSquared(batch.CasterOrigins, setup.CameraPosition) <= maxDistanceSq
                && volume.Intersects(Flatten(batch.CasterBounds, setup.Flatten)))
            {
                view.ShadowCasters.Add(batch);
            }
        }
        // Nearest first: software GL skips shading what the depth test already hides.
        var eye = volume.Position;
        SortByDistance(view.Opaque, eye);

        int count = _moving.Count;
        if (_order.Length < count)
        {
            _order = new MeshRenderer[count * 2];
            _keys = new float[count * 2];
        }
        for (int i = 0; i < count; i++)
        {
            _order[i] = _moving[i];
            _keys[i] = Vector3.DistanceSquared(_moving[i].Bounds.Center, eye);
        }
        _keys.AsSpan(0, count).Sort(_order.AsSpan(0, count));

        var space = Geometry.Space;
        for (int i = 0; i < count; i++)
        {
            var mr = _order[i];
            if ((cullingMask & (1 << mr.SceneObject.Layer)) == 0) continue;
            var mesh = mr.CurrentMesh;
            if (mesh is null) continue;
            var role = RoleOf(mr);
            var bounds = mr.Bounds;
            bool inView = role != BatchRole.ShadowOnly && volume.Intersects(bounds);
            var world = mr.LocalToWorld;
            bool casts = shadowing && (role is BatchRole.Caster or BatchRole.ShadowOnly)
                && Vector3.DistanceSquared(world.Translation, setup.CameraPosition) <= maxDistanceSq
                && volume.Intersects(Flatten(bounds, setup.Flatten));
            if (!inView && !casts) continue;

            var drawn = role == BatchRole.Receiver ? view.ReceiverInstances : view.OpaqueInstances;
            bool transparent = false;
            var parts = mesh.PartArray;
            for (int p = 0; p < parts.Length; p++)
            {
                ref readonly var part = ref parts[p];
                var material = mr.MaterialForSlot(part.MaterialSlot);
                var color = (material?.Color ?? Color.White) * part.Color;
                bool opaque = color.A >= 0.999f;
                transparent |= !opaque;
                bool emits = material is { EmissionEnabled: true };
                var emission = emits ? material!.EmissionColor : default;
                uint packed = ColorBytes.Pack(color);
                var pieces = Geometry.PiecesOf(part.Shape);
                for (int k = 0; k < pieces.Length; k++)
                {
                    var placed = pieces[k].Placement * part.LocalMatrix * world;
                    var m = space * placed * space;
                    if (inView && opaque) drawn.Add(DrawnMesh(pieces[k].Mesh, placed, volume, viewHeightPixels), emits, emission, m, packed);
                    if (casts) view.ShadowInstances.Add(pieces[k].Mesh, false, default, m, uint.MaxValue);
                }
            }
            if (inView && transparent) view.Transparent.Add(mr);
        }
        // See-through parts blend in the world's order, as they always have.
        var blended = view.Transparent;
        for (int i = 1; i < blended.Count; i++)
        {
            var r = blended[i];
            int j = i - 1;
            while (j >= 0 && blended[j].RegistryIndex > r.RegistryIndex)
            {
                blended[j + 1] = blended[j];
                j--;
            }
            blended[j + 1] = r;
        }
    }

    /// <summary>The mesh a copy is drawn with: the coarser version when its round side spans only a few pixels.</summary>
    private int DrawnMesh(int mesh, in Matrix4x4 placed, in ViewVolume volume, float viewHeightPixels)
    {
        int coarser = Geometry.CoarserOf(mesh);
        if (coarser < 0 || viewHeightPixels <= 0f) return mesh;
        // Round shapes are round about their y axis: the radius is half the longer of the x and z axes.
        float radius = 0.5f * MathF.Sqrt(MathF.Max(
            placed.M11 * placed.M11 + placed.M12 * placed.M12 + placed.M13 * placed.M13,
            placed.M31 * placed.M31 + placed.M32 * placed.M32 + placed.M33 * placed.M33));
        return volume.PixelRadius(placed.Translation, radius, viewHeightPixels) < CoarseBelowPixels ? coarser : mesh;
    }

    private static void SortByDistance(List<StaticBatch> batches, Vector3 eye)
    {
        for (int i = 1; i < batches.Count; i++)
        {
            var b = batches[i];
            float d = DistanceSquared(b.Bounds, eye);
            int j = i - 1;
            while (j >= 0 && DistanceSquared(batches[j].Bounds, eye) > d)
            {
                batches[j + 1] = batches[j];
                j--;
            }
            batches[j + 1] = b;
        }
    }

    // ----- static areas -----

    private static BatchRole RoleOf(MeshRenderer r) => r.ShadowCastingMode switch
    {
        ShadowCastingMode.Off => r.ReceiveShadows ? BatchRole.Receiver : BatchRole.Plain,
        ShadowCastingMode.ShadowsOnly => BatchRole.ShadowOnly,
        _ => BatchRole.Caster,
    };

    private static int MaterialVersions(Material[] materials)
    {
        int sum = 0;
        for (int i = 0; i < materials.Length; i++) sum = sum * 31 + (materials[i]?.Version ?? -1);
        return sum;
    }

    private static void Capture(Entry e)
    {
        var r = e.Renderer;
        e.TransformVersion = r.Transform.Version;
        e.Mesh = r.CurrentMesh;
        e.Materials = r.SharedMaterialArray;
        e.MaterialsVersion = r.MaterialsVersion;
        e.MaterialVersions = MaterialVersions(e.Materials);
        e.Layer = r.SceneObject.Layer;
        e.Casting = r.ShadowCastingMode;
        e.Receives = r.ReceiveShadows;
        // See-through parts are sorted and blended one by one, so such a renderer is never merged.
        e.Batchable = e.Mesh is not null && !HasTransparentPart(r, e.Mesh);
    }

    private static bool Changed(Entry e)
    {
        var r = e.Renderer;
        return r.Transform.Version != e.TransformVersion
            || !ReferenceEquals(r.CurrentMesh, e.Mesh)
            || !ReferenceEquals(r.SharedMaterialArray, e.Materials)
            || r.MaterialsVersion != e.MaterialsVersion
            || MaterialVersions(e.Materials!) != e.MaterialVersions
            || r.SceneObject.Layer != e.Layer
            || r.ShadowCastingMode != e.Casting
            || r.ReceiveShadows != e.Receives;
    }

    internal static bool HasTransparentPart(MeshRenderer renderer, Mesh mesh)
    {
        foreach (var part in mesh.PartArray)
        {
            float alpha = (renderer.MaterialForSlot(part.MaterialSlot)?.Color.A ?? 1f) * part.Color.A;
            if (alpha < 0.999f) return true;
        }
        return false;
    }

    private void Join(Entry e)
    {
        var center = e.Renderer.Bounds.Center;
        var key = ((int)MathF.Floor((center.X - _cellOrigin.X) / _cellSize), (int)MathF.Floor((center.Z - _cellOrigin.Y) / _cellSize));
        if (!_cells.TryGetValue(key, out var cell))
        {
            cell = new Cell(key.Item1, key.Item2);
            _cells.Add(key, cell);
        }
        e.Cell = cell;
        e.IndexInCell = cell.Members.Count;
        cell.Members.Add(e);
        MergedRenderers++;
        MarkDirty(cell);
    }

    private void Leave(Entry e)
    {
        var cell = e.Cell!;
        int i = e.IndexInCell;
        // Keep the members in joining order (which is the world's order), so a rebuilt area draws as before.
        cell.Members.RemoveAt(i);
        for (int k = i; k < cell.Members.Count; k++) cell.Members[k].IndexInCell = k;
        e.Cell = null;
        e.IndexInCell = -1;
        MergedRenderers--;
        MarkDirty(cell);
    }

    private void MarkDirty(Cell cell)
    {
        if (cell.Dirty) return;
        cell.Dirty = true;
        _dirty.Add(cell);
    }

    private StaticBatch BatchFor(Cell cell, int layer, bool emits, Color emission, int vertices)
    {
        foreach (var b in cell.Batches)
        {
            if (b.Layer == layer && b.HasEmission == emits && (!emits || b.Emission == emission) && b.Fits(vertices)) return b;
        }
        var batch = new StaticBatch(layer, emits, emission);
        cell.Batches.Add(batch);
        _batches.Add(batch);
        return batch;
    }

    private void Rebuild(Cell cell)
    {
        cell.Dirty = false;
        Rebuilds++;
        foreach (var b in cell.Batches) b.Reset();
        var space = Geometry.Space;
        for (var role = BatchRole.Receiver; role <= BatchRole.ShadowOnly; role++)
        {
            foreach (var e in cell.Members)
            {
                var r = e.Renderer;
                if (RoleOf(r) != role || r.CurrentMesh is not { } mesh) continue;
                var world = r.LocalToWorld;
                var bounds = r.Bounds;
                var origin = Vector3.Transform(world.Translation, space);
                int layer = r.SceneObject.Layer;
                foreach (ref readonly var part in mesh.PartArray.AsSpan())
                {
                    var material = r.MaterialForSlot(part.MaterialSlot);
                    var color = (material?.Color ?? Color.White) * part.Color;
                    bool emits = material is { EmissionEnabled: true };
                    uint packed = ColorBytes.Pack(color);
                    foreach (var piece in Geometry.PiecesOf(part.Shape))
                    {
                        var batch = BatchFor(cell, layer, emits, emits ? material!.EmissionColor : default, Geometry.VertexCount(piece.Mesh));
                        batch.Include(bounds, world.Translation, role);
                        if (role is BatchRole.Caster or BatchRole.ShadowOnly && !Geometry.IsClosed(piece.Mesh)) batch.HasOpenCasters = true;
                        batch.Append(Geometry, piece.Mesh, space * (piece.Placement * part.LocalMatrix * world) * space, packed, origin);
                    }
                }
            }
            foreach (var b in cell.Batches) b.EndRole(role);
        }
        foreach (var b in cell.Batches) b.Finish();
    }

    // ----- geometry helpers -----

    private static float DistanceSquared(in Bounds box, Vector3 point)
    {
        var nearest = Vector3.Clamp(point, box.Min, box.Max);
        return Vector3.DistanceSquared(nearest, point);
    }

    /// <summary>The box around a box's shadow on the ground: its eight corners flattened along the sun.</summary>
    internal static Bounds Flatten(in Bounds box, in Matrix4x4 flatten)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var lo = box.Min;
        var hi = box.Max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var p = Vector3.Transform(corner, flatten);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var b = default(Bounds);
        b.SetMinMax(min, max);
        return b;
    }
}

/// <summary>Colours as the backend stores them: RGBA bytes, rounded, red in the lowest byte.</summary>
public static class ColorBytes
{
    public static uint Pack(Color c) =>
        Byte(c.R) | (uint)Byte(c.G) << 8 | (uint)Byte(c.B) << 16 | (uint)Byte(c.A) << 24;

    public static byte Byte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);
}
