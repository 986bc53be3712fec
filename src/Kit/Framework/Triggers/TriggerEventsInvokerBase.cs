using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>Base of detectors that decide for themselves when something entered or left.</summary>
public abstract class TriggerEventsInvokerBase : Component
{
    public event Action? OnEnter;

    public event Action? OnExit;

    protected void RaiseEnterEvent() => OnEnter?.Invoke();

    protected void RaiseExitEvent() => OnExit?.Invoke();
}
