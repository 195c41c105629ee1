/*
 * Checks how a world copies a template: which field values a clone shares, which it gets anew,
 * which are pointed at its own parts, and when its callbacks run. A test makes a World first and
 * its GameObjects after it, because their constructor takes no world and yet world lookups find
 * them. Holder, Announcer and PreparedAhead carry the kinds of field the copy must tell apart;
 * they are filled on the original and read back on the clone. The later tests cover lookups,
 * instance ids and scene loads.
 */
using Contrail.Engine.Core;

namespace Contrail.Engine.Tests.Core;

public class TemplateTests
{
    public sealed class Holder : Component
    {
        public GameObject? Inner;
        public Holder? Self;
        public GameObject? Outside;
        public List<int> Numbers = [1, 2];
        public int[] Values = [3];
        public float Speed = 1f;
        public bool AwokeWithInner;

        /// <summary>
        /// Records what Awake finds, so true on a clone shows that Inner was filled in before Awake
        /// ran. The value cannot come from the original, whose template stays inactive and whose
        /// Inner is set only after AddComponent returns.
        /// </summary>
        protected override void Awake() => AwokeWithInner = Inner is not null && !ReferenceEquals(Inner, null);
    }

    public sealed class Announcer : Component
    {
        /// <summary>
        /// A clone keeps what its own initializer gave, so reading -1 there rules out both the
        /// original's 5 and a zeroed field.
        /// </summary>
        [NotCloned]
        public int Serial = -1;

        [NotCloned]
        public GameObject? Owner;

        public int Copied;

        /// <summary>
        /// The delegate behind this event carries no NotCloned mark, yet a clone must start without
        /// it, or its announcements would reach the original's listeners.
        /// </summary>
        public event Action<string>? Announced;

        public void Announce(string what) => Announced?.Invoke(what);
    }

    [Fact]
    public void A_clone_starts_without_the_original_s_subscribers_and_with_its_own_value_of_fields_marked_not_cloned()
    {
        var world = new World();
        var template = world.CreateTemplate("announcer");
        var original = template.AddComponent<Announcer>();
        var heard = new List<string>();
        original.Announced += w => heard.Add("original listener: " + w);
        original.Serial = 5;
        original.Owner = new GameObject("owner");
        original.Copied = 9;

        var clone = world.Instantiate(template).RequireComponent<Announcer>();
        // Both objects announce and the whole list is compared, so its one entry shows that the
        // clone has no listener and also that cloning left the original's in place.
        clone.Announce("from the clone");
        original.Announce("from the template");

        Assert.Equal(["original listener: from the template"], heard);
        Assert.Equal(-1, clone.Serial);
        Assert.Null(clone.Owner);
        Assert.Equal(9, clone.Copied);
    }

    [Fact]
    public void A_clone_points_at_its_own_parts_copies_collections_and_shares_outside_references()
    {
        var world = new World();
        var outside = new GameObject("outside");
        var template = world.CreateTemplate("plane");
        var inner = new GameObject("inner");
        // Parenting makes inner a part of the template, so the clone's field must name the clone's
        // own child. Without it inner would be an outside reference like the next one, and shared.
        inner.Transform.SetParent(template.Transform);
        var holder = template.AddComponent<Holder>();
        holder.Inner = inner;
        holder.Self = holder;
        holder.Outside = outside;
        holder.Speed = 7f;

        var clone = world.Instantiate(template);
        var cloned = clone.RequireComponent<Holder>();

        Assert.True(clone.ActiveInHierarchy);
        Assert.False(template.ActiveInHierarchy);
        Assert.NotSame(inner, cloned.Inner);
        Assert.Same(clone.Transform.GetChild(0).GameObject, cloned.Inner);
        Assert.Same(cloned, cloned.Self);
        Assert.Same(outside, cloned.Outside);
        Assert.NotSame(holder.Numbers, cloned.Numbers);
        Assert.Equal(holder.Numbers, cloned.Numbers);
        Assert.NotSame(holder.Values, cloned.Values);
        Assert.Equal(7f, cloned.Speed);
        Assert.True(cloned.AwokeWithInner);
    }

    /// <summary>Used only by the test of copy code made ahead, so no other clone has compiled it first.</summary>
    public sealed class PreparedAhead : Component
    {
        // A read-only reference keeps the new component's own value, as in any clone.
        public readonly List<int> Kept = [];
        public GameObject? Inner;
        public GameObject? Outside;
        public int[] Values = [1];
        public float Speed;
    }

    [Fact]
    public void Copy_code_made_ahead_on_other_threads_clones_exactly_as_the_first_clone_would()
    {
        // Several workers race to make the copy ahead while nothing has been cloned yet.
        Parallel.For(0, 8, _ => World.PrepareInstantiate(typeof(PreparedAhead)));

        var world = new World();
        var outside = new GameObject("outside");
        var template = world.CreateTemplate("prepared");
        var inner = new GameObject("inner");
        inner.Transform.SetParent(template.Transform);
        var original = template.AddComponent<PreparedAhead>();
        // Only the original's list gets an element: a shared list or copied contents would both
        // show up as a non-empty Kept on the clone.
        original.Kept.Add(4);
        original.Inner = inner;
        original.Outside = outside;
        original.Speed = 3f;

        var clone = world.Instantiate(template);
        var copied = clone.RequireComponent<PreparedAhead>();

        Assert.Same(clone.Transform.GetChild(0).GameObject, copied.Inner);
        Assert.Same(outside, copied.Outside);
        Assert.NotSame(original.Values, copied.Values);
        Assert.Equal(3f, copied.Speed);
        Assert.NotSame(original.Kept, copied.Kept);
        Assert.Empty(copied.Kept);
    }

    /// <summary>
    /// Passes when the call returns without throwing. The cases are a type that is no component,
    /// the component base class itself, and an open generic type, of which no instance can exist.
    /// </summary>
    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(Component))]
    [InlineData(typeof(List<>))]
    public void Making_copy_code_ahead_ignores_what_is_no_component_that_can_be_made(Type type) =>
        World.PrepareInstantiate(type);

    /// <summary>
    /// Runs the compiled and the reflected copier on the same originals and holds both to the same
    /// expectations. The collections differ from Holder's initializers, so matching contents must
    /// have come from the copier.
    /// </summary>
    [Fact]
    public void The_field_by_field_copy_of_a_program_compiled_ahead_copies_as_the_compiled_copy_does()
    {
        var world = new World();
        var template = world.CreateTemplate("holder");
        var original = template.AddComponent<Holder>();
        var announcer = template.AddComponent<Announcer>();
        var outside = new GameObject("outside");
        original.Self = original;
        original.Outside = outside;
        original.Numbers = [4, 5, 6];
        original.Values = [7, 8];
        original.Speed = 2.5f;
        announcer.Serial = 3;
        announcer.Copied = 11;
        announcer.Announced += _ => { };

        (Holder Holder, Announcer Announcer) CopyWith(Func<Type, Action<Component, Component, Dictionary<EngineObject, EngineObject>>> copier)
        {
            // Made with plain constructors and without a GameObject, so nothing but the copier can
            // have changed their fields.
            var holder = new Holder();
            var other = new Announcer();
            // Pairs originals with their copies by reference. Self is found here and becomes the
            // new holder, while outside has no entry and is therefore kept as it is.
            var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance) { [original] = holder, [announcer] = other };
            copier(typeof(Holder))(original, holder, map);
            copier(typeof(Announcer))(announcer, other, map);
            return (holder, other);
        }

        var compiled = CopyWith(Cloner.CompiledCopier);
        var reflected = CopyWith(Cloner.ReflectedCopier);

        foreach (var (copy, other) in new[] { compiled, reflected })
        {
            Assert.Same(copy, copy.Self);
            Assert.Same(outside, copy.Outside);
            Assert.Equal([4, 5, 6], copy.Numbers);
            Assert.NotSame(original.Numbers, copy.Numbers);
            Assert.Equal([7, 8], copy.Values);
            Assert.NotSame(original.Values, copy.Values);
            Assert.Equal(2.5f, copy.Speed);
            Assert.Equal(-1, other.Serial);
            Assert.Equal(11, other.Copied);
        }
    }

    [Fact]
    public void Cloning_an_active_object_creates_and_enables_inside_the_call_and_starts_later()
    {
        var world = new World();
        var template = world.CreateTemplate("t");
        template.AddComponent<Probe>();
        var clone = world.Instantiate(template);
        var probe = clone.RequireComponent<Probe>();
        // Comparing the whole journal straight after Instantiate shows both that awake and enable
        // have run and that start has not; the step below brings start as the third entry.
        Assert.Equal(["p.awake", "p.enable"], probe.Journal);
        world.Step(0.01f);
        Assert.Equal("p.start", probe.Journal[2]);
    }

    [Fact]
    public void A_template_without_the_needed_component_fails_with_a_message_naming_the_type()
    {
        var world = new World();
        var template = world.CreateTemplate("missile");
        var clone = world.Instantiate(template);
        var error = Assert.Throws<MissingComponentException>(() => clone.RequireComponent<Probe>());
        // The clone must be recognisable by the template's name too, so that the message says
        // which object lacks the component.
        Assert.Contains("Probe", error.Message);
        Assert.Contains("missile", error.Message);
    }

    [Fact]
    public void Templates_are_found_only_by_the_lookup_that_includes_them()
    {
        var world = new World();
        var template = world.CreateTemplate("t");
        template.AddComponent<Holder>();
        // The template exists but plain lookups by type and by name pass over it. After one
        // Instantiate the plain lookup finds the clone, and the inclusive one counts two: template
        // and clone.
        Assert.Null(world.FindObjectOfType<Holder>());
        Assert.Single(world.FindObjectsOfTypeAll<Holder>());
        Assert.Null(world.Find("t"));
        world.Instantiate(template);
        Assert.NotNull(world.FindObjectOfType<Holder>());
        Assert.Equal(2, world.FindObjectsOfTypeAll<Holder>().Count);
    }

    [Fact]
    public void Instance_ids_are_unique_and_stable()
    {
        var world = new World();
        var a = new GameObject("a");
        var b = world.Instantiate(a);
        // Read before the step, so the last assertion compares ids from either side of a frame.
        var id = a.InstanceId;
        world.Step(0.01f);
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        Assert.Equal(id, a.InstanceId);
    }

    [Fact]
    public void A_scene_load_keeps_only_objects_marked_to_survive_and_tells_listeners()
    {
        var world = new World();
        var kept = new GameObject("kept");
        kept.KeepAcrossSceneLoads();
        var child = new GameObject("child");
        // The child is not marked itself; it survives through its marked parent.
        child.Transform.SetParent(kept.Transform);
        var dropped = new GameObject("dropped");
        string? loaded = null;
        world.SceneLoaded += name => loaded = name;

        // The callback fills the new scene. What it makes must outlive the clearing of the old
        // one, which is why "fresh" is looked up afterwards.
        world.LoadScene("Second", w => _ = new GameObject("fresh"));

        Assert.True(kept.IsAlive());
        Assert.True(child.IsAlive());
        Assert.True(dropped.IsAbsent());
        Assert.NotNull(world.Find("fresh"));
        Assert.Equal("Second", loaded);
    }
}
