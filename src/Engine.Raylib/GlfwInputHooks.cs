// Every press, release, wheel step and typed character, as GLFW reports it, into an input queue.
//
// raylib keeps one state per key and mouse button and compares it once per frame, so a button pressed and
// released within one poll of the window system (a quick tap: the X server delivers both at once) leaves no
// trace, and two wheel steps count as one. GLFW itself reports every event through its callbacks, which
// raylib installs for itself. We put our own callbacks in their place and call raylib's from ours first, so
// raylib's state stays exactly as it was and each event also lands in our queue, in order.
//
// The raylib library that Raylib-cs ships links GLFW in statically and exports none of its functions, so the
// GLFW entry points are found in the library's symbol table (NativeSymbols). A build without that table
// (stripped) leaves the hooks out; the backend then reads raylib's per-frame state as before.
// The callbacks run on the window's thread, inside raylib's event poll at the end of a frame.
using System.Runtime.InteropServices;

namespace Engine.Raylib;

internal static unsafe class GlfwInputHooks
{
    private const int Release = 0, Press = 1;

    private static readonly string[] s_entryPoints =
    [
        "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetScrollCallback",
        "glfwSetCharCallback", "glfwSetCursorPosCallback",
    ];

    private static InputQueue? s_queue;
    private static Func<int, KeyCode> s_keyOf = _ => KeyCode.None;
    private static Func<System.Numerics.Vector2, Vector2> s_toScreen = p => new Vector2(p.X, p.Y);
    private static Vector2 s_cursor;

    // raylib's own callbacks, called first from ours.
    private static delegate* unmanaged<IntPtr, int, int, int, void> s_mouseButton;
    private static delegate* unmanaged<IntPtr, int, int, int, int, void> s_key;
    private static delegate* unmanaged<IntPtr, double, double, void> s_scroll;
    private static delegate* unmanaged<IntPtr, uint, void> s_char;
    private static delegate* unmanaged<IntPtr, double, double, void> s_cursorPos;

    /// <summary>Chains the callbacks of the current GL context's window (the one raylib opened on this thread) to
    /// <paramref name="queue"/>; GLFW key numbers become key codes through <paramref name="keyOf"/>, GLFW's window
    /// coordinates (y down) engine screen positions through <paramref name="toScreen"/>; <paramref name="pointer"/> is where the
    /// pointer is now. Null when installed, else why not.</summary>
    public static string? TryInstall(InputQueue queue, Func<int, KeyCode> keyOf, Func<System.Numerics.Vector2, Vector2> toScreen, Vector2 pointer)
    {
        // raylib is loaded already (its window is open); this finds the same library by the name Raylib-cs binds to.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library) ||
            !NativeLibrary.TryGetExport(library, "InitWindow", out var exported))
            return "raylib's native library was not found by name";
        var found = NativeSymbols.Find(exported, s_entryPoints, out string? problem);
        if (problem != null) return problem;
        var window = ((delegate* unmanaged<IntPtr>)found["glfwGetCurrentContext"])();
        if (window == IntPtr.Zero) return "no GLFW window is current on this thread";
        (s_queue, s_keyOf, s_toScreen, s_cursor) = (queue, keyOf, toScreen, pointer);
        s_mouseButton = (delegate* unmanaged<IntPtr, int, int, int, void>)
            Set(found["glfwSetMouseButtonCallback"], window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnMouseButton);
        s_key = (delegate* unmanaged<IntPtr, int, int, int, int, void>)
            Set(found["glfwSetKeyCallback"], window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, int, void>)&OnKey);
        s_scroll = (delegate* unmanaged<IntPtr, double, double, void>)
            Set(found["glfwSetScrollCallback"], window, (IntPtr)(delegate* unmanaged<IntPtr, double, double, void>)&OnScroll);
        s_char = (delegate* unmanaged<IntPtr, uint, void>)
            Set(found["glfwSetCharCallback"], window, (IntPtr)(delegate* unmanaged<IntPtr, uint, void>)&OnChar);
        s_cursorPos = (delegate* unmanaged<IntPtr, double, double, void>)
            Set(found["glfwSetCursorPosCallback"], window, (IntPtr)(delegate* unmanaged<IntPtr, double, double, void>)&OnCursorPos);
        return null;
    }

    /// <summary>Stops queueing (the window is closing); raylib's callbacks stay chained behind ours.</summary>
    public static void Uninstall() => s_queue = null;

    // Every glfwSet*Callback takes the window and the new callback and returns the one it replaces.
    private static IntPtr Set(IntPtr setter, IntPtr window, IntPtr callback) =>
        ((delegate* unmanaged<IntPtr, IntPtr, IntPtr>)setter)(window, callback);

    [UnmanagedCallersOnly]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (s_mouseButton != null) s_mouseButton(window, button, action, mods);
        if (button is < 0 or > 2 || action is not (Press or Release)) return;
        var key = KeyCode.Mouse0 + button;
        s_queue?.Enqueue(action == Press ? InputEvent.Down(key, s_cursor) : InputEvent.Up(key, s_cursor));
    }

    [UnmanagedCallersOnly]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (s_key != null) s_key(window, key, scancode, action, mods);
        // Held keys repeat in GLFW; the engine's input fields make their own repeat.
        if (action is not (Press or Release)) return;
        var code = s_keyOf(key);
        if (code == KeyCode.None) return;
        s_queue?.Enqueue(action == Press ? InputEvent.Down(code, s_cursor) : InputEvent.Up(code, s_cursor));
    }

    [UnmanagedCallersOnly]
    private static void OnScroll(IntPtr window, double x, double y)
    {
        if (s_scroll != null) s_scroll(window, x, y);
        s_queue?.Enqueue(InputEvent.Scroll(new Vector2((float)x, (float)y), s_cursor));
    }

    [UnmanagedCallersOnly]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        if (s_char != null) s_char(window, codepoint);
        if (codepoint <= 0x10FFFF && !(codepoint is >= 0xD800 and <= 0xDFFF))
            s_queue?.Enqueue(InputEvent.Typed(char.ConvertFromUtf32((int)codepoint)));
    }

    [UnmanagedCallersOnly]
    private static void OnCursorPos(IntPtr window, double x, double y)
    {
        if (s_cursorPos != null) s_cursorPos(window, x, y);
        s_cursor = s_toScreen(new System.Numerics.Vector2((float)x, (float)y));
    }
}
