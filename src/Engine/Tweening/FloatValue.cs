// Numbers as a tweener interpolates them: unclamped, so curves that overshoot carry the value past its ends.
namespace Engine.Tweening;

internal struct FloatValue : ITweenValue<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float value, float offset) => value + offset;
    public static float Subtract(float to, float from) => to - from;
    public static float Repeat(float offset, long times) => offset * times;
}
