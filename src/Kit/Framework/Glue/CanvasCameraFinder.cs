using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>Gives the canvas on its object the scene's main camera when it wakes (the registry wakes first).</summary>
public class CanvasCameraFinder : Component
{
    protected override void Awake()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null)
        {
            TaviLogger.LogError(Name + ": no canvas on this object to give the main camera to", this);
            return;
        }
        canvas.WorldCamera = MainCamera.Camera;
    }
}
