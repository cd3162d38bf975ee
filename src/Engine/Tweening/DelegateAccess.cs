// How a tweener reads and writes its value: through a getter/setter pair, or straight on a node's placement
// (the tweens there are by far the most common, and skipping the delegates keeps a frame of them close to a
// hand-written loop).
namespace Engine.Tweening;

internal readonly struct DelegateAccess<T>(Func<T> getter, Action<T> setter) : IValueAccess<T>
{
    private readonly Func<T> _getter = getter ?? throw new ArgumentNullException(nameof(getter));
    private readonly Action<T> _setter = setter ?? throw new ArgumentNullException(nameof(setter));
    public T Get() => _getter();
    public void Set(T value) => _setter(value);
}
