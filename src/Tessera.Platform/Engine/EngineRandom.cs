namespace Tessera.Platform.Engine;

/// <summary>The engine's random numbers (scripts see it as <c>KorvaEngine.Random</c>); one generator per process, main thread only.</summary>
public static class EngineRandom
{
    private const int FloatSteps = 1 << 24;
    private static System.Random s_random = new();

    /// <summary>Restarts the sequence from <paramref name="seed"/>, so runs can be repeated.</summary>
    public static void InitState(int seed) => s_random = new System.Random(seed);

    /// <summary>From <paramref name="min"/> inclusive to <paramref name="max"/> exclusive; <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);

    /// <summary>From <paramref name="min"/> to <paramref name="max"/>, both inclusive.</summary>
    public static float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A number from 0 to 1, both inclusive.</summary>
    public static float Value => s_random.Next(FloatSteps + 1) / (float)FloatSteps;
}
