using Contrail.Engine.Core;

namespace Contrail.Tests.Game.Support;

/// <summary>Drives a world on a manual clock.</summary>
internal static class Frames
{
    public const float DT = 0.02f;

    /// <summary>Steps whole frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public static void Run(World world, float seconds, float dt = DT)
    {
        var frames = (int)MathF.Round(seconds / dt);
        for (var i = 0; i < frames; i++)
        {
            world.Step(dt);
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, failing after <paramref name="maxSeconds"/>.</summary>
    public static void Until(World world, Func<bool> done, float maxSeconds, float dt = DT)
    {
        for (var t = 0f; t < maxSeconds; t += dt)
        {
            if (done())
            {
                return;
            }

            world.Step(dt);
        }

        Assert.True(done(), $"The condition did not hold within {maxSeconds} s.");
    }
}
