// A tweener's value read and written through a getter and setter pair.
namespace Engine.Tweening;

internal readonly struct DelegateAccess<T>(Func<T> getter, Action<T> setter) : IValueAccess<T>
{
    private readonly Func<T> _getter = getter ?? throw new ArgumentNullException(nameof(getter));
    private readonly Action<T> _setter = setter ?? throw new ArgumentNullException(nameof(setter));
    public T Get() => _getter();
    public void Set(T value) => _setter(value);
}
