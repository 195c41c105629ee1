using System.Numerics;
using Contrail.Engine.Core;

namespace Contrail.Screens.Animation;

/// <summary>
/// The shared step of the scale effects: move the scale's x and y straight toward a target by at
/// most speed × frame time, landing exactly on it when that close. The third component becomes 0.
/// </summary>
internal static class ScaleApproach
{
    /// <summary>Moves one step and tells whether the new x equals the target's x exactly.</summary>
    public static bool Step(Transform transform, Vector2 target, float maxDelta)
    {
        var scale = transform.LocalScale;
        var moved = MoveTowards(new Vector2(scale.X, scale.Y), target, maxDelta);
        transform.LocalScale = new Vector3(moved.X, moved.Y, 0f);
        return moved.X == target.X;
    }

    private static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var delta = target - current;
        var squared = delta.LengthSquared();
        if (squared == 0f || (maxDelta >= 0f && squared <= maxDelta * maxDelta))
        {
            return target;
        }

        var distance = MathF.Sqrt(squared);
        return current + (delta / distance * maxDelta);
    }
}
