using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Input;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;
using Contrail.Platform.Local.Dialogs;

namespace Contrail.Platform.Local.Review;

/// <summary>
/// The review sheet: a panel at the bottom of the window with the game's name, a row of five stars
/// and "Not now". A star, "Not now", Esc or a click outside closes it, once; the callback hears the
/// stars given (0 for none) after the sheet has left the screen.
/// </summary>
internal sealed class ReviewSheetView : Component
{
    public const string TITLE = "Enjoying Contrail?";

    public const string MESSAGE = "Tap a star to rate it.";

    public const string NOT_NOW_TEXT = "Not now";

    public const int STAR_COUNT = 5;

    private const float PanelHeight = 700f;
    private const float StarSize = 150f;
    private const float StarGap = 24f;

    private static readonly Color StarColor = Color.FromBytes(250, 190, 40);

    private readonly List<Button> _stars = [];
    private Action<int>? _onClosed;
    private bool _isClosed;

    public IReadOnlyList<Button> Stars => _stars;

    public Button NotNow { get; private set; } = null!;

    public Button Background { get; private set; } = null!;

    public static ReviewSheetView Build(GameObject canvas, Action<int> onClosed)
    {
        var root = DialogElements.Stretched("ReviewSheet", canvas);
        var view = root.AddComponent<ReviewSheetView>();
        view._onClosed = onClosed;

        var dim = DialogElements.Stretched("Dim", root);
        var dimImage = dim.AddComponent<Image>();
        dimImage.Color = DialogElements.Dim;
        view.Background = dim.AddComponent<Button>();
        view.Background.TargetGraphic = dimImage;
        view.Background.PressedTint = Color.White;
        view.Background.OnClick.AddListener(() => view.Close(0));

        var panel = DialogElements.Element("Panel", root, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, PanelHeight));
        panel.AddComponent<Image>().Color = DialogElements.PanelColor;
        var top = new Vector2(0.5f, 1f);
        DialogElements.Label(DialogElements.Element("Title", panel, new Vector2(0f, 1f), new Vector2(1f, 1f), top, new Vector2(0f, -40f), new Vector2(-80f, 110f)), TITLE, 60f, DialogElements.TitleColor);
        DialogElements.Label(DialogElements.Element("Message", panel, new Vector2(0f, 1f), new Vector2(1f, 1f), top, new Vector2(0f, -150f), new Vector2(-80f, 80f)), MESSAGE, 44f, DialogElements.MessageColor);

        var star = StarSprite();
        var rowWidth = (STAR_COUNT * StarSize) + ((STAR_COUNT - 1) * StarGap);
        for (var i = 0; i < STAR_COUNT; i++)
        {
            var x = (-rowWidth / 2f) + (StarSize / 2f) + (i * (StarSize + StarGap));
            var o = DialogElements.Element("Star" + (i + 1), panel, top, top, new Vector2(0.5f, 1f), new Vector2(x, -260f), new Vector2(StarSize, StarSize));
            var image = o.AddComponent<Image>();
            image.Sprite = star;
            image.Color = StarColor;
            var button = o.AddComponent<Button>();
            button.TargetGraphic = image;
            var stars = i + 1;
            button.OnClick.AddListener(() => view.Close(stars));
            view._stars.Add(button);
        }

        // Named as the close buttons of the ads are, so that whoever closes those (the autopilot) closes this too.
        var notNow = DialogElements.Element("CloseButton", panel, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(-80f, 130f));
        var notNowImage = notNow.AddComponent<Image>();
        notNowImage.Color = DialogElements.ButtonColor;
        view.NotNow = notNow.AddComponent<Button>();
        view.NotNow.TargetGraphic = notNowImage;
        view.NotNow.OnClick.AddListener(() => view.Close(0));
        DialogElements.Label(DialogElements.Stretched("Label", notNow), NOT_NOW_TEXT, 48f, DialogElements.ButtonTextColor);
        return view;
    }

    /// <summary>Closes the sheet with <paramref name="stars"/> given (0: none); later calls do nothing.</summary>
    public void Close(int stars)
    {
        if (_isClosed)
        {
            return;
        }

        _isClosed = true;

        // Off at once, so the same press cannot reach it again this frame; removed at the frame's end.
        GameObject.SetActive(false);
        World.Destroy(GameObject);
        _onClosed?.Invoke(stars);
    }

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.Escape))
        {
            Close(0);
        }
    }

    /// <summary>A white five-pointed star, tinted by the image's colour.</summary>
    private static Sprite StarSprite()
    {
        const int size = 96;
        var points = new Vector2[10];
        for (var i = 0; i < points.Length; i++)
        {
            var angle = (MathF.PI / 2f) + (i * MathF.PI / 5f);
            var radius = i % 2 == 0 ? 0.48f : 0.2f;
            points[i] = new Vector2(0.5f + (radius * MathF.Cos(angle)), 0.5f + (radius * MathF.Sin(angle)));
        }

        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Rows run from the top of the picture down; the star's tip is up.
                var p = new Vector2((x + 0.5f) / size, 1f - ((y + 0.5f) / size));
                if (Inside(points, p))
                {
                    var at = ((y * size) + x) * 4;
                    rgba[at] = rgba[at + 1] = rgba[at + 2] = rgba[at + 3] = 255;
                }
            }
        }

        return new Sprite("review-star", size, size, rgba);
    }

    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
