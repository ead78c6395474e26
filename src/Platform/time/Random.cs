namespace OldHouse.Platform;

/// <summary>The engine's random numbers, seeded per host so runs can be replayed.</summary>
public static class Random
{
    static System.Random R => GameHost.Require.random;

    /// <summary>A whole number in [min, max); min when max is not above it.</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);

    public static float value => (float)R.NextDouble();
}
