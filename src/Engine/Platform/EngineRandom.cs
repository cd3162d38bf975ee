// The engine's random numbers, seedable so a run (or a test) can be repeated exactly.
namespace Engine;

public static class EngineRandom
{
    private static System.Random s_random = new();

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => s_random = new System.Random(seed);

    /// <summary>A whole number from <paramref name="min"/> up to but excluding <paramref name="max"/> (<paramref name="min"/> when the range is empty).</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)(s_random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));

    /// <summary>A number from 0 to 1, both included.</summary>
    public static float Value => Range(0f, 1f);
}
