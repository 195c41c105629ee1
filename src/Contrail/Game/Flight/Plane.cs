using System.Collections;
using Contrail.Engine.Core;
using Contrail.Engine.Physics;
using Contrail.Engine.Rendering;
using Contrail.Engine.Routines;
using Contrail.Game.Flow;
using Contrail.Game.Missiles;
using Contrail.Game.Scoring;

namespace Contrail.Game.Flight;

/// <summary>Life, death and invulnerability of the player's plane.</summary>
public sealed class Plane : Component
{
    public float InvulnerabilityBonusTime = 5f;
    public SpriteRenderer? invulnerabilityCircle;
    public bool isInvulnerable;

    private bool _exploded;

    static Plane()
    {
        WorldStatics.Register(static () => instance = null);
    }

    /// <summary>The live plane; after a crash the reference counts as absent.</summary>
    public static Plane? instance { get; private set; }

    /// <summary>
    /// Explosion at the plane, the game-over hand-over with one second of delay, and the plane is
    /// gone. A plane explodes once: the object lives on until the end of the frame, and a second
    /// missile touching it meanwhile must not end the run a second time.
    /// </summary>
    public void Explode()
    {
        if (_exploded)
        {
            return;
        }

        _exploded = true;
        if (ExplosionSpawner.instance.IsAlive())
        {
            ExplosionSpawner.instance.SpawnExplosion(Transform.Position);
        }

        if (GameManager.instance.IsAlive())
        {
            GameManager.instance.GameOver(1f);
        }

        Destroy(GameObject);
    }

    /// <summary>Only a hit during a run counts: outside one (menu, game-over card) the plane flies on.</summary>
    public void HitByMissile()
    {
        var game = GameManager.instance;
        if (game.IsAlive() && game.gameState != GameState.game)
        {
            return;
        }

        if (!isInvulnerable)
        {
            Explode();
        }
    }

    /// <summary>
    /// Starts one more invulnerability period. Periods do not extend each other: each clears the
    /// flag at its own end, so the first one to end makes the plane vulnerable again.
    /// </summary>
    public void TriggerInvulnerability() => StartCoroutine(InvulnerabilityTimer());

    public IEnumerator InvulnerabilityTimer()
    {
        isInvulnerable = true;
        yield return new WaitForSeconds(InvulnerabilityBonusTime);
        isInvulnerable = false;
    }

    protected override void Awake() => instance = this;

    protected override void Update()
    {
        if (invulnerabilityCircle.IsAlive() && invulnerabilityCircle.Enabled != isInvulnerable)
        {
            invulnerabilityCircle.Enabled = isInvulnerable;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (TagManager.GetTag(other.GameObject) == TagManager.MISSILE)
        {
            HitByMissile();
        }
    }
}
