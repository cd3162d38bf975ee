// Shaders the engine ships, registered under their names so materials and scripts can find them.
namespace Engine.Rendering;

public static class BuiltinShaders
{
    /// <summary>"UI/EmojiText": glyph quads draw the font atlas (texture0) tinted by the vertex colour; quads
    /// whose second texture coordinates are set (emoji quads) draw the "_EmojiTex" atlas at uv1, untinted.</summary>
    public static readonly Shader EmojiText = new("UI/EmojiText", """
        #version 330
        in vec2 uv0;
        in vec2 uv1;
        in vec4 tint;
        uniform sampler2D texture0;
        uniform sampler2D _EmojiTex;
        out vec4 finalColor;
        void main() {
            if (uv1.x > 0.0 || uv1.y > 0.0) finalColor = texture(_EmojiTex, uv1) * vec4(1.0, 1.0, 1.0, tint.a);
            else finalColor = texture(texture0, uv0) * tint;
        }
        """);

    static BuiltinShaders() => Shader.Register(EmojiText);

    /// <summary>Makes sure the built-in shaders are registered (Shader.Find finds them afterwards).</summary>
    public static void RegisterAll() => Shader.Register(EmojiText);
}
