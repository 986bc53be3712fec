using Fellwright.Engine;
using Fellwright.Model;

namespace StatSystem.Interfaces;

/// <summary>The read-only face of one stat upgrade that buttons, menus, unlockers and quests use.</summary>
public interface IStatUpgradeAgent
{
    string Id { get; }
    Sprite? UpgradeIcon { get; }
    string UpgradeLabel { get; }
    string CurrentUpgradeName { get; }
    string? NextUpgradeName { get; }
    string CurrentUpgradeValueString { get; }
    string? NextUpgradeValueString { get; }

    /// <summary>Levels count from 1 for display.</summary>
    int CurrentUpgradeLevel { get; }

    int MaxUpgradeLevel { get; }

    /// <summary>Empty at the last level.</summary>
    Price? NextUpgradePrice { get; }

    bool CanAffordUpgrade { get; }
    bool CanAffordUpgradeNotFree { get; }
    bool IsMaxLevel { get; }
    bool IsFree { get; }
    bool IsMultipleValuedStat { get; }

    /// <summary>Raised with the new answer only when affordability flips.</summary>
    event Action<bool>? AffordabilityChanged;

    /// <summary>Raised after each level-up, once the agent has refreshed itself.</summary>
    event Action? Upgraded;

    void Upgrade();
    void UpgradeFree();
}
