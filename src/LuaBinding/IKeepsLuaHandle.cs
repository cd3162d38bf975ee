// For host classes whose objects scripts make by the thousand, such as the wrapper each tween creator returns:
// the object keeps the handle a state gave it, so filing it by identity and finding it again cost a field each
// instead of the object's first hash code (an interlocked write to its header) and a table entry, which were
// most of what such an object cost beyond its own making. The binding alone sets the field, on the state's
// thread; an object kept by one state and also given to another is filed there by hash, as any object is.
// The field is written without an interlock, so a class that implements this has its objects used by one
// thread's states (the tween wrapper lives on the main thread): two states on two threads filing the same object
// at once could lose one of the writes.
namespace LuaBinding;

/// <summary>A host object that keeps its own Lua handle. Implement the property explicitly, as a plain field, so
/// scripts do not see it; nothing but the binding may set it.</summary>
public interface IKeepsLuaHandle
{
    /// <summary>Which table of host objects filed this object (0 for none) and its handle there, packed.</summary>
    long LuaHandle { get; set; }
}
