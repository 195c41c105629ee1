using System.Numerics;
using Contrail.Engine.Core;

namespace Contrail.Game.Spawning;

/// <summary>
/// The gameplay's one source of randomness (spawn directions, template picks, cloud places).
/// Every new world starts a fresh unseeded generator; a test may seed it to replay a run.
/// </summary>
public static class GameRandom
{
    private static Random _random = new();

    static GameRandom()
    {
        WorldStatics.Register(static () => _random = new Random());
    }

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [0, <paramref name="maxExclusive"/>).</summary>
    public static int Range(int maxExclusive) => _random.Next(maxExclusive);

    /// <summary>A uniform value in [0, 1).</summary>
    public static float Value() => (float)_random.NextDouble();

    /// <summary>A uniformly random point on the unit sphere.</summary>
    public static Vector3 OnUnitSphere()
    {
        var z = (2f * Value()) - 1f;
        var angle = 2f * MathF.PI * Value();
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    /// <summary>A uniformly random point inside the unit ball.</summary>
    public static Vector3 InsideUnitSphere() => OnUnitSphere() * MathF.Cbrt(Value());
}
