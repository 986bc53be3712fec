using System.Numerics;
using Fellwright.Engine;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Fellwright.Desktop.Rendering;

/// <summary>
/// Draws the world with Raylib in the engine's draw phase: texture cameras first, then the screen
/// cameras by depth, straight into the window at full render scale (else into one off-screen image
/// sized by the render scale that is put on the screen), then the backend parts (UI) on top. Per camera: ground-like receivers, planar sun
/// shadows on them, the other opaque renderers, lines, particles, then transparent renderers.
/// Batched (the default), static scenery is drawn merged an area at a time and everything else
/// instanced, one call a mesh and material (see <see cref="RenderBatcher"/>); unbatched, every part
/// of every renderer is its own call, as a reference for the look and the cost. Either way both
/// passes are culled against the camera's view, and a frame allocates nothing.
/// </summary>
public sealed unsafe class RaylibRenderer : EngineSystem
{
    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlDstAlpha = 0x0304;
    private const int GlFuncAdd = 0x8006;
    private const int GlMin = 0x8007;

    // A primitive is one or more Raylib meshes, each with a placement in the primitive's space.
    private readonly struct Piece
    {
        public Piece(RL.Mesh mesh, Matrix4x4 placement)
        {
            Mesh = mesh;
            Placement = placement;
        }

        public RL.Mesh Mesh { get; }
        public Matrix4x4 Placement { get; }
    }

    private sealed class Target
    {
        public RL.RenderTexture2D Texture;
        public int Version;
        public int Width;
        public int Height;
    }

    private readonly Dictionary<Engine.RenderTexture, Target> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.RenderTexture> _deadTargets = new();
    private readonly List<string> _captures = new();
    private readonly List<IDesktopBackendPart> _overlays = new();
    private Piece[][] _shapes = Array.Empty<Piece[]>();
    // The same shapes as the shadow pass casts them: the round ones with fewer corners.
    private Piece[][] _shadowShapes = Array.Empty<Piece[]>();
    private Camera[] _cameras = new Camera[8];
    private int[] _transparent = new int[64];
    private ParticleState[] _particles = new ParticleState[256];
    private RL.Texture2D _dot;
    private RL.Shader _shader;
    private RL.Material _material;
    private RL.RenderTexture2D _scene;
    private int _sceneWidth;
    private int _sceneHeight;
    private bool _loaded;
    private int _locLightDir, _locLightColor, _locAmbientSky, _locAmbientGround, _locEmission, _locViewPos, _locFog, _locFogRange;
    private Vector3 _lastEmission;
    private Matrix4x4 _view;
    private Matrix4x4 _projection;
    private Vector3 _cameraPosition;
    private Quaternion _cameraRotation;
    private float _cullTanX, _cullTanY, _cullNear, _cullFar;
    private bool _cullOrthographic;
    private RenderBatcher? _batcher;
    private readonly BatchDrawer _drawer = new();
    private readonly RenderView _cull = new();
    private string? _twinCapture;

    public override int Order => 100_000;

    /// <summary>Frames whose 3D pass ran (for reports).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Draw calls of the last frame's 3D pass (meshes, batches, instance groups, and the sky, shadow, line and particle passes).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draw static scenery merged and moving models instanced (true), or one call a part.</summary>
    public bool Batching { get; set; } = true;

    // The picture drawn into has a stencil: shadows darken it directly, with no pass over the whole view after them.
    private bool _stencilShadows;

    // The sky of a camera that clears to it, waiting to be filled in behind the receivers.
    private bool _skyPending;

    // The camera's clear left every pixel's alpha opaque, and receivers and sky keep it so: the
    // shadow mask can start without clearing it (a mid-frame clear is a pass over every pixel in software GL).
    private bool _alphaOpaque;
    private int _skyX, _skyY, _skyW, _skyH;

    /// <summary>With an unbatched twin: the main capture shows the batched picture even when the frame was drawn the other way (while comparing).</summary>
    public bool CaptureBatched { get; set; } = true;

    private bool _lastFrameBatched;

    /// <summary>When the 3D pass of the last frame started (a <see cref="System.Diagnostics.Stopwatch"/> timestamp), and how long it and the overlays (UI) took, in ticks.</summary>
    public long LastSceneStart { get; private set; }
    public long LastSceneTicks { get; private set; }
    public long LastOverlayTicks { get; private set; }

    /// <summary>The merging and instancing state (null before <see cref="Load"/>).</summary>
    public RenderBatcher? Batcher => _batcher;

    /// <summary>With every capture, also draw the same frame one call a part and save it here (to compare the two looks).</summary>
    public void SetUnbatchedTwin(string? fullPath) => _twinCapture = fullPath;

    /// <summary>Loads the shader and the primitive meshes; needs the window.</summary>
    public void Load()
    {
        if (_loaded) return;
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!Raylib.IsShaderValid(_shader)) Log.Error("The lit shader did not compile; the 3D view will be flat");
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbientSky = Raylib.GetShaderLocation(_shader, "ambientSky");
        _locAmbientGround = Raylib.GetShaderLocation(_shader, "ambientGround");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locFog = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        var dot = Raylib.GenImageGradientRadial(64, 64, 0.35f, RL.Color.White, new RL.Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_dot, RL.TextureFilter.Bilinear);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        var cube = Raylib.GenMeshCube(1f, 1f, 1f);
        var sphere = Raylib.GenMeshSphere(0.5f, 10, 16);
        var cylinder = LeanMeshes.Cylinder(0.5f, 2f, 16);
        var shortCylinder = LeanMeshes.Cylinder(0.5f, 1f, 16);
        var cone = LeanMeshes.Cone(0.5f, 1f, 20);
        var plane = Raylib.GenMeshPlane(10f, 10f, 1, 1);
        var quad = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _shapes = new Piece[7][];
        _shapes[(int)PrimitiveType.Cube] = new[] { new Piece(cube, Matrix4x4.Identity) };
        _shapes[(int)PrimitiveType.Sphere] = new[] { new Piece(sphere, Matrix4x4.Identity) };
        // Raylib's cylinders and cones stand on y = 0; ours are centred.
        _shapes[(int)PrimitiveType.Cylinder] = new[] { new Piece(cylinder, Matrix4x4.CreateTranslation(0f, -1f, 0f)) };
        _shapes[(int)PrimitiveType.Cone] = new[] { new Piece(cone, Matrix4x4.CreateTranslation(0f, -0.5f, 0f)) };
        _shapes[(int)PrimitiveType.Capsule] = new[]
        {
            new Piece(shortCylinder, Matrix4x4.CreateTranslation(0f, -0.5f, 0f)),
            new Piece(sphere, Matrix4x4.CreateTranslation(0f, 0.5f, 0f)),
            new Piece(sphere, Matrix4x4.CreateTranslation(0f, -0.5f, 0f)),
        };
        _shapes[(int)PrimitiveType.Plane] = new[] { new Piece(plane, Matrix4x4.Identity) };
        _shapes[(int)PrimitiveType.Quad] = new[] { new Piece(quad, Matrix4x4.CreateFromQuaternion(Rot.FromToRotation(Vec.Up, Vec.Back))) };
        var shadowSphere = Raylib.GenMeshSphere(0.5f, 6, 8);
        var shadowCylinder = LeanMeshes.Cylinder(0.5f, 2f, 8);
        var shadowShortCylinder = LeanMeshes.Cylinder(0.5f, 1f, 8);
        _shadowShapes = (Piece[][])_shapes.Clone();
        _shadowShapes[(int)PrimitiveType.Sphere] = new[] { new Piece(shadowSphere, Matrix4x4.Identity) };
        _shadowShapes[(int)PrimitiveType.Cylinder] = new[] { new Piece(shadowCylinder, _shapes[(int)PrimitiveType.Cylinder][0].Placement) };
        _shadowShapes[(int)PrimitiveType.Capsule] = new[]
        {
            new Piece(shadowShortCylinder, _shapes[(int)PrimitiveType.Capsule][0].Placement),
            new Piece(shadowSphere, _shapes[(int)PrimitiveType.Capsule][1].Placement),
            new Piece(shadowSphere, _shapes[(int)PrimitiveType.Capsule][2].Placement),
        };
        // Areas centred on the origin, where levels build their base: the yard and the gate's fences fall in
        // one area rather than the four that the axes would cut them into.
        var proxies = new List<(int Mesh, RL.Mesh Proxy)>();
        _batcher = new RenderBatcher(BuildGeometry(proxies), SceneryCellSize, new Vector2(-SceneryCellSize / 2f, -SceneryCellSize / 2f));
        _drawer.Load(_batcher.Geometry);
        foreach (var (mesh, proxy) in proxies) _drawer.SetShadowProxy(mesh, proxy);
        _loaded = true;
    }

    /// <summary>Parts whose Draw runs after the 3D, in order (the runner hands over its list).</summary>
    internal void SetOverlays(IEnumerable<IDesktopBackendPart> parts)
    {
        _overlays.Clear();
        _overlays.AddRange(parts);
    }

    /// <summary>Queues a PNG capture of this frame (written once the frame is fully drawn).</summary>
    public void QueueCapture(string fullPath) => _captures.Add(fullPath);

    private readonly List<Action<Texture2D?>> _textureCaptures = new();

    public void QueueTextureCapture(Action<Texture2D?> onCaptured) => _textureCaptures.Add(onCaptured);

    /// <summary>
    /// The GPU texture behind a render texture a camera drew into, for drawing it in the UI. Like
    /// every OpenGL render target it is stored bottom-up: draw it with a negative source height.
    /// </summary>
    public bool TryGetTexture(Engine.Texture texture, out RL.Texture2D gpuTexture)
    {
        if (texture is Engine.RenderTexture rt && _targets.TryGetValue(rt, out var target))
        {
            gpuTexture = target.Texture.Texture;
            return true;
        }
        if (texture is Engine.Texture2D image && _loaded)
        {
            gpuTexture = Upload(image);
            return gpuTexture.Id != 0;
        }
        gpuTexture = default;
        return false;
    }

    private readonly Dictionary<Engine.Texture2D, RL.Texture2D> _images = new(ReferenceEqualityComparer.Instance);

    // A small generated image (a raw image's tile) goes up once, bottom row first like the render targets.
    private RL.Texture2D Upload(Engine.Texture2D image)
    {
        if (_images.TryGetValue(image, out var known)) return known;
        var cpu = Raylib.GenImageColor(image.Width, image.Height, new RL.Color(0, 0, 0, 0));
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++) Raylib.ImageDrawPixel(ref cpu, x, y, ToNative(image.GetPixel(x, y)));
        }
        var gpu = Raylib.LoadTextureFromImage(cpu);
        Raylib.UnloadImage(cpu);
        Raylib.SetTextureWrap(gpu, image.WrapMode == TextureWrapMode.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
        Raylib.SetTextureFilter(gpu, image.FilterMode == FilterMode.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
        _images[image] = gpu;
        return gpu;
    }

    /// <summary>Raylib's own meshes as the batcher's geometry, so merged and instanced models are made of the same triangles.</summary>
    /// <param name="proxies">Gets each mesh that casts its shadow with a coarser one, with that one.</param>
    private PrimitiveGeometry BuildGeometry(List<(int Mesh, RL.Mesh Proxy)> proxies)
    {
        var geometry = new PrimitiveGeometry(Matrix4x4.CreateScale(1f, 1f, -1f));
        var ids = new Dictionary<uint, int>();
        for (int s = 0; s < _shapes.Length; s++)
        {
            var pieces = new GeometryPiece[_shapes[s].Length];
            for (int i = 0; i < pieces.Length; i++)
            {
                var mesh = _shapes[s][i].Mesh;
                if (!ids.TryGetValue(mesh.VaoId, out int id))
                {
                    var (positions, normals, indices) = Arrays(mesh);
                    var shape = (PrimitiveType)s;
                    bool closed = shape is not (PrimitiveType.Plane or PrimitiveType.Quad);
                    ids[mesh.VaoId] = id = geometry.AddMesh(positions, normals, indices, closed);
                    var proxy = _shadowShapes[s][i].Mesh;
                    if (proxy.VaoId != mesh.VaoId)
                    {
                        proxies.Add((id, proxy));
                        // The shadow's coarser round mesh also draws copies that are only a few pixels across.
                        if (!ids.TryGetValue(proxy.VaoId, out int coarse))
                        {
                            var (p, n, k) = Arrays(proxy);
                            ids[proxy.VaoId] = coarse = geometry.AddMesh(p, n, k, closed);
                        }
                        geometry.SetCoarser(id, coarse);
                    }
                }
                pieces[i] = new GeometryPiece(id, _shapes[s][i].Placement);
            }
            geometry.SetShape((PrimitiveType)s, pieces);
        }
        return geometry;
    }

    private static (Vector3[] Positions, Vector3[] Normals, int[] Indices) Arrays(RL.Mesh mesh)
    {
        var positions = new Vector3[mesh.VertexCount];
        var normals = new Vector3[mesh.VertexCount];
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            positions[v] = new Vector3(mesh.Vertices[v * 3], mesh.Vertices[v * 3 + 1], mesh.Vertices[v * 3 + 2]);
            normals[v] = new Vector3(mesh.Normals[v * 3], mesh.Normals[v * 3 + 1], mesh.Normals[v * 3 + 2]);
        }
        int[] indices = Array.Empty<int>();
        if (mesh.Indices != null)
        {
            indices = new int[mesh.TriangleCount * 3];
            for (int k = 0; k < indices.Length; k++) indices[k] = mesh.Indices[k];
        }
        return (positions, normals, indices);
    }

    private const float SceneryCellSize = 36f;

    private bool Batched => Batching && _batcher is not null && _drawer.Ready;

    protected internal override void Render()
    {
        if (!_loaded) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        LastSceneStart = start;
        DrawCalls = 0;
        _lastFrameBatched = Batched;
        var world = EngineHost.Current?.FindSystem<RenderWorld>();
        if (world is not null && Batched)
        {
            _batcher!.Update(world);
            _drawer.Sync(_batcher);
        }
        int cameraCount = 0;
        if (world is not null)
        {
            if (_cameras.Length < world.CameraCount) _cameras = new Camera[world.CameraCount * 2];
            cameraCount = world.GetCamerasByDepth(_cameras);
        }

        // Cameras that draw into textures go first, so the UI can show them this frame.
        for (int i = 0; i < cameraCount; i++)
        {
            var camera = _cameras[i];
            var texture = camera.TargetTexture;
            if (texture is null || texture.IsDestroyed) continue;
            var target = EnsureTarget(texture);
            Raylib.BeginTextureMode(target.Texture);
            DrawCameraGuarded(world!, camera, target.Width, target.Height, 1f, allowShadows: false);
            Raylib.EndTextureMode();
        }

        // At full scale the cameras draw straight into the back buffer: a copy of the whole view
        // less a frame, no wait for the off-screen picture before it can be sampled, and its
        // stencil lays the shadows with no pass over the whole view.
        bool direct = DrawsDirect();
        int width, height;
        if (direct)
        {
            ReleaseSceneTarget();
            (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            _stencilShadows = true;
        }
        else
        {
            EnsureSceneTarget();
            Raylib.BeginTextureMode(_scene);
            _stencilShadows = false;
            (width, height) = (_sceneWidth, _sceneHeight);
        }
        bool any = false;
        for (int i = 0; i < cameraCount; i++)
        {
            var camera = _cameras[i];
            if (camera.TargetTexture is not null) continue;
            if (!any) Raylib.ClearBackground(RL.Color.Black);
            any = true;
            DrawCameraGuarded(world!, camera, width, height, width / (float)Math.Max(1, Screen.Width), allowShadows: true);
        }
        if (!any) Raylib.ClearBackground(RL.Color.Black);
        Rlgl.DrawRenderBatchActive();
        if (direct)
        {
            // Back to the screen's own 2D space, as leaving a texture target would set it.
            Rlgl.Viewport(0, 0, width, height);
            SetScreenMatrices();
        }
        else
        {
            Raylib.EndTextureMode();
            // Put the 3D on the screen as it is: no blending, so its alpha never shows through.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(_scene.Texture, new RL.Rectangle(0, 0, _sceneWidth, -_sceneHeight), new RL.Rectangle(0, 0, Screen.Width, Screen.Height), Vector2.Zero, 0f, RL.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        FramesDrawn++;
        long sceneEnd = System.Diagnostics.Stopwatch.GetTimestamp();
        LastSceneTicks = sceneEnd - start;

        for (int i = 0; i < _overlays.Count; i++)
        {
            try
            {
                _overlays[i].Draw();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        Rlgl.DrawRenderBatchActive();
        ReleaseDeadTargets();
        LastOverlayTicks = System.Diagnostics.Stopwatch.GetTimestamp() - sceneEnd;
    }

    /// <summary>Writes the queued captures from the finished picture; call before presenting.</summary>
    public void FlushCaptures()
    {
        if (_textureCaptures.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            CaptureTextures();
        }
        if (_captures.Count == 0) return;
        if (_twinCapture is not null && CaptureBatched && !_lastFrameBatched) RenderAgain(batched: true);
        Rlgl.DrawRenderBatchActive();
        WriteCaptures();
        _captures.Clear();
        if (_twinCapture is null) return;
        // The same world state drawn again, one call a part, over the picture just saved.
        RenderAgain(batched: false);
        Rlgl.DrawRenderBatchActive();
        _captures.Add(_twinCapture);
        WriteCaptures();
        _captures.Clear();
    }

    private void RenderAgain(bool batched)
    {
        bool batching = Batching;
        Batching = batched;
        try
        {
            Render();
        }
        finally
        {
            Batching = batching;
        }
    }

    // The screen read once for every waiting caller; each gets an image of its own.
    private void CaptureTextures()
    {
        var callers = _textureCaptures.ToArray();
        _textureCaptures.Clear();
        Texture2D? shot = null;
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            if (w > 0 && h > 0)
            {
                var bytes = new byte[w * h * 4];
                unsafe
                {
                    System.Runtime.InteropServices.Marshal.Copy((IntPtr)image.Data, bytes, 0, bytes.Length);
                }
                var pixels = new Color[w * h];
                // The screen's rows run from the top, the texture's from the bottom.
                for (int y = 0; y < h; y++)
                {
                    int src = (h - 1 - y) * w * 4;
                    for (int x = 0; x < w; x++, src += 4)
                        pixels[y * w + x] = new Color(bytes[src] / 255f, bytes[src + 1] / 255f, bytes[src + 2] / 255f, 1f);
                }
                shot = new Texture2D(w, h);
                shot.SetPixels(pixels);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        for (int i = 0; i < callers.Length; i++)
        {
            var copy = shot;
            if (shot is not null && i > 0)
            {
                copy = new Texture2D(shot.Width, shot.Height);
                copy.SetPixels(shot.GetPixels());
            }
            try
            {
                callers[i](copy);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void WriteCaptures()
    {
        foreach (var path in _captures)
        {
            try
            {
                var folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                var image = Raylib.LoadImageFromScreen();
                bool ok = Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
                if (ok) Log.Info("Screenshot saved to " + path);
                else Log.Error("Screenshot could not be written to " + path);
            }
            catch (IOException e)
            {
                Log.Error("Screenshot could not be written to " + path + ": " + e.Message);
            }
            catch (UnauthorizedAccessException e)
            {
                Log.Error("Screenshot could not be written to " + path + ": " + e.Message);
            }
        }
    }

    // ----- one camera -----

    /// <summary>A camera that fails is logged and skipped; the GPU state it may have left half-set is put back for the rest of the frame.</summary>
    private void DrawCameraGuarded(RenderWorld world, Camera camera, int targetWidth, int targetHeight, float pixelScale, bool allowShadows)
    {
        try
        {
            DrawCamera(world, camera, targetWidth, targetHeight, pixelScale, allowShadows);
        }
        catch (Exception e)
        {
            Log.Exception(e, camera);
            Rlgl.ColorMask(true, true, true, true);
            if (_stencilShadows) NativeGl.Disable(NativeGl.StencilTest);
            Rlgl.EnableDepthMask();
            Rlgl.DisableScissorTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetTexture(0);
            Rlgl.SetBlendMode(RL.BlendMode.Alpha);
            EndCamera(targetWidth, targetHeight);
        }
    }

    private void DrawCamera(RenderWorld world, Camera camera, int targetWidth, int targetHeight, float pixelScale, bool allowShadows)
    {
        var rect = camera.PixelRect;
        int vx = (int)MathF.Round(rect.X * pixelScale), vy = (int)MathF.Round(rect.Y * pixelScale);
        int vw = Math.Max(1, (int)MathF.Round(rect.Width * pixelScale)), vh = Math.Max(1, (int)MathF.Round(rect.Height * pixelScale));
        vw = Math.Min(vw, targetWidth - vx);
        vh = Math.Min(vh, targetHeight - vy);
        if (vw <= 0 || vh <= 0) return;
        bool partial = vx > 0 || vy > 0 || vw < targetWidth || vh < targetHeight;

        Rlgl.DrawRenderBatchActive();
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, vy, vw, vh);
        }
        Clear(camera, vx, targetHeight - (vy + vh), vw, vh);

        BeginCamera(camera, vx, vy, vw, vh);
        SetFrameUniforms(world, camera);
        if (Batched)
        {
            DrawCameraBatched(world, camera, vx, vy, vw, vh, targetWidth, targetHeight, allowShadows);
            EndCamera(targetWidth, targetHeight);
            if (partial) Rlgl.DisableScissorTest();
            return;
        }

        int mask = camera.CullingMask;
        var renderers = world.RendererList;
        int transparentCount = 0;
        int receivers = 0;

        // Receivers that cast nothing (the ground) first, so shadows can be laid on them.
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is MeshRenderer { ShadowCastingMode: ShadowCastingMode.Off, ReceiveShadows: true } mr && Visible(mr, mask))
            {
                if (DrawMeshRenderer(mr, opaque: true)) receivers++;
            }
        }

        DrawSkyBehind(targetWidth, targetHeight, vx, vy, vw, vh);
        var sun = world.Sun;
        if (allowShadows && receivers > 0 && RenderSettings.ShadowsEnabled && sun is not null && sun.Shadows != LightShadows.None)
            DrawShadows(world, sun, mask, vx, vy, vw, vh, targetWidth, targetHeight, camera);

        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r is MeshRenderer mr)
            {
                if (mr is { ShadowCastingMode: ShadowCastingMode.Off, ReceiveShadows: true } || mr.ShadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
                if (!Visible(mr, mask)) continue;
                DrawMeshRenderer(mr, opaque: true);
                if (HasTransparentPart(mr))
                {
                    if (transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                    _transparent[transparentCount++] = i;
                }
            }
        }

        DrawLines(world, mask);
        DrawParticles(camera, mask);

        if (transparentCount > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparentCount; i++) DrawMeshRenderer((MeshRenderer)renderers[_transparent[i]], opaque: false);
            Rlgl.EnableDepthMask();
        }

        EndCamera(targetWidth, targetHeight);
        if (partial)
        {
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>
    /// The batched camera: the batcher culls both passes against the view, then the opaque scene
    /// that is not a receiver, the receivers (merged ranges and instance groups), the shadows,
    /// lines, particles and the see-through parts.
    /// </summary>
    private void DrawCameraBatched(RenderWorld world, Camera camera, int vx, int vy, int vw, int vh, int targetWidth, int targetHeight, bool allowShadows)
    {
        int mask = camera.CullingMask;
        var sun = world.Sun;
        bool shadows = allowShadows && RenderSettings.ShadowsEnabled && sun is not null && sun.Shadows != LightShadows.None;
        Matrix4x4 flatten = default;
        ShadowSetup? setup = null;
        if (shadows)
        {
            flatten = RaylibSpace.ShadowProjection(Vector3.Normalize(sun!.Direction), RenderSettings.ShadowPlaneHeight + 0.02f);
            setup = new ShadowSetup(flatten, camera.Transform.Position, RenderSettings.ShadowDistance);
        }
        var volume = new ViewVolume(_cameraPosition, _cameraRotation, _cullOrthographic, _cullTanY, _cullTanX / _cullTanY, _cullNear, _cullFar);
        _batcher!.Cull(_cull, volume, mask, setup, vh);
        Rlgl.DrawRenderBatchActive();
        _drawer.SortNearFirst(_cull.OpaqueInstances, RaylibSpace.Point(_cameraPosition));
        _drawer.Upload(_cull);
        var viewProjection = RaylibSpace.ToNative(_view * _projection);
        var identity = Matrix4x4.Identity;
        var white = Vector4.One;

        // The rest of the opaque scene first, nearest copies first: the ground and the sky are then
        // shaded only where nothing stands. The shadows, laid after, fail the depth test on every
        // caster above the ground, so they still darken only what was drawn before them.
        DrawInstanceSet(_drawer.Instanced, _cull.OpaqueInstances, viewProjection, identity, white);
        for (int i = 0; i < _cull.Opaque.Count; i++)
        {
            var b = _cull.Opaque[i];
            DrawBatchRange(_drawer.Static, b, b.MainStart, b.MainCount, viewProjection, identity, white, 0f, Vector3.Zero);
        }
        Rlgl.DisableShader();

        for (int i = 0; i < _cull.Receivers.Count; i++) DrawBatchRange(_drawer.StaticReceiver, _cull.Receivers[i], 0, _cull.Receivers[i].ReceiverCount, viewProjection, identity, white, 0f, Vector3.Zero);
        // Round receivers among the moving copies (a flame, a bubble) keep the per-pixel light.
        DrawInstanceSet(_drawer.InstancedReceiver, _cull.ReceiverInstances, viewProjection, identity, white, faceted: true);
        DrawInstanceSet(_drawer.Instanced, _cull.ReceiverInstances, viewProjection, identity, white, faceted: false);
        Rlgl.DisableShader();
        DrawSkyBehind(targetWidth, targetHeight, vx, vy, vw, vh);
        int receivers = _cull.Receivers.Count + _cull.ReceiverInstances.GroupCount;

        if (shadows && receivers > 0)
        {
            var shadowColor = BeginShadows(sun!);
            var native = new Vector4(shadowColor.R / 255f, shadowColor.G / 255f, shadowColor.B / 255f, shadowColor.A / 255f);
            var flattenNative = RaylibSpace.ToNative(RaylibSpace.Transform(flatten));
            // Seen from above, a closed caster's faces turned to the sun flatten into its whole
            // shadow and the faces turned away land on the same pixels again: half the triangles.
            bool oneSided = camera.Transform.Position.Y > RenderSettings.ShadowPlaneHeight + 0.02f;
            for (int i = 0; i < _cull.ShadowCasters.Count; i++)
            {
                var b = _cull.ShadowCasters[i];
                SetCulling(oneSided && !b.HasOpenCasters);
                DrawBatchRange(_drawer.StaticShadow, b, b.ShadowStart, b.ShadowCount, viewProjection, flattenNative, native, RenderSettings.ShadowDistance, RaylibSpace.Point(camera.Transform.Position));
            }
            DrawInstanceSet(_drawer.InstancedShadow, _cull.ShadowInstances, viewProjection, flattenNative, native, oneSided);
            SetCulling(false);
            EndShadows(vx, vy, vw, vh, targetWidth, targetHeight);
        }

        DrawLines(world, mask);
        DrawParticles(camera, mask);

        if (_cull.Transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _cull.Transparent.Count; i++) DrawMeshRenderer(_cull.Transparent[i], opaque: false);
            Rlgl.EnableDepthMask();
        }
    }

    private void DrawBatchRange(BatchDrawer.Program p, StaticBatch batch, int start, int count, in Matrix4x4 viewProjection, in Matrix4x4 model, Vector4 diffuse, float shadowDistance, Vector3 cameraNative)
    {
        if (count <= 0) return;
        Rlgl.EnableShader(p.Shader.Id);
        Raylib.SetShaderValueMatrix(p.Shader, p.ViewProjection, viewProjection);
        Raylib.SetShaderValueMatrix(p.Shader, p.Model, model);
        Raylib.SetShaderValue(p.Shader, p.Diffuse, diffuse, RL.ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.Shader, p.ShadowCut, new Vector4(cameraNative, shadowDistance), RL.ShaderUniformDataType.Vec4);
        SetProgramEmission(p, batch.HasEmission ? Rgb(batch.Emission) : Vector3.Zero);
        if (_drawer.DrawRange(batch, start, count)) DrawCalls++;
    }

    private static void SetCulling(bool on)
    {
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    /// <param name="faceted">Given, only the groups whose mesh is (or is not) faceted.</param>
    private void DrawInstanceSet(BatchDrawer.Program p, InstanceSet set, in Matrix4x4 viewProjection, in Matrix4x4 post, Vector4 diffuse, bool? shadowOneSided = null, bool? faceted = null)
    {
        if (set.GroupCount == 0) return;
        if (faceted is { } wanted)
        {
            bool any = false;
            for (int g = 0; g < set.GroupCount && !any; g++) any = _batcher!.Geometry.IsFaceted(set[g].Mesh) == wanted;
            if (!any) return;
        }
        Rlgl.EnableShader(p.Shader.Id);
        Raylib.SetShaderValueMatrix(p.Shader, p.ViewProjection, viewProjection);
        Raylib.SetShaderValueMatrix(p.Shader, p.Model, post);
        Raylib.SetShaderValue(p.Shader, p.Diffuse, diffuse, RL.ShaderUniformDataType.Vec4);
        int slot = BatchDrawer.FirstSlot(_cull, set);
        for (int g = 0; g < set.GroupCount; g++)
        {
            var group = set[g];
            if (faceted is { } only && _batcher!.Geometry.IsFaceted(group.Mesh) != only) continue;
            SetProgramEmission(p, group.HasEmission ? Rgb(group.Emission) : Vector3.Zero);
            if (shadowOneSided is { } oneSided) SetCulling(oneSided && _batcher!.Geometry.IsClosed(group.Mesh));
            _drawer.DrawGroup(p, group, slot + g, shadow: shadowOneSided is not null);
            DrawCalls++;
        }
    }

    private static void SetProgramEmission(BatchDrawer.Program p, Vector3 emission)
    {
        if (p.LastEmission == emission) return;
        p.LastEmission = emission;
        Raylib.SetShaderValue(p.Shader, p.Emission, emission, RL.ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// World particle systems as soft round billboards facing the camera, blended over the opaque
    /// pass without writing depth. UI emitters are the UI layer's to draw.
    /// </summary>
    private void DrawParticles(Camera camera, int mask)
    {
        var manager = EngineHost.Current?.FindSystem<ParticleSystemManager>();
        if (manager is null) return;
        var right = RaylibSpace.Direction(camera.Transform.Right);
        var up = RaylibSpace.Direction(camera.Transform.Up);
        bool begun = false;
        foreach (var ps in manager.Systems)
        {
            if (ps.UIEmitter || ps.ParticleCount == 0 || !ps.IsActiveAndEnabled || (mask & (1 << ps.SceneObject.Layer)) == 0) continue;
            if (_particles.Length < ps.ParticleCount) _particles = new ParticleState[Math.Max(ps.ParticleCount, _particles.Length * 2)];
            int n = ps.GetParticles(_particles);
            if (!begun)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                begun = true;
            }
            for (int i = 0; i < n; i++)
            {
                ref readonly var p = ref _particles[i];
                if (p.Size <= 0f || p.Color.A <= 0.002f) continue;
                var c = RaylibSpace.Point(p.Position);
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                var color = ToNative(p.Color);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(_dot.Id);
                Rlgl.Begin((int)RL.DrawMode.Quads);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.TexCoord2f(0f, 0f);
                Rlgl.Vertex3f(c.X - r.X + u.X, c.Y - r.Y + u.Y, c.Z - r.Z + u.Z);
                Rlgl.TexCoord2f(0f, 1f);
                Rlgl.Vertex3f(c.X - r.X - u.X, c.Y - r.Y - u.Y, c.Z - r.Z - u.Z);
                Rlgl.TexCoord2f(1f, 1f);
                Rlgl.Vertex3f(c.X + r.X - u.X, c.Y + r.Y - u.Y, c.Z + r.Z - u.Z);
                Rlgl.TexCoord2f(1f, 0f);
                Rlgl.Vertex3f(c.X + r.X + u.X, c.Y + r.Y + u.Y, c.Z + r.Z + u.Z);
                Rlgl.End();
            }
        }
        if (!begun) return;
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void Clear(Camera camera, int x, int yTop, int w, int h)
    {
        _alphaOpaque = camera.ClearFlags == CameraClearFlags.Skybox
            || (camera.ClearFlags == CameraClearFlags.SolidColor && ToNative(camera.BackgroundColor).A == 255);
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                Rlgl.ClearColor(0, 0, 0, 255);
                Rlgl.ClearScreenBuffers();
                (_skyPending, _skyX, _skyY, _skyW, _skyH) = (true, x, yTop, w, h);
                break;
            case CameraClearFlags.SolidColor:
            {
                var c = ToNative(camera.BackgroundColor);
                Rlgl.ClearColor(c.R, c.G, c.B, c.A);
                Rlgl.ClearScreenBuffers();
                break;
            }
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    /// <summary>
    /// The sky gradient, drawn after the receivers on the far plane with the depth test on, so
    /// only the pixels the ground left open are shaded: the same picture without filling the whole
    /// view twice (software GL pays per pixel).
    /// </summary>
    private void DrawSkyBehind(int targetWidth, int targetHeight, int vx, int vy, int vw, int vh)
    {
        if (!_skyPending) return;
        _skyPending = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        Set2DMatrices(targetWidth, targetHeight);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        var top = ToNative(RenderSettings.SkyTopColor, 1f);
        var bottom = ToNative(RenderSettings.SkyHorizonColor, 1f);
        // z = -1 lands on the far plane of the 2D projection: behind everything drawn, level with the cleared depth.
        float x0 = _skyX, y0 = _skyY, x1 = _skyX + _skyW, y1 = _skyY + _skyH;
        Rlgl.Begin((int)RL.DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(x0, y0, -1f);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(x0, y1, -1f);
        Rlgl.Vertex3f(x1, y1, -1f);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(x1, y0, -1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.EnableDepthMask();
        Rlgl.Viewport(vx, vy, vw, vh);
        Set3DMatrices();
    }

    private void BeginCamera(Camera camera, int vx, int vy, int vw, int vh)
    {
        var t = camera.Transform;
        _cameraPosition = t.Position;
        _cameraRotation = t.Rotation;
        float aspect = vw / (float)vh;
        float near = camera.NearClipPlane, far = MathF.Max(camera.FarClipPlane, near + 0.01f);
        _projection = camera.Orthographic
            ? RaylibSpace.Orthographic(camera.OrthographicSize, aspect, near, far)
            : RaylibSpace.Perspective(camera.FieldOfView, aspect, near, far);
        _view = RaylibSpace.View(_cameraPosition, _cameraRotation);
        _cullOrthographic = camera.Orthographic;
        _cullTanY = camera.Orthographic ? camera.OrthographicSize : MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        _cullTanX = _cullTanY * aspect;
        _cullNear = near;
        _cullFar = far;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Set3DMatrices();
    }

    private void Set3DMatrices()
    {
        Rlgl.SetMatrixProjection(RaylibSpace.ToNative(_projection));
        Rlgl.SetMatrixModelView(RaylibSpace.ToNative(_view));
        Rlgl.EnableDepthTest();
    }

    private static void Set2DMatrices(int width, int height)
    {
        // y down from the top, as Raylib's 2D drawing expects.
        var ortho = new Matrix4x4(
            2f / width, 0f, 0f, 0f,
            0f, -2f / height, 0f, 0f,
            0f, 0f, -1f, 0f,
            -1f, 1f, 0f, 1f);
        Rlgl.SetMatrixProjection(RaylibSpace.ToNative(ortho));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
    }

    private static void EndCamera(int targetWidth, int targetHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        Set2DMatrices(targetWidth, targetHeight);
    }

    private void SetFrameUniforms(RenderWorld world, Camera camera)
    {
        var sun = world.Sun;
        var direction = sun is not null ? sun.Direction : RenderSettings.DefaultLightDirection;
        var lightColor = sun is not null ? Rgb(sun.Color) * sun.Intensity : new Vector3(0.9f);
        float ambient = RenderSettings.AmbientIntensity;
        SetVec3(_locLightDir, RaylibSpace.Direction(Vector3.Normalize(direction)));
        SetVec3(_locLightColor, lightColor);
        SetVec3(_locAmbientSky, Rgb(RenderSettings.AmbientSkyColor) * ambient);
        SetVec3(_locAmbientGround, Rgb(RenderSettings.AmbientGroundColor) * ambient);
        SetVec3(_locViewPos, RaylibSpace.Point(camera.Transform.Position));
        var fog = RenderSettings.FogColor;
        Raylib.SetShaderValue(_shader, _locFog, new Vector4(fog.R, fog.G, fog.B, RenderSettings.Fog ? 1f : 0f), RL.ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locFogRange, new Vector2(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance), RL.ShaderUniformDataType.Vec2);
        _lastEmission = new Vector3(-1f);
        SetEmission(Vector3.Zero);
        if (Batched)
        {
            var fogValue = new Vector4(fog.R, fog.G, fog.B, RenderSettings.Fog ? 1f : 0f);
            var range = new Vector2(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance);
            var dir = RaylibSpace.Direction(Vector3.Normalize(direction));
            var sky = Rgb(RenderSettings.AmbientSkyColor) * ambient;
            var ground = Rgb(RenderSettings.AmbientGroundColor) * ambient;
            var eye = RaylibSpace.Point(camera.Transform.Position);
            _drawer.Static.SetLighting(dir, lightColor, sky, ground, eye, fogValue, range);
            _drawer.Instanced.SetLighting(dir, lightColor, sky, ground, eye, fogValue, range);
            _drawer.StaticReceiver.SetLighting(dir, lightColor, sky, ground, eye, fogValue, range);
            _drawer.InstancedReceiver.SetLighting(dir, lightColor, sky, ground, eye, fogValue, range);
            Rlgl.DisableShader();
        }
    }

    // ----- renderers -----

    private bool Visible(Renderer renderer, int mask)
    {
        if ((mask & (1 << renderer.SceneObject.Layer)) == 0) return false;
        var bounds = renderer.Bounds;
        var local = Vector3.Transform(bounds.Center - _cameraPosition, Quaternion.Conjugate(_cameraRotation));
        float radius = bounds.Extents.Length();
        if (local.Z + radius < _cullNear || local.Z - radius > _cullFar) return false;
        if (_cullOrthographic)
            return MathF.Abs(local.X) <= _cullTanX + radius && MathF.Abs(local.Y) <= _cullTanY + radius;
        // A sphere is outside a side plane when its centre is farther out than its radius (scaled by the plane's slope).
        return MathF.Abs(local.X) - radius * MathF.Sqrt(1f + _cullTanX * _cullTanX) <= local.Z * _cullTanX
            && MathF.Abs(local.Y) - radius * MathF.Sqrt(1f + _cullTanY * _cullTanY) <= local.Z * _cullTanY;
    }

    private static bool HasTransparentPart(MeshRenderer renderer)
    {
        var mesh = renderer.CurrentMesh;
        if (mesh is null) return false;
        foreach (var part in mesh.PartArray)
        {
            float alpha = (renderer.MaterialForSlot(part.MaterialSlot)?.Color.A ?? 1f) * part.Color.A;
            if (alpha < 0.999f) return true;
        }
        return false;
    }

    /// <summary>Draws the opaque (or the transparent) parts; false when there was nothing to draw.</summary>
    private bool DrawMeshRenderer(MeshRenderer renderer, bool opaque)
    {
        var mesh = renderer.CurrentMesh;
        if (mesh is null) return false;
        var world = renderer.LocalToWorld;
        var parts = mesh.PartArray;
        bool drew = false;
        for (int p = 0; p < parts.Length; p++)
        {
            ref readonly var part = ref parts[p];
            var material = renderer.MaterialForSlot(part.MaterialSlot);
            var color = (material?.Color ?? Engine.Color.White) * part.Color;
            if ((color.A < 0.999f) == opaque) continue;
            SetEmission(material is { EmissionEnabled: true } ? Rgb(material.EmissionColor) : Vector3.Zero);
            DrawShape(part.Shape, part.LocalMatrix * world, ToNative(color));
            drew = true;
        }
        return drew;
    }

    private void DrawShape(PrimitiveType shape, in Matrix4x4 partToWorld, RL.Color color, bool shadow = false)
    {
        _material.Maps[(int)RL.MaterialMapIndex.Albedo].Color = color;
        var pieces = (shadow ? _shadowShapes : _shapes)[(int)shape];
        for (int i = 0; i < pieces.Length; i++)
        {
            var m = pieces[i].Placement * partToWorld;
            Raylib.DrawMesh(pieces[i].Mesh, _material, RaylibSpace.ToNative(RaylibSpace.Transform(m)));
            DrawCalls++;
        }
    }

    private void SetEmission(Vector3 emission)
    {
        if (emission == _lastEmission) return;
        _lastEmission = emission;
        SetVec3(_locEmission, emission);
    }

    // ----- shadows -----

    /// <summary>
    /// Planar shadows without double darkening: the casters, flattened onto the ground along the
    /// sun, darken the picture where the stencil says no caster has yet (the window's picture has a
    /// stencil); into an off-screen image they write only its alpha with a MIN blend (so overlaps
    /// mark a pixel once), then one quad multiplies the colour by that alpha and resets it. Only
    /// pixels drawn so far (the receivers and the sky) are there to darken; casters drawn afterwards
    /// cover their own shadow.
    /// </summary>
    private void DrawShadows(RenderWorld world, Light sun, int mask, int vx, int vy, int vw, int vh, int targetWidth, int targetHeight, Camera camera)
    {
        var shadowColor = BeginShadows(sun);
        var flatten = RaylibSpace.ShadowProjection(Vector3.Normalize(sun.Direction), RenderSettings.ShadowPlaneHeight + 0.02f);
        float maxDistance = RenderSettings.ShadowDistance;
        var cameraPosition = camera.Transform.Position;
        var renderers = world.RendererList;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || mr.ShadowCastingMode == ShadowCastingMode.Off) continue;
            if ((mask & (1 << mr.SceneObject.Layer)) == 0) continue;
            var mesh = mr.CurrentMesh;
            if (mesh is null) continue;
            var world4 = mr.LocalToWorld;
            if (Vector3.DistanceSquared(world4.Translation, cameraPosition) > maxDistance * maxDistance) continue;
            foreach (var part in mesh.PartArray) DrawShape(part.Shape, part.LocalMatrix * world4 * flatten, shadowColor, shadow: true);
        }
        EndShadows(vx, vy, vw, vh, targetWidth, targetHeight);
    }

    /// <summary>Sets the state for laying the casters down; returns their colour (its alpha is what a shadowed pixel keeps).</summary>
    private RL.Color BeginShadows(Light sun)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (_stencilShadows)
        {
            // Straight onto the picture: each pixel darkened by the first caster that lands on it, the stencil stopping the rest.
            NativeGl.Clear(NativeGl.StencilBufferBit);
            NativeGl.Enable(NativeGl.StencilTest);
            NativeGl.StencilFunc(NativeGl.Equal, 0, 0xFF);
            NativeGl.StencilOp(NativeGl.Keep, NativeGl.Keep, NativeGl.Incr);
            // colour = destination × source alpha; alpha kept
            Rlgl.SetBlendFactorsSeparate(GlZero, GlSrcAlpha, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        }
        else
        {
            Rlgl.ColorMask(false, false, false, true);
            // Depth writes are off, so this clear only ever reset the alpha the mask is laid into.
            if (!_alphaOpaque)
            {
                Rlgl.ClearColor(0, 0, 0, 255);
                Rlgl.ClearScreenBuffers();
            }
            Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlOne, GlOne, GlFuncAdd, GlMin);
        }
        Rlgl.SetBlendMode(RL.BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        SetEmission(Vector3.Zero);

        float strength = Mathf.Clamp01(sun.ShadowStrength) * (sun.Shadows == LightShadows.Soft ? 0.42f : 0.5f);
        return new RL.Color((byte)0, (byte)0, (byte)0, (byte)MathF.Round((1f - strength) * 255f));
    }

    private void EndShadows(int vx, int vy, int vw, int vh, int targetWidth, int targetHeight)
    {
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        if (_stencilShadows)
        {
            Rlgl.DrawRenderBatchActive();
            NativeGl.Disable(NativeGl.StencilTest);
            Rlgl.SetBlendMode(RL.BlendMode.Alpha);
            return;
        }
        Rlgl.ColorMask(true, true, true, true);

        // colour = destination × destination alpha; alpha = 1
        Rlgl.SetBlendFactorsSeparate(GlZero, GlDstAlpha, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(RL.BlendMode.CustomSeparate);
        Set2DMatrices(targetWidth, targetHeight);
        Raylib.DrawRectangle(vx, targetHeight - (vy + vh), vw, vh, RL.Color.White);
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        Set3DMatrices();
    }

    // ----- lines -----

    private void DrawLines(RenderWorld world, int mask)
    {
        var renderers = world.RendererList;
        bool begun = false;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not LineRenderer line || line.PositionCount < 2 || !Visible(line, mask)) continue;
            if (!begun)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                begun = true;
            }
            DrawLine(line);
        }
        if (begun)
        {
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawLine(LineRenderer line)
    {
        var points = line.Points;
        bool local = !line.UseWorldSpace;
        var toWorld = local ? line.LocalToWorld : Matrix4x4.Identity;
        var tint = line.SharedMaterial?.Color ?? Engine.Color.White;
        int segments = points.Length - 1 + (line.Loop ? 1 : 0);
        Rlgl.Begin((int)RL.DrawMode.Triangles);
        for (int s = 0; s < segments; s++)
        {
            var a = points[s];
            var b = points[(s + 1) % points.Length];
            if (local)
            {
                a = Vector3.Transform(a, toWorld);
                b = Vector3.Transform(b, toWorld);
            }
            float ta = s / (float)segments, tb = (s + 1) / (float)segments;
            var along = b - a;
            var toCamera = _cameraPosition - (a + b) * 0.5f;
            var side = Vector3.Cross(along, toCamera);
            if (side.LengthSquared() < 1E-12f) continue;
            side = Vector3.Normalize(side);
            var sa = side * (line.WidthAt(ta) * 0.5f);
            var sb = side * (line.WidthAt(tb) * 0.5f);
            var ca = ToNative(line.ColorAt(ta) * tint);
            var cb = ToNative(line.ColorAt(tb) * tint);
            Vertex(a - sa, ca);
            Vertex(a + sa, ca);
            Vertex(b + sb, cb);
            Vertex(a - sa, ca);
            Vertex(b + sb, cb);
            Vertex(b - sb, cb);
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, RL.Color c)
    {
        var n = RaylibSpace.Point(p);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(n.X, n.Y, n.Z);
    }

    // ----- targets -----

    // The window's picture may have no alpha for the shadow mask, so it is drawn into only with a stencil.
    private static bool DrawsDirect() =>
        RenderSettings.RenderScale == 1f && Raylib.GetRenderWidth() == Screen.Width && Raylib.GetRenderHeight() == Screen.Height
        && NativeGl.WindowStencilBits() > 0;

    private void ReleaseSceneTarget()
    {
        if (_scene.Id == 0) return;
        Raylib.UnloadRenderTexture(_scene);
        _scene = default;
        _sceneWidth = _sceneHeight = 0;
    }

    private static void SetScreenMatrices()
    {
        Rlgl.MatrixMode(RL.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 0, 0, 1);
        Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void EnsureSceneTarget()
    {
        float scale = RenderSettings.RenderScale;
        int w = Math.Max(1, (int)MathF.Round(Screen.Width * scale));
        int h = Math.Max(1, (int)MathF.Round(Screen.Height * scale));
        if (w == _sceneWidth && h == _sceneHeight && _scene.Id != 0) return;
        if (_scene.Id != 0) Raylib.UnloadRenderTexture(_scene);
        _scene = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_scene.Texture, RL.TextureFilter.Bilinear);
        _sceneWidth = w;
        _sceneHeight = h;
    }

    private Target EnsureTarget(Engine.RenderTexture texture)
    {
        if (!_targets.TryGetValue(texture, out var target))
        {
            target = new Target { Version = -1 };
            _targets[texture] = target;
        }
        if (target.Version != texture.Version || target.Texture.Id == 0)
        {
            if (target.Texture.Id != 0) Raylib.UnloadRenderTexture(target.Texture);
            target.Texture = Raylib.LoadRenderTexture(texture.Width, texture.Height);
            Raylib.SetTextureFilter(target.Texture.Texture, texture.FilterMode == FilterMode.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
            target.Width = texture.Width;
            target.Height = texture.Height;
            target.Version = texture.Version;
            texture.Create();
        }
        return target;
    }

    private void ReleaseDeadTargets()
    {
        if (_targets.Count == 0) return;
        foreach (var pair in _targets)
        {
            if (pair.Key.IsDestroyed || !pair.Key.IsCreated()) _deadTargets.Add(pair.Key);
        }
        foreach (var dead in _deadTargets)
        {
            Raylib.UnloadRenderTexture(_targets[dead].Texture);
            _targets.Remove(dead);
        }
        _deadTargets.Clear();
    }

    /// <summary>Frees every GPU resource; call before the window closes.</summary>
    public void Unload()
    {
        if (!_loaded) return;
        _loaded = false;
        foreach (var target in _targets.Values) Raylib.UnloadRenderTexture(target.Texture);
        _targets.Clear();
        foreach (var image in _images.Values) Raylib.UnloadTexture(image);
        _images.Clear();
        if (_scene.Id != 0) Raylib.UnloadRenderTexture(_scene);
        _scene = default;
        var unloaded = new HashSet<uint>();
        foreach (var pieces in _shapes)
        {
            foreach (var piece in pieces)
            {
                if (unloaded.Add(piece.Mesh.VaoId)) Raylib.UnloadMesh(piece.Mesh);
            }
        }
        _shapes = Array.Empty<Piece[]>();
        _drawer.Unload();
        Raylib.UnloadMaterial(_material); // frees its maps and our shader with it
        Raylib.UnloadTexture(_dot);
    }

    protected internal override void Shutdown() => _overlays.Clear();

    // ----- conversions -----

    private void SetVec3(int location, Vector3 value) => Raylib.SetShaderValue(_shader, location, value, RL.ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);

    internal static RL.Color ToNative(Engine.Color c) => ToNative(c, c.A);

    private static RL.Color ToNative(Engine.Color c, float alpha) => new(
        (byte)MathF.Round(Mathf.Clamp01(c.R) * 255f),
        (byte)MathF.Round(Mathf.Clamp01(c.G) * 255f),
        (byte)MathF.Round(Mathf.Clamp01(c.B) * 255f),
        (byte)MathF.Round(Mathf.Clamp01(alpha) * 255f));
}
