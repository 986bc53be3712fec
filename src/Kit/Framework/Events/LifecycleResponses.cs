using Fellwright.Engine;

namespace Fellwright.Game.Framework;

public class OnWakeResponse : Component
{
    internal EngineEvent Event = new();

    protected override void Awake() => Event.Invoke();
}

public class OnStartResponse : Component
{
    internal EngineEvent Event = new();

    protected override void Start() => Event.Invoke();
}

public class OnEnabledResponse : Component
{
    internal EngineEvent Event = new();

    protected override void OnEnable() => Event.Invoke();
}

public class OnDisabledResponse : Component
{
    internal EngineEvent Event = new();

    protected override void OnDisable() => Event.Invoke();
}

public class OnEnabledDisabledResponse : Component
{
    internal EngineEvent EnableEvent = new();
    internal EngineEvent DisableEvent = new();

    protected override void OnEnable() => EnableEvent.Invoke();

    protected override void OnDisable() => DisableEvent.Invoke();
}

public class OnDestroyedResponse : Component
{
    internal EngineEvent Event = new();

    protected override void OnDestroy() => Event.Invoke();
}

/// <summary>
/// Plays its response on request, at once or after a delay of game time. A pending delayed play
/// dies with the component, and with its object's deactivation.
/// </summary>
public class PlayableResponse : Component
{
    internal EngineEvent Event = new();

    public void Play() => Event.Invoke();

    public void PlayDelayed(float delay) => InvokeDelayed(Play, delay);
}

/// <summary>Makes its object a root of the scene when it wakes, keeping its world pose.</summary>
public class DetachFromParentOnWake : Component
{
    protected override void Awake() => Transform.SetParent(null, true);
}
