namespace Fellwright.Game.Framework;

/// <summary>A singleton that keeps a list of registered items, duplicates allowed, in registration order.</summary>
public class RegistrationManager<T> : Singleton<RegistrationManager<T>>
{
    private readonly List<T> _registered = new();

    public static RegistrationManager<T>? Instance => _instance;

    /// <summary>The live list, not a copy.</summary>
    public List<T> Registered => _registered;

    public virtual void Register(T item) => _registered.Add(item);

    public virtual void Unregister(T item) => _registered.Remove(item);
}
