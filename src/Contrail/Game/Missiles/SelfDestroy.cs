using System.Collections;
using Contrail.Engine.Core;
using Contrail.Engine.Routines;

namespace Contrail.Game.Missiles;

/// <summary>Removes its scene object a fixed time of game time after it first started.</summary>
public sealed class SelfDestroy : Component
{
    public float destructionTime = 15f;

    protected override void Start() => StartCoroutine(selfDestroyRoutine());

    private IEnumerator selfDestroyRoutine()
    {
        yield return new WaitForSeconds(destructionTime);
        Destroy(GameObject);
    }
}
