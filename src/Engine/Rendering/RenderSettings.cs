using System.Numerics;

namespace Fellwright.Engine;

/// <summary>World look and quality: ambient light, sky, fog, render scale and shadows.</summary>
public static class RenderSettings
{
    public const float MinRenderScale = 0.1f;
    public const float MaxRenderScale = 2f;

    // Declared before the properties whose initialisers read them.
    private static readonly Color DefaultSky = new(0.62f, 0.68f, 0.78f);
    private static readonly Color DefaultGround = new(0.36f, 0.33f, 0.28f);
    private static readonly Color DefaultSkyTop = new(0.38f, 0.62f, 0.90f);
    private static readonly Color DefaultSkyHorizon = new(0.80f, 0.88f, 0.95f);
    private static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));

    private static float _renderScale = 1f;

    static RenderSettings() => EngineStatics.RegisterReset(Reset);

    /// <summary>Ambient light from above (lights faces pointing up).</summary>
    public static Color AmbientSkyColor { get; set; } = DefaultSky;

    /// <summary>Ambient light from below (lights faces pointing down).</summary>
    public static Color AmbientGroundColor { get; set; } = DefaultGround;

    public static float AmbientIntensity { get; set; } = 1f;

    /// <summary>The sky gradient behind cameras that clear to the skybox.</summary>
    public static Color SkyTopColor { get; set; } = DefaultSkyTop;

    public static Color SkyHorizonColor { get; set; } = DefaultSkyHorizon;

    /// <summary>The sun; when null the brightest enabled directional light is used, else a default from above.</summary>
    public static Light? Sun { get; set; }

    /// <summary>The light direction used when the world has no directional light.</summary>
    public static Vector3 DefaultLightDirection { get; set; } = DefaultDirection;

    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = DefaultSkyHorizon;
    public static float FogStartDistance { get; set; } = 40f;
    public static float FogEndDistance { get; set; } = 120f;

    /// <summary>
    /// Resolution of the 3D image relative to the screen, clamped to 0.1..2. A value that is not a
    /// number (a settings text that did not parse) leaves it unchanged, with a warning.
    /// </summary>
    public static float RenderScale
    {
        get => _renderScale;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning("Render scale " + value + " ignored");
                return;
            }
            float clamped = Mathf.Clamp(value, MinRenderScale, MaxRenderScale);
            if (clamped != value) Log.Warning("Render scale " + value + " clamped to " + clamped);
            _renderScale = clamped;
        }
    }

    /// <summary>Shadows drawn at all (the quality switch); each light still chooses with its own Shadows.</summary>
    public static bool ShadowsEnabled { get; set; } = true;

    /// <summary>Shadows of objects farther than this from the camera are not drawn.</summary>
    public static float ShadowDistance { get; set; } = 60f;

    /// <summary>The height of the ground that sun shadows are laid on (the desktop's shadows are planar).</summary>
    public static float ShadowPlaneHeight { get; set; }

    private static void Reset()
    {
        _renderScale = 1f;
        AmbientSkyColor = DefaultSky;
        AmbientGroundColor = DefaultGround;
        AmbientIntensity = 1f;
        SkyTopColor = DefaultSkyTop;
        SkyHorizonColor = DefaultSkyHorizon;
        Sun = null;
        DefaultLightDirection = DefaultDirection;
        Fog = false;
        FogColor = DefaultSkyHorizon;
        FogStartDistance = 40f;
        FogEndDistance = 120f;
        ShadowsEnabled = true;
        ShadowDistance = 60f;
        ShadowPlaneHeight = 0f;
    }
}
