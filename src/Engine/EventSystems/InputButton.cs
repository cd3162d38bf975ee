namespace Engine.EventSystems;

/// <summary>Mouse buttons; touches report Left.</summary>
public enum InputButton { Left = 0, Right = 1, Middle = 2 }
