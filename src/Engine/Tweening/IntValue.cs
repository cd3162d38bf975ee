namespace Engine.Tweening;

/// <summary>Whole numbers, rounded to the nearest (halves away from zero).</summary>
internal struct IntValue : ITweenValue<int>
{
    public static int Lerp(int a, int b, float t) => (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);
    public static int Add(int value, int offset) => unchecked(value + offset);
    public static int Subtract(int to, int from) => unchecked(to - from);
    public static int Repeat(int offset, long times) => unchecked((int)(offset * times));
}
