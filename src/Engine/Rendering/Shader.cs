// A GLSL fragment program (optionally with its own vertex program) that materials draw with.
// Programs see uv0 and uv1 (the two texture coordinate sets), tint (vertex colour), texture0 (main
// texture), and one uniform per material property of the same name.
namespace Engine.Rendering;

public sealed class Shader
{
    private static readonly Dictionary<string, Shader> s_registry = new(StringComparer.Ordinal);

    /// <summary>Builds a shader from GLSL 330 sources; a null vertex source uses the engine's quad vertex program.</summary>
    public Shader(string name, string fragmentSource, string? vertexSource = null)
    {
        Name = name; FragmentSource = fragmentSource; VertexSource = vertexSource;
    }

    /// <summary>Name the shader is found by.</summary>
    public string Name { get; }
    /// <summary>GLSL 330 fragment program.</summary>
    public string FragmentSource { get; }
    /// <summary>GLSL 330 vertex program, or null for the engine's own.</summary>
    public string? VertexSource { get; }

    private static bool s_builtinsRegistered;

    /// <summary>Makes the shader findable by its name (a later one of the same name replaces it, a built-in one included).</summary>
    public static void Register(Shader shader)
    {
        EnsureBuiltins();
        s_registry[shader.Name] = shader;
    }

    /// <summary>The registered shader of that name (the built-in ones included), or null.</summary>
    public static Shader? Find(string name)
    {
        EnsureBuiltins();
        return s_registry.GetValueOrDefault(name);
    }

    // The built-ins go in first, whoever registers or looks up first: a shader of the host's registered
    // before any lookup must not keep them out.
    private static void EnsureBuiltins()
    {
        if (s_builtinsRegistered) return;
        s_builtinsRegistered = true;
        BuiltinShaders.RegisterAll();
    }
}
