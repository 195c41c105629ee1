using System.Diagnostics;
using Contrail.Engine.Core;

namespace Contrail.Desktop.Hosting;

/// <summary>Steps the world without a window, on a fixed 60 Hz clock.</summary>
internal static class HeadlessLoop
{
    public const float StepSeconds = 1f / 60f;

    /// <summary>
    /// With <paramref name="frames"/>, runs that many steps as fast as it can; without, runs at
    /// real-time pace until <paramref name="stopRequested"/> says so. Answers the steps it ran.
    /// </summary>
    public static int Run(World world, int? frames, Func<bool> stopRequested)
    {
        if (frames is { } count)
        {
            for (var i = 0; i < count; i++)
            {
                if (stopRequested())
                {
                    return i;
                }

                world.Step(StepSeconds);
            }

            return count;
        }

        var clock = Stopwatch.StartNew();
        var stepped = 0;
        while (!stopRequested())
        {
            world.Step(StepSeconds);
            stepped++;

            // Sleep to the next tick rather than spin: a server-style run must not eat a core.
            var due = TimeSpan.FromSeconds(stepped * (double)StepSeconds);
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                // The one wait of the program: between two frames of a paced headless run,
                // where nothing else runs on this thread.
#pragma warning disable RS0030
                Thread.Sleep(wait);
#pragma warning restore RS0030
            }
        }

        return stepped;
    }
}
