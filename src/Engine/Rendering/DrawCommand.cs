namespace Engine.Rendering;

/// <summary>One run of quads drawn with one state: texture (null: plain white), material (null: default) and clip.</summary>
public readonly record struct DrawCommand(object? Texture, Material? Material, ClipRect? Clip, int FirstVertex, int VertexCount);
