// One finger on the screen, as the input state reports it for the current frame.
namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }
