/*
 * Builds the demo in code: Build adds one to a run counter in the preferences and logs it, then
 * makes the world objects and, after them, the interface. The two halves share no objects, and no
 * reference to them is kept here. Motion and reaction come from attached components: Drift moves
 * the plane, RadialPulse animates the ring and ClickCounter answers the button. The last two look
 * up their neighbours on their own object, so the image, button and sound must sit there with
 * them.
 */
using System.Numerics;
using Contrail.Engine.Audio;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;
using Contrail.Platform;

namespace Contrail.Desktop.Demo;

/// <summary>
/// A small scene that shows the host works end to end: a top-down camera over clouds and a plane
/// that flies a circle, and an interface with a title panel, a countdown ring and a button.
/// </summary>
public static class DemoScene
{
    /// <summary>The camera's background.</summary>
    public static readonly Color SkyColor = Color.FromBytes(135, 206, 235);

    public static readonly Color ButtonColor = Color.FromBytes(255, 140, 40);

    public const string Title = "Contrail";

    /// <summary>The preference that counts the runs in one data folder.</summary>
    public const string RunsKey = "Demo.Runs";

    public static void Build(World world)
    {
        // Checked before the counter is touched, so a call with null leaves the stored count as it
        // was.
        ArgumentNullException.ThrowIfNull(world);

        // A value that changes every run shows the preference store at work from the first frame.
        var runs = PlayerPrefs.GetInt(RunsKey) + 1;
        PlayerPrefs.SetInt(RunsKey, runs);
        Log.Info($"Demo: run {runs} in this data folder.");
        BuildWorld();
        BuildInterface();
    }

    private static void BuildWorld()
    {
        // The camera sits 20 units up and is pitched 90 degrees to look down, so the scene is laid
        // out in X and Z. Clouds and plane take the same rotation to lie flat and face it.
        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 20f, 0f);
        cameraObject.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 10f;
        camera.BackgroundColor = SkyColor;

        // One picture, 64 pixels at 32 per unit and so 2 units across, serves all the clouds; a
        // scale of 2.4 makes one 4.8 units wide.
        var cloud = DemoArt.Cloud();
        (float X, float Z, float Scale)[] clouds =
        [
            (-3.5f, 6.5f, 1.6f), (2.8f, 4.0f, 2.2f), (-1.0f, 0.5f, 1.2f),
            (3.6f, -3.5f, 1.8f), (-3.2f, -6.0f, 2.4f), (1.2f, -8.0f, 1.4f),
        ];
        foreach (var (x, z, scale) in clouds)
        {
            var o = new GameObject("Cloud");
            o.Transform.Position = new Vector3(x, 0f, z);
            o.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
            o.Transform.LocalScale = new Vector3(scale, scale, 1f);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = cloud;
            r.Color = new Color(1f, 1f, 1f, 0.85f);
        }

        var plane = new GameObject("Plane");
        plane.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        var planeRenderer = plane.AddComponent<SpriteRenderer>();
        planeRenderer.Sprite = DemoArt.Plane();
        // Clouds and plane all lie at height 0, so the sorting order, not height, has to put the
        // plane in front.
        planeRenderer.SortingOrder = 10;
        var drift = plane.AddComponent<Drift>();
        drift.Radius = 3f;
        // In degrees per second: a lap takes 360 / 25 = 14.4 seconds. Centre stays at zero, so the
        // circle runs round the origin.
        drift.Speed = 25f;
    }

    private static void BuildInterface()
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 0f;

        var panel = Element("Panel", canvasObject, new Vector2(0.08f, 0.80f), new Vector2(0.92f, 0.95f));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Color = new Color(0.05f, 0.1f, 0.2f, 0.55f);
        panelImage.RaycastTarget = false;

        var title = Element("Title", panel, Vector2.Zero, Vector2.One);
        var titleText = title.AddComponent<Text>();
        titleText.Content = Title;
        titleText.FontSize = 110f;
        titleText.Color = Color.White;

        var ring = Element("Countdown", canvasObject, new Vector2(0.5f, 0.68f), new Vector2(0.5f, 0.68f));
        // Both anchors are the same point, which spans no area, so the size must be set after
        // Element has zeroed it.
        ring.GetComponent<RectTransform>()!.SizeDelta = new Vector2(160f, 160f);
        var ringImage = ring.AddComponent<Image>();
        ringImage.Color = new Color(1f, 0.85f, 0.2f, 0.9f);
        ringImage.FillMethod = FillMethod.Radial360;
        ringImage.RaycastTarget = false;
        // Drives the fill of the image above; with its default period of 4 seconds, the fill is at
        // 0.75 one second into a turn.
        ring.AddComponent<RadialPulse>();

        var button = Element("Button", canvasObject, new Vector2(0.5f, 0.12f), new Vector2(0.5f, 0.12f));
        button.GetComponent<RectTransform>()!.SizeDelta = new Vector2(640f, 180f);
        var buttonImage = button.AddComponent<Image>();
        buttonImage.Color = ButtonColor;
        var buttonControl = button.AddComponent<Button>();
        buttonControl.TargetGraphic = buttonImage;
        var beep = button.AddComponent<AudioSource>();
        beep.Clip = DemoArt.Beep();
        beep.Volume = 0.6f;
        var counter = button.AddComponent<ClickCounter>();
        // The counter writes into the title, so the first click replaces the name with "Clicked
        // once"; the button's own label never changes.
        counter.Label = titleText;

        var label = Element("Label", button, Vector2.Zero, Vector2.One);
        var labelText = label.AddComponent<Text>();
        labelText.Content = "Tap me";
        labelText.FontSize = 80f;
        labelText.Color = Color.FromBytes(40, 30, 20);
    }

    /// <summary>
    /// Makes a child whose anchors are fractions of its parent. With zero size and offset it fills
    /// the anchored span exactly: zero to one covers the whole parent.
    /// </summary>
    private static GameObject Element(string name, GameObject parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return o;
    }
}
