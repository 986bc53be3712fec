using System.Numerics;

namespace Fellwright.Engine;

public enum LightType
{
    Spot,
    Directional,
    Point,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>A light. The desktop shades with the brightest enabled directional light (the sun).</summary>
public sealed class Light : Component
{
    [RuntimeOnly] internal bool Registered;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Whether this light casts shadows (drawn only while <see cref="RenderSettings.ShadowsEnabled"/>).</summary>
    public LightShadows Shadows { get; set; } = LightShadows.None;

    public float ShadowStrength { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    public int CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>The way the light travels (the object's forward axis).</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => RenderWorld.Require().AddLight(this);

    protected override void OnDisable() => EngineHost.Current?.FindSystem<RenderWorld>()?.RemoveLight(this);
}
