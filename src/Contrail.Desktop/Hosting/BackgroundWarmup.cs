using Contrail.Content.Art;
using Contrail.Engine.Logging;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// Work the first frames need not wait for, done on a worker thread once the menu is on screen:
/// the shop's planes are drawn there, so opening the shop finds them ready. Whatever the worker has
/// not reached yet is drawn on first use, as before.
/// </summary>
internal static class BackgroundWarmup
{
    public static void Start()
    {
        ThreadPool.UnsafeQueueUserWorkItem(
            static _ =>
            {
                try
                {
                    ProceduralArt.PreparePlanes();
                }
                catch (Exception e)
                {
                    // The main thread draws the same pictures on first use and meets the same fault there.
                    Log.Warning($"Warm-up: the shop's planes were not drawn ahead: {e.Message}");
                }
            },
            null);
    }
}
