using System.Numerics;
using Contrail.Engine.Core;

namespace Contrail.Game.Missiles;

/// <summary>Places the explosion effect, for missiles and for the plane.</summary>
public sealed class ExplosionSpawner : Component
{
    public GameObject? explosionEffect;

    static ExplosionSpawner()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static ExplosionSpawner? instance { get; private set; }

    /// <summary>A copy of the effect at <paramref name="position"/>, with the template's own rotation.</summary>
    public void SpawnExplosion(Vector3 position)
    {
        if (explosionEffect.IsAbsent())
        {
            return;
        }

        Instantiate(explosionEffect, position, explosionEffect.Transform.Rotation);
    }

    protected override void Awake() => instance = this;
}
