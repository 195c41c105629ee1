/*
 * Checks the life of a SingletonMono instance: found in the scene, cloned from a template or
 * created on first read, kept across scene loads, and made anew after destruction. Service and
 * Configured are separate types, so each has an instance of its own. Constructing a World makes it
 * the one that new objects join, so it comes first in every test, even where the result is
 * discarded.
 */
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Foundation.Reflection;
using Contrail.Foundation.Singletons;

namespace Contrail.Tests.Foundation.Singletons;

public class SingletonMonoTests
{
    public sealed class Service : SingletonMono<Service>
    {
        /// <summary>
        /// Counts the AwakeSingleton calls on this one object, so a second set-up of the same
        /// instance would show as 2.
        /// </summary>
        public int AwakeSingletonCalls;

        public int Counter;

        protected override void AwakeSingleton() => AwakeSingletonCalls++;
    }

    public sealed class Configured : SingletonMono<Configured>
    {
        /// <summary>
        /// The default of 1 differs from the 9 set on the template, which tells a clone from a
        /// freshly made component.
        /// </summary>
        public float Setting = 1f;
    }

    [Fact]
    public void Reading_the_instance_when_none_exists_creates_one_object_named_after_the_type()
    {
        var world = new World();
        var first = Service.instance;
        var second = Service.instance;

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("Service", first.GameObject.Name);
        Assert.Single(world.FindObjectsOfType<Service>());
        Assert.Equal(1, first.AwakeSingletonCalls);
        Assert.True(first.GameObject.SurvivesSceneLoad);
    }

    [Fact]
    public void A_copy_in_a_later_scene_deletes_its_own_object_during_creation_and_the_first_keeps_its_state()
    {
        var world = new World();
        var first = Service.instance!;
        first.Counter = 42;

        // The callback builds the new scene, and its copy meets a live instance. The copy must be
        // gone as soon as loading returns, with no step in between.
        world.LoadScene("Next", _ => new GameObject("placed").AddComponent<Service>());

        Assert.Null(world.Find("placed"));
        Assert.Same(first, Service.instance);
        Assert.Equal(42, first.Counter);
        Assert.Equal(1, first.AwakeSingletonCalls);
        Assert.Single(world.FindObjectsOfType<Service>());
    }

    [Fact]
    public void After_the_instance_is_destroyed_it_reads_empty_in_that_frame_and_is_made_anew_in_a_later_one()
    {
        var world = new World();
        world.Step(0.1f);
        var first = Service.instance!;
        world.DestroyImmediate(first.GameObject);

        // Reading in the frame of the destruction gives null rather than a replacement, so callers
        // must allow for null; a step has to pass first.
        Assert.Null(Service.instance);

        world.Step(0.1f);
        var second = Service.instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void An_instance_destroyed_while_the_game_is_paused_is_made_anew_in_the_next_frame()
    {
        var world = new World();
        world.Step(0.1f);
        // With a time scale of 0 game time stands still, so the next frame has to be recognised by
        // something other than scaled time.
        world.Time.TimeScale = 0f;
        var first = Service.instance!;
        world.DestroyImmediate(first.GameObject);
        Assert.Null(Service.instance);

        world.Step(0.1f);

        var second = Service.instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void An_instance_placed_in_the_scene_is_found_rather_than_created()
    {
        var world = new World();
        var placed = new GameObject("placed").AddComponent<Service>();
        Assert.Same(placed, Service.instance);
        Assert.Single(world.FindObjectsOfType<Service>());
    }

    [Fact]
    public void A_template_is_cloned_with_its_settings_when_nothing_is_live()
    {
        var world = new World();
        var template = world.CreateTemplate("ConfiguredTemplate");
        template.AddComponent<Configured>().Setting = 9f;

        var made = Configured.instance!;

        Assert.Equal(9f, made.Setting);
        Assert.False(made.GameObject.IsTemplate);
        Assert.True(made.GameObject.SurvivesSceneLoad);
    }

    [Fact]
    public void A_new_world_starts_without_the_instance_of_the_last_one()
    {
        _ = new World();
        var old = Service.instance;
        // The second World takes over while the first was neither quit nor cleared, so the held
        // instance must not carry over.
        var world = new World();
        var fresh = Service.instance;
        Assert.NotSame(old, fresh);
        Assert.Same(world, fresh!.World);
    }

    [Fact]
    public void Quitting_marks_the_instance()
    {
        var world = new World();
        var s = Service.instance!;
        world.Quit();
        Assert.True(s.IsQuitting);
    }

    [Fact]
    public void Live_objects_are_found_by_the_simple_name_of_their_type()
    {
        _ = new World();
        var s = Service.instance!;
        Assert.Same(s, ReflectionHelper.FindClassObject("Service"));
        Assert.Single(ReflectionHelper.FindClassObjects("Service")!);
        Assert.Null(ReflectionHelper.FindClassObject("NoSuchTypeAnywhere"));
    }
}
