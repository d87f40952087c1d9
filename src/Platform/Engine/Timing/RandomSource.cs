namespace Tamsel.Engine;

/// <summary>The seeded random source every caller draws from, so tests can replay chance.</summary>
public sealed class RandomSource
{
    private Random random;

    public RandomSource(int seed) => random = new Random(seed);

    /// <summary>Starts the sequence again from a seed.</summary>
    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>An integer in [min, max); max ≤ min gives min.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [a, b], both ends included.</summary>
    public float Range(float a, float b)
    {
        if (b < a) (a, b) = (b, a);
        // 2^24 + 1 evenly spaced steps, so both ends can come up.
        const int steps = 1 << 24;
        var t = random.Next(0, steps + 1) / (float)steps;
        return t >= 1f ? b : a + (b - a) * t;
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>Raw access for code that takes a <see cref="System.Random"/>.</summary>
    public Random Raw => random;
}
