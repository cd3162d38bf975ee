// Contact records and the handlers that receive them. Trigger events carry the other collider;
// collision events carry a record whose SceneObject is the other party.
namespace Engine.Physics;

public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collision2D collision);
    void OnCollisionStay2D(Collision2D collision);
    void OnCollisionExit2D(Collision2D collision);
}
