// Reads raylib's keyboard, mouse, touch and character queue into the engine's input state once per
// frame. Only changes are reported (a key going down or up, the mouse moving), so input that code
// or a test feeds to the input state itself is not overwritten by an idle device.
// raylib measures from the top-left corner; the engine from the bottom-left, y upwards.
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

internal sealed class RaylibInput
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] s_keys = BuildKeyMap();
    private readonly Dictionary<int, Vector2> _lastTouch = new();
    private System.Numerics.Vector2 _lastMouse = new(float.NaN, float.NaN);

    /// <summary>Feeds this frame's input to InputState.</summary>
    public void Poll()
    {
        int height = RL.GetScreenHeight();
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
        var m = RL.GetMousePosition();
        if (m != _lastMouse) { InputState.MousePosition = new Vector2(m.X, height - m.Y); _lastMouse = m; }
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != System.Numerics.Vector2.Zero) InputState.MouseScrollDelta = new Vector2(wheel.X, wheel.Y);
        if (RL.GetTouchPointCount() > 0 || _lastTouch.Count > 0) PollTouches(height);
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
