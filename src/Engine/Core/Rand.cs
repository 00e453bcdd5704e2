using System.Numerics;

namespace MergeLine.Engine;

/// <summary>Seeded uniform random numbers; one generator per run, so a seed replays a run exactly.</summary>
public sealed class RandomSource
{
    private const int Steps = 1 << 24;
    private readonly Random _random;

    public RandomSource(int seed) { Seed = seed; _random = new Random(seed); }

    public int Seed { get; }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Range(float min, float max)
    {
        float u = _random.Next(Steps + 1) / (float)Steps;
        return min + (max - min) * u;
    }

    /// <summary>An int from <paramref name="min"/> (included) to <paramref name="maxExclusive"/>; min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float from 0 to 1, both ends included.</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A uniformly distributed point inside the unit sphere.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}

/// <summary>Facade over the current run's random source.</summary>
public static class Rand
{
    private static RandomSource S => EngineRuntime.Require().Random;

    public static float Range(float min, float max) => S.Range(min, max);
    public static int Range(int min, int maxExclusive) => S.Range(min, maxExclusive);
    public static float Value => S.Value;
    public static Vector3 InsideUnitSphere => S.InsideUnitSphere();
}
