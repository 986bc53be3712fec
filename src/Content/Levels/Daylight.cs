using Fellwright.Engine;

namespace Fellwright.Content.Levels;

/// <summary>The outdoor look every field shares: sky, ambient light, fog and a soft-shadowed sun.</summary>
public static class Daylight
{
    /// <param name="fogStart">Where the haze begins; a larger field pushes it out so its far edge still reads.</param>
    public static Light Apply(float fogStart, float fogEnd)
    {
        RenderSettings.AmbientSkyColor = new Color(0.52f, 0.58f, 0.66f);
        RenderSettings.AmbientGroundColor = new Color(0.34f, 0.32f, 0.27f);
        RenderSettings.SkyTopColor = new Color(0.36f, 0.60f, 0.88f);
        RenderSettings.SkyHorizonColor = new Color(0.80f, 0.88f, 0.94f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = RenderSettings.SkyHorizonColor;
        RenderSettings.FogStartDistance = fogStart;
        RenderSettings.FogEndDistance = fogEnd;

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rot.Euler(55f, -35f, 0f);
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 0.85f;
        sun.Shadows = LightShadows.Soft;
        return sun;
    }
}
