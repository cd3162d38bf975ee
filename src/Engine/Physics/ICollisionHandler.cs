// Contact records and the handlers that receive them. Trigger events carry the other collider;
// collision events carry a record whose SceneObject is the other party.
namespace Engine.Physics;

public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionStay(Collision collision);
    void OnCollisionExit(Collision collision);
}
