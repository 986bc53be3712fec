namespace TaviGames.CombatSystem;

public interface IDamageable
{
    void Damage(int damage);
}

/// <summary>One change of a unit's health; every handler of the change gets the same record.</summary>
public sealed class UnitHealthChangedEventData
{
    public UnitHealthChangedEventData(int previousHealth, int currentHealth)
    {
        PreviousHealth = previousHealth;
        CurrentHealth = currentHealth;
    }

    public int PreviousHealth { get; }

    public int CurrentHealth { get; }

    public int Delta => Math.Abs(PreviousHealth - CurrentHealth);

    public bool Decreased => CurrentHealth < PreviousHealth;

    public bool Increased => PreviousHealth < CurrentHealth;
}
