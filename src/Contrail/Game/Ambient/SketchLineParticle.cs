using System.Collections;
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Routines;

namespace Contrail.Game.Ambient;

/// <summary>
/// Drops a pencil-stroke trail behind a moving object: a copy of <see cref="sketchLine"/> every
/// time the object has moved more than <see cref="dist"/>, each copy turned toward the previous
/// one so that consecutive pieces form a line.
/// </summary>
public sealed class SketchLineParticle : Component
{
    /// <summary>The piece copied for the trail; it moves with the object that carries this component.</summary>
    public GameObject? sketchLine;

    public Vector3 currentLinePosition;
    public Vector3 savedLinePosition;

    /// <summary>Spacing of the trail pieces in world units.</summary>
    public readonly float dist = 0.8f;

    public Transform? lastDroppedLine;

    protected override void Start()
    {
        lastDroppedLine = Transform;
        StartCoroutine(Trail());
    }

    private IEnumerator Trail()
    {
        savedLinePosition = Transform.Position;
        while (true)
        {
            currentLinePosition = Transform.Position;
            if (Vector3.Distance(currentLinePosition, savedLinePosition) > dist && sketchLine.IsAlive())
            {
                var piece = Instantiate(sketchLine, sketchLine.Transform.Position, Quaternion.Identity);
                savedLinePosition = currentLinePosition;
                if (lastDroppedLine.IsAlive())
                {
                    piece.Transform.LookAt(lastDroppedLine.Position);
                }

                lastDroppedLine = piece.Transform;
            }

            yield return WaitForEndOfFrame.Instance;
        }
    }
}
