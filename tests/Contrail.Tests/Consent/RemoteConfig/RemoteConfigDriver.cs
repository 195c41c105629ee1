using Contrail.Consent.RemoteConfig;
using Contrail.Engine.Core;

namespace Contrail.Tests.Consent.RemoteConfig;

/// <summary>
/// Steps a world through the start-up of the services on a manual clock. The worker-thread parts
/// are awaited on their own tasks with a bounded wait, never slept on.
/// </summary>
public static class RemoteConfigDriver
{
    public const float Step = 1f / 64f;

    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>Steps until the bootstrap has been asked and its answer handled, at most <paramref name="maxFrames"/> frames.</summary>
    public static void UntilBootstrapAnswered(World world, FirebaseInitializer initializer, int maxFrames = 10)
    {
        for (var i = 0; i < maxFrames && initializer.lastCompletion is null; i++)
        {
            world.Step(Step);
        }

        Assert.NotNull(initializer.lastCompletion);
        Assert.True(initializer.lastCompletion!.Wait(Bound), "the bootstrap's answer was not handled in time");
    }

    /// <summary>Steps through the bootstrap until the fetch has been started; answers its completion handling.</summary>
    public static Task UntilFetchStarted(World world, FirebaseRemoteConfigController controller)
    {
        var initializer = FirebaseInitializer.instance!;
        UntilBootstrapAnswered(world, initializer);
        Assert.NotNull(controller.fetchCompletion);
        return controller.fetchCompletion!;
    }

    /// <summary>Waits for a fetch's completion handling, then steps one frame so the main thread sees it.</summary>
    public static void AfterFetch(World world, Task fetchCompletion)
    {
        Assert.True(fetchCompletion.Wait(Bound), "the fetch's completion was not handled in time");
        world.Step(Step);
    }

    /// <summary>A bounded wait on work that a worker thread finishes.</summary>
    public static void Finished(Task task) => Assert.True(task.Wait(Bound), "the worker did not finish in time");

    public static void Steps(World world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            world.Step(Step);
        }
    }
}
