namespace Engine.Tweening;

/// <summary>Arithmetic a tweener needs of its value kind.</summary>
internal interface ITweenValue<T> where T : struct
{
    /// <summary>The value at <paramref name="t"/> from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1), unclamped.</summary>
    static abstract T Lerp(T a, T b, float t);
    /// <summary><paramref name="value"/> moved by <paramref name="offset"/>.</summary>
    static abstract T Add(T value, T offset);
    /// <summary>The offset that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    static abstract T Subtract(T to, T from);
    /// <summary><paramref name="offset"/> applied <paramref name="times"/> times, for incremental loops.</summary>
    static abstract T Repeat(T offset, long times);
}
