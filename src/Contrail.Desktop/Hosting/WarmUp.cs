using Contrail.Content;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// Makes what the scene declared worth preparing (<see cref="ScenePreparation"/>) on a worker, so
/// that no frame pays for it: the copy code of the clones (the engine's plan of which fields a
/// clone copies) and the pictures drawn on first show. It touches no world, so it runs beside the
/// frames; whatever it has not reached yet is made on its first use.
/// </summary>
internal static class WarmUp
{
    /// <summary>Prepares the copy code of <paramref name="componentTypes"/> on a worker; the task ends when it is done.</summary>
    public static Task PrepareCopies(IReadOnlyList<Type> componentTypes) => OnWorker(() => PrepareCopiesHere(componentTypes));

    /// <summary>Prepares the play's copies, then the pictures, on a worker; the task ends when it is done.</summary>
    public static Task PrepareForPlay(ScenePreparation preparation) => OnWorker(() =>
    {
        PrepareCopiesHere(preparation.PlayCopies);
        foreach (var picture in preparation.Pictures)
        {
            try
            {
                picture();
            }
            catch (Exception e)
            {
                // The main thread draws the same pictures on first use and meets the same fault there.
                Log.Warning($"Warm-up: pictures were not drawn ahead: {e.Message}");
            }
        }
    });

    private static void PrepareCopiesHere(IReadOnlyList<Type> componentTypes)
    {
        foreach (var type in componentTypes)
        {
            try
            {
                World.PrepareInstantiate(type);
            }
            catch (Exception)
            {
                // The first clone builds the same copy and meets the same fault where it can be reported.
            }
        }
    }

    private static Task OnWorker(Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ThreadPool.UnsafeQueueUserWorkItem(
            static state =>
            {
                state.Work();
                state.Done.TrySetResult();
            },
            (Work: work, Done: done),
            preferLocal: false);
        return done.Task;
    }
}
