namespace Fellwright.Engine;

/// <summary>
/// The world's drawn things: enabled cameras, renderers and lights. Components join on enable and
/// leave on disable, so a backend walks exactly what is drawn. Renderers leave by swapping with
/// the last entry (a constant-time removal; their order carries no meaning), cameras and lights
/// keep their enable order because "the first camera" and "the first light" do.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    internal readonly List<Renderer> RendererList = new(256);
    internal readonly List<Camera> CameraList = new(4);
    internal readonly List<Light> LightList = new(4);

    public override int Order => 1000;

    /// <summary>The running world's render list, made on first use.</summary>
    public static RenderWorld Require() => EngineHost.RequireCurrent().GetSystem<RenderWorld>();

    public int RendererCount => RendererList.Count;

    public Renderer GetRenderer(int index) => RendererList[index];

    public int CameraCount => CameraList.Count;

    public Camera GetCamera(int index) => CameraList[index];

    public int LightCount => LightList.Count;

    public Light GetLight(int index) => LightList[index];

    /// <summary>The light the world is shaded with: <see cref="RenderSettings.Sun"/> when on, else the brightest enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            var sun = RenderSettings.Sun;
            if (sun is not null && sun.Registered) return sun;
            Light? best = null;
            for (int i = 0; i < LightList.Count; i++)
            {
                var l = LightList[i];
                if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity)) best = l;
            }
            return best;
        }
    }

    internal void Add(Renderer renderer)
    {
        if (renderer.RegistryIndex >= 0) return;
        renderer.RegistryIndex = RendererList.Count;
        RendererList.Add(renderer);
    }

    internal void Remove(Renderer renderer)
    {
        int index = renderer.RegistryIndex;
        if (index < 0 || index >= RendererList.Count || !ReferenceEquals(RendererList[index], renderer)) return;
        int last = RendererList.Count - 1;
        if (index != last)
        {
            var moved = RendererList[last];
            RendererList[index] = moved;
            moved.RegistryIndex = index;
        }
        RendererList.RemoveAt(last);
        renderer.RegistryIndex = -1;
    }

    internal void AddCamera(Camera camera)
    {
        if (camera.Registered) return;
        camera.Registered = true;
        CameraList.Add(camera);
    }

    internal void RemoveCamera(Camera camera)
    {
        if (!camera.Registered) return;
        camera.Registered = false;
        CameraList.Remove(camera);
    }

    internal void AddLight(Light light)
    {
        if (light.Registered) return;
        light.Registered = true;
        LightList.Add(light);
    }

    internal void RemoveLight(Light light)
    {
        if (!light.Registered) return;
        light.Registered = false;
        LightList.Remove(light);
    }

    /// <summary>
    /// Fills the buffer with the enabled cameras in drawing order (increasing depth, ties in enable
    /// order) and returns the count. An insertion sort on a few cameras: no allocation.
    /// </summary>
    public int GetCamerasByDepth(Camera[] buffer)
    {
        int n = Math.Min(buffer.Length, CameraList.Count);
        for (int i = 0; i < n; i++)
        {
            var c = CameraList[i];
            int j = i - 1;
            while (j >= 0 && buffer[j].Depth > c.Depth)
            {
                buffer[j + 1] = buffer[j];
                j--;
            }
            buffer[j + 1] = c;
        }
        return n;
    }

    protected internal override void Shutdown()
    {
        foreach (var r in RendererList) r.RegistryIndex = -1;
        foreach (var c in CameraList) c.Registered = false;
        foreach (var l in LightList) l.Registered = false;
        RendererList.Clear();
        CameraList.Clear();
        LightList.Clear();
    }
}
