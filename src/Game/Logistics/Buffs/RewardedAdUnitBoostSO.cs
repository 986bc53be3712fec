using Fellwright.Engine;
using TaviGames.CombatSystem;

namespace TaviGames.Monetization.RewardedAds;

/// <summary>A rewarded-video boost: its stat modifier goes to the unit that earned it, for the modifier's duration.</summary>
public class RewardedAdUnitBoostSO : RewardedAdDataHolderBaseSO
{
    internal Sprite? _icon;
    internal IUnitStatModifier? _modifier;

    public IUnitStatModifier? Modifier => _modifier;

    public override Sprite? Icon => _icon ?? _modifier?.Icon;
    public override bool HasLimitedEffectDuration => true;
    public override float EffectDuration => _modifier?.Duration ?? 0f;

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
