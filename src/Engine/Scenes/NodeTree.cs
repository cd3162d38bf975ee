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

internal sealed class NodeTree
{
    public string? Name;
    public required List<NodeDeclaration> Roots;
}

internal sealed class NodeDeclaration
{
    public required string Name;
    public required string Where;
    public bool Active = true;
    public JsonElement? Layer;
    public string? Tag;
    public bool IsRect;
    public Vector3? Position, Rotation, Scale;
    public Vector2? AnchorMin, AnchorMax, Pivot, SizeDelta, AnchoredPosition;
    public readonly List<ComponentDeclaration> Components = new();
    public readonly List<NodeDeclaration> Children = new();
}

internal sealed class ComponentDeclaration
{
    public required string Type;
    public required string Where;
    public bool Enabled = true;
    public readonly List<(string Name, JsonElement Value)> Fields = new();
    /// <summary>Converted values of immutable fields, filled by the first build (main thread only).</summary>
    public object?[]? Immutable;
}
