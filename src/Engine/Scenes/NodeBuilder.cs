// Builds scene objects from a node tree. Every object is made and every field set while the roots are
// still inactive; references are assigned; only then are the roots activated, so each component wakes
// up (Awake, OnEnable) with its fields and references in place. A file that fails to build leaves nothing.
using System.Text.Json;

namespace Engine;

internal static class NodeBuilder
{
    /// <summary>Checks that every component type and field of <paramref name="tree"/> exists, without making anything; scene loading
    /// calls it before it destroys the current scene, so a wrong file does not leave the player with nothing.</summary>
    public static void Check(NodeTree tree, string file)
    {
        var ctx = new BuildContext(file, null);
        foreach (var root in tree.Roots) Check(root, ctx);
    }

    private static void Check(NodeDeclaration decl, BuildContext ctx)
    {
        foreach (var c in decl.Components)
        {
            var type = ResolveType(c, ctx);
            foreach (var (name, _) in c.Fields)
                if (!typeof(PlacementNode).IsAssignableFrom(type) && ComponentFields.Find(type, name) is null)
                    throw ctx.Error($"{c.Where}.{name}", $"{type.Name} has no field \"{name}\"");
        }
        foreach (var child in decl.Children) Check(child, ctx);
    }

    private static Type ResolveType(ComponentDeclaration decl, BuildContext ctx) =>
        ComponentTypes.Find(decl.Type)
        ?? throw ctx.Error(decl.Where, ComponentTypes.IsAmbiguous(decl.Type)
            ? $"component type '{decl.Type}' is ambiguous; use its full name"
            : $"unknown component type '{decl.Type}'");

    /// <summary>Builds the roots of <paramref name="tree"/>; with a parent they go under it, keeping their local placement.</summary>
    public static List<SceneObject> Build(NodeTree tree, string file, AssetBundle? bundle, PlacementNode? parent)
    {
        var ctx = new BuildContext(file, bundle);
        var wanted = new List<bool>();
        try
        {
            foreach (var decl in tree.Roots)
            {
                var root = new SceneObject(decl.Name, decl.IsRect);
                root.SetActive(false);
                ctx.Roots.Add(root);
                wanted.Add(decl.Active);
                Fill(root, decl, ctx, isRoot: true);
            }
            ctx.ResolveReferences();
        }
        catch
        {
            foreach (var r in ctx.Roots) EngineObject.DestroyImmediate(r);
            throw;
        }
        for (int i = 0; i < ctx.Roots.Count; i++)
        {
            if (parent is not null) ctx.Roots[i].Node.SetParent(parent, worldPositionStays: false);
            ctx.Roots[i].SetActive(wanted[i]);
        }
        return ctx.Roots;
    }

    private static void Fill(SceneObject obj, NodeDeclaration decl, BuildContext ctx, bool isRoot)
    {
        if (!isRoot) obj.SetActive(decl.Active);
        if (decl.Layer is { } layer) obj.Layer = Layer(layer, decl, ctx);
        if (decl.Tag is not null) obj.Tag = decl.Tag;
        var node = obj.Node;
        if (decl.Rotation is { } rot) node.LocalRotation = Quaternion.Euler(rot);
        if (decl.Scale is { } scale) node.LocalScale = scale;
        if (node is RectNode rect)
        {
            if (decl.AnchorMin is { } amin) rect.AnchorMin = amin;
            if (decl.AnchorMax is { } amax) rect.AnchorMax = amax;
            if (decl.Pivot is { } pivot) rect.Pivot = pivot;
            if (decl.SizeDelta is { } size) rect.SizeDelta = size;
            if (decl.AnchoredPosition is { } ap) rect.AnchoredPosition = ap;
            if (decl.Position is { } p) rect.LocalPosition = decl.AnchoredPosition is null ? p : new Vector3(rect.LocalPosition.x, rect.LocalPosition.y, p.z);
        }
        else if (decl.Position is { } pos) node.LocalPosition = pos;

        foreach (var c in decl.Components) AddComponent(obj, c, ctx);
        foreach (var childDeclaration in decl.Children)
        {
            var child = new SceneObject(childDeclaration.Name, childDeclaration.IsRect);
            child.Node.SetParent(node, worldPositionStays: false);
            Fill(child, childDeclaration, ctx, isRoot: false);
        }
    }

    private static int Layer(JsonElement layer, NodeDeclaration decl, BuildContext ctx)
    {
        if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var n) && n is >= 0 and < 32) return n;
        if (layer.ValueKind == JsonValueKind.String && Layers.NameToLayer(layer.GetString()!) is var named && named >= 0) return named;
        throw ctx.Error(decl.Where, $"layer {layer.GetRawText()} is neither a layer name nor a number from 0 to 31");
    }

    private static void AddComponent(SceneObject obj, ComponentDeclaration decl, BuildContext ctx)
    {
        var type = ResolveType(decl, ctx);
        Component component = typeof(PlacementNode).IsAssignableFrom(type)
            ? (type.IsInstanceOfType(obj.Node) ? obj.Node : throw ctx.Error(decl.Where, "placement is given by the node's own properties"))
            : obj.AddComponent(type);
        decl.Immutable ??= new object?[decl.Fields.Count];
        for (int i = 0; i < decl.Fields.Count; i++)
        {
            var (name, value) = decl.Fields[i];
            var where = $"{decl.Where}.{name}";
            var member = ComponentFields.Find(type, name) ?? throw ctx.Error(where, $"{type.Name} has no field \"{name}\"");
            // Numbers, flags, texts, enums and vectors are converted once per template, not per instance.
            object? converted = decl.Immutable[i];
            if (converted is null)
            {
                converted = FieldValues.Convert(value, member.Type, ctx, where, x => member.Set(component, x));
                if (converted is not null && (member.Type.IsValueType || member.Type == typeof(string))) decl.Immutable[i] = converted;
            }
            try { member.Set(component, converted); }
            catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException)
            {
                throw ctx.Error(where, $"cannot set: {(e.InnerException ?? e).Message}");
            }
        }
        if (component is Behaviour b) b.Enabled = decl.Enabled;
    }
}
