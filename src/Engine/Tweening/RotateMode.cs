// How a rotation tween gets from the node's rotation to the one asked for.
namespace Engine.Tweening;

/// The path of a rotation tween.
public enum RotateMode
{
    /// The shortest way to the target orientation; whole turns in the angles are lost.
    Fast = 0,
    /// Euler angles interpolated as given, so 720 degrees make two turns.
    FastBeyond360 = 1,
    /// Adds the angles about the world axes to the starting rotation.
    WorldAxisAdd = 2,
    /// Adds the angles about the node's own axes to the starting rotation.
    LocalAxisAdd = 3,
}
