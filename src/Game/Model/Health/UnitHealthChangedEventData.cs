namespace TaviGames.CombatSystem;

public interface IDamageable
{
    void Damage(int damage);
}

/// <summary>
/// One change of a unit's health; every handler of the change gets the same record. The health
/// reuses its records, so a handler reads it during the change and keeps the numbers, not the record.
/// </summary>
public sealed class UnitHealthChangedEventData
{
    public UnitHealthChangedEventData(int previousHealth, int currentHealth)
    {
        PreviousHealth = previousHealth;
        CurrentHealth = currentHealth;
    }

    public int PreviousHealth { get; private set; }

    public int CurrentHealth { get; private set; }

    internal void Set(int previousHealth, int currentHealth)
    {
        PreviousHealth = previousHealth;
        CurrentHealth = currentHealth;
    }

    public int Delta => Math.Abs(PreviousHealth - CurrentHealth);

    public bool Decreased => CurrentHealth < PreviousHealth;

    public bool Increased => PreviousHealth < CurrentHealth;
}
