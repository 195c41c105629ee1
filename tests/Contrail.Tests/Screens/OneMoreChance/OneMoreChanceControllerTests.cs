/*
 * Checks the life of the offer to continue a run in return for a rewarded video. Activate takes an
 * action for the chance and one for the end; it either runs the end action at once or opens the
 * panel, which fades in, counts down for eight seconds and closes on timeout, decline or
 * acceptance. After acceptance the video's callback decides which action runs. An opened offer
 * counts as used until ResetState, so a further crash gets none. The tests move time by fixed
 * steps, answer the video themselves and record which actions ran.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.UI;
using Contrail.Screens.OneMoreChance;
using Contrail.Tests.Prompts.NativePopups;

namespace Contrail.Tests.Screens.OneMoreChance;

public class OneMoreChanceControllerTests
{
    /// <summary>
    /// Exact in binary, so 64 steps make one second and the step counts below turn into times
    /// without drift.
    /// </summary>
    private const float Step = 1f / 64f;

    [Fact]
    public void With_no_video_ready_the_end_action_runs_at_once_and_no_offer_is_shown()
    {
        var world = new World();
        _ = new FakeRewardedVideos(ready: false);
        var offer = OneMoreChanceLayout.Build(world);
        var ran = new List<string>();

        offer.Activate(() => ran.Add("chance"), () => ran.Add("fail"));

        Assert.Equal(["fail"], ran);
        Assert.False(offer._panel!.ActiveSelf);
        // An offer that was not shown does not use up the chance, so a later crash can still get
        // one.
        Assert.False(offer.isChanceUsed);
    }

    [Fact]
    public void With_the_default_timings_the_end_action_runs_on_the_first_frame_after_eight_seconds_of_counting()
    {
        var world = new World();
        _ = new FakeRewardedVideos();
        var offer = OneMoreChanceLayout.Build(world);
        var fails = 0;
        offer.Activate(() => { }, () => fails++);
        Assert.True(offer._panel!.ActiveSelf);
        Assert.True(offer.isChanceUsed);

        // Fading: nothing can be pressed, and the countdown has not started.
        Steps(world, 20);
        Assert.False(offer._panelInternalGroup!.Interactable);
        // After 20 steps, 0.3125 s of the 0.5 s backdrop fade have passed, which puts the alpha
        // near 0.625.
        Assert.InRange(offer._panelGroup!.Alpha, 0.5f, 0.7f);
        Assert.False(offer.isCounting);
        Assert.False(world.Ui.ClickAt(Center(world, "WatchVideoButton")));

        var fill = new List<float>();
        // Starts at 20 for the steps already taken while fading, so frames counts from Activate.
        var frames = 20;
        while (fails == 0 && frames < 1000)
        {
            world.Step(Step);
            frames++;
            fill.Add(offer._imageCounter!.FillAmount);
        }

        // 0.5 s backdrop and 0.2 s content, each ending on the first frame past its length, then 8 s.
        Assert.Equal(1, fails);
        Assert.InRange(frames * Step, 8.7f, 8.7f + (4 * Step));
        // Equal to its own descending order means that the fill never rises during the countdown.
        Assert.Equal(fill.OrderByDescending(f => f), fill);
        // The sample before last is taken just before the closing frame. One frame is 1/512 of the
        // countdown, about 0.002, so the ring must be almost empty there.
        Assert.True(fill[^2] < 0.01f);
        Assert.False(offer._panel.ActiveSelf);
        Assert.False(offer.isCounting);
        // Three more seconds show that the end action is not run again.
        Steps(world, 200);
        Assert.Equal(1, fails);
    }

    /// <summary>
    /// Pairs a way of ending the offer with the action expected to run. Of the four only a watched
    /// video gives the chance, and the 2 marks the actions from the second Activate.
    /// </summary>
    public static TheoryData<string, string> Endings => new()
    {
        { "timeout", "fail 2" },
        { "decline", "fail 2" },
        { "watched", "chance 2" },
        { "not watched", "fail 2" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Activating_while_the_offer_is_open_replaces_the_actions_and_leaves_the_fade_running(string ending, string expected)
    {
        var world = new World();
        var videos = new FakeRewardedVideos();
        var offer = OneMoreChanceLayout.Build(world);
        var ran = new List<string>();
        offer.Activate(() => ran.Add("chance 1"), () => ran.Add("fail 1"));
        // Ten steps are 0.16 s, in the middle of the backdrop fade, so a restart of the fade would
        // show as a drop in alpha.
        Steps(world, 10);
        var alpha = offer._panelGroup!.Alpha;

        offer.Activate(() => ran.Add("chance 2"), () => ran.Add("fail 2"));
        Assert.Empty(ran);
        Assert.Equal(alpha, offer._panelGroup.Alpha);
        world.Step(Step);
        Assert.True(offer._panelGroup.Alpha > alpha);
        // With the 11 steps before, this makes 71 steps or 1.1 s, past the 0.7 s of fading, so the
        // countdown runs and the buttons can be pressed.
        Steps(world, 60);
        Assert.True(offer.isCounting);

        switch (ending)
        {
            case "timeout":
                // 600 steps are 9.4 s, more than the eight seconds of the countdown.
                Steps(world, 600);
                break;
            case "decline":
                Assert.True(world.Ui.ClickAt(Center(world, "NoThanksButton")));
                break;
            default:
                Assert.True(world.Ui.ClickAt(Center(world, "WatchVideoButton")));
                // Single also checks that one click asked for exactly one video.
                videos.Shows.Single()(ending == "watched");
                break;
        }

        // One entry in the list rules out both the replaced actions and a second run of the new
        // ones.
        Assert.Equal([expected], ran);
        Assert.False(offer._panel!.ActiveSelf);
    }

    [Fact]
    public void A_second_crash_after_a_continued_run_ends_at_once_and_a_reset_brings_the_offer_back()
    {
        var world = new World();
        var videos = new FakeRewardedVideos();
        var offer = OneMoreChanceLayout.Build(world);
        var ran = new List<string>();
        offer.Activate(() => ran.Add("chance"), () => ran.Add("fail"));
        Steps(world, 60);
        offer.OnOneMoreChanceButtonClick();
        videos.Shows.Single()(true);
        Assert.Equal(["chance"], ran);

        // The chance was used by the first offer, so this call runs the end action at once and
        // leaves the panel closed.
        offer.Activate(() => ran.Add("chance"), () => ran.Add("fail"));
        Assert.Equal(["chance", "fail"], ran);
        Assert.False(offer._panel!.ActiveSelf);

        offer.ResetState();
        offer.Activate(() => ran.Add("chance"), () => ran.Add("fail"));
        Assert.True(offer._panel.ActiveSelf);
        // The count is still two: reopening the offer after the reset has run neither action yet.
        Assert.Equal(2, ran.Count);
    }

    [Fact]
    public void Accepting_at_the_last_moment_stops_the_countdown_so_only_the_video_decides()
    {
        var world = new World();
        var videos = new FakeRewardedVideos();
        var offer = OneMoreChanceLayout.Build(world);
        // Without the fades the countdown starts at once, which makes the deadline a plain step
        // count.
        offer._isTransition = false;
        var ran = new List<string>();
        offer.Activate(() => ran.Add("chance"), () => ran.Add("fail"));
        // 511 steps are 7.98 s, one step short of the eight seconds.
        Steps(world, 511);
        Assert.True(offer.isCounting);
        Assert.Empty(ran);

        offer.OnOneMoreChanceButtonClick();
        Assert.False(offer._panel!.ActiveSelf);
        // More than four seconds past the old deadline. A countdown still running behind the
        // closed panel would have ended the run by now.
        Steps(world, 300);
        Assert.Empty(ran);

        videos.Shows.Single()(true);
        Assert.Equal(["chance"], ran);
    }

    [Fact]
    public void Accepting_when_the_video_can_no_longer_be_shown_ends_the_offer_as_a_decline_and_ignores_a_late_answer()
    {
        var world = new World();
        var videos = new FakeRewardedVideos();
        var offer = OneMoreChanceLayout.Build(world);
        var ran = new List<string>();
        offer.Activate(() => ran.Add("chance"), () => ran.Add("fail"));
        Steps(world, 60);

        // The video is lost after the offer opened, so the check made by Activate no longer holds
        // when the button is pressed.
        videos.Ready = false;
        offer.OnOneMoreChanceButtonClick();
        Assert.Equal(["fail"], ran);
        Assert.False(offer._panel!.ActiveSelf);
        // The show is still requested once, but the end action does not wait for its answer.
        Assert.Single(videos.Shows);

        // The answer arrives after the offer has ended. Acting on it would continue a run that is
        // already over.
        videos.Shows[0](true);
        Steps(world, 600);
        Assert.Equal(["fail"], ran);
    }

    [Fact]
    public void Accepting_when_the_ads_manager_has_nothing_loaded_shows_its_not_ready_message_and_ends_the_run()
    {
        var world = new World();
        // The not-ready message goes out as a native dialog, and this plugin records it for the
        // check below.
        using var dialogs = new RecordingDialogPlugin();
        var videos = new FakeRewardedVideos();
        var offer = OneMoreChanceLayout.Build(world);
        var ran = new List<string>();
        offer.Activate(() => ran.Add("chance"), () => ran.Add("fail"));
        Steps(world, 60);

        // From here on the real ads manager answers, as it does in the game: nothing is loaded.
        videos.Ready = AdNetworksRewardedVideos.Shared.IsReady();
        // The fake still keeps the callback but also hands it to the ads manager, so both the
        // message and the answer come from there.
        videos.OnShow = AdNetworksRewardedVideos.Shared.Show;
        offer.OnOneMoreChanceButtonClick();
        Steps(world, 5);

        Assert.Equal(["fail"], ran);
        Assert.Contains(dialogs.Shown, d => d.Message == "Ads are not ready. Please wait and try again." && d.ButtonTexts.SequenceEqual(["Ok"]));
    }

    [Fact]
    public void In_debug_mode_the_chance_button_continues_without_a_video()
    {
        var world = new World();
        var videos = new FakeRewardedVideos();
        var offer = OneMoreChanceLayout.Build(world);
        // Set before the offer opens. The click still goes through the real button, so the fade
        // has to finish first.
        offer._isDebugMode = true;
        var ran = new List<string>();
        offer.Activate(() => ran.Add("chance"), () => ran.Add("fail"));
        Steps(world, 60);

        Assert.True(world.Ui.ClickAt(Center(world, "WatchVideoButton")));
        Assert.Equal(["chance"], ran);
        // No show was requested, so the chance action came from the click itself and not from a
        // video's answer.
        Assert.Empty(videos.Shows);
        Assert.False(offer._panel!.ActiveSelf);
    }

    [Fact]
    public void Missing_actions_are_skipped_and_the_offer_still_goes_through_each_of_its_ends()
    {
        // Passes null for both actions throughout, so each ending has to close the panel and stop
        // the countdown without calling anything.
        var world = new World();
        var videos = new FakeRewardedVideos(ready: false);
        var offer = OneMoreChanceLayout.Build(world);

        // No video: the run would end at once; the offer stays closed and unused.
        offer.Activate(null, null);
        Assert.False(offer._panel!.ActiveSelf);
        Assert.False(offer.isChanceUsed);

        // Accepted, then the video is not watched.
        videos.Ready = true;
        offer.Activate(null, null);
        Steps(world, 60);
        Assert.True(offer.isCounting);
        offer.OnOneMoreChanceButtonClick();
        Assert.False(offer._panel.ActiveSelf);
        videos.Shows.Single()(false);
        Assert.False(offer.isCounting);

        // Offered again after a reset, and left to run out.
        offer.ResetState();
        offer.Activate(null, null);
        Assert.True(offer._panel.ActiveSelf);
        // 700 steps are 10.9 s, beyond the roughly 8.7 s that fading and countdown take together.
        Steps(world, 700);
        Assert.False(offer._panel.ActiveSelf);
        Assert.False(offer.isCounting);

        // In debug mode the chance button ends it too.
        offer.ResetState();
        offer._isDebugMode = true;
        offer.Activate(null, null);
        Steps(world, 60);
        offer.OnOneMoreChanceButtonClick();
        Assert.False(offer._panel.ActiveSelf);
        // Still the one show from the accepted offer above, so the click in debug mode requested
        // none.
        Assert.Single(videos.Shows);
    }

    [Fact]
    public void Without_an_ads_manager_that_is_ready_the_offer_is_never_made()
    {
        var world = new World();
        var offer = OneMoreChanceLayout.Build(world);
        var ran = new List<string>();
        // One frame passes before the offer is tried, so the refusal is not just a sign of
        // components that have yet to start.
        world.Step(Step);
        offer.Activate(() => ran.Add("chance"), () => ran.Add("fail"));
        Assert.Equal(["fail"], ran);
    }

    /// <summary>
    /// Finds the screen centre of a button for ClickAt. Inactive objects are filtered out and
    /// Single throws when no match or several remain, so the panel must be open when this is
    /// called.
    /// </summary>
    private static Vector2 Center(World world, string name)
    {
        var found = world.FindObjectsOfTypeAll<Button>().Single(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy);
        return found.RequireComponent<RectTransform>().ScreenPlacement().Center;
    }

    /// <summary>
    /// Runs whole frames and not a length of time, so tests can stop exactly one frame before a
    /// deadline.
    /// </summary>
    private static void Steps(World world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            world.Step(Step);
        }
    }
}
