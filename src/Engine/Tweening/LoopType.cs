// How a looping tween begins its next loop.
namespace Engine.Tweening;

/// What each loop after the first does.
public enum LoopType
{
    /// Every loop runs from the start value to the end value again.
    Restart = 0,
    /// Loops run forwards and backwards in turn.
    Yoyo = 1,
    /// Every loop starts where the last one ended and adds the same change again.
    Incremental = 2,
}
