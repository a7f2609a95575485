using System.Numerics;

namespace StackSiege.Platform.Core;

/// <summary>The current world's seedable generator: one seed reproduces a whole run.</summary>
public static class GameRandom
{
    /// <summary>A whole number in [min, max); <paramref name="minInclusive"/> when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) => World.Require().Rng.Range(minInclusive, maxExclusive);

    /// <summary>A real number in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => World.Require().Rng.Range(min, max);

    /// <summary>A real number in [0, 1], both ends included.</summary>
    public static float Value => World.Require().Rng.Value();

    /// <summary>A uniformly distributed rotation.</summary>
    public static Quaternion Rotation => World.Require().Rng.Rotation();

    public static Vector3 InsideUnitSphere => World.Require().Rng.InsideUnitSphere();

    public static Vector2 InsideUnitCircle => World.Require().Rng.InsideUnitCircle();

    public static void InitState(int seed) => World.Require().Seed = seed;
}
