// Where a finger is in its touch, as the input state reports it for the current frame.
namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }
