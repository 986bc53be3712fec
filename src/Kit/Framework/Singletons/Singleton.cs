using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// Base of scene-wide managers: one static slot per manager type. The first manager to wake takes
/// the slot; a later one destroys its whole object while a live manager holds it. The slot is
/// never cleared on destroy, a destroyed manager simply counts as absent, so the next scene's
/// manager takes over when it wakes. Derived managers expose the slot as their own <c>Instance</c>.
/// </summary>
[ExecutionOrder(-200)]
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    protected static T? _instance;

    static Singleton() => EngineStatics.RegisterReset(() => _instance = null);

    /// <summary>Derived managers run this first from their own wake.</summary>
    protected override void Awake()
    {
        if (_instance.IsAlive())
        {
            Destroy(SceneObject);
            return;
        }
        _instance = (T)this;
    }
}
