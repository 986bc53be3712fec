using System.Numerics;
using Fellwright.Engine;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Fellwright.Desktop.Rendering;

/// <summary>
/// The GPU side of <see cref="RenderBatcher"/>: a vertex buffer per merged batch (uploaded again
/// only when the batch was rebuilt), a vertex array per shape mesh, and one instance buffer that a
/// camera's instances are written into before its draws. Every draw is one GL call.
/// </summary>
internal sealed unsafe class BatchDrawer
{
    private const int MeshStride = 24;

    // Attribute locations fixed by layout qualifiers in every batched shader, so one vertex array serves a model's pass and its shadow.
    private const uint InstanceLocation = 8;
    private const uint InstanceColorLocation = 12;

    /// <summary>One of the two batched programs, with the locations the drawer sets.</summary>
    internal sealed class Program
    {
        public RL.Shader Shader;
        public int ViewProjection, Model, ShadowCut, Diffuse, Emission;
        public int Position, Normal, Color, Origin, Instance, InstanceColor;
        public int LightDir, LightColor, AmbientSky, AmbientGround, ViewPos, Fog, FogRange;
        public Vector3 LastEmission;

        public static Program Load(string vertex, string fragment)
        {
            var p = new Program { Shader = Raylib.LoadShaderFromMemory(vertex, fragment) };
            if (!Raylib.IsShaderValid(p.Shader)) Log.Error("A batched shader did not compile; batched drawing is off");
            p.ViewProjection = Raylib.GetShaderLocation(p.Shader, "viewProjection");
            p.Model = Raylib.GetShaderLocation(p.Shader, "matModel");
            if (p.Model < 0) p.Model = Raylib.GetShaderLocation(p.Shader, "matPost");
            p.ShadowCut = Raylib.GetShaderLocation(p.Shader, "shadowCut");
            p.Diffuse = Raylib.GetShaderLocation(p.Shader, "colDiffuse");
            p.Emission = Raylib.GetShaderLocation(p.Shader, "emission");
            p.LightDir = Raylib.GetShaderLocation(p.Shader, "lightDir");
            p.LightColor = Raylib.GetShaderLocation(p.Shader, "lightColor");
            p.AmbientSky = Raylib.GetShaderLocation(p.Shader, "ambientSky");
            p.AmbientGround = Raylib.GetShaderLocation(p.Shader, "ambientGround");
            p.ViewPos = Raylib.GetShaderLocation(p.Shader, "viewPos");
            p.Fog = Raylib.GetShaderLocation(p.Shader, "fogColor");
            p.FogRange = Raylib.GetShaderLocation(p.Shader, "fogRange");
            p.Position = Raylib.GetShaderLocationAttrib(p.Shader, "vertexPosition");
            p.Normal = Raylib.GetShaderLocationAttrib(p.Shader, "vertexNormal");
            p.Color = Raylib.GetShaderLocationAttrib(p.Shader, "vertexColor");
            p.Origin = Raylib.GetShaderLocationAttrib(p.Shader, "vertexOrigin");
            p.Instance = Raylib.GetShaderLocationAttrib(p.Shader, "instanceTransform");
            p.InstanceColor = Raylib.GetShaderLocationAttrib(p.Shader, "instanceColor");
            return p;
        }

        public bool Valid => Raylib.IsShaderValid(Shader);

        /// <summary>The frame's sun, ambient and fog, as the one-by-one shader gets them.</summary>
        public void SetLighting(Vector3 lightDir, Vector3 lightColor, Vector3 sky, Vector3 ground, Vector3 viewPos, Vector4 fog, Vector2 fogRange)
        {
            Raylib.SetShaderValue(Shader, LightDir, lightDir, RL.ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, LightColor, lightColor, RL.ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, AmbientSky, sky, RL.ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, AmbientGround, ground, RL.ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, ViewPos, viewPos, RL.ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, Fog, fog, RL.ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, FogRange, fogRange, RL.ShaderUniformDataType.Vec2);
            LastEmission = new Vector3(-1f);
        }
    }

    private sealed class GpuBatch
    {
        public uint Vao, Vbo, Ebo;
        public int Capacity, IndexCapacity;
        public int Version = -1;
    }

    private readonly Dictionary<StaticBatch, GpuBatch> _gpu = new(ReferenceEqualityComparer.Instance);
    private Program _static = null!;
    private Program _instanced = null!;
    private Program _staticReceiver = null!;
    private Program _instancedReceiver = null!;
    private Program _staticShadow = null!;
    private Program _instancedShadow = null!;
    private uint[] _meshVao = Array.Empty<uint>();
    private uint[] _meshVbo = Array.Empty<uint>();
    private uint[] _meshEbo = Array.Empty<uint>();
    private int[] _meshIndices = Array.Empty<int>();
    // Coarser stand-ins for the shadow pass, by mesh (0 where a mesh casts with its own triangles).
    private uint[] _shadowVao = Array.Empty<uint>();
    private uint[] _shadowVbo = Array.Empty<uint>();
    private uint[] _shadowEbo = Array.Empty<uint>();
    private int[] _shadowIndices = Array.Empty<int>();
    private uint _instanceVbo;
    private int _instanceCapacity;
    private int[] _offsets = new int[64];
    private bool _loaded;

    public Program Static => _static;
    public Program Instanced => _instanced;

    /// <summary>The receivers' programs, lit per vertex (see <see cref="LitShader.ReceiverBatchVertex"/>).</summary>
    public Program StaticReceiver => _staticReceiver;
    public Program InstancedReceiver => _instancedReceiver;

    /// <summary>The shadow pass's programs: positions only, so a caster costs no shading.</summary>
    public Program StaticShadow => _staticShadow;
    public Program InstancedShadow => _instancedShadow;

    public bool Ready => _loaded && _static.Valid && _instanced.Valid && _staticReceiver.Valid && _instancedReceiver.Valid && _staticShadow.Valid && _instancedShadow.Valid;

    public void Load(PrimitiveGeometry geometry)
    {
        _static = Program.Load(LitShader.BatchVertex, LitShader.Fragment);
        _instanced = Program.Load(LitShader.InstancedVertex, LitShader.Fragment);
        _staticReceiver = Program.Load(LitShader.ReceiverBatchVertex, LitShader.ReceiverFragment);
        _instancedReceiver = Program.Load(LitShader.ReceiverInstancedVertex, LitShader.ReceiverFragment);
        _staticShadow = Program.Load(LitShader.ShadowBatchVertex, LitShader.ShadowFragment);
        _instancedShadow = Program.Load(LitShader.ShadowInstancedVertex, LitShader.ShadowFragment);
        int meshes = geometry.MeshCount;
        _meshVao = new uint[meshes];
        _meshVbo = new uint[meshes];
        _meshIndices = new int[meshes];
        _meshEbo = new uint[meshes];
        for (int m = 0; m < meshes; m++)
        {
            var positions = geometry.Positions(m);
            var normals = geometry.Normals(m);
            var interleaved = new float[positions.Length * 6];
            for (int i = 0; i < positions.Length; i++)
            {
                interleaved[i * 6] = positions[i].X;
                interleaved[i * 6 + 1] = positions[i].Y;
                interleaved[i * 6 + 2] = positions[i].Z;
                interleaved[i * 6 + 3] = normals[i].X;
                interleaved[i * 6 + 4] = normals[i].Y;
                interleaved[i * 6 + 5] = normals[i].Z;
            }
            _meshVao[m] = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_meshVao[m]);
            fixed (float* data = interleaved) _meshVbo[m] = Rlgl.LoadVertexBuffer(data, interleaved.Length * sizeof(float), false);
            Attribute(_instanced.Position, 3, Rlgl.FLOAT, false, MeshStride, 0);
            Attribute(_instanced.Normal, 3, Rlgl.FLOAT, false, MeshStride, 12);
            var indices = geometry.Indices(m);
            fixed (ushort* data = indices) _meshEbo[m] = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
            _meshIndices[m] = indices.Length;
        }
        _shadowVao = new uint[meshes];
        _shadowVbo = new uint[meshes];
        _shadowEbo = new uint[meshes];
        _shadowIndices = new int[meshes];
        EnsureInstanceCapacity(1024);
        _loaded = true;
    }

    /// <summary>
    /// A coarser mesh that casts the shadow of <paramref name="mesh"/> in the shadow pass: a flat
    /// dark outline needs far fewer corners than the lit model, and every corner of every caster is
    /// transformed each frame (a pile of logs is most of a frame's vertices in software GL).
    /// </summary>
    public void SetShadowProxy(int mesh, RL.Mesh proxy)
    {
        var positions = new float[proxy.VertexCount * 3];
        for (int i = 0; i < positions.Length; i++) positions[i] = proxy.Vertices[i];
        var indices = new ushort[proxy.TriangleCount * 3];
        for (int i = 0; i < indices.Length; i++) indices[i] = proxy.Indices is null ? (ushort)i : proxy.Indices[i];
        _shadowVao[mesh] = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_shadowVao[mesh]);
        fixed (float* data = positions) _shadowVbo[mesh] = Rlgl.LoadVertexBuffer(data, positions.Length * sizeof(float), false);
        Attribute(_instancedShadow.Position, 3, Rlgl.FLOAT, false, 12, 0);
        fixed (ushort* data = indices) _shadowEbo[mesh] = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        _shadowIndices[mesh] = indices.Length;
    }

    /// <summary>Uploads the batches rebuilt since the last call; once a frame, before any camera.</summary>
    public void Sync(RenderBatcher batcher)
    {
        var batches = batcher.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (!_gpu.TryGetValue(batch, out var gpu)) _gpu[batch] = gpu = new GpuBatch();
            if (gpu.Version == batch.Version) continue;
            gpu.Version = batch.Version;
            int bytes = batch.VertexCount * BatchVertex.Size;
            int indexBytes = batch.IndexCount * sizeof(ushort);
            if (bytes == 0)
            {
                // An emptied area (its scene unloaded, its trees felled) gives its buffers back.
                Free(gpu);
                continue;
            }
            fixed (BatchVertex* data = batch.Vertices)
            fixed (ushort* indices = batch.Indices)
            {
                if (batch.VertexCount <= gpu.Capacity && batch.IndexCount <= gpu.IndexCapacity)
                {
                    Rlgl.EnableVertexArray(gpu.Vao);
                    Rlgl.UpdateVertexBuffer(gpu.Vbo, data, bytes, 0);
                    Rlgl.UpdateVertexBufferElements(gpu.Ebo, indices, indexBytes, 0);
                    Rlgl.DisableVertexArray();
                    continue;
                }
                Free(gpu);
                // Room to grow, so a tree coming back to its area does not make new buffers.
                gpu.Capacity = Math.Min(StaticBatch.MaxVertices, batch.VertexCount + batch.VertexCount / 4);
                gpu.IndexCapacity = batch.IndexCount + batch.IndexCount / 4;
                gpu.Vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(gpu.Vao);
                gpu.Vbo = Rlgl.LoadVertexBuffer(null, gpu.Capacity * BatchVertex.Size, false);
                Rlgl.UpdateVertexBuffer(gpu.Vbo, data, bytes, 0);
                gpu.Ebo = Rlgl.LoadVertexBufferElement(null, gpu.IndexCapacity * sizeof(ushort), false);
                Rlgl.UpdateVertexBufferElements(gpu.Ebo, indices, indexBytes, 0);
            }
            Rlgl.EnableVertexBuffer(gpu.Vbo);
            Attribute(_static.Position, 3, Rlgl.FLOAT, false, BatchVertex.Size, 0);
            Attribute(_static.Normal, 3, Rlgl.FLOAT, false, BatchVertex.Size, 12);
            Attribute(_static.Color, 4, Rlgl.UNSIGNED_BYTE, true, BatchVertex.Size, 24);
            // Only the shadow stage reads where a caster stands; the location is the same in both.
            Attribute(_staticShadow.Origin, 3, Rlgl.FLOAT, false, BatchVertex.Size, 28);
            Rlgl.DisableVertexArray();
        }
    }

    private float[] _depths = new float[256];

    /// <summary>
    /// Orders each group's copies nearest first. Software GL tests depth before it shades, so a
    /// pile drawn from the front shades each pixel about once instead of once a layer.
    /// </summary>
    public void SortNearFirst(InstanceSet set, Vector3 eyeNative)
    {
        for (int g = 0; g < set.GroupCount; g++)
        {
            var group = set[g];
            int count = group.Count;
            if (count < 2) continue;
            if (_depths.Length < count) _depths = new float[Math.Max(count, _depths.Length * 2)];
            var instances = group.Instances;
            for (int i = 0; i < count; i++) _depths[i] = Vector3.DistanceSquared(instances[i].Transform.Translation, eyeNative);
            Array.Sort(_depths, instances, 0, count);
        }
    }

    /// <summary>Writes one camera's instances into the instance buffer; remembers where each group starts.</summary>
    public void Upload(RenderView view)
    {
        int total = view.ReceiverInstances.InstanceCount + view.OpaqueInstances.InstanceCount + view.ShadowInstances.InstanceCount;
        int groups = view.ReceiverInstances.GroupCount + view.OpaqueInstances.GroupCount + view.ShadowInstances.GroupCount;
        if (total == 0) return;
        EnsureInstanceCapacity(total);
        if (_offsets.Length < groups) _offsets = new int[groups * 2];
        int at = 0, slot = 0;
        WriteSet(view.ReceiverInstances, ref at, ref slot);
        WriteSet(view.OpaqueInstances, ref at, ref slot);
        WriteSet(view.ShadowInstances, ref at, ref slot);
    }

    private void WriteSet(InstanceSet set, ref int at, ref int slot)
    {
        for (int g = 0; g < set.GroupCount; g++)
        {
            var group = set[g];
            _offsets[slot++] = at;
            fixed (InstanceData* data = group.Instances) Rlgl.UpdateVertexBuffer(_instanceVbo, data, group.Count * InstanceData.Size, at * InstanceData.Size);
            at += group.Count;
        }
    }

    /// <summary>The first group slot of each set, in the order <see cref="Upload"/> wrote them.</summary>
    public static int FirstSlot(RenderView view, InstanceSet set) =>
        ReferenceEquals(set, view.ReceiverInstances) ? 0
        : ReferenceEquals(set, view.OpaqueInstances) ? view.ReceiverInstances.GroupCount
        : view.ReceiverInstances.GroupCount + view.OpaqueInstances.GroupCount;

    /// <summary>Draws a vertex range of a merged batch with the static program (uniforms already set); one call.</summary>
    public bool DrawRange(StaticBatch batch, int start, int count)
    {
        if (count <= 0 || !_gpu.TryGetValue(batch, out var gpu) || gpu.Vao == 0) return false;
        Rlgl.EnableVertexArray(gpu.Vao);
        Rlgl.DrawVertexArrayElements(start, count, null);
        Rlgl.DisableVertexArray();
        return true;
    }

    /// <summary>Draws one instance group with the instanced program (uniforms already set); one call.</summary>
    public void DrawGroup(Program p, InstanceGroup group, int slot, bool shadow = false)
    {
        int baseOffset = _offsets[slot] * InstanceData.Size;
        bool proxy = shadow && _shadowVao[group.Mesh] != 0;
        Rlgl.EnableVertexArray(proxy ? _shadowVao[group.Mesh] : _meshVao[group.Mesh]);
        Rlgl.EnableVertexBuffer(_instanceVbo);
        for (int k = 0; k < 4; k++)
        {
            uint loc = (uint)(InstanceLocation + k);
            Rlgl.SetVertexAttribute(loc, 4, Rlgl.FLOAT, false, InstanceData.Size, baseOffset + k * 16);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        // The colour is always bound (location fixed in the shaders), so a shadow draw leaves no stale state behind.
        Rlgl.SetVertexAttribute(InstanceColorLocation, 4, Rlgl.UNSIGNED_BYTE, true, InstanceData.Size, baseOffset + 64);
        Rlgl.EnableVertexAttribute(InstanceColorLocation);
        Rlgl.SetVertexAttributeDivisor(InstanceColorLocation, 1);
        Rlgl.DrawVertexArrayElementsInstanced(0, proxy ? _shadowIndices[group.Mesh] : _meshIndices[group.Mesh], null, group.Count);
        Rlgl.DisableVertexArray();
    }

    public int IndexCount(int mesh) => _meshIndices[mesh];

    public void Unload()
    {
        if (!_loaded) return;
        _loaded = false;
        foreach (var gpu in _gpu.Values) Free(gpu);
        _gpu.Clear();
        for (int m = 0; m < _meshVao.Length; m++)
        {
            Rlgl.UnloadVertexArray(_meshVao[m]);
            Rlgl.UnloadVertexBuffer(_meshVbo[m]);
            Rlgl.UnloadVertexBuffer(_meshEbo[m]);
            if (_shadowVao[m] == 0) continue;
            Rlgl.UnloadVertexArray(_shadowVao[m]);
            Rlgl.UnloadVertexBuffer(_shadowVbo[m]);
            Rlgl.UnloadVertexBuffer(_shadowEbo[m]);
        }
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        _instanceVbo = 0;
        Raylib.UnloadShader(_static.Shader);
        Raylib.UnloadShader(_instanced.Shader);
        Raylib.UnloadShader(_staticReceiver.Shader);
        Raylib.UnloadShader(_instancedReceiver.Shader);
        Raylib.UnloadShader(_staticShadow.Shader);
        Raylib.UnloadShader(_instancedShadow.Shader);
    }

    private void EnsureInstanceCapacity(int instances)
    {
        if (instances <= _instanceCapacity) return;
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        _instanceCapacity = Math.Max(instances, _instanceCapacity * 2);
        _instanceVbo = Rlgl.LoadVertexBuffer(null, _instanceCapacity * InstanceData.Size, true);
    }

    private static void Free(GpuBatch gpu)
    {
        if (gpu.Vao != 0) Rlgl.UnloadVertexArray(gpu.Vao);
        if (gpu.Vbo != 0) Rlgl.UnloadVertexBuffer(gpu.Vbo);
        if (gpu.Ebo != 0) Rlgl.UnloadVertexBuffer(gpu.Ebo);
        gpu.Vao = gpu.Vbo = gpu.Ebo = 0;
        gpu.Capacity = gpu.IndexCapacity = 0;
    }

    private static void Attribute(int location, int size, int type, bool normalized, int stride, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }
}
