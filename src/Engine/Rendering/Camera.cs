using System.Numerics;

namespace Fellwright.Engine;

public enum CameraClearFlags
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>
/// A view into the world. Screen points are pixels with y up from the bottom, as touches are;
/// their z is the distance in front of the camera along its forward axis. Field of view is vertical.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private float _nearClipPlane = 0.3f;
    [SerializeField] private float _farClipPlane = 1000f;

    [RuntimeOnly] internal bool Registered;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Mathf.Clamp(value, 0.01f, 179f) : 60f;
    }

    public float NearClipPlane
    {
        get => _nearClipPlane;
        set => _nearClipPlane = float.IsFinite(value) && value > 0.0001f ? value : 0.0001f;
    }

    public float FarClipPlane
    {
        get => _farClipPlane;
        set => _farClipPlane = float.IsFinite(value) ? value : 1000f;
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);

    /// <summary>Layers this camera draws (bit n for layer n).</summary>
    public int CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Cameras draw in increasing depth; a higher one draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>When set the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The part of the target drawn into, in 0..1 of its size.</summary>
    public Rect Rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>The drawn area in pixels of the target (the screen or the texture).</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetTexture?.Width ?? Screen.Width;
            float h = TargetTexture?.Height ?? Screen.Height;
            var r = Rect;
            float x0 = Mathf.Clamp01(r.X) * w, y0 = Mathf.Clamp01(r.Y) * h;
            float x1 = Mathf.Clamp01(r.XMax) * w, y1 = Mathf.Clamp01(r.YMax) * h;
            return new Rect(x0, y0, MathF.Max(1f, x1 - x0), MathF.Max(1f, y1 - y0));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width / r.Height;
        }
    }

    /// <summary>The enabled camera tagged "MainCamera" (the first enabled one when none is tagged); null when no camera is on.</summary>
    public static Camera? Main
    {
        get
        {
            var world = EngineHost.Current?.FindSystem<RenderWorld>();
            if (world is null) return null;
            var cameras = world.CameraList;
            for (int i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].CompareTag(MainCameraTag)) return cameras[i];
            }
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    public static int AllCamerasCount => EngineHost.Current?.FindSystem<RenderWorld>()?.CameraList.Count ?? 0;

    /// <summary>Copies the enabled cameras into the buffer; returns how many were copied.</summary>
    public static int GetAllCameras(Camera[] buffer)
    {
        var world = EngineHost.Current?.FindSystem<RenderWorld>();
        if (world is null) return 0;
        int n = Math.Min(buffer.Length, world.CameraList.Count);
        for (int i = 0; i < n; i++) buffer[i] = world.CameraList[i];
        return n;
    }

    // ----- conversions -----

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var t = Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Conjugate(t.Rotation));
        float z = local.Z;
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * Aspect);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            // A point in the camera's plane has no projection; keep the result finite.
            float depth = MathF.Abs(z) < 1E-6f ? (z < 0f ? -1E-6f : 1E-6f) : z;
            float tanHalf = TanHalfFov;
            nx = local.X / (depth * tanHalf * Aspect);
            ny = local.Y / (depth * tanHalf);
        }
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        Vector3 local = Orthographic
            ? new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, z)
            : new Vector3(nx * TanHalfFov * Aspect * z, ny * TanHalfFov * z, z);
        var t = Transform;
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        var t = Transform;
        var rotation = t.Rotation;
        if (Orthographic)
        {
            var origin = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, NearClipPlane);
            return new Ray(t.Position + Vector3.Transform(origin, rotation), Vector3.Transform(Vec.Forward, rotation));
        }
        var direction = new Vector3(nx * TanHalfFov * Aspect, ny * TanHalfFov, 1f);
        return new Ray(t.Position + Vector3.Transform(direction * NearClipPlane, rotation), Vector3.Transform(direction, rotation));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    private float TanHalfFov => MathF.Tan(_fieldOfView * 0.5f * Mathf.Deg2Rad);

    protected override void OnEnable() => RenderWorld.Require().AddCamera(this);

    protected override void OnDisable() => EngineHost.Current?.FindSystem<RenderWorld>()?.RemoveCamera(this);
}
