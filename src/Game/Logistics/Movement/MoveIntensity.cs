using Fellwright.Engine;

namespace Fellwright.Logistics;

/// <summary>A movement controller: how fast it moves now and at full input.</summary>
public interface IMovingObject
{
    float MoveIntensity { get; }
    float CurrentMoveSpeed { get; }
    float BaseMoveSpeed { get; }
}

/// <summary>How fast a carrier moves relative to its base speed.</summary>
public abstract class MoveIntensitySource : Component
{
    public virtual float MoveIntensity => 0f;
}

/// <summary>Reads the movement controller on its own object.</summary>
public class CharacterMoveIntensityTracker : MoveIntensitySource
{
    [RuntimeOnly] private IMovingObject? _movingObject;

    protected override void Awake() => _movingObject = GetComponent<IMovingObject>();

    public override float MoveIntensity
    {
        get
        {
            var mover = _movingObject ??= GetComponent<IMovingObject>();
            if (mover is null) return 0f;
            float baseSpeed = mover.BaseMoveSpeed;
            return baseSpeed > 0f ? mover.CurrentMoveSpeed / baseSpeed : 0f;
        }
    }

    public bool IsMoving => MoveIntensity > 0.001f;
}
