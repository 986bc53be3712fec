/*
 * Moves and turns a character by a direction and an intensity that other code sets. Each frame
 * Step reads both, moves the character controller, then turns the transform toward the direction.
 * Both values stay until overwritten, so a source must set the intensity to zero to stop the
 * character. Subclasses supply the base speed.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Logistics;

public interface ICharacterMovementController
{
    float CurrentMoveSpeed { get; }
}

/// <summary>
/// Moves a character controller along a direction with an intensity that an input source sets
/// each frame, and turns it toward that direction.
/// </summary>
public abstract class CharacterControllerDirectionBase : Component, ICharacterMovementController, IMovingObject
{
    internal CharacterController? _characterController;
    internal float _gravityMultiplier = 1f;
    internal bool _updateRotation = true;
    internal bool _moveSpeedAffectsRotationSpeed = true;
    internal float _rotationSpeed = 360f;
    [RuntimeOnly] private Vector3 _moveDirection;
    [RuntimeOnly] private float _moveIntensity;

    public float RotationSpeed
    {
        get => _rotationSpeed;
        set => _rotationSpeed = value;
    }

    public virtual float MoveIntensity
    {
        get => _moveIntensity;
        set => _moveIntensity = value;
    }

    /// <summary>Kept on the ground plane, not normalised.</summary>
    public Vector3 MoveDirection
    {
        get => _moveDirection;
        set => _moveDirection = value with { Y = 0f };
    }

    /// <summary>
    /// The commanded speed, not a measured one: a character held by a wall still reports intensity
    /// times base speed.
    /// </summary>
    public virtual float CurrentMoveSpeed => MoveIntensity * BaseMoveSpeed;

    public abstract float BaseMoveSpeed { get; }

    public bool HasDirection() => _moveDirection.LengthSquared() >= 1e-10f;

    protected override void Update() => Step();

    /// <summary>The movement step, then the turning step.</summary>
    protected virtual void Step()
    {
        float intensity = MoveIntensity;
        if (intensity <= 0f) return;
        float speed = intensity * BaseMoveSpeed;
        float dt = Time.DeltaTime;
        if (_characterController.IsAlive())
        {
            // The direction's own length scales the move too: length 0.5, speed 5 and a 0.02 s
            // frame give 0.05.
            float step = speed * dt;
            float vertical = _characterController.IsGrounded ? 0f : Physics.Gravity.Y * _gravityMultiplier;
            _characterController.Move(new Vector3(_moveDirection.X * step, vertical, _moveDirection.Z * step));
        }
        // Without a direction there is nothing to look along, so the last rotation stays.
        if (!_updateRotation || !HasDirection()) return;
        float maxTurn = _rotationSpeed * dt;
        // A rotation speed of 360 over 0.02 s allows 7.2; a speed of 5 raises that to 36.
        if (_moveSpeedAffectsRotationSpeed) maxTurn *= speed;
        Transform.Rotation = Rot.RotateTowards(Transform.Rotation, Rot.LookRotation(_moveDirection, Vec.Up), maxTurn);
    }
}
