// Feeds the window's keyboard, mouse, touch and typed text to the engine's input state at the start of each
// frame. Presses, releases, wheel steps and characters come from GLFW's callbacks (GlfwInputHooks) through
// an input queue, so all that happened since the last frame arrives, in order; without the hooks they are
// read from raylib's per-frame state, which loses a tap that begins and ends within one frame.
// Only changes are reported (a key going down or up, the mouse moving), so input that code or a test feeds
// to the input state itself is not overwritten by an idle device.
// raylib measures from the top-left corner; the engine from the bottom-left, y upwards.
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

internal sealed class RaylibInput
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] s_keys = BuildKeyMap();
    // raylib's key numbers are GLFW's.
    private static readonly Dictionary<int, KeyCode> s_codeOfGlfwKey = s_keys.ToDictionary(k => (int)k.Key, k => k.Code);
    private readonly Dictionary<int, Vector2> _lastTouch = new();
    private readonly InputQueue _queue = new();
    private readonly bool _hooked;
    private System.Numerics.Vector2 _lastMouse = new(float.NaN, float.NaN);

    /// <summary>Chains the event callbacks of the window just opened on this thread to the input queue.</summary>
    public RaylibInput()
    {
        string? problem = GlfwInputHooks.TryInstall(_queue, key => s_codeOfGlfwKey.GetValueOrDefault(key), ToScreen, ToScreen(RL.GetMousePosition()));
        _hooked = problem == null;
        if (!_hooked) EngineLog.Write(EngineEvents.InputEventsUnavailable, problem);
    }

    /// <summary>Stops taking the window's events (it is closing).</summary>
    public void Close()
    {
        if (_hooked) GlfwInputHooks.Uninstall();
    }

    /// <summary>Feeds what happened since the last frame to InputState.</summary>
    public void Poll()
    {
        int height = RL.GetScreenHeight();
        int events = _queue.Count;
        if (_hooked) _queue.Drain();
        else PollStates();
        var m = RL.GetMousePosition();
        // A button's event moved the pointer to where it happened; the frame goes on from where it is now.
        if (m != _lastMouse || events > 0) { InputState.MousePosition = new Vector2(m.X, height - m.Y); _lastMouse = m; }
        if (RL.GetTouchPointCount() > 0 || _lastTouch.Count > 0) PollTouches(height);
    }

    private static Vector2 ToScreen(System.Numerics.Vector2 window) => new(window.X, RL.GetScreenHeight() - window.Y);

    private static void PollStates()
    {
        foreach (var (key, code) in s_keys)
        {
            if (RL.IsKeyPressed(key)) InputState.Press(code);
            if (RL.IsKeyReleased(key)) InputState.Release(code);
        }
        for (int b = 0; b < 3; b++)
        {
            if (RL.IsMouseButtonPressed((MouseButton)b)) InputState.Press(KeyCode.Mouse0 + b);
            if (RL.IsMouseButtonReleased((MouseButton)b)) InputState.Release(KeyCode.Mouse0 + b);
        }
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != System.Numerics.Vector2.Zero) InputState.AddScroll(new Vector2(wheel.X, wheel.Y));
        PollTyped();
    }

    private void PollTouches(int height)
    {
        int count = RL.GetTouchPointCount();
        var touches = new List<Touch>(count);
        var seen = new HashSet<int>();
        for (int i = 0; i < count; i++)
        {
            int id = RL.GetTouchPointId(i);
            var p = RL.GetTouchPosition(i);
            var pos = new Vector2(p.X, height - p.Y);
            bool known = _lastTouch.TryGetValue(id, out var last);
            var delta = known ? pos - last : Vector2.Zero;
            var phase = !known ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            touches.Add(new Touch { FingerId = id, Position = pos, DeltaPosition = delta, Phase = phase, TapCount = 1 });
            _lastTouch[id] = pos;
            seen.Add(id);
        }
        foreach (var id in _lastTouch.Keys.Where(k => !seen.Contains(k)).ToList())
        {
            touches.Add(new Touch { FingerId = id, Position = _lastTouch[id], Phase = TouchPhase.Ended, TapCount = 1 });
            _lastTouch.Remove(id);
        }
        InputState.SetTouches(touches);
    }

    // Characters arrive as Unicode code points from the window system, so typing needs no IME step;
    // Backspace and Return reach input fields as keys.
    private static void PollTyped()
    {
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
            InputState.AddTypedText(char.ConvertFromUtf32(cp));
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Pause, KeyCode.Pause), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightControl, KeyCode.RightControl), (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.KeyboardMenu, KeyCode.Menu),
        };
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return map.ToArray();
    }
}
