namespace Fellwright.Engine;

/// <summary>Base of every collider; the physics world fills in shapes, triggers and contacts.</summary>
public abstract class Collider : Component
{
}

/// <summary>What a collision callback receives.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider otherCollider)
    {
        Collider = collider;
        OtherCollider = otherCollider;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }

    /// <summary>This object's own collider.</summary>
    public Collider OtherCollider { get; }

    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}
