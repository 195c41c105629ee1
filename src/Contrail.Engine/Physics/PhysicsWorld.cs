/*
 * Moves registered bodies through Integrate and tells components about new overlaps through
 * RunTriggerEnters. Colliders sit in a dense list and each remembers its index there, its slot, so
 * a pair packs into one long during a pass. CollectTouching first snapshots centres and extents,
 * then tests pairs outright or from the broad phase's candidates, and yields them in slot order.
 * Slots change as colliders leave, so contacts are remembered between passes by instance id
 * instead.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Contrail.Engine.Core;

namespace Contrail.Engine.Physics;

/// <summary>Bodies and trigger colliders; integrates the bodies and finds the contacts that began.</summary>
public sealed class PhysicsWorld
{
    /// <summary>
    /// Up to this count pairs are tested outright: 48 colliders make at most 48 * 47 / 2 = 1128
    /// pairs.
    /// </summary>
    private const int FewColliders = 48;

    private readonly World _world;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    /// <summary>
    /// Keys of the pairs touching in the previous pass; swapped with _nextContacts each pass so
    /// both sets keep their storage.
    /// </summary>
    private HashSet<long> _contacts = [];
    private HashSet<long> _nextContacts = [];
    /// <summary>
    /// Holds references, not slots, because a handler that disables a collider can move another one
    /// into its slot.
    /// </summary>
    private readonly List<(Collider A, Collider B)> _began = [];
    private readonly TriggerBroadPhase _broadPhase = new();
    private readonly List<long> _candidates = [];
    private readonly List<long> _touching = [];
    private Vector2[] _centers = [];
    private Vector2[] _extents = [];

    internal PhysicsWorld(World world)
    {
        _world = world;
    }

    public int ColliderCount => _colliders.Count;

    /// <summary>
    /// Test every pair of colliders instead of the pairs the broad phase names: the reference the
    /// broad phase is checked and measured against. The contacts are the same either way.
    /// </summary>
    internal bool AllPairs { get; set; }

    /// <summary>Whether two colliders overlap now.</summary>
    public static bool Overlaps(Collider a, Collider b) =>
        Overlaps(a, a.WorldCenter2D(), a.BoundsHalfExtents(), b, b.WorldCenter2D(), b.BoundsHalfExtents());

    private static bool Overlaps(Collider a, Vector2 ca, Vector2 ea, Collider b, Vector2 cb, Vector2 eb)
    {
        // Cheap rejection on the bounding boxes. Only a real gap rejects, so edges that just meet
        // count as overlapping, as they do in the exact tests below.
        if (MathF.Abs(ca.X - cb.X) > ea.X + eb.X || MathF.Abs(ca.Y - cb.Y) > ea.Y + eb.Y)
        {
            return false;
        }

        // A shape other than sphere or box has no exact test: its bounds alone decide.
        return (a, b) switch
        {
            (SphereCollider sa, SphereCollider sb) => Vector2.DistanceSquared(ca, cb) <= Square(sa.WorldRadius + sb.WorldRadius),
            (SphereCollider s, BoxCollider box) => CircleBox(ca, s.WorldRadius, cb, box),
            (BoxCollider box, SphereCollider s) => CircleBox(cb, s.WorldRadius, ca, box),
            (BoxCollider ba, BoxCollider bb) => BoxBox(ca, ba, cb, bb),
            _ => true,
        };
    }

    internal void AddBody(Rigidbody body) => _bodies.Add(body);

    internal void RemoveBody(Rigidbody body) => _bodies.Remove(body);

    internal void AddCollider(Collider c)
    {
        c.PhysicsSlot = _colliders.Count;
        _colliders.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        var slot = c.PhysicsSlot;
        if (slot < 0)
        {
            return;
        }

        // Fills the gap with the last collider, so removal shifts nothing: taking B from [A, B, C]
        // leaves [A, C] with C in slot 1. The slot of c is reset last because c may itself be the
        // last one.
        var last = _colliders[^1];
        _colliders[slot] = last;
        last.PhysicsSlot = slot;
        _colliders.RemoveAt(_colliders.Count - 1);
        c.PhysicsSlot = -1;
    }

    internal void Integrate(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Integrate(dt);
        }
    }

    /// <summary>One pass per fixed step: contacts that began since the last pass are told to both sides.</summary>
    internal void RunTriggerEnters()
    {
        _nextContacts.Clear();
        _began.Clear();
        CollectTouching(_touching, AllPairs);

        // In collider order, pair by pair, as a test of every pair would meet them.
        foreach (var packed in _touching)
        {
            var a = _colliders[(int)(packed >> 32)];
            var b = _colliders[(int)(uint)packed];
            var key = PairKey(a, b);
            _nextContacts.Add(key);
            // A key from the previous pass means a continuing overlap. Once a pair separates its
            // key drops out, so a later meeting is told again.
            if (!_contacts.Contains(key))
            {
                _began.Add((a, b));
            }
        }

        (_contacts, _nextContacts) = (_nextContacts, _contacts);

        foreach (var (a, b) in _began)
        {
            // A handler may have disabled or destroyed a collider of a later pair: such a collider is silent.
            if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled)
            {
                continue;
            }

            Tell(a, b);
            if (a.IsActiveAndEnabled && b.IsActiveAndEnabled)
            {
                Tell(b, a);
            }
        }

        // Drops the references, so the list does not keep destroyed colliders alive until the next
        // pass.
        _began.Clear();
    }

    /// <summary>The pairs of colliders overlapping now, in collider order (the first, then the second of a pair).</summary>
    internal void CollectTouching(List<(Collider A, Collider B)> into, bool allPairs)
    {
        into.Clear();
        CollectTouching(_touching, allPairs);
        foreach (var packed in _touching)
        {
            into.Add((_colliders[(int)(packed >> 32)], _colliders[(int)(uint)packed]));
        }
    }

    /// <summary>Overlapping pairs as packed collider slots (lower slot high), sorted.</summary>
    private void CollectTouching(List<long> into, bool allPairs)
    {
        into.Clear();
        var n = _colliders.Count;
        if (_centers.Length < n)
        {
            // Old contents need no copying, as the loop below refills both arrays. The extents
            // take their length from the new centres array, so one length check covers both.
            _centers = new Vector2[Math.Max(n, _centers.Length * 2)];
            _extents = new Vector2[_centers.Length];
        }

        for (var i = 0; i < n; i++)
        {
            var c = _colliders[i];
            _centers[i] = c.WorldCenter2D();
            _extents[i] = c.BoundsHalfExtents();
        }

        // A handful of colliders (a run's usual count) is quicker to pair outright than to file.
        if (allPairs || n <= FewColliders)
        {
            for (var i = 0; i < n; i++)
            {
                for (var j = i + 1; j < n; j++)
                {
                    AddIfTouching(i, j, into);
                }
            }

            return;
        }

        _candidates.Clear();
        _broadPhase.FindCandidates(_centers.AsSpan(0, n), _extents.AsSpan(0, n), _candidates);
        foreach (var packed in _candidates)
        {
            AddIfTouching((int)(packed >> 32), (int)(uint)packed, into);
        }

        // Candidates come in no set order. With the lower slot in the high half, numeric order is
        // slot order: (0, 5), (1, 2), (1, 3), the same as the nested loops give.
        CollectionsMarshal.AsSpan(into).Sort();
    }

    private void AddIfTouching(int i, int j, List<long> into)
    {
        var a = _colliders[i];
        var b = _colliders[j];
        // Colliders on one object never touch each other, however their shapes lie.
        if (!ReferenceEquals(a.GameObject, b.GameObject) && Overlaps(a, _centers[i], _extents[i], b, _centers[j], _extents[j]))
        {
            into.Add(TriggerBroadPhase.Pack(i, j));
        }
    }

    private static void Tell(Collider self, Collider other)
    {
        Notify(self.GameObject, other);
        var body = self.AttachedRigidbody;
        // A body on the collider's own object was already reached by the first Notify; without
        // this test its components would hear of the contact twice.
        if (body is not null && !ReferenceEquals(body.GameObject, self.GameObject))
        {
            Notify(body.GameObject, other);
        }
    }

    private static void Notify(GameObject target, Collider other)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Checked just before each call, so a component disabled by an earlier handler is
            // skipped.
            if (c.Traits.HasTriggerEnter && c.IsActiveAndEnabled)
            {
                c.OnTriggerEnter(other);
            }
        }
    }

    private static long PairKey(Collider a, Collider b)
    {
        var x = a.InstanceId;
        var y = b.InstanceId;
        // The smaller id goes in the high half, so ids 7 and 3 give the same key in either order,
        // even if the colliders have traded slots since the last pass.
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    private static bool CircleBox(Vector2 circle, float radius, Vector2 boxCenter, BoxCollider box)
    {
        var (half, ax, az) = box.WorldRectangle();
        var d = circle - boxCenter;
        // Clamping the offset along the box's axes gives its nearest point. With half-sizes of 1
        // and a circle 3 away along X, that point is 1 out, so a radius of 2 just touches. A
        // centre inside the box gives distance 0.
        var lx = Math.Clamp(Vector2.Dot(d, ax), -half.X, half.X);
        var lz = Math.Clamp(Vector2.Dot(d, az), -half.Y, half.Y);
        var closest = boxCenter + (ax * lx) + (az * lz);
        return Vector2.DistanceSquared(circle, closest) <= radius * radius;
    }

    private static bool BoxBox(Vector2 ca, BoxCollider a, Vector2 cb, BoxCollider b)
    {
        var (ha, ax1, az1) = a.WorldRectangle();
        var (hb, bx1, bz1) = b.WorldRectangle();
        var d = cb - ca;
        Span<Vector2> axes = [ax1, az1, bx1, bz1];
        // One axis on which the projections leave a gap proves the boxes apart. Two unturned boxes
        // with half-sizes of 1 and centres 3 apart on X separate there, as 3 > 1 + 1.
        foreach (var axis in axes)
        {
            var ra = (ha.X * MathF.Abs(Vector2.Dot(ax1, axis))) + (ha.Y * MathF.Abs(Vector2.Dot(az1, axis)));
            var rb = (hb.X * MathF.Abs(Vector2.Dot(bx1, axis))) + (hb.Y * MathF.Abs(Vector2.Dot(bz1, axis)));
            if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb)
            {
                return false;
            }
        }

        return true;
    }

    private static float Square(float x) => x * x;
}
