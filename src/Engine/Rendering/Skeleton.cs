namespace Engine.Rendering;

/// <summary>The pose a skeleton renderer draws: its colour channels and its parts in drawing order.</summary>
public sealed class Skeleton
{
    /// <summary>Red, green, blue and alpha of the skeleton's tint, 0 to 1.</summary>
    public float r = 1, g = 1, b = 1, a = 1;

    /// <summary>The parts, drawn first to last (later parts on top).</summary>
    public List<SkeletonPart> Parts { get; } = new();

    /// <summary>The tint as a colour.</summary>
    public Color Color => new(r, g, b, a);

    /// <summary>The first part called <paramref name="name"/>, or null.</summary>
    public SkeletonPart? FindPart(string name) => Parts.Find(p => p.Name == name);
}
