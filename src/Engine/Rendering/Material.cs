// Drawing state shared by graphics and renderers: a shader, a main texture and named colour,
// float and texture properties handed to the shader as uniforms of the same names.
namespace Engine.Rendering;

public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _textures = new(StringComparer.Ordinal);

    /// Builds a material drawing with `shader` (null: the plain textured, tinted program).
    public Material(Shader? shader) { Shader = shader; }

    /// Copies another material's shader and properties.
    public Material(Material source)
    {
        Shader = source.Shader; MainTexture = source.MainTexture;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }

    /// The program; null draws with the engine's plain program.
    public Shader? Shader { get; set; }

    /// Texture bound as texture0 instead of the graphic's own one when set.
    public object? MainTexture { get; set; }

    /// Sets a float property.
    public void SetFloat(string name, float value) => _floats[name] = value;
    /// The float property, or 0 when unset.
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    /// Sets a colour property (a vec4 uniform).
    public void SetColor(string name, Color value) => _colors[name] = value;
    /// The colour property, or clear when unset.
    public Color GetColor(string name) => _colors.GetValueOrDefault(name);
    /// Sets a texture property (a sampler uniform on its own texture slot).
    public void SetTexture(string name, object? texture)
    {
        if (texture is null) _textures.Remove(name); else _textures[name] = texture;
    }
    /// The texture property, or null.
    public object? GetTexture(string name) => _textures.GetValueOrDefault(name);
    /// True when a property of that name has been set.
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    /// Every float property.
    public IReadOnlyDictionary<string, float> Floats => _floats;
    /// Every colour property.
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    /// Every texture property.
    public IReadOnlyDictionary<string, object> Textures => _textures;
}
