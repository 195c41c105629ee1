using System.Numerics;
using Contrail.Engine.Core;

namespace Contrail.Game.Spawning;

/// <summary>
/// The gameplay's one source of randomness (spawn directions, template picks, cloud places).
/// It is the current world's registered <see cref="Random"/>: every new world starts a fresh
/// unseeded generator unless its composition registered a seeded one; a test may seed it to replay a run.
/// </summary>
public static class GameRandom
{
    private static readonly Random NoWorld = new();

    private static Random Source => CurrentServices.FindOrAdd(static () => new Random(), NoWorld);

    /// <summary>Replaces the current world's generator by one seeded with <paramref name="seed"/>.</summary>
    public static void Seed(int seed) => CurrentServices.Install(new Random(seed));

    /// <summary>An integer in [0, <paramref name="maxExclusive"/>).</summary>
    public static int Range(int maxExclusive) => Source.Next(maxExclusive);

    /// <summary>A uniform value in [0, 1).</summary>
    public static float Value() => (float)Source.NextDouble();

    /// <summary>
    /// The current world's generator itself, for a loop of many draws (the cloud field's) that
    /// would otherwise look it up for each; the draws are the same, in the same order.
    /// </summary>
    public static Random Current => Source;

    /// <summary>A uniformly random point on the unit sphere.</summary>
    public static Vector3 OnUnitSphere() => OnUnitSphere(Source);

    /// <summary>A uniformly random point inside the unit ball.</summary>
    public static Vector3 InsideUnitSphere() => InsideUnitSphere(Source);

    /// <summary>A point on the unit sphere drawn from <paramref name="source"/>.</summary>
    public static Vector3 OnUnitSphere(Random source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var z = (2f * (float)source.NextDouble()) - 1f;
        var angle = 2f * MathF.PI * (float)source.NextDouble();
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    /// <summary>A point inside the unit ball drawn from <paramref name="source"/>: the direction first, then the distance.</summary>
    public static Vector3 InsideUnitSphere(Random source) => OnUnitSphere(source) * MathF.Cbrt((float)source.NextDouble());
}
