/*
 * Checks the static service lookup against the world that is current at the time. Services are
 * registered through the world or installed through CurrentServices, and creating another World
 * makes the lookup start empty again. Repeated lookups between the changes show that a remembered
 * answer is dropped once it no longer holds.
 */
using Contrail.Engine.Core;

namespace Contrail.Engine.Tests.Core;

public class CurrentServicesTests
{
    private interface IGreeter
    {
        string Name { get; }
    }

    [Fact]
    public void A_lookup_follows_registrations_removals_and_the_next_world_though_the_last_answer_is_kept()
    {
        var world = new World();
        Assert.Null(CurrentServices.Find<IGreeter>());

        var first = new Greeter("first");
        world.Services.Register<IGreeter>(first);
        Assert.Same(first, CurrentServices.Find<IGreeter>());
        Assert.Same(first, CurrentServices.Find<IGreeter>());

        var second = new Greeter("second");
        CurrentServices.Install<IGreeter>(second);
        Assert.Same(second, CurrentServices.Find<IGreeter>());

        // Installing null removes the service, so the lookup finds nothing even though it has just
        // returned the second greeter.
        CurrentServices.Install<IGreeter>(null);
        Assert.Null(CurrentServices.Find<IGreeter>());

        world.Services.Register<IGreeter>(first);
        Assert.Same(first, CurrentServices.Find<IGreeter>());
        _ = new World();
        Assert.Null(CurrentServices.Find<IGreeter>());
    }

    [Fact]
    public void A_default_made_on_first_use_belongs_to_its_world()
    {
        var fallback = new Greeter("no world");
        _ = new World();
        var made = CurrentServices.FindOrAdd<IGreeter>(static () => new Greeter("made"), fallback);
        Assert.Same(made, CurrentServices.FindOrAdd<IGreeter>(static () => new Greeter("again"), fallback));

        _ = new World();
        var next = CurrentServices.FindOrAdd<IGreeter>(static () => new Greeter("made"), fallback);

        // Both greeters are records with the same name and so compare equal; only a reference
        // check can tell that the second world made its own.
        Assert.NotSame(made, next);
        Assert.Same(next, World.Current.Services.Get<IGreeter>());
    }

    private sealed record Greeter(string Name) : IGreeter;
}
