using Fellwright.Desktop.Rendering;
using Fellwright.Engine;

namespace Fellwright.Desktop;

/// <summary>
/// One piece of the windowed backend: input, UI drawing, audio, debug overlays. Parts are listed in
/// <see cref="DesktopParts.Create"/>; each frame goes
/// <c>BeginFrame</c> (every part, list order) → the world steps (its draw phase renders every camera's
/// 3D, then calls <c>Draw</c> on every part in list order, so UI lands on top) → screenshots → present.
/// Headless runs make no parts at all: a part may call Raylib freely. An exception from a part is
/// logged and the frame goes on.
/// </summary>
public interface IDesktopBackendPart
{
    /// <summary>Once, after the window opened and the world exists, before the first frame.</summary>
    void Start(DesktopContext context);

    /// <summary>Every frame before the world steps: read devices and feed the engine (input, window focus).</summary>
    void BeginFrame();

    /// <summary>Every frame inside the world's draw phase, after all 3D: draw on top of the picture (UI).</summary>
    void Draw();

    /// <summary>Once, after the world quit and before the window closes (parts shut down in reverse order).</summary>
    void Shutdown();
}

/// <summary>What a backend part can reach.</summary>
public sealed class DesktopContext
{
    internal DesktopContext(EngineHost host, DesktopOptions options, RaylibRenderer renderer)
    {
        Host = host;
        Options = options;
        Renderer = renderer;
    }

    public EngineHost Host { get; }

    public DesktopOptions Options { get; }

    /// <summary>The 3D renderer: <see cref="RaylibRenderer.TryGetTexture"/> gives the GPU texture behind a <see cref="RenderTexture"/> (for raw images).</summary>
    public RaylibRenderer Renderer { get; }
}
