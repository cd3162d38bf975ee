// The node tree of a template or scene file, as read from JSON, before any object exists.
// File format (System.Text.Json, comments and trailing commas allowed):
//   template: one node.   scene: { "name": "hall", "objects": [ node, ... ] }
//   node: { "name": "Panel", "active": true, "layer": "UI" (or 5), "tag": "Untagged",
//           "position": [x,y,z], "rotation": [x,y,z] (Euler degrees), "scale": [x,y,z],
//           "rect": { "anchorMin": [x,y], "anchorMax": [x,y], "pivot": [x,y], "sizeDelta": [w,h], "anchoredPosition": [x,y] },
//           "components": [ { "type": "Image", "enabled": true, "<field>": value, ... } ],
//           "children": [ node, ... ] }
//   field values: numbers, booleans, texts, enum names, [x,y(,z(,w))] vectors, [r,g,b(,a)] or "#RRGGBB(AA)" colours,
//           arrays for lists, objects for nested data, {"ref": "Root/Child"} for objects and components of the
//           same file, {"asset": "name", "bundle": "hall_ui"} (or a plain "name" in the same bundle) for assets.
using System.Text.Json;

namespace Engine;

internal static class NodeTreeReader
{
    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a template file; null with an error entry when it is not one.</summary>
    public static NodeTree? TryReadTemplate(string file, byte[] json) => Guard(() => ReadTemplate(file, json));

    /// <summary>Reads a scene file; null with an error entry when it is not one.</summary>
    public static NodeTree? TryReadScene(string file, byte[] json) => Guard(() => ReadScene(file, json));

    /// <summary>Reads a template file; throws SceneFormatException when it is not one.</summary>
    public static NodeTree ReadTemplate(string file, byte[] json)
    {
        var root = Parse(file, json);
        if (root.ValueKind != JsonValueKind.Object) throw new SceneFormatException(file, "", "a template is one JSON object (a node)");
        return new NodeTree { Roots = new List<NodeDeclaration> { ReadNode(file, root, "") } };
    }

    /// <summary>Reads a scene file; throws SceneFormatException when it is not one.</summary>
    public static NodeTree ReadScene(string file, byte[] json)
    {
        var root = Parse(file, json);
        if (root.ValueKind != JsonValueKind.Object) throw new SceneFormatException(file, "", "a scene is one JSON object with \"objects\"");
        var tree = new NodeTree { Name = OptionalString(file, root, "name", ""), Roots = new List<NodeDeclaration>() };
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("name" or "objects")) throw new SceneFormatException(file, "", $"unknown scene property \"{p.Name}\"");
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array) throw new SceneFormatException(file, "objects", "expected an array of nodes");
            foreach (var o in objects.EnumerateArray()) tree.Roots.Add(ReadNode(file, o, ""));
        }
        return tree;
    }

    private static NodeTree? Guard(Func<NodeTree> read)
    {
        try { return read(); }
        catch (SceneFormatException e)
        {
            EngineLog.Write(EngineEvents.SceneFileMalformed, e.Message);
            return null;
        }
    }

    private static JsonElement Parse(string file, byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, s_options);
            return doc.RootElement.Clone();
        }
        catch (JsonException e) { throw new SceneFormatException(file, "", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}"); }
    }

    private static NodeDeclaration ReadNode(string file, JsonElement e, string parentWhere)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SceneFormatException(file, parentWhere, "a node must be a JSON object");
        var name = OptionalString(file, e, "name", parentWhere) ?? "Node";
        var where = parentWhere.Length == 0 ? name : parentWhere + "/" + name;
        var node = new NodeDeclaration { Name = name, Where = where };
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": break;
                case "active": node.Active = Bool(file, where, p); break;
                case "layer": node.Layer = p.Value.Clone(); break;
                case "tag": node.Tag = OptionalString(file, e, "tag", where); break;
                case "position": node.Position = Vec3(file, where, p); break;
                case "rotation": node.Rotation = Vec3(file, where, p); break;
                case "scale": node.Scale = Vec3(file, where, p); break;
                case "rect": ReadRect(file, where, p.Value, node); break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new SceneFormatException(file, where, "\"components\" must be an array");
                    foreach (var c in p.Value.EnumerateArray()) node.Components.Add(ReadComponent(file, where, c));
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new SceneFormatException(file, where, "\"children\" must be an array");
                    foreach (var c in p.Value.EnumerateArray()) node.Children.Add(ReadNode(file, c, where));
                    break;
                default: throw new SceneFormatException(file, where, $"unknown node property \"{p.Name}\"");
            }
        }
        return node;
    }

    private static void ReadRect(string file, string where, JsonElement e, NodeDeclaration node)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SceneFormatException(file, where, "\"rect\" must be an object");
        node.IsRect = true;
        foreach (var p in e.EnumerateObject())
        {
            var v = Vec2(file, where + ": rect", p);
            switch (p.Name)
            {
                case "anchorMin": node.AnchorMin = v; break;
                case "anchorMax": node.AnchorMax = v; break;
                case "pivot": node.Pivot = v; break;
                case "sizeDelta": node.SizeDelta = v; break;
                case "anchoredPosition": node.AnchoredPosition = v; break;
                default: throw new SceneFormatException(file, where, $"unknown rect property \"{p.Name}\"");
            }
        }
    }

    private static ComponentDeclaration ReadComponent(string file, string where, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw new SceneFormatException(file, where, "a component must be an object with a \"type\" text");
        var decl = new ComponentDeclaration { Type = t.GetString()!, Where = $"{where}: {t.GetString()}" };
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type") continue;
            if (p.Name == "enabled") { decl.Enabled = Bool(file, decl.Where, p); continue; }
            decl.Fields.Add((p.Name, p.Value.Clone()));
        }
        return decl;
    }

    private static string? OptionalString(string file, JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new SceneFormatException(file, where, $"\"{name}\" must be a text");
        return v.GetString();
    }

    private static bool Bool(string file, string where, JsonProperty p) =>
        p.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new SceneFormatException(file, where, $"\"{p.Name}\" must be true or false"),
        };

    private static Vector3 Vec3(string file, string where, JsonProperty p)
    {
        var f = Numbers(file, where, p, 2, 3);
        return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0);
    }

    private static Vector2 Vec2(string file, string where, JsonProperty p)
    {
        var f = Numbers(file, where, p, 2, 2);
        return new Vector2(f[0], f[1]);
    }

    private static float[] Numbers(string file, string where, JsonProperty p, int min, int max)
    {
        if (p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() is var n && n >= min && n <= max
            && p.Value.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
            return p.Value.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        throw new SceneFormatException(file, where, $"\"{p.Name}\" must be an array of {(min == max ? $"{min}" : $"{min} to {max}")} numbers");
    }
}
