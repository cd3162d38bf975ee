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

public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerStay2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collision2D collision);
    void OnCollisionStay2D(Collision2D collision);
    void OnCollisionExit2D(Collision2D collision);
}

public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other);
    void OnTriggerExit(Collider other);
}

public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionStay(Collision collision);
    void OnCollisionExit(Collision collision);
}
