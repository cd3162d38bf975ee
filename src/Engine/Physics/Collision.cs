// Contact records and the handlers that receive them. Trigger events carry the other collider;
// collision events carry a record whose SceneObject is the other party.
namespace Engine.Physics;

public sealed class Collision
{
    internal Collision(Collider collider, Collider otherCollider) { Collider = collider; OtherCollider = otherCollider; }

    /// <summary>The other party's collider.</summary>
    public Collider Collider { get; }
    /// <summary>The receiving side's own collider.</summary>
    public Collider OtherCollider { get; }
    /// <summary>The other party's body, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The other party's scene object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
}
