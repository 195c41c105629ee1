/*
 * Compares the trigger pass's grid with a plain test of all pairs, both in the contacts found and
 * in the order they are told. Rig builds a random scene from a seed and disturbs it before each
 * step. The first test asks one world for both answers after the same step; the second runs the
 * scene twice, once per method, and compares the journals its Reactors wrote. Both rest on the
 * seed giving the same scene again, so the order of random draws matters.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Physics;

namespace Contrail.Engine.Tests.Physics;

/// <summary>
/// The trigger pass names its pairs through a grid; testing every pair is the reference. A few
/// hundred colliders of every kind move, turn on and off and react to their contacts, and both
/// ways must find the same contacts in the same order, step after step.
/// </summary>
public class BroadPhaseTests
{
    /// <summary>
    /// Also serves as the least number of contacts the first test must see, which is more than one
    /// per step on average.
    /// </summary>
    private const int Steps = 150;

    /// <summary>
    /// The smaller the spread, the denser the scene: 300 objects within 30 units of the centre on x
    /// and z, down to 120 within 4.
    /// </summary>
    [Theory]
    [InlineData(1, 300, 30f)]
    [InlineData(2, 300, 12f)]
    [InlineData(3, 120, 4f)]
    public void The_grid_finds_exactly_the_contacts_of_every_pair_step_by_step(int seed, int count, float spread)
    {
        var world = new World();
        var rig = Rig.Build(seed, count, spread);
        var grid = new List<(Collider A, Collider B)>();
        var reference = new List<(Collider A, Collider B)>();
        var touched = 0;
        for (var step = 0; step < Steps; step++)
        {
            rig.Shake(step);
            world.Step(0.02f);
            // No step runs between the two calls, so they look at the same positions and the same
            // enabled colliders.
            world.Physics.CollectTouching(grid, allPairs: false);
            world.Physics.CollectTouching(reference, allPairs: true);
            // The lists are compared in order, so the right pairs in another order fail as well.
            Assert.Equal(Names(reference), Names(grid));
            touched += reference.Count;
        }

        // Two empty lists would be equal too; this keeps the test from passing on a scene where
        // nothing touches.
        Assert.True(touched > Steps, "The rig should keep colliders in contact.");
    }

    [Theory]
    [InlineData(4, 300, 20f)]
    [InlineData(5, 200, 6f)]
    public void Both_sides_are_told_in_the_same_order_as_when_every_pair_is_tested(int seed, int count, float spread)
    {
        // The runs use separate worlds with the same seed. Because some Reactors switch off a
        // collider on contact, a single pair told out of order can change later contacts and so
        // shows up in the journal.
        var withGrid = Journal(seed, count, spread, allPairs: false);
        var everyPair = Journal(seed, count, spread, allPairs: true);

        Assert.Equal(everyPair, withGrid);
        Assert.Contains(everyPair, line => line.Contains("enter"));
    }

    [Fact]
    public void A_collider_far_larger_than_the_rest_or_far_away_still_meets_its_neighbours()
    {
        var world = new World();
        var wall = new GameObject("wall");
        // Turned by 30 degrees, this wall is 1 unit thick but its axis-aligned bounds measure
        // about 347 by 201, far more than the other shapes here.
        wall.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 1f);
        wall.Transform.Rotation = Rotations.Euler(0f, 30f, 0f);
        var far = new GameObject("far");
        // At 3e7 neighbouring float values lie 2 units apart. Both far spheres get identical
        // coordinates, so they still coincide exactly.
        far.Transform.Position = new Vector3(3e7f, 0f, -3e7f);
        far.AddComponent<SphereCollider>().Radius = 0.5f;
        var farNeighbour = new GameObject("farNeighbour");
        farNeighbour.Transform.Position = new Vector3(3e7f, 0f, -3e7f);
        farNeighbour.AddComponent<SphereCollider>();
        // Enough of them that the pass files them in its grid rather than pairing them outright.
        for (var i = 0; i < 60; i++)
        {
            var small = new GameObject("small" + i);
            // Offsets run from -180 to 174 along the wall's own long axis, inside its half length
            // of 200, so the 60 spheres lie on it. The last assertion asks for more than 50 of
            // them.
            small.Transform.Position = wall.Transform.Right * ((i - 30) * 6f);
            small.AddComponent<SphereCollider>().Radius = 0.3f;
        }

        world.Step(0.02f);
        var grid = new List<(Collider A, Collider B)>();
        var reference = new List<(Collider A, Collider B)>();
        world.Physics.CollectTouching(grid, allPairs: false);
        world.Physics.CollectTouching(reference, allPairs: true);

        Assert.Equal(Names(reference), Names(grid));
        Assert.Contains(reference, p => p.A.Name == "far" || p.B.Name == "far");
        Assert.True(reference.Count(p => p.A.Name == "wall" || p.B.Name == "wall") > 50);
    }

    private static List<string> Journal(int seed, int count, float spread, bool allPairs)
    {
        var world = new World();
        // Sets the method for the world's own trigger pass, so it has to come before the first
        // Step.
        world.Physics.AllPairs = allPairs;
        var rig = Rig.Build(seed, count, spread);
        for (var step = 0; step < Steps; step++)
        {
            rig.Shake(step);
            // Marks the step in the journal, so a contact told one step late counts as a
            // difference.
            rig.Journal.Add("step " + step);
            world.Step(0.02f);
        }

        return rig.Journal;
    }

    /// <summary>
    /// Gives texts such as "c5/BoxCollider+c9/SphereCollider". The type tells a box from the extra
    /// sphere on the same object, as both carry that object's name.
    /// </summary>
    private static List<string> Names(List<(Collider A, Collider B)> pairs) =>
        pairs.Select(p => p.A.Name + "/" + p.A.GetType().Name + "+" + p.B.Name + "/" + p.B.GetType().Name).ToList();

    /// <summary>Seeded colliders: spheres, boxes (some turned, some lying flat, some scaled), pairs on one object, children with offsets, wide walls, moving bodies.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// One sequence feeds both building and shaking. Adding, removing or reordering a draw
        /// changes everything after it, and so the scene that a seed stands for.
        /// </summary>
        private readonly Random _random;
        private readonly List<Collider> _colliders = [];
        private readonly List<GameObject> _objects = [];

        private Rig(int seed)
        {
            _random = new Random(seed);
        }

        public List<string> Journal { get; } = [];

        /// <summary>
        /// Needs a World to exist already, since the objects are made with the plain GameObject
        /// constructor.
        /// </summary>
        public static Rig Build(int seed, int count, float spread)
        {
            var rig = new Rig(seed);
            for (var i = 0; i < count; i++)
            {
                rig.Add(i, spread);
            }

            return rig;
        }

        /// <summary>Before a step: a few colliders and objects switch on or off, a few bodies change course.</summary>
        public void Shake(int step)
        {
            foreach (var c in _colliders)
            {
                // With 300 colliders, about nine switch in each step.
                if (_random.NextDouble() < 0.03)
                {
                    c.Enabled = !c.Enabled;
                }
            }

            foreach (var go in _objects)
            {
                if (_random.NextDouble() < 0.01)
                {
                    go.SetActive(!go.ActiveSelf);
                }

                var body = go.GetComponent<Rigidbody>();
                // The draw happens just for objects with a body. Bodies are added during building
                // and not removed here, so contacts do not influence how many numbers are drawn,
                // and two runs from one seed stay in step.
                if (body is not null && _random.NextDouble() < 0.05)
                {
                    body.Velocity = RandomVelocity();
                }
            }

            // Now and then one object jumps, as a re-used object placed anew would.
            if (step % 10 == 0 && _objects.Count > 0)
            {
                // The jump lands within 5 units of the centre whatever the rig's spread, where it
                // is likely to create sudden overlaps.
                _objects[_random.Next(_objects.Count)].Transform.Position = RandomPoint(5f);
            }
        }

        private void Add(int i, float spread)
        {
            var go = new GameObject("c" + i);
            _objects.Add(go);
            go.Transform.Position = RandomPoint(spread);
            // Drawn here but used further down; moving the draw would change the scenes.
            var shape = _random.NextDouble();
            if (_random.NextDouble() < 0.5)
            {
                go.Transform.Rotation = Rotations.Euler(0f, _random.NextSingle() * 360f, 0f);
            }
            else if (_random.NextDouble() < 0.3)
            {
                // Lying flat, as pictures are: the box's depth is on its up axis.
                go.Transform.Rotation = Rotations.Euler(90f, _random.NextSingle() * 360f, 0f);
            }

            if (_random.NextDouble() < 0.2)
            {
                go.Transform.LocalScale = new Vector3(0.5f + (_random.NextSingle() * 1.5f), 1f, 0.5f + (_random.NextSingle() * 1.5f));
            }

            if (i > 0 && _random.NextDouble() < 0.15)
            {
                // Next(i) yields an index below i, so the parent is an earlier object and no cycle
                // can form. For i = 0 there is no candidate, hence the check above.
                go.Transform.SetParent(_objects[_random.Next(i)].Transform);
            }

            // About 2 % become walls, 43 % spheres and 55 % boxes.
            if (shape < 0.02)
            {
                var wall = go.AddComponent<BoxCollider>();
                // Twice the spread is the full width of the area in which objects are placed, so a
                // wall can reach many neighbours.
                wall.Size = new Vector3(spread * 2f, 1f, 0.5f);
                _colliders.Add(wall);
            }
            else if (shape < 0.45)
            {
                var sphere = go.AddComponent<SphereCollider>();
                sphere.Radius = 0.2f + (_random.NextSingle() * 1.2f);
                _colliders.Add(sphere);
            }
            else
            {
                var box = go.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.2f + (_random.NextSingle() * 2f), 0.2f + (_random.NextSingle() * 2f), 0.2f + (_random.NextSingle() * 2f));
                // Moves the box up to half a unit off the object's position, so code that takes
                // the object's position for the shape's centre gives wrong contacts.
                box.Center = new Vector3(_random.NextSingle() - 0.5f, 0f, _random.NextSingle() - 0.5f);
                _colliders.Add(box);
            }

            if (_random.NextDouble() < 0.08)
            {
                // A second shape on the same object: never a contact with its sibling.
                var extra = go.AddComponent<SphereCollider>();
                extra.Radius = 0.6f;
                _colliders.Add(extra);
            }

            if (_random.NextDouble() < 0.6)
            {
                go.AddComponent<Rigidbody>().Velocity = RandomVelocity();
            }

            var reactor = go.AddComponent<Reactor>();
            // Reactors share the rig's list, which is what puts their entries into one overall
            // order.
            reactor.Journal = Journal;

            // Some react to a contact by switching a collider off, as an exploding missile does:
            // the order in which contacts are told then decides who hears what.
            reactor.SilencesOnEnter = i % 7 == 0;
            if (_random.NextDouble() < 0.05)
            {
                // The last collider added is the extra sphere if there is one, else the main
                // shape. It starts switched off and Shake may turn it on later.
                _colliders[^1].Enabled = false;
            }
        }

        /// <summary>
        /// Maps 0..1 to -spread..spread on x and z: a draw of 0.75 with a spread of 30 gives 15.
        /// Height is between 0 and 4.
        /// </summary>
        private Vector3 RandomPoint(float spread) =>
            new((_random.NextSingle() - 0.5f) * 2f * spread, _random.NextSingle() * 4f, (_random.NextSingle() - 0.5f) * 2f * spread);

        /// <summary>
        /// Up to 8 units a second on each axis, which is at most 0.16 units in a step of 0.02.
        /// </summary>
        private Vector3 RandomVelocity() =>
            new((_random.NextSingle() - 0.5f) * 16f, 0f, (_random.NextSingle() - 0.5f) * 16f);
    }

    /// <summary>
    /// Writes down each contact it is told of and, if asked to, switches off a collider in the
    /// middle of the pass.
    /// </summary>
    private sealed class Reactor : Component
    {
        public List<string> Journal { get; set; } = [];

        public bool SilencesOnEnter { get; set; }

        protected internal override void OnTriggerEnter(Collider other)
        {
            Journal.Add($"{Name}.enter:{other.Name}");
            if (SilencesOnEnter)
            {
                // Fetches a single collider, so on an object with two shapes the other one stays
                // as it was.
                var own = GetComponent<Collider>();
                if (own is not null)
                {
                    own.Enabled = false;
                }
            }
        }
    }
}
