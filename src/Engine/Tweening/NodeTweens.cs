// Creators of tweens on a node's placement: position, rotation, scale and their shakes. Each tween has the node
// as its target, so destroying the node's object ends it.
namespace Engine.Tweening;

/// <summary>Tweens of a node's position, rotation and scale.</summary>
public static class NodeTweens
{
    /// <summary>Moves the node's world position to <paramref name="to"/>.</summary>
    public static Tweener Move(PlacementNode node, Vector3 to, float duration)
        => new ValueTweener<Vector3, Vector3Value, PositionAccess>(new(node), to, duration).SetTarget(node);

    /// <summary>Moves the node's local position to <paramref name="to"/>.</summary>
    public static Tweener LocalMove(PlacementNode node, Vector3 to, float duration)
        => new ValueTweener<Vector3, Vector3Value, LocalPositionAccess>(new(node), to, duration).SetTarget(node);

    /// <summary>Rotates the node's world rotation to the Euler angles <paramref name="to"/> (degrees), the way <paramref name="mode"/> says.</summary>
    public static Tweener Rotate(PlacementNode node, Vector3 to, float duration, RotateMode mode = RotateMode.Fast)
        => RotateTween(node, to, duration, mode, local: false);

    /// <summary>Rotates the node's local rotation to the Euler angles <paramref name="to"/> (degrees), the way <paramref name="mode"/> says.</summary>
    public static Tweener LocalRotate(PlacementNode node, Vector3 to, float duration, RotateMode mode = RotateMode.Fast)
        => RotateTween(node, to, duration, mode, local: true);

    /// <summary>Scales the node's local scale to <paramref name="to"/>.</summary>
    public static Tweener Scale(PlacementNode node, Vector3 to, float duration)
        => new ValueTweener<Vector3, Vector3Value, LocalScaleAccess>(new(node), to, duration).SetTarget(node);

    /// <summary>Shakes the node's local position by up to <paramref name="strength"/>, <paramref name="vibrato"/> swings per second.</summary>
    public static Shake ShakePosition(PlacementNode node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool snapping = false)
        => new Shake(() => node.LocalPosition, v => node.LocalPosition = v, duration, strength, vibrato, randomness, snapping).SetTarget(node);

    /// <summary>Shakes the node's local scale by up to <paramref name="strength"/>.</summary>
    public static Shake ShakeScale(PlacementNode node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90)
        => new Shake(() => node.LocalScale, v => node.LocalScale = v, duration, strength, vibrato, randomness, snapping: false).SetTarget(node);

    /// <summary>Shakes the node's local rotation by up to <paramref name="strength"/> degrees about each axis.</summary>
    public static Shake ShakeRotation(PlacementNode node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90)
        => new Shake(() => node.LocalEulerAngles, v => node.LocalEulerAngles = v, duration, strength, vibrato, randomness, snapping: false).SetTarget(node);

    private static Tweener RotateTween(PlacementNode node, Vector3 to, float duration, RotateMode mode, bool local)
    {
        Func<Quaternion> get = local ? () => node.LocalRotation : () => node.Rotation;
        Action<Quaternion> set = local ? q => node.LocalRotation = q : q => node.Rotation = q;
        switch (mode)
        {
            case RotateMode.FastBeyond360:
                // The Euler angles themselves are the value, so whole turns are made, not dropped.
                return Tweens.To(() => get().EulerAngles, v => set(Quaternion.Euler(v)), to, duration).SetTarget(node);
            case RotateMode.WorldAxisAdd:
            case RotateMode.LocalAxisAdd:
            {
                // The added angles are the value (0 to `to`), applied on top of the rotation read at the start.
                var start = Quaternion.Identity;
                bool world = mode == RotateMode.WorldAxisAdd;
                return Tweens.To(() => { start = get(); return Vector3.Zero; },
                    v => set(world ? Quaternion.Euler(v) * start : start * Quaternion.Euler(v)), to, duration).SetTarget(node);
            }
            default:
                return Tweens.To(get, set, Quaternion.Euler(to), duration).SetTarget(node);
        }
    }
}
