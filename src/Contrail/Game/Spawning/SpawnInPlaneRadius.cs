using System.Collections;
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Routines;
using Contrail.Game.Flight;
using Contrail.Game.Flow;

namespace Contrail.Game.Spawning;

/// <summary>
/// Spawns one kind of item on a circle around the plane: on its own period while a run is in
/// progress, and on request. A spawn request waits for a run, then for its delay, and then places
/// the item unless the plane has crashed or the run has ended in the meantime.
/// </summary>
public sealed class SpawnInPlaneRadius : Component
{
    public GameObject[] missiles = [];
    public GameObject[] points = [];
    public GameObject[] bonus = [];

    /// <summary>Delay between a spawn request and the spawn, for periodic spawns and the point re-spawn.</summary>
    public float spawnSecondsOffset = 2f;

    /// <summary>Distance from the plane at which items appear.</summary>
    public float spawnRadius = 15f;

    /// <summary>Period of the periodic spawn requests.</summary>
    public float secondsToSpawn = 5f;

    public ObjectTypeSpawn objectTypeSpawn = ObjectTypeSpawn.missiles;

    /// <summary>True: no periodic spawning, only on request.</summary>
    public bool spawnWhenTaken;

    /// <summary>True: one request with no delay when the spawner starts.</summary>
    public bool spawnAtStart = true;

    /// <summary>Starts one spawn routine with the given delay.</summary>
    public void CallSpawnItem(float offset) => StartCoroutine(SpawnItem(offset));

    /// <summary>A horizontal unit vector at a uniformly random angle (the zero vector in the rare degenerate draw).</summary>
    internal static Vector3 RandomDirection()
    {
        var d = GameRandom.OnUnitSphere();
        d.Y = 0f;
        var length = d.Length();
        return length <= 1e-5f ? Vector3.Zero : d / length;
    }

    protected override void Start()
    {
        if (!spawnWhenTaken)
        {
            StartCoroutine(spawnItemRoutine());
        }

        if (spawnAtStart)
        {
            StartCoroutine(SpawnItem(0f));
        }
    }

    private static bool InRun() => GameManager.instance.IsAlive() && GameManager.instance.gameState == GameState.game;

    /// <summary>The period runs from the spawner's start and keeps ticking in the menu; only ticks inside a run spawn.</summary>
    private IEnumerator spawnItemRoutine()
    {
        var period = new WaitForSeconds(secondsToSpawn);
        while (true)
        {
            period.Seconds = secondsToSpawn;
            yield return period;
            if (InRun())
            {
                StartCoroutine(SpawnItem(spawnSecondsOffset));
            }
        }
    }

    private IEnumerator SpawnItem(float offsetTime)
    {
        while (!InRun())
        {
            yield return WaitForEndOfFrame.Instance;
        }

        yield return new WaitForSeconds(offsetTime);

        // The run may have ended during the delay (home from pause, the game-over card): an item
        // placed now would appear in the menu, and a missile there would home on the menu plane.
        if (!InRun())
        {
            yield break;
        }

        var direction = RandomDirection();
        var plane = PlaneController.instance;
        if (plane.IsAbsent())
        {
            yield break;
        }

        var position = plane.Transform.Position + (direction * spawnRadius);
        var templates = objectTypeSpawn switch
        {
            ObjectTypeSpawn.missiles => missiles,
            ObjectTypeSpawn.points => points,
            ObjectTypeSpawn.bonus => bonus,
            _ => [],
        };

        if (templates.Length == 0)
        {
            yield break;
        }

        var template = templates[GameRandom.Range(templates.Length)];
        if (template.IsAbsent())
        {
            yield break;
        }

        var item = Instantiate(template, position, Quaternion.Identity);
        var icons = FollowIcons.instance;
        if (icons.IsAbsent())
        {
            yield break;
        }

        switch (objectTypeSpawn)
        {
            case ObjectTypeSpawn.missiles:
                icons.AssignLastMissile(item);
                break;
            case ObjectTypeSpawn.points:
                icons.AssignLastPoint(item);
                break;
            case ObjectTypeSpawn.bonus:
                icons.AssignLastBonus(item);
                break;
        }
    }
}
