using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// A counted lock shared by any number of lockers (the same one possibly several times). Locked
/// while anyone holds it. The holders live in the asset, so they outlast scenes: an owner that
/// must start from a free lock calls <see cref="ClearLock"/> when it wakes.
/// </summary>
public class LockSO : DataAsset
{
    private List<object>? _lockers;

    /// <summary>
    /// Raised when a lock makes the first entry, whenever an unlock leaves no entry (also when the
    /// lock was already free), and once when <see cref="ClearLock"/> frees a held lock.
    /// </summary>
    public event Action? LockStateChanged;

    public List<object> Lockers => _lockers ??= new List<object>();

    public bool IsLocked => Lockers.Count > 0;

    public void Lock(object locker)
    {
        Lockers.Add(locker);
        if (Lockers.Count == 1) LockStateChanged?.Invoke();
    }

    public void Unlock(object locker)
    {
        Lockers.Remove(locker);
        if (Lockers.Count == 0) LockStateChanged?.Invoke();
    }

    public void ClearLock()
    {
        if (Lockers.Count == 0) return;
        Lockers.Clear();
        LockStateChanged?.Invoke();
    }

    /// <summary>For inspector-bound responses, which pass an object or asset as the locker.</summary>
    public void InspectorLock(EngineObject locker) => Lock(locker);

    public void InspectorUnlock(EngineObject locker) => Unlock(locker);
}
