using System.Collections;
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Routines;
using Contrail.Game.Flight;
using Contrail.Game.Spawning;

namespace Contrail.Game.Ambient;

/// <summary>
/// A wide field of clouds around the plane, made once at start. When the plane has flown more
/// than <see cref="maxDistanceToSpawnNewClouds"/> from the field's centre, the whole field is moved
/// to the plane. Clouds have no behaviour of their own, so the field costs what its visible part costs.
/// </summary>
public sealed class CloudsSpawner : Component
{
    public GameObject[] cloudsList = [];

    public readonly int numberOfCloudsToSpawnEachTime = 35000;
    public readonly float maxDistanceToSpawnNewClouds = 500f;
    public readonly float cloudsSpawnRadius = 800f;

    public GameObject[] lastSpawnedCloudsCompound = [];

    protected override void Start()
    {
        var plane = PlaneController.instance;
        if (plane.IsAbsent() || cloudsList.Length == 0)
        {
            return;
        }

        var center = plane.Transform.Position;
        var lying = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var clouds = new GameObject[numberOfCloudsToSpawnEachTime];
        for (var i = 0; i < clouds.Length; i++)
        {
            var template = cloudsList[GameRandom.Range(cloudsList.Length)];
            var p = GameRandom.InsideUnitSphere();

            // Placed, laid flat (turned 90 degrees about its own X axis), lifted one unit and made a
            // child of the spawner in one step; the cloud keeps its world place as a child would.
            var position = new Vector3(center.X + (p.X * cloudsSpawnRadius), center.Y + 1f, center.Z + (p.Z * cloudsSpawnRadius));
            clouds[i] = Instantiate(template, position, lying, Transform);
        }

        lastSpawnedCloudsCompound = clouds;
        StartCoroutine(Follow());
    }

    private IEnumerator Follow()
    {
        var plane = PlaneController.instance;
        if (plane.IsAbsent())
        {
            yield break;
        }

        var lastCenter = plane.Transform.Position;
        while (true)
        {
            plane = PlaneController.instance;
            if (plane.IsAbsent())
            {
                // Between a crash and the next plane there is nothing to follow. The field waits
                // rather than stopping for good: the next run's plane starts at the origin, and a
                // field left where the last run ended would leave its sky empty.
                yield return WaitForEndOfFrame.Instance;
                continue;
            }

            var p = plane.Transform.Position;
            if (Vector3.Distance(p, lastCenter) > maxDistanceToSpawnNewClouds)
            {
                lastCenter = p;
                Transform.Position = p;
            }

            yield return WaitForEndOfFrame.Instance;
        }
    }
}
