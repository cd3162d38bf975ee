// Keeps a 2D box collider matching what the canvas shows: on a relatively wider screen its height shrinks, on
// a relatively taller one its width, by the ratio of the screen's aspect to the design's.
using Engine;
using Engine.Physics;

/// <summary>Scales the node's 2D box collider to the screen's shape.</summary>
public sealed class ScaleCollider2D2Canvas : ScreenScaler
{
    /// <summary>The collider's size when the scaler started.</summary>
    public Vector2 oralColliderSize;

    private BoxCollider2D Collider => GetComponent<BoxCollider2D>() ?? throw new InvalidOperationException($"ScaleCollider2D2Canvas: '{SceneObject.Name}' has no BoxCollider2D");

    protected override void RecordStart() => oralColliderSize = Collider.Size;

    protected override void Apply()
    {
        double r = ScreenAspect / DesignAspect;
        Collider.Size = r > 1
            ? new Vector2(oralColliderSize.x, (float)(oralColliderSize.y / r))
            : new Vector2((float)(oralColliderSize.x * r), oralColliderSize.y);
    }
}
