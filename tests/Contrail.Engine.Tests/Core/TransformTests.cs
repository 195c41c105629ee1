/*
 * Compares InverseTransformPoints, which converts an array in place, with InverseTransformPoint
 * called on one point at a time. The child sits under a moved and turned parent, so the whole
 * chain of transforms takes part.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;

namespace Contrail.Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// The rows run from no transform at all, through a quarter turn, to mixed angles with uneven
    /// scale. The last has a scale of zero on x, where no true inverse exists and both paths must
    /// still agree.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(3f, -2f, 7f, 90f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(-40f, 1f, 12.5f, 33f, -71f, 12f, 2f, 0.5f, 3f)]
    [InlineData(5f, 5f, 5f, 10f, 20f, 30f, 0f, 1f, 4f)]
    public void Placing_many_points_at_once_gives_each_exactly_what_placing_it_alone_gives(
        float x, float y, float z, float pitch, float yaw, float roll, float sx, float sy, float sz)
    {
        _ = new World();
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(1f, -3f, 2f);
        parent.Transform.Rotation = Rotations.Euler(0f, 45f, 0f);
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(x, y, z);
        child.Transform.LocalRotation = Rotations.Euler(pitch, yaw, roll);
        child.Transform.LocalScale = new Vector3(sx, sy, sz);
        var random = new Random(7);
        var points = Enumerable.Range(0, 500)
            .Select(_ => new Vector3((float)(random.NextDouble() - 0.5) * 1600f, (float)random.NextDouble() * 3f, (float)(random.NextDouble() - 0.5) * 1600f))
            .ToArray();
        // Must be worked out before the batch call overwrites points. ToArray forces that now, as
        // a lazy Select would read the changed array later.
        var expected = points.Select(child.Transform.InverseTransformPoint).ToArray();

        child.Transform.InverseTransformPoints(points);

        // Compares without a tolerance, so even a rounding difference between the two paths fails.
        Assert.Equal(expected, points);
    }
}
