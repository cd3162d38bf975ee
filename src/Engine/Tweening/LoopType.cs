// How a looping tween begins its next loop.
namespace Engine.Tweening;

/// <summary>What each loop after the first does.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value again.</summary>
    Restart = 0,
    /// <summary>Loops run forwards and backwards in turn.</summary>
    Yoyo = 1,
    /// <summary>Every loop starts where the last one ended and adds the same change again.</summary>
    Incremental = 2,
}
