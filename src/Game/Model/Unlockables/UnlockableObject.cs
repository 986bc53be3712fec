using Fellwright.App;
using Fellwright.Engine;

namespace Fellwright.Model;

/// <summary>
/// Shows and hides scene objects by one unlockable's state: when the level loads, and again the
/// moment it unlocks (by request or through its dependencies).
/// </summary>
public class UnlockableObject : Component, ILoadable
{
    internal string _unlockableId = string.Empty;
    internal EngineEvent OnUnlocked_Runtime = new();
    internal EngineEvent OnUnlocked_Loaded = new();
    internal bool _activateSelf = true;
    internal bool _invertActivateActions = true;
    internal SceneObject?[] _objectsToActivate = Array.Empty<SceneObject?>();
    internal bool _invertDeactivateActions = true;
    internal SceneObject?[] _objectsToDeactivate = Array.Empty<SceneObject?>();

    public string UnlockableId => _unlockableId;

    public virtual int LoadOrder => ILoadable.UNLOCKBLE_OBJECT;

    void ILoadable.Load() => Load();

    /// <summary>Editor hook of the guid drop-down; nothing at run time.</summary>
    public virtual IEnumerable<string> IdsQuery() => Array.Empty<string>();

    public virtual void Load()
    {
        bool state = UnlockableManager.IsObjectUnlocked(_unlockableId);
        SetUnlockState(state, loaded: true);
        // Subscriptions end with the scene's manager.
        if (!state) UnlockableManager.SubscribeToUnlockEvent(_unlockableId, ApplyUnlockedState);
    }

    /// <summary>For inspector-bound events.</summary>
    public void Unlock() => UnlockableManager.UnlockObject(_unlockableId);

    public virtual void ApplyUnlockedState() => SetUnlockState(true, false);

    public virtual void HandleObjectActivation(bool unlockState)
    {
        if (unlockState)
        {
            if (_activateSelf) SceneObject.SetActive(true);
            foreach (var target in _objectsToActivate) target?.SetActive(true);
            foreach (var target in _objectsToDeactivate) target?.SetActive(false);
            return;
        }
        if (_invertActivateActions)
        {
            if (_activateSelf) SceneObject.SetActive(false);
            foreach (var target in _objectsToActivate) target?.SetActive(false);
        }
        if (_invertDeactivateActions)
        {
            foreach (var target in _objectsToDeactivate) target?.SetActive(true);
        }
    }

    public virtual void SetUnlockState(bool unlockState, bool loaded)
    {
        HandleObjectActivation(unlockState);
        if (!unlockState) return;
        if (loaded) OnUnlocked_Loaded.Invoke();
        else OnUnlocked_Runtime.Invoke();
    }
}

/// <summary>Follows its own unlockable until the locked one unlocks; from then on it shows its locked state.</summary>
public class UnlockableLockObject : UnlockableObject
{
    internal string _lockedUnlockableId = string.Empty;

    public override void Load()
    {
        if (UnlockableManager.IsObjectUnlocked(_lockedUnlockableId))
        {
            HandleObjectActivation(false);
            return;
        }
        UnlockableManager.SubscribeToUnlockEvent(_lockedUnlockableId, RemoveLock);
        base.Load();
    }

    public void RemoveLock() => HandleObjectActivation(false);
}
