using System.Collections;
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Physics;
using Contrail.Engine.Rendering;
using Contrail.Engine.Routines;
using Contrail.Game.Flight;
using Contrail.Game.Scoring;
using Contrail.Game.Spawning;
using Contrail.Screens.Animation;

namespace Contrail.Game.Missiles;

/// <summary>
/// A homing missile: thrust along its heading, a speed cap of 6, and a heading that turns toward
/// the plane at a limited rate, so the velocity lags the heading and a turning plane can make it
/// miss. Two missiles that touch destroy each other for 5 points each; after 30 seconds without
/// a hit the missile gives up, stops steering and fades out.
/// </summary>
public sealed class Missile : Component
{
    public const float MAX_SPEED = 6f;
    public const float FADE_SECONDS = 1.5f;

    /// <summary>Maximum turn rate of the heading, radians per second.</summary>
    public float steeringPower = 3f;

    /// <summary>The forward force applied every physics step.</summary>
    public float SpeedMultiplier = 20f;

    public Rigidbody? rigid;

    /// <summary>Life time before the missile gives up.</summary>
    public readonly float suicideTime = 30f;

    public SpriteRenderer? sprite;
    public BoxCollider? collider;
    public bool suicided;

    public void Explode()
    {
        if (ExplosionSpawner.instance.IsAlive())
        {
            ExplosionSpawner.instance.SpawnExplosion(Transform.Position);
        }

        DeleteItem();
    }

    public void DeleteItem()
    {
        RemoveFromlist();
        Destroy(GameObject);
    }

    /// <summary>Leaves the missile registry, so neither the indicator nor the field clearing sees it any more.</summary>
    public void RemoveFromlist()
    {
        if (FollowIcons.instance.IsAlive())
        {
            FollowIcons.instance.RemoveElement(ObjectTypeSpawn.missiles, GameObject);
        }
    }

    public void Suicide()
    {
        RemoveFromlist();
        suicided = true;
        if (collider.IsAlive())
        {
            collider.Enabled = false;
        }

        StartCoroutine(SelfDestroyRoutine());
    }

    public IEnumerator SuicideRoutine()
    {
        yield return new WaitForSeconds(suicideTime);
        Suicide();
    }

    /// <summary>The fade-out: less thrust, alpha to 0 over 1.5 s, then the object is removed.</summary>
    public IEnumerator SelfDestroyRoutine()
    {
        SpeedMultiplier /= 1.5f;
        var progress = 0f;
        var start = sprite.IsAlive() ? sprite.Color : Color.White;
        var end = start.WithAlpha(0f);
        while (true)
        {
            if (progress >= 1f)
            {
                Destroy(GameObject);
                yield break;
            }

            progress += Time.DeltaTime / FADE_SECONDS;
            if (sprite.IsAlive())
            {
                sprite.Color = Color.Lerp(start, end, progress);
            }

            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>
    /// Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxRadians"/>,
    /// keeping unit length. Opposite directions turn about the vertical axis.
    /// </summary>
    internal static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        if (to.LengthSquared() < 1e-12f || from.LengthSquared() < 1e-12f)
        {
            return from.LengthSquared() < 1e-12f ? from : Vector3.Normalize(from);
        }

        var f = Vector3.Normalize(from);
        var t = Vector3.Normalize(to);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(f, t), -1f, 1f));
        if (angle <= maxRadians)
        {
            return t;
        }

        var axis = Vector3.Cross(f, t);
        if (axis.LengthSquared() < 1e-12f)
        {
            axis = Vector3.Cross(f, Vector3.UnitY).LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.UnitY;
        }

        var turned = Vector3.Transform(f, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians));
        return Vector3.Normalize(turned);
    }

    protected override void Start() => StartCoroutine(SuicideRoutine());

    protected override void Update()
    {
        if (rigid.IsAlive())
        {
            var v = rigid.Velocity;
            if (v.LengthSquared() > MAX_SPEED * MAX_SPEED)
            {
                rigid.Velocity = v / v.Length() * MAX_SPEED;
            }
        }

        var plane = PlaneController.instance;
        if (suicided || plane.IsAbsent())
        {
            return;
        }

        var toPlane = plane.Transform.Position - Transform.Position;
        var heading = RotateTowards(Transform.Forward, toPlane, steeringPower * Time.DeltaTime);
        Transform.Rotation = Rotations.LookRotation(heading, Vector3.UnitY);
    }

    protected override void FixedUpdate()
    {
        if (rigid.IsAlive())
        {
            rigid.AddForce(Transform.Forward * SpeedMultiplier, ForceMode.Force);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var label = TagManager.GetTag(other.GameObject);
        if (label == TagManager.PLAYER)
        {
            // Invulnerable or not: the plane's own handler decides the plane's fate.
            Explode();
        }

        if (label == TagManager.MISSILE)
        {
            if (Plus10Text.instance.IsAlive())
            {
                Plus10Text.instance.Show("10");
            }

            if (ScoreHandler.instance.IsAlive())
            {
                ScoreHandler.instance.increaseScore(5);
            }

            Explode();
        }
    }
}
