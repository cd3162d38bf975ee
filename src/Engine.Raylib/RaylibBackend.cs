// The desktop presentation backend: a raylib window of a given title and size, input read at the
// start of each frame, the frame drawn through the frame renderer, sound through raylib when a
// device exists, and screenshots on request.
using Engine.Audio;
using Engine.Rendering;
using Engine.TextLayout;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

public sealed class RaylibBackend : IPresentationBackend, IDisposable
{
    private readonly RaylibInput _input;
    private readonly RaylibRenderDevice _device;
    private readonly RaylibAudioDevice? _audio;
    private string? _screenshot;
    private int _pacedRate = -1;
    private (int Width, int Height)? _applied;
    private (int Width, int Height) _minimum;

    /// <summary>Opens the window; resizable windows report their new size to Screen every frame (the scalers and
    /// canvas scalers follow it), and a size asked for with Screen.SetResolution is applied to the window.</summary>
    public RaylibBackend(string title, int width, int height, bool resizable = true)
    {
        RequireDisplay();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("WINDOW: raylib could not open a window (is there a display?)");
        // Escape is the phone's back key for the game, not a way to close the window.
        RL.SetExitKey(KeyboardKey.Null);
        _input = new RaylibInput();
        GlyphAtlas.Rasterizer = new RaylibGlyphRasterizer();
        _device = new RaylibRenderDevice();
        _audio = RaylibAudioDevice.TryOpen();
        AudioSystem.Device = _audio is not null ? _audio : new NullAudioDevice();
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        Clipboard.SystemWriter = RL.SetClipboardText;
    }

    // raylib does not survive a display it cannot open (it crashes inside InitWindow), so a missing
    // local X server is told apart first. Remote and Wayland displays are left to raylib.
    private static void RequireDisplay()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
        if (string.IsNullOrEmpty(display))
            throw new InvalidOperationException("WINDOW: no display (DISPLAY is not set); run on a desktop, under xvfb-run, or headless");
        if (!display.StartsWith(':')) return;
        string number = display[1..].Split('.')[0];
        if (!File.Exists($"/tmp/.X11-unix/X{number}"))
            throw new InvalidOperationException($"WINDOW: no X server answers on display {display}");
    }

    /// <summary>The drawing device (draw calls of the last frame, screenshots).</summary>
    public IRenderDevice Device => _device;

    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>Saves the next presented frame to a PNG file.</summary>
    public void RequestScreenshot(string path) => _screenshot = path;

    public void PollInput()
    {
        // A size the game asked for is applied once; the user may resize the window freely afterwards.
        if (Screen.ResolutionRequested is { } wanted && wanted != _applied)
        {
            _applied = wanted;
            if (wanted.Width > 0 && wanted.Height > 0) RL.SetWindowSize(wanted.Width, wanted.Height);
        }
        KeepMinimumSize();
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        Application.ReportWindow(RL.IsWindowFocused(), RL.IsWindowMinimized());
        _input.Poll();
    }

    public void Present()
    {
        // raylib paces EndDrawing to the target frame rate; follow the engine's setting when it changes.
        int rate = EngineTime.TargetFrameRate;
        if (rate != _pacedRate) { RL.SetTargetFPS(Math.Max(0, rate)); _pacedRate = rate; }
        var shot = _screenshot;
        _screenshot = null;
        FrameRenderer.Render(_device, shot);
        AudioSystem.Device.Update();
    }

    /// <summary>The smallest size the user can give the window; a window opened or made smaller grows to it at once.</summary>
    public void SetMinimumSize(int width, int height)
    {
        _minimum = (width, height);
        RL.SetWindowMinSize(width, height);
        KeepMinimumSize();
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    // The window manager honours the minimum as a hint; where there is none (a bare X server) or it ignores
    // hints, a smaller size is undone here.
    private void KeepMinimumSize()
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w < _minimum.Width || h < _minimum.Height) RL.SetWindowSize(Math.Max(w, _minimum.Width), Math.Max(h, _minimum.Height));
    }

    public void Dispose()
    {
        _audio?.Dispose();
        AudioSystem.Device = new NullAudioDevice();
        Clipboard.SystemWriter = null;
        _device.Dispose();
        _input.Close();
        RL.CloseWindow();
    }
}
