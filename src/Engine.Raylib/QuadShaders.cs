// GLSL programs of the quad batch. Attribute names are raylib's defaults, so raylib binds them to
// its fixed locations (position 0, texcoord 1, colour 3, texcoord2 5) when it links a program.
namespace Engine.Raylib;

internal static class QuadShaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv0;
        out vec2 uv1;
        out vec4 tint;
        void main() {
            uv0 = vertexTexCoord;
            uv1 = vertexTexCoord2;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 uv0;
        in vec2 uv1;
        in vec4 tint;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, uv0) * tint; }
        """;
}
