using System.Numerics;

namespace Zelka.Engine.Core;

/// <summary>The one seedable source of randomness; tests seed it.</summary>
public static class GameRandom
{
    private static Random _random = new();

    internal static void Seed(int seed) => _random = new Random(seed);

    /// <summary>In [0, 1].</summary>
    public static float Value => (float)_random.NextDouble();

    /// <summary>In [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>In [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    public static Vector2 InsideUnitCircle
    {
        get
        {
            var angle = Value * MathF.Tau;
            var radius = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }
}
