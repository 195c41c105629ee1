using System.Numerics;
using Contrail.Content.Art;
using Contrail.Content.Sounds;
using Contrail.Engine.Audio;
using Contrail.Engine.Core;
using Contrail.Engine.UI;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Rendering;
using Contrail.Game.Ambient;
using Contrail.Game.Flight;
using Contrail.Game.Flow;
using Contrail.Game.Missiles;
using Contrail.Game.Scoring;
using Contrail.Game.Sounds;
using Contrail.Game.Spawning;
using Contrail.Prompts.RateUs;
using Timer = Contrail.Game.Timing.Timer;

namespace Contrail.Content;

/// <summary>
/// Makes the game's scene: the run's managers, the spawners and their templates, the clouds, the
/// indicators, the sounds, the main camera above the plane and the joystick with its own camera,
/// then the screens. Objects are made in the order their first starts rely on: the plane is
/// spawned by the player manager before the cloud field looks for it.
/// </summary>
public static class GameScene
{
    /// <summary>Where the joystick lives: far from the play field, seen only by its own camera.</summary>
    public static readonly Vector3 JoystickOrigin = new(10000f, 0f, 0f);

    /// <summary>Half the height the main camera shows, in world units.</summary>
    public const float MAIN_CAMERA_SIZE = 7f;

    public const float MAIN_CAMERA_HEIGHT = 30f;

    public const float JOYSTICK_CAMERA_SIZE = 8f;

    /// <summary>The joystick's scale: its base is 2.4 units across and the knob travels 1.02 units.</summary>
    public const float JOYSTICK_SCALE = 0.6f;

    /// <summary>Height of the joystick's centre above the bottom of the screen, in world units of its camera.</summary>
    public const float JOYSTICK_LIFT = 2.4f;

    /// <summary>How far each indicator icon sits behind its pivot, in world units.</summary>
    public const float INDICATOR_INSET = 0.45f;

    /// <summary>Makes the scene in <paramref name="world"/>; answers what of it is worth preparing ahead of its first use.</summary>
    public static ScenePreparation Build(World world) => Build(world, withClouds: true);

    /// <summary>The scene, optionally without its cloud field (35,000 clouds that most checks of a run do not need).</summary>
    internal static ScenePreparation Build(World world, bool withClouds)
    {
        // The log's settings file is read once the scene stands; its reader is set up beside the build.
        Contrail.Foundation.Logging.NoxLoggerSettings.PrepareReaderInBackground();
        FrameworkObjects.BuildAdsManager();
        var planeTemplate = GameTemplates.Plane(world);
        var missileTemplate = GameTemplates.Missile(world);
        var pointTemplate = GameTemplates.Point(world);
        var bonusTemplate = GameTemplates.Bonus(world);
        var explosionTemplate = GameTemplates.Explosion(world);
        var cloudTemplates = new GameObject[ProceduralArt.CLOUD_VARIANTS];
        for (var i = 0; i < cloudTemplates.Length; i++)
        {
            cloudTemplates[i] = GameTemplates.Cloud(world, i);
        }

        new GameObject("GameManager").AddComponent<GameManager>();
        new GameObject("ScoreHandler").AddComponent<ScoreHandler>();
        new GameObject("Timer").AddComponent<Timer>();
        new GameObject("ItemDestroyer").AddComponent<ItemDestroyer>();
        new GameObject("SpawnedItems").AddComponent<SpawnedItemsContainer>();
        new GameObject("SketchLines").AddComponent<SketchLinesContainer>();
        new GameObject("ExplosionSpawner").AddComponent<ExplosionSpawner>().explosionEffect = explosionTemplate;
        BuildSounds();
        var indicators = BuildIndicators();

        new GameObject("PlayerManager").AddComponent<PlayerManager>().planeToSpawn = planeTemplate;
        BuildSpawners(missileTemplate, pointTemplate, bonusTemplate);
        if (withClouds)
        {
            new GameObject("Clouds").AddComponent<CloudsSpawner>().cloudsList = cloudTemplates;
        }

        BuildMainCamera();
        BuildJoystick();

        new GameObject("RateManager").AddComponent<RateManager>();
        new GameObject("ShareManager").AddComponent<ShareManager>();

        // Made with the scene, so the delay before the first review prompt counts from the start.
        new GameObject("RateUsPopupController").AddComponent<RateUsPopupController>();

        // Counts banner loads and full-screen shows per unit and hides banners over their daily cap;
        // the game calls the ads manager directly, so only this passive side acts.
        new GameObject("AdNetworksManagerCap").AddComponent<Contrail.Ads.AdNetworksManagerCap>();

        // The offer's own panel first: the controller it makes is the one the run asks for.
        Contrail.Screens.OneMoreChance.OneMoreChanceLayout.Build(world);
        var screens = Contrail.Content.Screens.ScreenLayouts.Build(world);
        indicators.hudScaler = screens.inGameGUI!.RequireComponent<CanvasScaler>();
        indicators.hudStripUnits = Contrail.Content.Screens.InGameLayout.STRIP_HEIGHT;
        indicators.bannerUnits = Contrail.Content.Screens.UiBuilder.BannerClearance;

        // Interstitials and rewarded videos show through it (with its "Ad break" countdown when the
        // unit asks for one); the game stands still from the screen's rise to the ad's close.
        Contrail.Ads.Screens.LoadingScreenPopup.Create(isTimeStop: true);

        FrameworkObjects.Build(world);

        // The first frame spawns the plane; play then clones the missiles, points, bonuses,
        // explosions and clouds; the shop shows every plane.
        return new ScenePreparation(
            FirstFrameCopies: ComponentTypes(planeTemplate),
            PlayCopies: ComponentTypes([missileTemplate, pointTemplate, bonusTemplate, explosionTemplate, .. cloudTemplates]),
            Pictures: [ProceduralArt.PreparePlanes]);
    }

    private static IReadOnlyList<Type> ComponentTypes(params GameObject[] templates) =>
        [.. templates.SelectMany(t => t.GetComponentsInChildren<Component>(includeInactive: true)).Select(c => c.GetType()).Distinct()];

    private static void BuildSounds()
    {
        var go = new GameObject("Sounds");
        var sounds = go.AddComponent<SoundsManager>();
        sounds.FootStepsAudioSource = Source(go.Transform, "FootSteps", GameSounds.Step(), 0.5f);
        sounds.RopeDropAudioSource = Source(go.Transform, "RopeDrop", GameSounds.Drop(), 0.6f);
        sounds.LandAudioSource = Source(go.Transform, "Land", GameSounds.Thump(), 0.7f);
        sounds.PerfectLandAudioSource = Source(go.Transform, "PerfectLand", GameSounds.ShieldBonus(), 0.8f);
        sounds.DiamondAudioSource = Source(go.Transform, "Diamond", GameSounds.DiamondChime(), 0.8f);
        sounds.DeathAudioSource = Source(go.Transform, "Death", GameSounds.Explosion(), 0.8f);
        sounds.GameOverAudioSource = Source(go.Transform, "GameOver", GameSounds.GameOverJingle(), 0.8f);
        sounds.MenuButtonAudioSource = Source(go.Transform, "MenuButton", GameSounds.ButtonClick(), 0.8f);
    }

    private static AudioSource Source(Transform parent, string name, AudioClip clip, float volume)
    {
        var source = GameTemplates.Child(parent, name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        return source;
    }

    private static FollowIcons BuildIndicators()
    {
        var go = new GameObject("Indicators");
        var icons = go.AddComponent<FollowIcons>();
        icons.missileIcon = Indicator(go.Transform, "Missile", ProceduralArt.MissileIndicator());
        icons.pointIcon = Indicator(go.Transform, "Point", ProceduralArt.PointIndicator());
        icons.bonusIcon = Indicator(go.Transform, "Bonus", ProceduralArt.BonusIndicator());
        return icons;
    }

    /// <summary>An icon on its own pivot: the indicator logic moves the pivot and turns it toward the item.</summary>
    private static SpriteRenderer Indicator(Transform parent, string kind, Sprite sprite)
    {
        var pivot = GameTemplates.Child(parent, kind + "IndicatorPivot");
        var icon = GameTemplates.Picture(pivot.Transform, kind + "Indicator", sprite, GameTemplates.INDICATOR_ORDER);

        // Set back from the pivot, away from the item, so the whole icon stays inside the screen's edge.
        icon.Transform.LocalPosition = new Vector3(0f, 0f, -INDICATOR_INSET);
        icon.Enabled = false;
        return icon;
    }

    private static void BuildSpawners(GameObject missile, GameObject point, GameObject bonus)
    {
        var go = new GameObject("SpawnerManager");
        var manager = go.AddComponent<SpawnerManager>();

        var missiles = GameTemplates.Child(go.Transform, "MissileSpawner").AddComponent<SpawnInPlaneRadius>();
        missiles.objectTypeSpawn = ObjectTypeSpawn.missiles;
        missiles.missiles = [missile];
        missiles.secondsToSpawn = 5f;
        missiles.spawnSecondsOffset = 2f;
        missiles.spawnRadius = 15f;
        missiles.spawnAtStart = false;

        // Points come only on request: one at the start of every run and one after each pickup.
        var points = GameTemplates.Child(go.Transform, "PointSpawner").AddComponent<SpawnInPlaneRadius>();
        points.objectTypeSpawn = ObjectTypeSpawn.points;
        points.points = [point];
        points.spawnWhenTaken = true;
        points.spawnAtStart = false;
        points.spawnSecondsOffset = 2f;
        points.spawnRadius = 10f;

        var bonuses = GameTemplates.Child(go.Transform, "BonusSpawner").AddComponent<SpawnInPlaneRadius>();
        bonuses.objectTypeSpawn = ObjectTypeSpawn.bonus;
        bonuses.bonus = [bonus];
        bonuses.secondsToSpawn = 20f;
        bonuses.spawnSecondsOffset = 2f;
        bonuses.spawnRadius = 12f;
        bonuses.spawnAtStart = false;

        manager.missilespawner = missiles;
        manager.coinspawner = points;
        manager.bonusspawner = bonuses;
    }

    private static void BuildMainCamera()
    {
        var go = new GameObject("Main Camera");
        go.Transform.Position = new Vector3(0f, MAIN_CAMERA_HEIGHT, 0f);
        go.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        var camera = go.AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = MAIN_CAMERA_SIZE;
        camera.Depth = 0f;
        camera.Clear = CameraClear.SolidColor;
        camera.BackgroundColor = ProceduralArt.Paper;
        camera.CullingMask = SceneLayers.Mask(SceneLayers.PLAY_FIELD);
        go.AddComponent<CameraFollow>();
    }

    /// <summary>
    /// The joystick lies in the XY plane of its own camera, which looks along +Z from the same
    /// depth and draws over the whole screen after the main camera.
    /// </summary>
    private static void BuildJoystick()
    {
        var cameraObject = new GameObject("Joystick Camera");
        cameraObject.Transform.Position = JoystickOrigin;
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = JOYSTICK_CAMERA_SIZE;
        camera.Depth = 10f;
        camera.Clear = CameraClear.Nothing;
        camera.CullingMask = SceneLayers.Mask(SceneLayers.JOYSTICK);

        var root = new GameObject("Joystick");
        root.Transform.Position = JoystickOrigin + new Vector3(0f, -JOYSTICK_CAMERA_SIZE + JOYSTICK_LIFT, 0f);
        root.Transform.LocalScale = new Vector3(JOYSTICK_SCALE, JOYSTICK_SCALE, JOYSTICK_SCALE);

        var baseObject = GameTemplates.Child(root.Transform, "Base");
        var basePicture = GameTemplates.Child(baseObject.Transform, "BasePicture").AddComponent<SpriteRenderer>();
        basePicture.Sprite = ProceduralArt.JoystickBase();
        basePicture.Layer = SceneLayers.JOYSTICK;
        basePicture.SortingOrder = 0;
        baseObject.AddComponent<RedControllerContainer>().camera = camera;

        var knob = GameTemplates.Child(baseObject.Transform, "Knob");
        var knobPicture = knob.AddComponent<SpriteRenderer>();
        knobPicture.Sprite = ProceduralArt.JoystickKnob();
        knobPicture.Layer = SceneLayers.JOYSTICK;
        knobPicture.SortingOrder = 1;
        knob.AddComponent<RedController>();

        // The controller sits apart from the joystick so that it keeps running while it hides it.
        var controller = new GameObject("JoystickController").AddComponent<Controller>();
        controller.MainController = root;
        controller.center = baseObject.Transform;
        controller.stick = knob.Transform;
        root.SetActive(false);
    }
}
