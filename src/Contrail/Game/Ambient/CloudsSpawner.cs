using System.Collections;
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.Routines;
using Contrail.Game.Flight;
using Contrail.Game.Spawning;

namespace Contrail.Game.Ambient;

/// <summary>
/// A wide field of clouds around the plane, made once at start. When the plane has flown more
/// than <see cref="maxDistanceToSpawnNewClouds"/> from the field's centre, the whole field is moved
/// to the plane. Clouds have no behaviour of their own, so they are not objects: each is a copy of
/// its template's picture in one sprite field on the spawner, placed as a child of the spawner
/// would be. Moving the spawner carries them all, and the field costs what its visible part costs.
/// </summary>
public sealed class CloudsSpawner : Component
{
    public GameObject[] cloudsList = [];

    public readonly int numberOfCloudsToSpawnEachTime = 35000;
    public readonly float maxDistanceToSpawnNewClouds = 500f;
    public readonly float cloudsSpawnRadius = 800f;

    /// <summary>The clouds made, one copy each in the field (null until the field is made).</summary>
    public SpriteField? lastSpawnedCloudsCompound;

    protected override void Start()
    {
        var plane = PlaneController.instance;
        if (plane.IsAbsent() || cloudsList.Length == 0)
        {
            return;
        }

        // A cloud is its template's picture, as the template is when the field is made; a
        // template without one makes a cloud that shows nothing.
        var clouds = GameObject.AddComponent<SpriteField>();
        var looks = new int[cloudsList.Length];
        for (var t = 0; t < cloudsList.Length; t++)
        {
            var renderer = cloudsList[t].IsAbsent() ? null : cloudsList[t].GetComponent<SpriteRenderer>();
            looks[t] = renderer is null ? -1 : clouds.AddLook(SpriteLook.Of(renderer));
        }

        // Laid flat (turned 90 degrees about their own X axis), as children of the spawner.
        var lying = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        clouds.ItemRotation = Quaternion.Inverse(Transform.Rotation) * lying;
        clouds.Reserve(numberOfCloudsToSpawnEachTime);
        var center = plane.Transform.Position;

        // The draws for each cloud in turn (its look, then its place), from the one generator;
        // then all places into the spawner's space in one pass: this runs inside the first frame.
        var random = GameRandom.Current;
        var chosen = new int[numberOfCloudsToSpawnEachTime];
        var places = new Vector3[numberOfCloudsToSpawnEachTime];
        for (var i = 0; i < numberOfCloudsToSpawnEachTime; i++)
        {
            chosen[i] = looks[random.Next(cloudsList.Length)];
            var p = GameRandom.InsideUnitSphere(random);

            // Placed, lifted one unit and kept at that world place in the spawner's own space.
            places[i] = new Vector3(center.X + (p.X * cloudsSpawnRadius), center.Y + 1f, center.Z + (p.Z * cloudsSpawnRadius));
        }

        Transform.InverseTransformPoints(places);
        for (var i = 0; i < numberOfCloudsToSpawnEachTime; i++)
        {
            clouds.Add(chosen[i], places[i]);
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
