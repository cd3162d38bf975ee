// Draws the engine's draw lists in the raylib window: our own quad batch (two texture coordinate
// sets), one program per engine shader with material properties as uniforms, render textures
// for post effects, scissor clipping for masks and PNG screenshots.
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Color;
using EShader = Engine.Rendering.Shader;
using Material = Engine.Rendering.Material;
using RlShader = Raylib_cs.Shader;

namespace Engine.Raylib;

/// <summary>
/// Turns draw lists and full-target copies into GPU draw calls through one shared quad batch. A
/// frame runs from BeginFrame to EndFrame, with SetTarget, Draw and Blit in between; the current
/// target decides the size everything is projected to. Draw and Blit both go through Bind, which
/// picks and fills a program, then the batch, then Unbind, which puts back the state raylib's own
/// drawing relies on. Programs are compiled on first use and kept until Dispose.
/// </summary>
public sealed unsafe class RaylibRenderDevice : IRenderDevice, IDisposable
{
    /// <summary>
    /// Type codes for the third argument of Rlgl.SetUniform; they must match the size of the value
    /// whose address is passed.
    /// </summary>
    private const int UniformFloat = 0, UniformVec4 = 3, UniformInt = 4;
    private readonly QuadBatch _batch = new();
    private readonly GpuTextures _textures = new();
    /// <summary>
    /// Keyed by shader instance, so two shaders with equal contents get separate entries. A shader
    /// that failed to compile maps to _default.
    /// </summary>
    private readonly Dictionary<EShader, Program> _programs = new(ReferenceEqualityComparer.Instance);
    private readonly Program _default;
    private readonly UIVertex[] _blitQuad = new UIVertex[4];
    /// <summary>
    /// Null means the window itself is being drawn to.
    /// </summary>
    private RenderTexture? _target;
    /// <summary>
    /// Running count for the current frame; DrawCalls only takes it over in EndFrame, so readers
    /// see a finished frame's total.
    /// </summary>
    private int _calls;

    private sealed class Program
    {
        public RlShader Shader;
        public int Mvp, Texture0;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    }

    /// <summary>Builds the device; the raylib window must be open.</summary>
    public RaylibRenderDevice()
    {
        _default = Compile(QuadShaders.Vertex, QuadShaders.Fragment);
    }

    /// <summary>The GPU texture id an engine texture (texture, glyph atlas, render texture; null: white) draws with,
    /// uploading it first when needed.</summary>
    public uint GpuTextureId(object? texture) => _textures.Resolve(texture);

    public int Width => _target?.Width ?? Raylib_cs.Raylib.GetScreenWidth();
    public int Height => _target?.Height ?? Raylib_cs.Raylib.GetScreenHeight();
    public int DrawCalls { get; private set; }

    public void BeginFrame(EColor clear)
    {
        _calls = 0;
        _textures.FreeReleased();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(ToRl(clear));
    }

    /// <summary>
    /// Clears only on a real switch to a render texture: asking for the current target again keeps
    /// its contents, and returning to the window ignores the clear colour.
    /// </summary>
    public void SetTarget(RenderTexture? target, EColor clear)
    {
        if (ReferenceEquals(target, _target)) return;
        // Shapes raylib has queued belong to the old target, so they are flushed before the
        // switch.
        Rlgl.DrawRenderBatchActive();
        if (_target is not null) Raylib_cs.Raylib.EndTextureMode();
        _target = target;
        if (target is null) return;
        Raylib_cs.Raylib.BeginTextureMode(_textures.Target(target));
        Raylib_cs.Raylib.ClearBackground(ToRl(clear));
    }

    public void Draw(DrawList list)
    {
        Rlgl.DrawRenderBatchActive();
        // Bottom is 0 and top is Height, so y grows upwards from the lower left corner, the same
        // origin the scissor rectangle uses.
        var mvp = Matrix4x4.CreateOrthographicOffCenter(0, Width, 0, Height, -1000, 1000);
        var vertices = list.Vertices;
        // Tracks the clip last sent, so consecutive commands with equal clips change no scissor
        // state. Starting at null assumes the test is off on entry, which the end of this method
        // restores.
        ClipRect? scissor = null;
        foreach (var cmd in list.Commands)
        {
            if (cmd.Clip != scissor)
            {
                scissor = cmd.Clip;
                if (scissor is { } c) { Rlgl.EnableScissorTest(); Rlgl.Scissor(c.X, c.Y, c.Width, c.Height); }
                else Rlgl.DisableScissorTest();
            }
            // An empty clip, such as 0 by 50, hides the whole command. A null clip matches neither
            // pattern and draws unclipped.
            if (scissor is { Width: 0 } or { Height: 0 }) continue;
            // The material's main texture wins over the command's; if both are null, Resolve
            // supplies white.
            var program = Bind(cmd.Material, cmd.Material?.MainTexture ?? cmd.Texture);
            _calls += _batch.Draw(vertices.Slice(cmd.FirstVertex, cmd.VertexCount), Matrix4x4.Transpose(mvp), program.Mvp);
        }
        if (scissor is not null) Rlgl.DisableScissorTest();
        Unbind();
    }

    /// <summary>
    /// The destination stays the current target afterwards. The source is bound as texture0 even if
    /// the material has a main texture.
    /// </summary>
    public void Blit(RenderTexture source, RenderTexture? destination, Material? material)
    {
        SetTarget(destination, EColor.Black);
        // Read after SetTarget, so the quad covers the destination rather than the previous
        // target.
        float w = Width, h = Height;
        var c = EColor.White;
        // Corners run top left, top right, bottom right, bottom left; v is 1 at the top, in step
        // with y growing upwards.
        _blitQuad[0] = new UIVertex(new Engine.Vector3(0, h, 0), c, new Engine.Vector2(0, 1));
        _blitQuad[1] = new UIVertex(new Engine.Vector3(w, h, 0), c, new Engine.Vector2(1, 1));
        _blitQuad[2] = new UIVertex(new Engine.Vector3(w, 0, 0), c, new Engine.Vector2(1, 0));
        _blitQuad[3] = new UIVertex(new Engine.Vector3(0, 0, 0), c, new Engine.Vector2(0, 0));
        Rlgl.DrawRenderBatchActive();
        var program = Bind(material, source);
        var mvp = Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -1000, 1000);
        _calls += _batch.Draw(_blitQuad, Matrix4x4.Transpose(mvp), program.Mvp);
        Unbind();
    }

    /// <summary>
    /// Returns false when no image was read or the export failed; the image is freed either way.
    /// </summary>
    public bool CaptureScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try { return image.Width > 0 && Raylib_cs.Raylib.ExportImage(image, path); }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    public void EndFrame()
    {
        // Leaves texture mode before EndDrawing, in case the frame ended on a render texture.
        SetTarget(null, EColor.Black);
        DrawCalls = _calls;
        Raylib_cs.Raylib.EndDrawing();
    }

    // Enables the material's program (or the default one), binds texture0 and the material's own
    // textures to consecutive units, and sends its float and colour properties.
    private Program Bind(Material? material, object? mainTexture)
    {
        // Mirrored nodes turn quads around; UI never wants faces culled.
        Rlgl.DisableBackfaceCulling();
        var program = material?.Shader is { } s ? ProgramFor(s) : _default;
        // Resolve (and so upload) every texture before binding any: an upload rebinds the active unit.
        uint mainId = _textures.Resolve(mainTexture);
        if (material is not null)
            foreach (var tex in material.Textures.Values) _textures.Resolve(tex);
        Rlgl.EnableShader(program.Shader.Id);
        // The main texture takes unit 0 and the material's own follow: with two of them, units 1
        // and 2.
        int unit = 0;
        BindTexture(program.Texture0, unit++, mainId);
        if (material is null) return program;
        foreach (var (name, value) in material.Floats)
        {
            float f = value;
            Rlgl.SetUniform(Location(program, name), &f, UniformFloat, 1);
        }
        foreach (var (name, value) in material.Colors)
        {
            var v = new Vector4(value.r, value.g, value.b, value.a);
            Rlgl.SetUniform(Location(program, name), &v, UniformVec4, 1);
        }
        foreach (var (name, tex) in material.Textures) BindTexture(Location(program, name), unit++, _textures.Resolve(tex));
        return program;
    }

    private static void BindTexture(int location, int unit, uint id)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(id);
        // A negative location means the program has no such uniform; the texture still occupies
        // its unit, but no sampler is pointed at it.
        if (location >= 0) Rlgl.SetUniform(location, &unit, UniformInt, 1);
    }

    private static void Unbind()
    {
        // Later texture binds outside this class would otherwise land on the last unit Bind used.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Misses are cached as well, so a property the shader lacks is looked up only once per
    /// program.
    /// </summary>
    private static int Location(Program p, string name)
    {
        if (!p.Locations.TryGetValue(name, out int loc))
        {
            loc = Raylib_cs.Raylib.GetShaderLocation(p.Shader, name);
            p.Locations[name] = loc;
        }
        return loc;
    }

    private Program ProgramFor(EShader shader)
    {
        if (_programs.TryGetValue(shader, out var p)) return p;
        p = Compile(shader.VertexSource ?? QuadShaders.Vertex, shader.FragmentSource);
        if (p.Shader.Id == Rlgl.GetShaderIdDefault())
        {
            // raylib falls back to its own program when ours does not compile; say so once and draw plainly.
            EngineLog.Write(EngineEvents.ShaderFailed, shader.Name);
            p = _default;
        }
        // Storing the fallback too keeps a broken shader from being recompiled and logged on every
        // draw.
        _programs[shader] = p;
        return p;
    }

    private static Program Compile(string vs, string fs)
    {
        var sh = Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs);
        return new Program
        {
            Shader = sh,
            Mvp = Raylib_cs.Raylib.GetShaderLocation(sh, "mvp"),
            Texture0 = Raylib_cs.Raylib.GetShaderLocation(sh, "texture0"),
        };
    }

    /// <summary>
    /// Clamps before scaling so the byte cast cannot wrap; fractions are cut off, so 0.5 gives 127
    /// and 1.5 gives 255.
    /// </summary>
    private static Raylib_cs.Color ToRl(EColor c) => new((byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255), (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a, 0, 1) * 255));

    public void Dispose()
    {
        // Failed shaders share _default, so it is skipped here and unloaded once below.
        foreach (var p in _programs.Values) if (!ReferenceEquals(p, _default)) Raylib_cs.Raylib.UnloadShader(p.Shader);
        Raylib_cs.Raylib.UnloadShader(_default.Shader);
        _textures.Dispose();
        _batch.Dispose();
    }
}
