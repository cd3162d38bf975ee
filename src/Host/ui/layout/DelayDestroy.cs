// Destroys its object a set time after its first frame (toasts, one-off effects).
using Engine;

/// <summary>Destroys the scene object <see cref="Delay"/> seconds after it starts.</summary>
public sealed class DelayDestroy : Behaviour
{
    /// <summary>Seconds from the first frame to the destruction.</summary>
    public float Delay = 1;

    protected override void Start() => Invoke(nameof(DestroySelf), Delay);

    private void DestroySelf() => Destroy(SceneObject);
}
