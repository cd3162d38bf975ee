// The value kinds a tweener interpolates. Interpolation is unclamped, so curves that overshoot (elastic, back)
// carry the value past its ends; the methods are static so the tweener's generic code compiles to direct calls.
namespace Engine.Tweening;

internal struct FloatValue : ITweenValue<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float value, float offset) => value + offset;
    public static float Subtract(float to, float from) => to - from;
    public static float Repeat(float offset, long times) => offset * times;
}
