// One thing the player did, as a backend reports it: a key or mouse button going down or up (with where the
// pointer was at that moment), a wheel step, or typed text. A frame's events keep the order they came in.
namespace Engine;

public enum InputEventKind { KeyDown, KeyUp, Wheel, Text }
