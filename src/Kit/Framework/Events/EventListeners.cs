using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>Runs its response on every raise of its channel while enabled.</summary>
public class GameEventListener : Component
{
    internal GameEvent? Event;
    internal EngineEvent Response = new();

    protected override void OnEnable()
    {
        if (Event.IsAlive()) Event.Raised += OnRaised;
    }

    protected override void OnDisable()
    {
        if (Event is not null) Event.Raised -= OnRaised;
    }

    private void OnRaised() => Response.Invoke();
}

/// <summary>Runs one response on the channel's open request and another on its close request, while enabled.</summary>
public class OpenCloseEventListener : Component
{
    internal OpenCloseEventSO? OpenCloseEvent;
    internal EngineEvent ResponseOnOpen = new();
    internal EngineEvent ResponseOnClose = new();

    protected override void OnEnable()
    {
        if (!OpenCloseEvent.IsAlive()) return;
        OpenCloseEvent.OnOpen += ResponseOnOpen.Invoke;
        OpenCloseEvent.OnClose += ResponseOnClose.Invoke;
    }

    protected override void OnDisable()
    {
        if (OpenCloseEvent is null) return;
        OpenCloseEvent.OnOpen -= ResponseOnOpen.Invoke;
        OpenCloseEvent.OnClose -= ResponseOnClose.Invoke;
    }
}

/// <summary>
/// Runs <c>_locked</c> or <c>_unlocked</c> when its lock's state changes. Silent on enable: a
/// listener enabled while the lock is held waits for the next change.
/// </summary>
public class LockEventsListener : Component
{
    internal LockSO? _lock;
    internal EngineEvent _locked = new();
    internal EngineEvent _unlocked = new();

    protected override void OnEnable()
    {
        if (_lock.IsAlive()) _lock.LockStateChanged += OnLockStateChanged;
    }

    protected override void OnDisable()
    {
        if (_lock is not null) _lock.LockStateChanged -= OnLockStateChanged;
    }

    public void OnLockStateChanged()
    {
        if (_lock!.IsLocked) _locked.Invoke();
        else _unlocked.Invoke();
    }
}
