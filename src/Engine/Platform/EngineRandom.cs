// The engine's random numbers, seedable so a run (or a test) can be repeated exactly.
namespace Engine;

public static class EngineRandom
{
    private static System.Random s_random = new();

    /// Restarts the sequence from `seed`.
    public static void InitState(int seed) => s_random = new System.Random(seed);

    /// A whole number from `min` up to but excluding `max` (`min` when the range is empty).
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);

    /// A number from `min` to `max`, both included.
    public static float Range(float min, float max) => min + (max - min) * (float)(s_random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));

    /// A number from 0 to 1, both included.
    public static float Value => Range(0f, 1f);
}
