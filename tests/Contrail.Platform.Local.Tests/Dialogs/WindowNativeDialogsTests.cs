/*
 * Checks the native-style dialogs that are drawn inside the game window. A test creates a dialog
 * through the plugin, shows it, steps the world, and then acts as the player with Tap or the Esc
 * key. Callbacks append a word to a list, so comparing the whole list proves which one ran, how
 * often and in what order. OpenDialogs and Progress give the view of what is on screen. One test
 * goes through the popups controller, which reaches the plugin by way of the static NativeDialogs
 * entry point.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Input;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;
using Contrail.Platform;
using Contrail.Platform.Local.Dialogs;
using Contrail.Prompts.NativePopups;

namespace Contrail.Platform.Local.Tests.Dialogs;

public class WindowNativeDialogsTests
{
    /// <summary>
    /// 1/64 is exact in binary, so adding up many steps brings no rounding error.
    /// </summary>
    private const float Step = 1f / 64f;

    [Theory]
    [InlineData(0, "yes")]
    [InlineData(1, "no")]
    public void A_pressed_button_calls_its_own_callback_once_and_takes_the_dialog_off_the_screen(int button, string expected)
    {
        var world = new World();
        var plugin = new WindowNativeDialogs();
        var calls = new List<string>();
        var dialog = plugin.CreateDialog("Question", "Carry on?");
        dialog.AddButton("Yes", () => calls.Add("yes"));
        dialog.AddButton("No", () => calls.Add("no"));
        dialog.SetDismissCallback(() => calls.Add("dismiss"));
        dialog.Show();
        // A frame passes between showing the dialog and reading the button's position from it.
        world.Step(Step);
        var view = plugin.OpenDialogs.Single();
        Assert.Equal(("Question", "Carry on?"), (view.Title, view.Message));
        // Kept in a variable because the same spot is tapped again after the dialog has gone.
        var at = Center(view.Buttons[button]);

        Tap(world, at);
        Assert.Equal([expected], calls);
        Assert.Empty(plugin.OpenDialogs);

        // A second tap and an Esc try to trigger the closed dialog again. An unchanged list shows
        // that the button ran once and that its press was not also reported as a dismissal.
        Tap(world, at);
        world.FeedEscape();
        Assert.Equal([expected], calls);
        Assert.True(view.Root.IsAbsent());
    }

    [Fact]
    public void Esc_dismisses_the_top_dialog_only()
    {
        var world = new World();
        var plugin = new WindowNativeDialogs();
        var calls = new List<string>();
        Show(plugin, "first", calls);
        // Shown last, so it lies on top and must be the one that takes the first Esc.
        Show(plugin, "second", calls);
        world.Step(Step);

        world.FeedEscape();
        Assert.Equal(["second dismissed"], calls);
        Assert.Equal("first", plugin.OpenDialogs.Single().Title);
        world.FeedEscape();
        Assert.Equal(["second dismissed", "first dismissed"], calls);
    }

    [Fact]
    public void A_click_outside_the_panel_dismisses_and_a_click_on_the_panel_itself_does_nothing()
    {
        var world = new World();
        var plugin = new WindowNativeDialogs();
        var calls = new List<string>();
        Show(plugin, "dialog", calls);
        world.Step(Step);
        var panel = plugin.OpenDialogs.Single().Panel.RequireComponent<RectTransform>().ScreenPlacement();

        // Lands ten units inside the panel's edge: on a panel 200 high that is 90 from its centre.
        // The click must hit the panel itself and neither press the Ok button nor count as
        // outside.
        Tap(world, panel.Center + new Vector2(0f, (panel.Size.Y / 2f) - 10f));
        Assert.Empty(calls);
        Assert.Single(plugin.OpenDialogs);

        // A point near the corner of the screen, clear of the centred panel.
        Tap(world, new Vector2(5f, 5f));
        Assert.Equal(["dialog dismissed"], calls);
        Assert.Empty(plugin.OpenDialogs);
    }

    [Fact]
    public void The_dialog_is_drawn_over_the_games_own_interface_and_takes_its_clicks()
    {
        var world = new World();
        var game = new GameObject("GameCanvas");
        game.AddComponent<RectTransform>();
        // A high sorting order makes the game's canvas a real rival; the dialog has to sort above
        // 100 to take the click.
        game.AddComponent<Canvas>().SortingOrder = 100;
        var gameButtonObject = new GameObject("GameButton");
        gameButtonObject.Transform.SetParent(game.Transform, worldPositionStays: false);
        // The button is stretched over its parent, so it also lies under the point tapped below.
        gameButtonObject.AddComponent<RectTransform>().Stretch();
        gameButtonObject.AddComponent<Image>();
        var gameClicks = 0;
        gameButtonObject.AddComponent<Button>().OnClick.AddListener(() => gameClicks++);

        var plugin = new WindowNativeDialogs();
        var calls = new List<string>();
        Show(plugin, "dialog", calls);
        world.Step(Step);
        Tap(world, new Vector2(5f, 5f));

        // The click dismissed the dialog and went no further, so one tap does not act on both
        // layers.
        Assert.Equal(0, gameClicks);
        Assert.Equal(["dialog dismissed"], calls);
        // The same tap now reaches the game's button, which proves that the zero above came from
        // the dialog covering it and not from a tap that missed.
        Tap(world, new Vector2(5f, 5f));
        Assert.Equal(1, gameClicks);
    }

    [Theory]
    [InlineData(0, "rate")]
    [InlineData(1, "decline")]
    [InlineData(2, "later")]
    [InlineData(-1, "dismiss")]
    public void The_rate_dialog_calls_rate_decline_or_later_by_its_buttons_and_dismiss_otherwise(int button, string expected)
    {
        var world = new World();
        var plugin = new WindowNativeDialogs();
        var calls = new List<string>();
        // The labels are given in the order rate, decline, later. The indices in the test data
        // rely on the buttons keeping that order.
        var dialog = plugin.CreateRateDialog("Rate us", "Enjoying it?", "Rate", "No, thanks", "Later");
        dialog.SetStoreAddress("market://details?id=com.example.contrail");
        dialog.SetCallbacks(() => calls.Add("rate"), () => calls.Add("decline"), () => calls.Add("later"));
        dialog.SetDismissCallback(() => calls.Add("dismiss"));
        dialog.Show();
        world.Step(Step);
        var view = plugin.OpenDialogs.Single();
        Assert.Equal(3, view.Buttons.Count);
        // The store address has to appear as text somewhere in the dialog.
        Assert.Contains(Texts(view.Root), t => t == "market://details?id=com.example.contrail");
        Assert.Equal(["Rate", "No, thanks", "Later"], view.Buttons.Select(b => b.GetComponentInChildren<Text>()!.Content));

        if (button >= 0)
        {
            Tap(world, Center(view.Buttons[button]));
        }
        else
        {
            world.FeedEscape();
        }

        // A single entry shows that a pressed button does not raise the dismiss callback as well.
        Assert.Equal([expected], calls);
    }

    [Fact]
    public void The_progress_indicator_shows_its_texts_lets_the_dialog_be_used_and_goes_away_when_hidden()
    {
        var world = new World();
        var plugin = new WindowNativeDialogs();
        var calls = new List<string>();
        // Shown before the dialog and left up, so the tap on Ok below proves that the indicator
        // does not block input.
        plugin.ShowProgress("Title", "Message");
        var dialog = plugin.CreateDialog("T", "M");
        dialog.AddButton("Ok", () => calls.Add("ok"));
        dialog.Show();
        world.Step(Step);
        Assert.Equal(("Title", "Message"), (plugin.Progress!.Title, plugin.Progress.Message));

        Tap(world, Center(plugin.OpenDialogs.Single().Buttons[0]));
        Assert.Equal(["ok"], calls);
        plugin.HideProgress();
        world.Step(Step);
        Assert.Null(plugin.Progress);
        // The search can also return objects that are switched off, so a text counts as still
        // visible only if its object is active in the hierarchy.
        Assert.DoesNotContain(world.FindObjectsOfTypeAll<Text>(), t => t.Content == "Title" && t.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Through_the_popups_controller_a_click_answers_the_first_dialog_and_the_queued_one_follows()
    {
        var world = new World();
        var plugin = new WindowNativeDialogs();
        // The controller is given no plugin directly, so this one must be installed before the
        // first message is shown.
        NativeDialogs.Install(plugin);
        try
        {
            var popups = MobileNativePopupsController.instance!;
            var calls = new List<string>();
            world.Step(Step);
            popups.ShowMessage(string.Empty, "Ads are not ready. Please wait and try again.", "Ok", () => calls.Add("ok"));
            // Requested while the first message is still waiting for an answer, so it has to
            // queue; Single below fails if both are open together.
            popups.ShowMessage("VPN", "Please turn the VPN off.", "Try again", () => calls.Add("again"));
            world.Step(Step);
            Assert.Equal("Ads are not ready. Please wait and try again.", plugin.OpenDialogs.Single().Message);

            Tap(world, Center(plugin.OpenDialogs.Single().Buttons[0]));
            Assert.Equal(["ok"], calls);
            // 22 steps are about 0.34 s, time for the controller to move on to the queued message.
            for (var i = 0; i < 22; i++)
            {
                world.Step(Step);
            }

            Assert.Equal("VPN", plugin.OpenDialogs.Single().Title);
            world.FeedEscape();
            // Esc on the second message must not run its "Try again" callback, so the list keeps
            // its one entry. The controller still reports a popup as showing at this point.
            Assert.Equal(["ok"], calls);
            Assert.True(MobileNativePopupsController.isShowingNow);
        }
        finally
        {
            // The entry point is static, so the plugin is taken out even when an assertion fails;
            // otherwise later tests would inherit it.
            NativeDialogs.Install(null);
        }
    }

    [Fact]
    public void A_new_world_gets_a_new_canvas()
    {
        _ = new World();
        var plugin = new WindowNativeDialogs();
        // Left open on purpose: the plugin outlives its world and still holds this dialog when the
        // next world begins.
        Show(plugin, "old", []);
        var world = new World();
        var calls = new List<string>();
        Show(plugin, "new", calls);
        world.Step(Step);
        // Single also requires that the old world's dialog is gone from the list.
        Assert.Equal("new", plugin.OpenDialogs.Single().Title);
        // Searching the new world shows that the canvas was built there and not carried over from
        // the old one.
        Assert.Equal(WindowNativeDialogs.SORTING_ORDER, world.FindObjectOfType<Canvas>()!.SortingOrder);
    }

    /// <summary>
    /// Opens a dialog with one button. Both callbacks write the title with their outcome, as in
    /// "first dismissed", so tests with several dialogs can tell them apart.
    /// </summary>
    private static void Show(WindowNativeDialogs plugin, string title, List<string> calls)
    {
        var dialog = plugin.CreateDialog(title, "message");
        dialog.AddButton("Ok", () => calls.Add(title + " ok"));
        dialog.SetDismissCallback(() => calls.Add(title + " dismissed"));
        dialog.Show();
    }

    private static IEnumerable<string> Texts(GameObject root) => root.GetComponentsInChildren<Text>().Select(t => t.Content);

    /// <summary>
    /// Buttons and panels are laid out at run time, so tests compute where to tap and do not fix
    /// coordinates. The component's object must have a RectTransform.
    /// </summary>
    private static Vector2 Center(Component c) => c.RequireComponent<RectTransform>().ScreenPlacement().Center;

    private static void Tap(World world, Vector2 at)
    {
        // Press and release each get a frame of their own, so the interface sees the pointer go
        // down and come up as separate events at the same point.
        world.Input.PressPointer(at);
        world.Step(Step);
        world.Input.ReleasePointer(at);
        world.Step(Step);
    }
}
