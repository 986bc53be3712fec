namespace Fellwright.Model;

/// <summary>What an unlock waits on: a state that only goes from locked to unlocked, and the event it raises then.</summary>
public interface IUnlockSignal
{
    bool IsUnlocked { get; }

    event Action? Unlocked;
}

/// <summary>
/// An unlock over members that each raise their own unlock event: "all of" them (never with no
/// members) or "any of" them. While locked it listens to every member; the moment it unlocks it
/// raises <see cref="UnlockEvent"/> and stops listening. The AND groups, the OR collections and each
/// live object's own state are this one rule.
/// </summary>
public class UnlockDependencySet<TMember> : IUnlockSignal where TMember : class, IUnlockSignal
{
    private readonly bool _allOf;
    private readonly Action _resolve;

    internal UnlockDependencySet(bool allOf, TMember[] members)
        : this(allOf, unlocked: false) => Attach(members);

    internal UnlockDependencySet(bool allOf, bool unlocked)
    {
        _allOf = allOf;
        _resolve = ResolveDependencies;
        Unlocked = unlocked;
    }

    public TMember[] Dependencies { get; private set; } = Array.Empty<TMember>();
    public bool Unlocked { get; private set; }
    public event Action? UnlockEvent;

    bool IUnlockSignal.IsUnlocked => Unlocked;

    event Action? IUnlockSignal.Unlocked
    {
        add => UnlockEvent += value;
        remove => UnlockEvent -= value;
    }

    /// <summary>Takes the members; an unlock already held stays and listens to none of them.</summary>
    internal void Attach(TMember[] members)
    {
        Dependencies = members;
        if (Unlocked) return;
        ResolveDependencies();
        if (!Unlocked) SubscribeToDependencies();
    }

    /// <summary>Unlocks whatever the members say (a request); nothing when already unlocked.</summary>
    internal void Unlock()
    {
        if (Unlocked) return;
        Unlocked = true;
        UnlockEvent?.Invoke();
    }

    public void InitializeState() => Unlocked = ResolveState();

    public void SubscribeToDependencies()
    {
        foreach (var member in Dependencies) member.Unlocked += _resolve;
    }

    public void UnsubscribeToDependencies()
    {
        foreach (var member in Dependencies) member.Unlocked -= _resolve;
    }

    public bool ResolveState()
    {
        if (Dependencies.Length == 0) return false;
        // The first locked member settles "all of", the first unlocked one "any of".
        foreach (var member in Dependencies)
        {
            if (member.IsUnlocked != _allOf) return !_allOf;
        }
        return _allOf;
    }

    public void ResolveDependencies()
    {
        bool was = Unlocked;
        // Only ever towards unlocked: a request may have unlocked it meanwhile.
        Unlocked = was || ResolveState();
        if (Unlocked == was) return;
        UnlockEvent?.Invoke();
        UnsubscribeToDependencies();
    }
}
