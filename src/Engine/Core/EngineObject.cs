// Base of everything the engine owns: scene objects, components and assets.
// A destroyed object compares equal to null and tests false, so code holding a stale reference
// sees "gone" the same way whether the object was never set or was destroyed since.
// Note: C#'s `?.`, `??` and `is null` look at the reference only; use `==`, the truth test or IsDestroyed.
using System.Runtime.CompilerServices;

namespace Engine;

public abstract class EngineObject
{
    private static int s_nextId;
    private string _name = "";

    protected EngineObject() { InstanceId = Interlocked.Increment(ref s_nextId); }

    /// <summary>Unique number of this object within the process.</summary>
    public int InstanceId { get; }

    public virtual string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once the object has been destroyed; the engine-object test the script binding uses.</summary>
    public bool IsDestroyed { get; private set; }

    public static bool IsNullOrDestroyed(EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (scene objects, components, assets).</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object once <paramref name="delay"/> seconds of scaled time have passed, at the end of that frame.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (IsNullOrDestroyed(obj) || RefusesDestroy(obj!)) return;
        World.Current.Destruction.Schedule(obj!, delay);
    }

    /// <summary>Destroys the object at once.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsNullOrDestroyed(obj) || RefusesDestroy(obj!)) return;
        obj!.DestroyNow();
    }

    /// <summary>Marks the root of this object's hierarchy to survive scene loads.</summary>
    public static void SurviveSceneLoads(EngineObject? obj)
    {
        var so = obj switch { SceneObject s => s, Component c => c.SceneObject, _ => null };
        if (IsNullOrDestroyed(so)) return;
        so!.Node.Root.SceneObject.MoveToScene(World.Current.Scenes.Surviving);
    }

    /// <summary>Makes a deep copy of a scene object: fresh objects and components, fields copied, references
    /// inside the copied tree pointing into the copy. Under <paramref name="parent"/> when given.</summary>
    public static SceneObject Instantiate(SceneObject original, PlacementNode? parent = null, bool worldPositionStays = false)
        => (SceneObject)Cloning.Instantiate(original, parent, worldPositionStays);

    /// <summary>Copies the scene object carrying <paramref name="original"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, PlacementNode? parent = null, bool worldPositionStays = false) where T : Component
        => (T)Cloning.Instantiate(original, parent, worldPositionStays);

    /// <summary>Builds a fresh object tree from a template, under <paramref name="parent"/> when given.</summary>
    public static SceneObject Instantiate(Template template, PlacementNode? parent = null) => template.Instantiate(parent);

    /// <summary>Any of the above, for callers that hold an engine object of unknown kind (the script binding).</summary>
    public static EngineObject Instantiate(EngineObject original, PlacementNode? parent = null)
        => Cloning.Instantiate(original, parent, worldPositionStays: false);

    private static bool RefusesDestroy(EngineObject obj)
    {
        if (obj is not PlacementNode) return false;
        EngineLog.Write(EngineEvents.PlacementNodeNotDestroyable, obj.Name);
        return true;
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        OnDestroying();
        IsDestroyed = true;
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Called once, just before the object counts as destroyed.</summary>
    private protected virtual void OnDestroying() { }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = a is null || a.IsDestroyed;
        bool bGone = b is null || b.IsDestroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>The truth test: false for null and for destroyed objects.</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
    public override string ToString() => IsDestroyed ? "null" : $"{Name} ({GetType().Name})";
}
