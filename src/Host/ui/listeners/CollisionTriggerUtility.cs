// Twelve script slots for the contacts of one object: trigger and collision, enter, exit and stay, in 2D and
// in 3D, each called with the object (me) and the other party's object (it).
using Engine;
using Engine.Physics;
using LuaBinding;

/// <summary>Contacts of its object passed to script slots.</summary>
public sealed class CollisionTriggerUtility : Behaviour, ITriggerHandler2D, ICollisionHandler2D, ITriggerHandler, ICollisionHandler
{
    /// <summary>Callable kind of the slots: this object, then the other party's object.</summary>
    public delegate void VoidDelegate(SceneObject me, SceneObject it);

    /// <summary>A 2D trigger began to overlap.</summary>
    public VoidDelegate? onTriggerEnter2D;
    /// <summary>A 2D trigger stopped overlapping.</summary>
    public VoidDelegate? onTriggerExit2D;
    /// <summary>A 2D trigger still overlaps (every fixed step).</summary>
    public VoidDelegate? onTriggerStay2D;
    /// <summary>A 2D collision began.</summary>
    public VoidDelegate? onCollisionEnter2D;
    /// <summary>A 2D collision ended.</summary>
    public VoidDelegate? onCollisionExit2D;
    /// <summary>A 2D collision goes on (every fixed step).</summary>
    public VoidDelegate? onCollisionStay2D;
    /// <summary>A 3D trigger began to overlap.</summary>
    public VoidDelegate? onTriggerEnter;
    /// <summary>A 3D trigger stopped overlapping.</summary>
    public VoidDelegate? onTriggerExit;
    /// <summary>A 3D trigger still overlaps (every fixed step).</summary>
    public VoidDelegate? onTriggerStay;
    /// <summary>A 3D collision began.</summary>
    public VoidDelegate? onCollisionEnter;
    /// <summary>A 3D collision ended.</summary>
    public VoidDelegate? onCollisionExit;
    /// <summary>A 3D collision goes on (every fixed step).</summary>
    public VoidDelegate? onCollisionStay;

    /// <summary>The utility of the node's object, added first if it has none.</summary>
    public static CollisionTriggerUtility Get(PlacementNode trans) =>
        trans.SceneObject.GetComponent<CollisionTriggerUtility>() ?? trans.SceneObject.AddComponent<CollisionTriggerUtility>();

    /// <summary>A callable of the slot kind that calls <paramref name="fn"/>.</summary>
    public static VoidDelegate CollisionTriggerUtility_VoidDelegate(LuaFunction fn) => fn.ToDelegate<VoidDelegate>();

    public void OnTriggerEnter2D(Collider2D other) => Raise(ref onTriggerEnter2D, nameof(onTriggerEnter2D), other.SceneObject);
    public void OnTriggerExit2D(Collider2D other) => Raise(ref onTriggerExit2D, nameof(onTriggerExit2D), other.SceneObject);
    public void OnTriggerStay2D(Collider2D other) => Raise(ref onTriggerStay2D, nameof(onTriggerStay2D), other.SceneObject);
    public void OnCollisionEnter2D(Collision2D collision) => Raise(ref onCollisionEnter2D, nameof(onCollisionEnter2D), collision.SceneObject);
    public void OnCollisionExit2D(Collision2D collision) => Raise(ref onCollisionExit2D, nameof(onCollisionExit2D), collision.SceneObject);
    public void OnCollisionStay2D(Collision2D collision) => Raise(ref onCollisionStay2D, nameof(onCollisionStay2D), collision.SceneObject);
    public void OnTriggerEnter(Collider other) => Raise(ref onTriggerEnter, nameof(onTriggerEnter), other.SceneObject);
    public void OnTriggerExit(Collider other) => Raise(ref onTriggerExit, nameof(onTriggerExit), other.SceneObject);
    public void OnTriggerStay(Collider other) => Raise(ref onTriggerStay, nameof(onTriggerStay), other.SceneObject);
    public void OnCollisionEnter(Collision collision) => Raise(ref onCollisionEnter, nameof(onCollisionEnter), collision.SceneObject);
    public void OnCollisionExit(Collision collision) => Raise(ref onCollisionExit, nameof(onCollisionExit), collision.SceneObject);
    public void OnCollisionStay(Collision collision) => Raise(ref onCollisionStay, nameof(onCollisionStay), collision.SceneObject);

    private void Raise(ref VoidDelegate? slot, string name, SceneObject it)
    {
        var call = slot;
        if (call == null) return;
        if (!ScriptCallback.Run(this, "CollisionTriggerUtility." + name, () => call(SceneObject, it)) && slot == call) slot = null;
    }
}
