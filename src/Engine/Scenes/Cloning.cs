// Deep copies of live scene objects. The copy is built inactive, its component fields copied (lists and
// arrays copied too), references that point into the original tree redirected into the copy, and only
// then activated, so Awake sees a complete copy.
using System.Collections;

namespace Engine;

/// <summary>
/// Instantiate copies in two passes that share one map from each original scene object, node and
/// component to its counterpart. CopyTree makes the hierarchy and fills the map; CopyFields runs
/// after it, because a field may point anywhere in the tree and Redirect can only replace what the
/// map already holds. Templates skip both passes and build themselves through their own
/// Instantiate.
/// </summary>
internal static class Cloning
{
    public static EngineObject Instantiate(EngineObject original, PlacementNode? parent, bool worldPositionStays)
    {
        if (EngineObject.IsNullOrDestroyed(original)) throw new ArgumentException("cannot instantiate a destroyed or missing object", nameof(original));
        if (original is Template t) return t.Instantiate(parent);
        var source = original switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"cannot instantiate a {original.GetType().Name}; only scene objects, components and templates", nameof(original)),
        };

        // Keys are compared by identity, so an equality defined on the objects cannot merge two of
        // them.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, map);
        var skipped = new List<string>();
        // Placement nodes are left out here because CopyPlacement has already carried their values
        // over.
        foreach (var (from, to) in map)
            if (from is Component fc && to is Component tc && from is not PlacementNode) CopyFields(fc, tc, map, skipped);
        // One line for the whole copy: the copy still goes on, with those members left at their defaults.
        if (skipped.Count > 0)
            EngineLog.Write(EngineEvents.CopyIncomplete, source.Name, string.Join("; ", skipped));

        // The parent is set before activation, so the components wake up at their final place in
        // the hierarchy.
        if (parent is not null) copy.Node.SetParent(parent, worldPositionStays);
        copy.SetActive(source.ActiveSelf);
        // The caller gets the counterpart of what was passed in: a component yields the matching
        // component of the copy, not its scene object.
        return original is SceneObject ? copy : map[original];
    }

    private static SceneObject CopyTree(SceneObject from, Dictionary<EngineObject, EngineObject> map)
    {
        var to = new SceneObject(from.Name, from.Node is RectNode) { Layer = from.Layer, Tag = from.Tag };
        // This must come before the first AddComponent, or components would wake up with unset
        // fields.
        to.SetActive(false);
        map[from] = to;
        map[from.Node] = to.Node;
        CopyPlacement(from.Node, to.Node);
        foreach (var c in from.Components)
        {
            // The SceneObject constructor has already made the node, as a RectNode or a plain one
            // to match the source.
            if (c is PlacementNode) continue;
            var made = to.AddComponent(c.GetType());
            if (c is Behaviour b) ((Behaviour)made).Enabled = b.Enabled;
            map[c] = made;
        }
        foreach (var child in from.Node.Children)
        {
            var childCopy = CopyTree(child.SceneObject, map);
            childCopy.Node.SetParent(to.Node, worldPositionStays: false);
            // The child takes its own active flag once it hangs under its parent. The root of the
            // copy is still inactive at this point, so nothing below it is active in the hierarchy
            // yet.
            if (child.SceneObject.ActiveSelf) childCopy.SetActive(true);
        }
        return to;
    }

    private static void CopyPlacement(PlacementNode from, PlacementNode to)
    {
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        if (from is RectNode fr && to is RectNode tr)
        {
            tr.AnchorMin = fr.AnchorMin; tr.AnchorMax = fr.AnchorMax; tr.Pivot = fr.Pivot;
            tr.SizeDelta = fr.SizeDelta; tr.AnchoredPosition = fr.AnchoredPosition;
            // Only z is taken from the source's local position; x and y keep what the rect values
            // set above have given.
            tr.LocalPosition = new Vector3(tr.LocalPosition.x, tr.LocalPosition.y, fr.LocalPosition.z);
        }
        else to.LocalPosition = from.LocalPosition;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map, List<string> skipped)
    {
        foreach (var member in ComponentFields.Of(from.GetType()))
        {
            object? value;
            try { value = member.Get(from); }
            catch (System.Reflection.TargetInvocationException e)
            {
                var why = e.InnerException ?? e;
                skipped.Add($"{from.GetType().Name}.{member.Name} on '{from.SceneObject.Name}' (reading it threw {why.GetType().Name}: {why.Message})");
                continue;
            }
            member.Set(to, Redirect(value, map));
        }
    }

    /// <summary>
    /// Arrays and lists are rebuilt element by element, to any depth. An engine object outside the
    /// copied tree is not in the map and is returned as it is, so the copy shares it with the
    /// original. Other class instances, dictionaries for example, are shared too, and references
    /// held inside them are not redirected.
    /// </summary>
    private static object? Redirect(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array array:
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++) copy.SetValue(Redirect(copy.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Redirect(item, map));
                return copy;
            }
            default: return value;
        }
    }
}
