using System.Collections;
using System.Numerics;
using Contrail.Engine.Core;

namespace Contrail.Screens.Animation;

/// <summary>
/// A one-shot pop-in: from nothing past the resting size by <see cref="maxDilatationOffset"/>, then
/// back to the resting size, at a constant <see cref="enlargmentVelocity"/>, and stop.
/// </summary>
public sealed class Enlarge : GUIEffect
{
    public Vector3 finalSize;
    public float enlargmentVelocity;
    public float maxDilatationOffset;
    public bool reachedMaxDilatation;

    public override IEnumerator startEffect()
    {
        Transform.LocalScale = Vector3.Zero;
        reachedMaxDilatation = false;
        isFinished = false;
        isExecuting = true;
        yield return null;
    }

    protected override void Awake() => finalSize = Transform.LocalScale;

    // Invisible until the spawn effect runs.
    protected override void OnEnable() => Transform.LocalScale = Vector3.Zero;

    protected override void Update()
    {
        if (!isExecuting)
        {
            return;
        }

        var step = enlargmentVelocity * Time.DeltaTime;
        if (!reachedMaxDilatation)
        {
            var overshoot = new Vector2(finalSize.X + maxDilatationOffset, finalSize.Y + maxDilatationOffset);
            if (ScaleApproach.Step(Transform, overshoot, step))
            {
                reachedMaxDilatation = true;
            }
        }
        else if (ScaleApproach.Step(Transform, new Vector2(finalSize.X, finalSize.Y), step))
        {
            isExecuting = false;
            isFinished = true;
        }
    }
}
