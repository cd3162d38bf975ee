// Shrinks the particle systems under a node on a screen relatively narrower than the design, so effects
// made for the design's width stay inside the screen. The systems are recorded once, when the component
// is created; systems added later, and systems destroyed since, are left alone.
using Engine;
using Engine.Particles;


/// <summary>Scales the particle systems of its node and descendants to the screen's width.</summary>
public sealed class UIParticleScale : Behaviour
{
    /// <summary>Width the effects were designed for, in pixels.</summary>
    public float _designWidth = 1280;
    /// <summary>Height the effects were designed for, in pixels.</summary>
    public float _designHeight = 720;
    /// <summary>Screen width last seen, in pixels.</summary>
    public float LastScreenX;
    /// <summary>Screen height last seen, in pixels.</summary>
    public float LastScreenY;
    /// <summary>The particle systems recorded at creation, inactive ones included.</summary>
    public List<ScaleData> scaleDatas = new();

    protected override void Awake()
    {
        LastScreenX = Screen.Width;
        LastScreenY = Screen.Height;
        foreach (var system in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            scaleDatas.Add(new ScaleData { transform = system.Node, beginScale = system.Node.LocalScale });
    }

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (Screen.Width == LastScreenX && Screen.Height == LastScreenY) return;
        LastScreenX = Screen.Width;
        LastScreenY = Screen.Height;
        Apply();
    }

    private void Apply()
    {
        float screen = LastScreenX / LastScreenY, design = _designWidth / _designHeight;
        foreach (var data in scaleDatas)
        {
            if (data.transform is null || !data.transform) continue;
            data.transform.LocalScale = screen < design ? data.beginScale * (screen / design) : data.beginScale;
        }
    }
}
