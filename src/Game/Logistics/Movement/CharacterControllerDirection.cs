using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.Logistics;

/// <summary>A direction controller whose base speed is a value reference.</summary>
public class CharacterControllerDirection : CharacterControllerDirectionBase
{
    internal FloatReference _baseMoveSpeed = new() { _value = 5f };

    public override float BaseMoveSpeed => _baseMoveSpeed.Value;
}
