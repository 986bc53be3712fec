using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// The scene's main-camera registry. Wakes before the default order so that whoever looks it up
/// from their own wake finds it. The slots outlive the registry's object until another one wakes.
/// </summary>
[ExecutionOrder(-100)]
public class MainCamera : Component
{
    static MainCamera() => EngineStatics.RegisterReset(() =>
    {
        Camera = null;
        Transform = null;
    });

    public static Camera? Camera { get; private set; }

    public static new Transform? Transform { get; private set; }

    public static Vector3 Position => Transform?.Position ?? Vector3.Zero;

    protected override void Awake()
    {
        var camera = GetComponent<Camera>();
        if (camera is null) TaviLogger.LogError(Name + ": the main-camera registry has no camera on its object", this);
        Camera = camera;
        Transform = SceneObject.Transform;
    }
}
