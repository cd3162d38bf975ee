namespace Engine.Rendering;

/// <summary>One sprite of a skeleton, placed in the renderer's local space (world units).</summary>
public sealed class SkeletonPart
{
    /// <summary>Name of the part ("head", "arm"), for finding it.</summary>
    public string Name { get; set; } = "";
    /// <summary>What the part shows; a part without a sprite is skipped.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>Where the sprite's pivot sits, in world units from the node.</summary>
    public Vector2 Position { get; set; }
    /// <summary>Turn around the pivot, degrees counter-clockwise.</summary>
    public float Rotation { get; set; }
    /// <summary>The part's own tint, multiplied with the skeleton's.</summary>
    public Color Color { get; set; } = Color.White;
}
