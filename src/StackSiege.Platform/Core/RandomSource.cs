/*
 * Draws numbers, rotations and points from one System.Random. All methods advance that same
 * generator, so a run repeats only if the seed and the order and kind of calls are the same.
 */
using System.Numerics;

namespace StackSiege.Platform.Core;

/// <summary>A world's generator; a seeded System.Random keeps sequences stable across runs.</summary>
public sealed class RandomSource
{
    private System.Random _random;

    public RandomSource(int seed)
    {
        Seed = seed;
        _random = new System.Random(seed);
    }

    public int Seed { get; private set; }

    public void Reset(int seed)
    {
        Seed = seed;
        _random = new System.Random(seed);
    }

    /// <summary>
    /// An empty range returns early without a draw, so it leaves the sequence where it was.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max) => min + (max - min) * Value();

    // Next() yields [0, int.MaxValue - 1], so dividing by that bound reaches 1 exactly.
    public float Value() => (float)(_random.Next() / (double)(int.MaxValue - 1));

    public Quaternion Rotation()
    {
        // Uniform over rotations (Shoemake's method).
        double u1 = _random.NextDouble(), u2 = _random.NextDouble() * 2 * Math.PI, u3 = _random.NextDouble() * 2 * Math.PI;
        // The squares of a and b add up to 1, which gives the quaternion unit length: u1 = 0.25
        // yields about 0.866 and 0.5.
        double a = Math.Sqrt(1 - u1), b = Math.Sqrt(u1);
        return Quaternion.Normalize(new Quaternion((float)(a * Math.Sin(u2)), (float)(a * Math.Cos(u2)), (float)(b * Math.Sin(u3)), (float)(b * Math.Cos(u3))));
    }

    /// <summary>
    /// Draws points in the enclosing cube until one falls inside the sphere, which keeps the
    /// density even. About 52% are accepted, so the number of draws used varies from call to call.
    /// </summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3((float)(_random.NextDouble() * 2 - 1), (float)(_random.NextDouble() * 2 - 1), (float)(_random.NextDouble() * 2 - 1));
            if (v.LengthSquared() <= 1f)
                return v;
        }
    }

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2((float)(_random.NextDouble() * 2 - 1), (float)(_random.NextDouble() * 2 - 1));
            if (v.LengthSquared() <= 1f)
                return v;
        }
    }
}
