/*
 * Checks which interface element gets a pointer press by building canvases and buttons, feeding
 * pointer input and stepping the world. Each button adds its name to a list when clicked, so the
 * list shows who was hit and in what order. Sizes are in canvas units against a reference of 1080
 * by 1920, so a 540 by 960 screen shows each unit as half a pixel.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.UI;

namespace Contrail.Engine.Tests.UI;

public class PointerRoutingTests
{
    private static Canvas MakeCanvas(string name, int order)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        return canvas;
    }

    private static Button MakeButton(Canvas canvas, string name, Vector2 at, Vector2 size, List<string> clicks)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>
    /// Press and release get a step each, so the interface meets them in separate frames.
    /// </summary>
    private static void Click(World world, Vector2 at)
    {
        world.Input.PressPointer(at);
        world.Step(0.01f);
        world.Input.ReleasePointer(at);
        world.Step(0.01f);
    }

    [Fact]
    public void A_click_goes_to_the_button_of_the_top_most_canvas_that_takes_it()
    {
        var world = new World();
        world.Screen.SetSize(540, 960);
        var clicks = new List<string>();
        var low = MakeCanvas("low", 0);
        var high = MakeCanvas("high", 10);
        // In pixels the lower button reaches 100 from the centre and the upper one 50, so a click
        // 75 to the right meets the lower alone.
        MakeButton(low, "under", Vector2.Zero, new Vector2(400f, 400f), clicks);
        MakeButton(high, "over", Vector2.Zero, new Vector2(200f, 200f), clicks);

        // Screen centre: both buttons lie there; the canvas with the higher order wins.
        Click(world, new Vector2(270f, 480f));

        // 150 canvas units right of the centre: only the lower, larger button (scale 0.5 px per unit).
        Click(world, new Vector2(270f + 75f, 480f));

        Assert.Equal(["over", "under"], clicks);
    }

    /// <summary>
    /// Canvases are made, and so enabled, in array order. In 5, 1, 5, 0 the first and third tie at
    /// the top and the later one, c2, wins; in 7, 2, 1 the order outweighs being enabled first.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, "c2")]
    [InlineData(new[] { 5, 1, 5, 0 }, "c2")]
    [InlineData(new[] { 7, 2, 1 }, "c0")]
    [InlineData(new[] { 1, 4, 4, 2, 3 }, "c2")]
    public void The_highest_order_is_on_top_and_of_equal_orders_the_canvas_enabled_last(int[] orders, string top)
    {
        var world = new World();
        world.Screen.SetSize(540, 960);
        var clicks = new List<string>();
        for (var i = 0; i < orders.Length; i++)
        {
            MakeButton(MakeCanvas("canvas " + i, orders[i]), "c" + i, Vector2.Zero, new Vector2(200f, 200f), clicks);
        }

        Click(world, new Vector2(270f, 480f));

        Assert.Equal([top], clicks);
    }

    [Fact]
    public void A_panel_that_takes_the_pointer_shields_what_lies_beneath_and_a_group_that_lets_it_through_does_not()
    {
        var world = new World();
        world.Screen.SetSize(540, 960);
        var clicks = new List<string>();
        var low = MakeCanvas("low", 0);
        MakeButton(low, "button", Vector2.Zero, new Vector2(200f, 200f), clicks);
        var top = MakeCanvas("top", 5);
        var panel = new GameObject("panel");
        panel.Transform.SetParent(top.Transform);
        panel.AddComponent<RectTransform>().Stretch();
        // An image without a button still takes the pointer, so the click ends here and reaches
        // nothing that logs it.
        panel.AddComponent<Image>();

        Click(world, new Vector2(270f, 480f));
        Assert.Empty(clicks);
        Assert.True(world.Input.PointerOverUi);

        var group = panel.AddComponent<CanvasGroup>();
        // The image stays in place over the button; only the group's flag lets the pointer past
        // it.
        group.BlocksRaycasts = false;
        Click(world, new Vector2(270f, 480f));
        Assert.Equal(["button"], clicks);
    }

    /// <summary>
    /// The button reaches 50 pixels from the centre, so a press 60 to the right misses it.
    /// </summary>
    [Theory]
    [InlineData(270f, 480f, true)]
    [InlineData(10f, 10f, false)]
    [InlineData(270f + 60f, 480f, false)]
    public void A_press_reads_as_over_the_interface_only_where_an_element_takes_it(float x, float y, bool over)
    {
        var world = new World();
        world.Screen.SetSize(540, 960);
        var canvas = MakeCanvas("c", 0);

        // 200 canvas units square at half a pixel per unit: 100 pixels round the centre.
        MakeButton(canvas, "b", Vector2.Zero, new Vector2(200f, 200f), []);

        world.Input.PressPointer(new Vector2(x, y));
        world.Step(0.01f);
        Assert.Equal(over, world.Input.PointerOverUi);

        world.Input.ReleasePointer(new Vector2(x, y));
        world.Step(0.01f);
        // A second step is needed: the flag can still be true after the step that handles the
        // release, as the shielding test relies on.
        world.Step(0.01f);
        Assert.False(world.Input.PointerOverUi);
    }

    [Fact]
    public void A_release_outside_the_pressed_button_or_on_a_switched_off_one_does_not_click()
    {
        var world = new World();
        world.Screen.SetSize(540, 960);
        var clicks = new List<string>();
        var canvas = MakeCanvas("c", 0);
        var button = MakeButton(canvas, "b", Vector2.Zero, new Vector2(200f, 200f), clicks);

        world.Input.PressPointer(new Vector2(270f, 480f));
        world.Step(0.01f);
        // Moves the pointer off the button and lets go in one call.
        world.Input.FeedPointer(new Vector2(10f, 10f), false);
        world.Step(0.01f);

        button.Interactable = false;
        Click(world, new Vector2(270f, 480f));
        // One check covers both cases, as either click would have left an entry.
        Assert.Empty(clicks);
    }

    [Fact]
    public void Scaled_elements_take_the_pointer_over_their_scaled_size()
    {
        var world = new World();
        world.Screen.SetSize(1080, 1920);
        var clicks = new List<string>();
        var canvas = MakeCanvas("c", 0);
        var button = MakeButton(canvas, "b", Vector2.Zero, new Vector2(100f, 100f), clicks);
        button.Transform.LocalScale = new Vector3(3f, 3f, 1f);

        // The canvas scale is 1 here, so 120 pixels off the centre is outside the plain half size
        // of 50 but inside the scaled 150.
        Click(world, new Vector2(540f + 120f, 960f));
        Assert.Equal(["b"], clicks);

        var (center, size, _) = button.RequireComponent<RectTransform>().ScreenPlacement();
        Assert.Equal(new Vector2(540f, 960f), center);
        Assert.Equal(new Vector2(300f, 300f), size);
    }
}
