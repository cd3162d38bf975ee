// One thing the player did, as a backend reports it: a key or mouse button going down or up (with where the
// pointer was at that moment), a wheel step, or typed text. A frame's events keep the order they came in.
namespace Engine;

public readonly record struct InputEvent(InputEventKind Kind, KeyCode Key, Vector2 Position, Vector2 Wheel, string Text)
{
    /// <summary>A key or button went down; <paramref name="position"/> is the pointer's at that moment.</summary>
    public static InputEvent Down(KeyCode key, Vector2 position) => new(InputEventKind.KeyDown, key, position, Vector2.Zero, "");

    /// <summary>A key or button was released.</summary>
    public static InputEvent Up(KeyCode key, Vector2 position) => new(InputEventKind.KeyUp, key, position, Vector2.Zero, "");

    /// <summary>The wheel turned by <paramref name="steps"/> (y positive away from the player).</summary>
    public static InputEvent Scroll(Vector2 steps, Vector2 position) => new(InputEventKind.Wheel, KeyCode.None, position, steps, "");

    /// <summary>Text was typed.</summary>
    public static InputEvent Typed(string text) => new(InputEventKind.Text, KeyCode.None, Vector2.Zero, Vector2.Zero, text);

    /// <summary>True for the left mouse button going down or up.</summary>
    public bool IsPrimaryButton => Key == KeyCode.Mouse0 && Kind is InputEventKind.KeyDown or InputEventKind.KeyUp;
}
