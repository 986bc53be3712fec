using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>Tells listeners when its object is shown and hidden (a panel's relay).</summary>
public class EnableDisableEventRelay : Component
{
    public EngineEvent EnableEvent = new();
    public EngineEvent DisableEvent = new();

    protected override void OnEnable() => EnableEvent.Invoke();

    protected override void OnDisable() => DisableEvent.Invoke();
}
