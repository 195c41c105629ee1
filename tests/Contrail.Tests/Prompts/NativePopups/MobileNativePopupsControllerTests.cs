/*
 * Covers the queue that shows native dialogs one at a time, with a gap of 0.3 s between a close
 * and the next opening. A test creates a world, then a RecordingDialogPlugin that stands in for
 * the platform's dialogs, then fetches the controller, and steps one frame before its first
 * request. Requests go in through the Show methods; the test plays the user with Press or Dismiss
 * and reads the dialogs shown so far from the plugin. The gap runs on game time, so a queued
 * dialog appears only as frames are stepped.
 */
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform;
using Contrail.Prompts.NativePopups;

namespace Contrail.Tests.Prompts.NativePopups;

public class MobileNativePopupsControllerTests
{
    // A step that adds up exactly in binary, so "0.3 s after" lands on a known frame (20 steps = 0.3125 s).
    private const float Step = 1f / 64f;

    [Fact]
    public void Two_messages_in_one_frame_show_the_first_at_once_and_the_second_once_the_gap_after_its_close_has_passed()
    {
        var world = new World();
        using var dialogs = new RecordingDialogPlugin();
        var popups = MobileNativePopupsController.instance!;
        world.Step(Step);

        popups.ShowMessage("One", "first", "Ok");
        popups.ShowMessage("Two", "second", "Ok");
        Assert.Equal(["One"], dialogs.Shown.Select(d => d.Title));
        Assert.True(MobileNativePopupsController.isShowingNow);

        // About 0.47 s with the first dialog still open: the gap is counted from the close, so
        // time before it must not release the second.
        Steps(world, 30);
        Assert.Single(dialogs.Shown);

        dialogs.Last.Press(0);
        // 19 frames are 0.297 s, just short of the gap; the one after them reaches 0.3125 s.
        Steps(world, 19);
        Assert.Single(dialogs.Shown);
        Steps(world, 1);
        Assert.Equal(["One", "Two"], dialogs.Shown.Select(d => d.Title));
    }

    /// <summary>
    /// The gap ends on the first frame at or past 0.3 s, so the wait may overshoot by up to one
    /// frame. At 144 frames a second, 0.3 s are 43.2 frames, which makes 44 frames or about 0.306
    /// s. The extra 0.0001 absorbs float error.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    public void At_common_frame_rates_a_queued_dialog_opens_about_three_tenths_of_a_second_after_the_close(int framesPerSecond)
    {
        var step = 1f / framesPerSecond;
        var world = new World();
        using var dialogs = new RecordingDialogPlugin();
        var popups = MobileNativePopupsController.instance!;
        world.Step(step);
        popups.ShowMessage("One", "first", "Ok");
        popups.ShowMessage("Two", "second", "Ok");
        world.Step(step);

        dialogs.Last.Press(0);
        var frames = 0;
        // The limit of two seconds' worth of frames ends the loop if the dialog never opens; the
        // range check then fails.
        while (dialogs.Shown.Count < 2 && frames < framesPerSecond * 2)
        {
            world.Step(step);
            frames++;
        }

        Assert.InRange(frames * step, 0.3f - 1e-4f, 0.3f + step + 1e-4f);
    }

    /// <summary>
    /// The request comes 13 frames after the close, about 0.2 s, with no dialog open but the gap
    /// still running. It appears after 7 more frames, 20 from the close, so asking does not restart
    /// the wait.
    /// </summary>
    [Fact]
    public void A_request_soon_after_a_close_is_queued_and_shown_by_the_check_that_the_close_scheduled()
    {
        var world = new World();
        using var dialogs = new RecordingDialogPlugin();
        var popups = MobileNativePopupsController.instance!;
        world.Step(Step);
        popups.ShowMessage("One", "first", "Ok");
        dialogs.Last.Press(0);

        Steps(world, 13);
        popups.ShowMessage("Two", "0.2 s after the close", "Ok");
        Assert.Single(dialogs.Shown);
        Assert.Equal(1, popups.queuedCount);

        Steps(world, 7);
        Assert.Equal(2, dialogs.Shown.Count);
        Assert.Equal(0, popups.queuedCount);
    }

    [Fact]
    public void Queued_requests_come_out_in_the_order_they_were_made()
    {
        var world = new World();
        using var dialogs = new RecordingDialogPlugin();
        var popups = MobileNativePopupsController.instance!;
        world.Step(Step);
        foreach (var name in new[] { "A", "B", "C", "D" })
        {
            popups.ShowMessage(name, string.Empty, "Ok");
        }

        // Each round closes the dialog on screen and waits 25 frames, about 0.39 s, which is
        // enough for the next to open. The fourth round closes D and leaves nothing showing.
        for (var i = 0; i < 4; i++)
        {
            dialogs.Last.Dismiss();
            Steps(world, 25);
        }

        Assert.Equal(["A", "B", "C", "D"], dialogs.Shown.Select(d => d.Title));
        Assert.False(MobileNativePopupsController.isShowingNow);
    }

    [Fact]
    public void With_the_time_scale_at_zero_a_queued_dialog_waits_until_the_game_runs_again()
    {
        var world = new World();
        using var dialogs = new RecordingDialogPlugin();
        var popups = MobileNativePopupsController.instance!;
        world.Step(Step);
        popups.ShowMessage("One", string.Empty, "Ok");
        popups.ShowMessage("Two", string.Empty, "Ok");
        dialogs.Last.Press(0);

        // Frozen after the close, so the gap has been started but none of it has passed. The 200
        // frames add nothing to it, and the full 20 are needed once the scale is back at 1.
        world.Time.TimeScale = 0f;
        Steps(world, 200);
        Assert.Single(dialogs.Shown);

        world.Time.TimeScale = 1f;
        Steps(world, 20);
        Assert.Equal(2, dialogs.Shown.Count);
    }

    /// <summary>
    /// The number is the button's position from left to right in the Show call. "rate" has no
    /// dismissed row because ShowRate is called without an action for that case.
    /// </summary>
    public static TheoryData<string, int?, string> Endings => new()
    {
        // kind, button pressed (none: dismissed), the caller's action that should have run
        { "message", 0, "ok" },
        { "message", null, "dismiss" },
        { "dialog", 0, "first" },
        { "dialog", 1, "second" },
        { "dialog", null, "dismiss" },
        { "custom", 0, "a" },
        { "custom", 2, "c" },
        { "custom", null, "dismiss" },
        { "rate", 0, "rate" },
        { "rate", 1, "cancelled" },
        { "rate", 2, "later" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Each_button_or_dismissal_runs_the_callers_action_once_and_then_lets_the_next_dialog_through(string kind, int? button, string expected)
    {
        var world = new World();
        using var dialogs = new RecordingDialogPlugin();
        var popups = MobileNativePopupsController.instance!;
        world.Step(Step);
        var ran = new List<string>();
        void Note(string s) => ran.Add(s);

        switch (kind)
        {
            case "message":
                popups.ShowMessage("T", "M", "Ok", () => Note("ok"), () => Note("dismiss"));
                break;
            case "dialog":
                popups.ShowDialog("T", "M", "Yes", "No", () => Note("first"), () => Note("second"), () => Note("dismiss"));
                break;
            case "custom":
                popups.ShowCustom("T", "M", [new("A", () => Note("a")), new("B", () => Note("b")), new("C", () => Note("c"))], () => Note("dismiss"));
                break;
            case "rate":
                popups.ShowRate("T", "M", "Rate", "No", "Later", () => Note("rate"), () => Note("cancelled"), () => Note("later"));
                break;
        }

        // Queued behind the dialog under test, so its appearance later proves that the ending
        // released the queue.
        popups.ShowMessage("next", string.Empty, "Ok");
        var dialog = dialogs.Shown[0];
        if (button is { } index)
        {
            dialog.Press(index);
        }
        else
        {
            dialog.Dismiss();
        }

        // Checked before any frame is stepped, so the action has to run within the press or
        // dismissal itself. Comparing the whole list also rules out a second run or another
        // button's action.
        Assert.Equal([expected], ran);
        Steps(world, 20);
        Assert.Equal(["T", "next"], dialogs.Shown.Select(d => d.Title));
    }

    /// <summary>
    /// The buttons carry no action, yet pressing the middle one must still close the dialog, or
    /// "next" would stay in the queue.
    /// </summary>
    [Fact]
    public void Buttons_appear_in_the_order_given_and_empty_actions_still_close_the_dialog()
    {
        var world = new World();
        using var dialogs = new RecordingDialogPlugin();
        var popups = MobileNativePopupsController.instance!;
        world.Step(Step);
        popups.ShowCustom("T", "M", [new("First"), new("Second"), new("Third")]);
        popups.ShowMessage("next", string.Empty, "Ok");
        Assert.Equal(["First", "Second", "Third"], dialogs.Last.ButtonTexts);

        dialogs.Last.Press(1);
        Steps(world, 20);
        Assert.Equal("next", dialogs.Last.Title);
    }

    /// <summary>
    /// No caller's action is given for a dismissal, so the log line is the trace it leaves, and it
    /// must appear exactly once. The identifier is set on the controller before ShowRate, because
    /// the link is read right after that call.
    /// </summary>
    [Fact]
    public void A_dismissed_rate_dialog_logs_it_and_releases_the_queue()
    {
        var world = new World();
        using var dialogs = new RecordingDialogPlugin();
        using var log = new LogCapture();
        var popups = MobileNativePopupsController.instance!;
        popups.packageIdentifier = "com.example.contrail";
        world.Step(Step);
        popups.ShowRate("Rate us", "Like it?", "Rate", "No", "Later");
        popups.ShowMessage("next", string.Empty, "Ok");

        Assert.Equal("market://details?id=com.example.contrail", dialogs.Last.StoreAddress);
        Assert.Equal(["Rate", "No", "Later"], dialogs.Last.ButtonTexts);
        dialogs.Last.Dismiss();
        Assert.Equal(1, log.Count("rate us dialog dismissed!"));
        Steps(world, 20);
        Assert.Equal("next", dialogs.Last.Title);
    }

    [Theory]
    [InlineData("com.example.contrail", "market://details?id=com.example.contrail")]
    [InlineData(null, "market://details?id=")]
    public void The_rate_dialogs_store_link_carries_the_package_identifier_of_the_app_services(string? package, string link)
    {
        var world = new World();
        using var dialogs = new RecordingDialogPlugin();
        // The null case registers nothing, and the link then ends after "id=". Otherwise the
        // service is registered before the controller is fetched, so it is there whenever the
        // identifier is read.
        if (package is not null)
        {
            world.Services.Register<IAppServices>(new NamedApp(package));
        }

        var popups = MobileNativePopupsController.instance!;
        world.Step(Step);
        popups.ShowRate("Rate us", "Like it?", "Rate", "No", "Later");

        Assert.Equal(link, dialogs.Last.StoreAddress);
    }

    /// <summary>
    /// The exception comes out of Press to whoever delivered the button, so closing the dialog must
    /// not depend on the action returning normally.
    /// </summary>
    [Fact]
    public void A_callers_action_that_throws_still_closes_the_dialog_for_the_ones_behind_it()
    {
        var world = new World();
        using var dialogs = new RecordingDialogPlugin();
        var popups = MobileNativePopupsController.instance!;
        world.Step(Step);
        popups.ShowMessage("T", "M", "Ok", () => throw new InvalidOperationException("caller fault"));
        popups.ShowMessage("next", string.Empty, "Ok");

        Assert.Throws<InvalidOperationException>(() => dialogs.Last.Press(0));
        Steps(world, 20);
        Assert.Equal("next", dialogs.Last.Title);
    }

    [Fact]
    public void The_preloader_shows_the_fixed_texts_and_a_popup_shown_with_it_hides_it_three_seconds_later()
    {
        var world = new World();
        using var dialogs = new RecordingDialogPlugin();
        var popups = MobileNativePopupsController.instance!;
        world.Step(Step);
        // Created straight from the plugin, so this popup does not pass through the queue. Its
        // texts "T" and "M" differ from the preloader's, which shows that those are fixed.
        var popup = dialogs.CreateDialog("T", "M");

        popups._Show(popup);
        Assert.Equal(["show Title Message"], dialogs.Progress);
        Assert.Single(dialogs.Shown);
        // Three seconds are exactly 192 steps of 1/64 s: after 191 the preloader is still up, and
        // the next frame hides it.
        Steps(world, 191);
        Assert.Single(dialogs.Progress);
        Steps(world, 1);
        Assert.Equal(["show Title Message", "hide"], dialogs.Progress);
    }

    /// <summary>
    /// With no plugin there is nobody to press a button, so each message must end through its
    /// dismiss action by itself. The 40 frames, 0.625 s, leave room for the gap between the two.
    /// </summary>
    [Fact]
    public void Without_an_installed_plugin_a_dialog_is_logged_and_dismissed_so_the_queue_keeps_moving()
    {
        var world = new World();
        using var log = new LogCapture();
        var popups = MobileNativePopupsController.instance!;
        world.Step(Step);
        var dismissed = 0;
        popups.ShowMessage(string.Empty, "Ads are not ready. Please wait and try again.", "Ok", null, () => dismissed++);
        popups.ShowMessage("second", "shown later", "Ok", null, () => dismissed++);
        Steps(world, 40);

        Assert.Equal(2, dismissed);
        Assert.Contains(log.Lines, l => l.Contains("Ads are not ready. Please wait and try again.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts frames and not seconds, so a test can stop exactly one frame before a limit without
    /// any rounding.
    /// </summary>
    private static void Steps(World world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            world.Step(Step);
        }
    }

    /// <summary>
    /// Only the package identifier matters to the link; the other members hold neutral values to
    /// satisfy the interface.
    /// </summary>
    private sealed class NamedApp(string package) : IAppServices
    {
        public string PackageIdentifier => package;

        public string CompanyName => "Example";

        public string StorePage => string.Empty;

        public bool UsageStatisticsEnabled { get; set; }

        public void Quit()
        {
        }
    }
}
