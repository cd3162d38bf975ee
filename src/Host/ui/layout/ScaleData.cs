using Engine;

/// <summary>One recorded particle system: its node and its local scale when recorded.</summary>
public sealed class ScaleData
{
    /// <summary>The particle system's node.</summary>
    public PlacementNode? transform;
    /// <summary>Its local scale when recorded.</summary>
    public Vector3 beginScale = Vector3.One;
}
