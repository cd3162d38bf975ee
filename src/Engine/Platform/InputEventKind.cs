// The kinds of thing a player does that a backend reports as input events.
namespace Engine;

public enum InputEventKind { KeyDown, KeyUp, Wheel, Text }
