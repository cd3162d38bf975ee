// The common life of the screen-shape scalers: before the first frame they record the screen size and what
// they start from and apply their rule; afterwards, in any frame in which the screen's width or height
// differs from the recorded one (a window resized, a device turned), they record the new size and apply it again.
using Engine;

/// <summary>Base of the four scalers that keep a node's proportions on screens of another shape than the design.</summary>
public abstract class ScreenScaler : Behaviour
{
    /// <summary>Width the scene was designed for, in pixels.</summary>
    public float DesignResolution_Width = 1280;
    /// <summary>Height the scene was designed for, in pixels.</summary>
    public float DesignResolution_Height = 720;
    /// <summary>Screen width last seen, in pixels.</summary>
    public float LastScreenX;
    /// <summary>Screen height last seen, in pixels.</summary>
    public float LastScreenY;

    protected override void Start()
    {
        LastScreenX = Screen.Width;
        LastScreenY = Screen.Height;
        RecordStart();
        Apply();
    }

    protected override void Update()
    {
        if (Screen.Width == LastScreenX && Screen.Height == LastScreenY) return;
        LastScreenX = Screen.Width;
        LastScreenY = Screen.Height;
        Apply();
    }

    /// <summary>Remembers the value the rule scales (a collider size, a local scale).</summary>
    protected abstract void RecordStart();

    /// <summary>Applies the rule for the recorded screen size.</summary>
    protected abstract void Apply();

    /// <summary>Screen width over height, in double precision.</summary>
    protected double ScreenAspect => (double)LastScreenX / LastScreenY;

    /// <summary>Design width over height, in double precision.</summary>
    protected double DesignAspect => (double)DesignResolution_Width / DesignResolution_Height;
}
