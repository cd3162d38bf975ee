// A full-screen wave post-effect on a camera: the camera's image (its world, and the canvases drawn through
// it) is copied to the screen through a wave shader whose frequency, amplitude and speed are this component's
// fields. Enabling it resets them to the game or the hall preset. On the null backend nothing is drawn.
using Engine;
using Engine.Rendering;

/// <summary>Ripples the camera's image; scripts set the fields and enable or disable it.</summary>
public sealed class FS_ScreenWave : Behaviour, IPostEffect
{
    /// <summary>The shader used when the scene gives none: rings that travel out from the centre of the image,
    /// pushing the image along the radius by amplitude × sin(distance × frequency − time × speed).</summary>
    public static readonly Shader WaveShader = new("Pelmora/ScreenWave", """
        #version 330
        in vec2 uv0;
        in vec4 tint;
        uniform sampler2D texture0;
        uniform float _Frequency;
        uniform float _Amplitude;
        uniform float _Speed;
        uniform float _WaveTime;
        out vec4 finalColor;
        void main() {
            vec2 d = uv0 - vec2(0.5);
            float r = length(d);
            vec2 dir = r > 0.0001 ? d / r : vec2(0.0);
            vec2 uv = uv0 + dir * sin(r * _Frequency - _WaveTime * _Speed) * _Amplitude;
            finalColor = vec4(texture(texture0, clamp(uv, 0.0, 1.0)).rgb, 1.0);
        }
        """);

    static FS_ScreenWave() => Shader.Register(WaveShader);

    /// <summary>The in-game preset (frequency 50, amplitude 0.003) rather than the hall's (40, 0.002).</summary>
    public bool IsGameEffect;
    /// <summary>The wave shader; null draws with <see cref="WaveShader"/>.</summary>
    public Shader? _shader;
    /// <summary>Rings per unit of distance from the centre (in texture coordinates, times 2π).</summary>
    public float _Frequency = 40;
    /// <summary>How far the image is pushed, in texture coordinates.</summary>
    public float _Amplitude = 0.01f;
    /// <summary>How fast the rings travel.</summary>
    public float _Speed = 3;
    /// <summary>The material, made from the shader on first use.</summary>
    public Material? _material;

    /// <summary>The material of the effect, created from <see cref="_shader"/> the first time.</summary>
    public Material _Material => _material ??= new Material(_shader ?? WaveShader);

    protected override void OnEnable()
    {
        _Speed = 3;
        (_Frequency, _Amplitude) = IsGameEffect ? (50f, 0.003f) : (40f, 0.002f);
    }

    /// <summary>Copies the rendered image to the destination through the wave.</summary>
    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var m = _Material;
        m.SetFloat("_Frequency", _Frequency);
        m.SetFloat("_Amplitude", _Amplitude);
        m.SetFloat("_Speed", _Speed);
        m.SetFloat("_WaveTime", EngineTime.Time);
        Graphics.Blit(source, destination, m);
    }

    protected override void OnDestroy()
    {
        if (_material is not null) Destroy(_material);
    }
}
