namespace TaviGames.CombatSystem;

public class UnitStatModifierFloat : UnitStatModifier<float>
{
    public override void ModifyValue(ref float value)
    {
        switch (_type)
        {
            case UnitStatModifierType.Additive: value += _modifierValue; break;
            case UnitStatModifierType.Multiplicative: value *= _modifierValue; break;
            case UnitStatModifierType.Assign: value = _modifierValue; break;
        }
    }
}

/// <summary>Integer stats stay whole: the modifier carries an integer. An assigning one replaces the value, as the float one does.</summary>
public class UnitStatModifierInt : UnitStatModifier<int>
{
    public override void ModifyValue(ref int value)
    {
        switch (_type)
        {
            case UnitStatModifierType.Additive: value += _modifierValue; break;
            case UnitStatModifierType.Multiplicative: value *= _modifierValue; break;
            case UnitStatModifierType.Assign: value = _modifierValue; break;
        }
    }
}
