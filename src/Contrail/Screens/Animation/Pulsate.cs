using System.Collections;
using System.Numerics;
using Contrail.Engine.Core;

namespace Contrail.Screens.Animation;

/// <summary>An endless breathing of the scale between the resting size and the resting size plus <see cref="maxDilatationOffset"/>.</summary>
public sealed class Pulsate : GUIEffect
{
    public Vector3 finalSize;
    public float enlargmentVelocity;
    public float maxDilatationOffset;
    public bool reachedMaxDilatation;

    /// <summary>Starts breathing from the current scale; the scale is not reset.</summary>
    public override IEnumerator startEffect()
    {
        reachedMaxDilatation = false;
        isFinished = false;
        isExecuting = true;
        yield return null;
    }

    protected override void Awake() => finalSize = Transform.LocalScale;

    protected override void OnEnable() => isFinished = true;

    protected override void Update()
    {
        if (!isExecuting)
        {
            return;
        }

        var step = enlargmentVelocity * Time.DeltaTime;
        if (!reachedMaxDilatation)
        {
            var swollen = new Vector2(finalSize.X + maxDilatationOffset, finalSize.Y + maxDilatationOffset);
            if (ScaleApproach.Step(Transform, swollen, step))
            {
                reachedMaxDilatation = true;
            }
        }
        else if (ScaleApproach.Step(Transform, new Vector2(finalSize.X, finalSize.Y), step))
        {
            reachedMaxDilatation = false;
        }
    }
}
