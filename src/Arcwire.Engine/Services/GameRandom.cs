using System.Numerics;

namespace Arcwire.Engine;

/// <summary>A seedable uniform random source.</summary>
public sealed class RandomSource
{
    private System.Random rng;

    public RandomSource(int? seed = null) { rng = seed is int s ? new System.Random(s) : new System.Random(); }

    public void Reseed(int seed) => rng = new System.Random(seed);

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 steps so that max itself can come out.
        const int steps = 1 << 24;
        double k = rng.Next(steps + 1) / (double)steps;
        return (float)(min + (max - min) * k);
    }

    /// <summary>A float in [0, 1].</summary>
    public float value => Range(0f, 1f);

    /// <summary>A uniformly random point inside the unit sphere.</summary>
    public Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}

/// <summary>The current world's random source.</summary>
public static class GameRandom
{
    public static int Range(int min, int max) => World.Current.random.Range(min, max);
    public static float Range(float min, float max) => World.Current.random.Range(min, max);
    public static float value => World.Current.random.value;
    public static Vector3 insideUnitSphere => World.Current.random.insideUnitSphere;
}
