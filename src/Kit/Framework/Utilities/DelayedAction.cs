using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// Runs actions on the next frame or after a delay of game time, for code that has no routine of
/// its own to wait in. One per scene; the delayed routines live and die with it.
/// </summary>
public sealed class DelayedAction : Singleton<DelayedAction>
{
    public const string ERROR_FORMAT = "Exception was thrown while executing action, Exception: {0}";

    private const string NoManagerError = "DelayedAction: the scene has no DelayedAction manager; the action is dropped";

    private const string InactiveManagerWarning = "DelayedAction: the DelayedAction manager is inactive; the action waits until it is active again";

    private readonly Queue<Action?> _nextUpdateActions = new();

    public static DelayedAction? Instance => _instance;

    /// <summary>Queues the action for this manager's next drain (this frame's, when queued before the manager updates).</summary>
    public static void ExecuteOnNextUpdate(Action? action)
    {
        if (!TryGetManager(out var manager)) return;
        // An inactive manager does not update: the action would wait unseen for as long as it stays off.
        if (!manager.Enabled || !manager.SceneObject.ActiveInHierarchy) TaviLogger.LogWarning(InactiveManagerWarning, manager);
        manager._nextUpdateActions.Enqueue(action);
    }

    /// <summary>Invokes the action after <paramref name="delay"/> seconds of scaled time; it stands still while the game is paused.</summary>
    public static void ExecuteInSeconds(float delay, Action? action)
    {
        if (!TryGetManager(out var manager)) return;
        BehaviourExtensions.InvokeDelayed(manager, action, delay);
    }

    private static bool TryGetManager(out DelayedAction manager)
    {
        if (_instance.IsAlive())
        {
            manager = _instance;
            return true;
        }
        // Loaders that run before the manager wakes (lower execution orders) still reach the scene's
        // manager: it takes the slot when it wakes and runs what was queued on its first update.
        var found = FindFirstObjectByType<DelayedAction>(includeInactive: true);
        if (found.IsAlive())
        {
            manager = found;
            return true;
        }
        // Actions must not vanish silently: a scene without the manager is a content fault worth seeing.
        manager = null!;
        TaviLogger.LogError(NoManagerError);
        return false;
    }

    protected override void Update()
    {
        // Actions queued by the drained actions run in this same drain.
        while (_nextUpdateActions.Count > 0)
        {
            var action = _nextUpdateActions.Dequeue();
            if (action is null) continue;
            try
            {
                action();
            }
            catch (Exception e)
            {
                TaviLogger.LogError(string.Format(ERROR_FORMAT, e.Message));
            }
        }
    }
}
