// How a rotation tween gets from the node's rotation to the one asked for.
namespace Engine.Tweening;

/// <summary>The path of a rotation tween.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target orientation; whole turns in the angles are lost.</summary>
    Fast = 0,
    /// <summary>Euler angles interpolated as given, so 720 degrees make two turns.</summary>
    FastBeyond360 = 1,
    /// <summary>Adds the angles about the world axes to the starting rotation.</summary>
    WorldAxisAdd = 2,
    /// <summary>Adds the angles about the node's own axes to the starting rotation.</summary>
    LocalAxisAdd = 3,
}
