// Contact records and the handlers that receive them. Trigger events carry the other collider;
// collision events carry a record whose SceneObject is the other party.
namespace Engine.Physics;

public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other);
    void OnTriggerExit(Collider other);
}
