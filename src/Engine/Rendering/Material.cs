// Drawing state shared by graphics and renderers: a shader, a main texture and named colour,
// float and texture properties handed to the shader as uniforms of the same names.
namespace Engine.Rendering;

public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _textures = new(StringComparer.Ordinal);

    /// <summary>Builds a material drawing with <paramref name="shader"/> (null: the plain textured, tinted program).</summary>
    public Material(Shader? shader) { Shader = shader; }

    /// <summary>Copies another material's shader and properties.</summary>
    public Material(Material source)
    {
        Shader = source.Shader; MainTexture = source.MainTexture;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }

    /// <summary>The program; null draws with the engine's plain program.</summary>
    public Shader? Shader { get; set; }

    /// <summary>Texture bound as texture0 instead of the graphic's own one when set.</summary>
    public object? MainTexture { get; set; }

    public void SetFloat(string name, float value) => _floats[name] = value;
    /// <summary>The float property, or 0 when unset.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    /// <summary>Sets a colour property (a vec4 uniform).</summary>
    public void SetColor(string name, Color value) => _colors[name] = value;
    /// <summary>The colour property, or clear when unset.</summary>
    public Color GetColor(string name) => _colors.GetValueOrDefault(name);
    /// <summary>Sets a texture property (a sampler uniform on its own texture slot).</summary>
    public void SetTexture(string name, object? texture)
    {
        if (texture is null) _textures.Remove(name); else _textures[name] = texture;
    }
    /// <summary>The texture property, or null.</summary>
    public object? GetTexture(string name) => _textures.GetValueOrDefault(name);
    /// <summary>True when a property of that name has been set.</summary>
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>Every float property.</summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;
    /// <summary>Every colour property.</summary>
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    /// <summary>Every texture property.</summary>
    public IReadOnlyDictionary<string, object> Textures => _textures;
}
