// Input as seen by game code during a frame: keys and mouse buttons held, pressed and released this
// frame, the pointer, the touches, typed text and the wheel, and the frame's events in the order they
// happened. A presentation backend (or a test) feeds it at the start of each frame through the
// Press/Release/Add methods, usually by draining an InputQueue; "down" and "up" last one frame (reports
// that arrive between frames count for the next one). A key pressed and released within one frame is both
// down and up in it, and its two events are in Events, so a quick tap is never lost.
// Screen positions are pixels with the origin at the lower-left corner, y upwards.
namespace Engine;

public static class InputState
{
    private static readonly HashSet<KeyCode> s_held = new();
    private static readonly HashSet<KeyCode> s_down = new();
    private static readonly HashSet<KeyCode> s_up = new();
    private static readonly List<Touch> s_touches = new();
    private static readonly List<InputEvent> s_events = new();
    private static string s_typed = "";

    internal static void Reset()
    {
        s_held.Clear(); s_down.Clear(); s_up.Clear(); s_touches.Clear(); s_events.Clear();
        s_typed = "";
        MousePosition = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
        MultiTouchEnabled = true;
    }

    /// <summary>Clears the one-frame transitions after a frame, so presses reported between frames or while polling
    /// are seen by the whole next frame.</summary>
    internal static void EndFrame()
    {
        s_down.Clear(); s_up.Clear(); s_events.Clear();
        s_typed = "";
        MouseScrollDelta = Vector2.Zero;
    }

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => s_held.Contains(key);
    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => s_down.Contains(key);
    /// <summary>True in the frame the key was released.</summary>
    public static bool GetKeyUp(KeyCode key) => s_up.Contains(key);
    /// <summary>True while any key or button is held.</summary>
    public static bool AnyKey => s_held.Count > 0;

    /// <summary>True while mouse button <paramref name="button"/> (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);
    /// <summary>True in the frame mouse button <paramref name="button"/> went down.</summary>
    public static bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    /// <summary>True in the frame mouse button <paramref name="button"/> was released.</summary>
    public static bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>Pointer position in screen pixels.</summary>
    public static Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement this frame.</summary>
    public static Vector2 MouseScrollDelta { get; set; }

    /// <summary>When false only the first touch is reported.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Number of touches reported this frame.</summary>
    public static int TouchCount => MultiTouchEnabled ? s_touches.Count : Math.Min(1, s_touches.Count);

    /// <summary>Touch number <paramref name="index"/> of this frame.</summary>
    public static Touch GetTouch(int index) =>
        index >= 0 && index < TouchCount ? s_touches[index] : throw new ArgumentOutOfRangeException(nameof(index), "no touch with that index this frame");

    /// <summary>Text typed this frame.</summary>
    public static string TypedText => s_typed;

    /// <summary>This frame's presses, releases, wheel steps and typed text, in the order they happened.</summary>
    public static IReadOnlyList<InputEvent> Events => s_events;

    /// <summary>Backend: the key went down (with the pointer at MousePosition); a key already held stays as it is.</summary>
    public static void Press(KeyCode key)
    {
        if (!s_held.Add(key)) return;
        s_down.Add(key);
        s_events.Add(InputEvent.Down(key, MousePosition));
    }

    /// <summary>Backend: the key was released; a key that was not held stays as it is.</summary>
    public static void Release(KeyCode key)
    {
        if (!s_held.Remove(key)) return;
        s_up.Add(key);
        s_events.Add(InputEvent.Up(key, MousePosition));
    }

    /// <summary>Backend: the wheel turned by <paramref name="steps"/>; steps within one frame add up.</summary>
    public static void AddScroll(Vector2 steps)
    {
        MouseScrollDelta += steps;
        s_events.Add(InputEvent.Scroll(steps, MousePosition));
    }

    /// <summary>Backend: the touches of this frame, replacing those of the last.</summary>
    public static void SetTouches(IEnumerable<Touch> touches)
    {
        s_touches.Clear();
        s_touches.AddRange(touches);
    }

    /// <summary>Backend: text typed this frame.</summary>
    public static void AddTypedText(string text)
    {
        if (text.Length == 0) return;
        s_typed += text;
        s_events.Add(InputEvent.Typed(text));
    }
}
