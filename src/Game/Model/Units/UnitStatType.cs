namespace TaviGames.CombatSystem;

/// <summary>The kind of a unit's stat; each kind is looked up under one value kind (see the comments).</summary>
public enum UnitStatType
{
    MaxHealth = 0,      // int
    HealthRegen = 1,    // float, points per second
    AttackDamage = 2,   // int
    AttackSpeed = 3,    // float
    MoveSpeed = 4,      // float
    StackCapacity = 5,  // int
    DrillDamage = 6,    // int
    Multiple = 7,       // AssistantStat_UpgradeData
    VacuumStrength = 8, // float
    VacuumRadius = 9,   // float
}
