namespace Engine.Tweening;

/// <summary>Reads and writes a tweened value.</summary>
internal interface IValueAccess<T>
{
    T Get();
    void Set(T value);
}
