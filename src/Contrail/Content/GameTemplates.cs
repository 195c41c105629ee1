using System.Numerics;
using Contrail.Content.Art;
using Contrail.Content.Effects;
using Contrail.Content.Sounds;
using Contrail.Engine.Audio;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Physics;
using Contrail.Engine.Rendering;
using Contrail.Game.Ambient;
using Contrail.Game.Flight;
using Contrail.Game.Missiles;
using Contrail.Game.Scoring;
using Contrail.Game.Spawning;
using Contrail.Screens.Shop;
using Plane = Contrail.Game.Flight.Plane;

namespace Contrail.Content;

/// <summary>
/// The object templates of the game: the plane, a missile, the two pickups, the explosion and the
/// clouds. Pictures lie flat on a child turned 90 degrees about X, so the template's own axes stay
/// the flying axes (forward +Z, up +Y).
/// </summary>
internal static class GameTemplates
{
    public const int CLOUD_ORDER = 0;
    public const int TRAIL_ORDER = 5;
    public const int PICKUP_ORDER = 10;
    public const int MISSILE_ORDER = 20;
    public const int EXPLOSION_ORDER = 30;
    public const int PLANE_ORDER = 40;
    public const int INDICATOR_ORDER = 60;

    /// <summary>Seconds the explosion effect lives.</summary>
    public const float EXPLOSION_SECONDS = 0.8f;

    /// <summary>Seconds a trail piece stays before it fades.</summary>
    public const float TRAIL_SECONDS = 5f;

    public static readonly Quaternion Flat = Rotations.Euler(90f, 0f, 0f);

    public static GameObject Plane(World world)
    {
        var root = world.CreateTemplate("Plane");
        var body = root.AddComponent<Rigidbody>();
        var collider = root.AddComponent<SphereCollider>();
        collider.Radius = 0.38f;
        root.AddComponent<Tag>().value = TagManager.PLAYER;

        // The menu's first frame shows this plane: its picture is drawn beside the rest of the
        // build, while the shop's others wait until after that frame.
        var look = ProceduralArt.Plane(0);
        look.PrepareInBackground();
        var picture = Picture(root.Transform, "Sprite", look, PLANE_ORDER);
        var shield = Picture(root.Transform, "Shield", ProceduralArt.ShieldCircle(), PLANE_ORDER + 1);
        shield.Enabled = false;

        var plane = root.AddComponent<Plane>();
        plane.invulnerabilityCircle = shield;
        var controller = root.AddComponent<PlaneController>();
        controller.rigid = body;

        var properties = root.AddComponent<PlaneProperties>();
        properties.planeController = controller;
        properties.planeSprite = picture;
        return root;
    }

    public static GameObject Missile(World world)
    {
        var root = world.CreateTemplate("Missile");
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        var collider = root.AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.28f, 0.3f, 0.8f);
        root.AddComponent<Tag>().value = TagManager.MISSILE;

        // The picture comes first: the registries take the first sprite found below the item.
        var picture = Picture(root.Transform, "Sprite", ProceduralArt.Missile(), MISSILE_ORDER);

        var missile = root.AddComponent<Missile>();
        missile.rigid = body;
        missile.sprite = picture;
        missile.collider = collider;

        var trail = root.AddComponent<SketchLineParticle>();
        trail.sketchLine = TrailPiece(root.Transform, new Vector3(0f, 0f, -0.45f));
        return root;
    }

    public static GameObject Point(World world)
    {
        var root = world.CreateTemplate("Point");
        root.AddComponent<SphereCollider>().Radius = 0.4f;
        root.AddComponent<Point>();
        var coin = Picture(root.Transform, "Coin", ProceduralArt.Coin(), PICKUP_ORDER);
        coin.GameObject.AddComponent<ConstantRotation>();
        return root;
    }

    public static GameObject Bonus(World world)
    {
        var root = world.CreateTemplate("Bonus");
        root.AddComponent<SphereCollider>().Radius = 0.45f;
        root.AddComponent<ImmortalityBonus>();
        Picture(root.Transform, "Badge", ProceduralArt.ShieldBonus(), PICKUP_ORDER);
        return root;
    }

    public static GameObject Explosion(World world)
    {
        var root = world.CreateTemplate("Explosion");
        root.AddComponent<SelfDestroy>().destructionTime = EXPLOSION_SECONDS;
        var sound = root.AddComponent<AudioSource>();
        sound.Clip = GameSounds.Explosion();
        sound.Volume = 0.7f;
        sound.PlayOnAwake = true;
        var puff = Picture(root.Transform, "Puff", ProceduralArt.ExplosionPuff(), EXPLOSION_ORDER);
        var animation = puff.GameObject.AddComponent<PuffAnimation>();
        animation.sprite = puff;
        animation.duration = EXPLOSION_SECONDS;
        return root;
    }

    /// <summary>One cloud: a single sprite and nothing else; the cloud field copies its look into its sprite batch.</summary>
    public static GameObject Cloud(World world, int variant)
    {
        var root = world.CreateTemplate("Cloud " + variant);
        var renderer = root.AddComponent<SpriteRenderer>();
        renderer.Sprite = ProceduralArt.Cloud(variant);
        renderer.SortingOrder = CLOUD_ORDER;
        renderer.Layer = SceneLayers.PLAY_FIELD;
        renderer.Color = new Color(1f, 1f, 1f, 0.9f);
        return root;
    }

    /// <summary>A flat picture on a child of <paramref name="parent"/>.</summary>
    public static SpriteRenderer Picture(Transform parent, string name, Sprite sprite, int order)
    {
        var go = Child(parent, name);
        go.Transform.LocalRotation = Flat;
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        renderer.Layer = SceneLayers.PLAY_FIELD;
        return renderer;
    }

    public static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>
    /// The piece a trail is made of, riding at the tail. This source stays invisible and, being
    /// inside a missile, never fades; its copies show at full strength and fade on their own.
    /// </summary>
    private static GameObject TrailPiece(Transform parent, Vector3 localPosition)
    {
        var piece = Child(parent, "TrailPiece");
        piece.Transform.LocalPosition = localPosition;
        var stroke = Picture(piece.Transform, "Stroke", ProceduralArt.TrailStroke(), TRAIL_ORDER);
        stroke.Color = new Color(1f, 1f, 1f, 0f);
        var fade = stroke.GameObject.AddComponent<SketchFadeEffect>();
        fade.sprite = stroke;
        fade.fadeTimer = TRAIL_SECONDS;
        return piece;
    }
}
