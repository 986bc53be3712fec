using Fellwright.Engine;
using TaviGames.CombatSystem;

namespace Fellwright.Ads;

/// <summary>A rewarded-video boost: its stat modifier goes to the unit that earned it, for the modifier's duration.</summary>
public class RewardedAdUnitBoostSO : DataAsset
{
    internal IUnitStatModifier? _modifier;

    public IUnitStatModifier? Modifier => _modifier;

    public void ApplyTo(Unit? unit)
    {
        if (_modifier is null || !unit.IsAlive())
        {
            TaviLogger.LogWarning("RewardedAdUnitBoostSO " + Name + ": no modifier or no unit; the boost is not applied");
            return;
        }
        unit.AddStatModifier(_modifier);
    }
}
