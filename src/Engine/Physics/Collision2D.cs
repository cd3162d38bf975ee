// Contact records and the handlers that receive them. Trigger events carry the other collider;
// collision events carry a record whose SceneObject is the other party.
namespace Engine.Physics;

public sealed class Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D otherCollider) { Collider = collider; OtherCollider = otherCollider; }

    /// <summary>The other party's collider.</summary>
    public Collider2D Collider { get; }
    /// <summary>The receiving side's own collider.</summary>
    public Collider2D OtherCollider { get; }
    /// <summary>The other party's body, if any.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The other party's scene object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
}
