/*
 * Drives the notice about lost progress in a composed world whose preference file lies in a
 * temporary folder. A test damages that file before Start or blocks writing to it afterwards, and
 * the notice reads the outcome from store.Loss through a delegate, so the tests step the world
 * before they look at it. Start, Center and Tap supply the world, the button's position and the
 * pointer input.
 */
using System.Numerics;
using Contrail.Desktop.Notices;
using Contrail.Engine.Core;
using Contrail.Engine.Input;
using Contrail.Engine.UI;
using Contrail.Platform.Local.Dialogs;
using Contrail.Platform.Local.Preferences;

namespace Contrail.Desktop.Tests.Notices;

public sealed class ProgressNoticeTests : IDisposable
{
    private const float Step = 1f / 60f;

    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    private string PrefsPath => _data.File(FilePreferenceStore.FileName);

    /// <summary>
    /// The first text is not JSON, and the reset notice is expected. The second parses, but
    /// __HIGHSCORE is marked "i" and holds "lots" while __NUMBEROFGAMES has a readable 7, so only a
    /// part counts as lost.
    /// </summary>
    [Theory]
    [InlineData("high_score=lots", ProgressNotice.ResetText)]
    [InlineData("""{"format":"contrail-prefs","version":1,"values":{"__HIGHSCORE":{"t":"i","v":"lots"},"__NUMBEROFGAMES":{"t":"i","v":7}}}""", ProgressNotice.PartlyResetText)]
    public void A_damaged_store_says_what_was_lost_until_the_notice_is_dismissed(string file, string expected)
    {
        File.WriteAllText(PrefsPath, file);
        var (world, store) = Start();
        var notice = ProgressNotice.Create(() => store.Loss);

        world.Step(Step);
        Assert.True(notice.IsShown);
        Assert.Equal(expected, notice.Message.Content);

        Tap(world, Center(notice.Dismiss));
        // 120 steps of 1/60 s give the dismissed notice two simulated seconds in which it could
        // come back.
        for (var i = 0; i < 120; i++)
        {
            world.Step(Step);
        }

        Assert.False(notice.IsShown);
    }

    [Fact]
    public void A_write_that_fails_shows_the_not_saved_notice_and_a_failure_after_a_recovery_shows_it_again()
    {
        var (world, store) = Start();
        var notice = ProgressNotice.Create(() => store.Loss);
        world.Step(Step);
        Assert.False(notice.IsShown);

        // A directory on the .tmp path makes the store's write fail.
        var blocker = Directory.CreateDirectory(PrefsPath + ".tmp");
        store.SetInt("__HIGHSCORE", 12);
        world.Step(Step);
        world.Step(Step);
        Assert.True(notice.IsShown);
        Assert.Equal(ProgressNotice.NotSavedText, notice.Message.Content);
        Tap(world, Center(notice.Dismiss));
        store.SetInt("__HIGHSCORE", 13);
        world.Step(Step);
        Assert.False(notice.IsShown);

        // With the path free again, the two steps let the store recover; without that recovery the
        // next failure would not count as a new one.
        blocker.Delete();
        world.Step(Step);
        world.Step(Step);
        Directory.CreateDirectory(PrefsPath + ".tmp");
        store.SetInt("__HIGHSCORE", 14);
        world.Step(Step);
        world.Step(Step);
        Assert.True(notice.IsShown);
    }

    [Fact]
    public void The_notice_lies_above_a_native_dialog_and_its_button_is_the_one_a_tap_reaches()
    {
        File.WriteAllText(PrefsPath, "high_score=lots");
        var (world, store) = Start();
        var dialogs = new WindowNativeDialogs();
        var dialog = dialogs.CreateDialog("Rate us", "Do you like the game?");
        var pressed = 0;
        // Both callbacks raise one counter, so 0 after the tap rules out the button and the
        // dismissal alike.
        dialog.AddButton("Yes", () => pressed++);
        dialog.SetDismissCallback(() => pressed++);
        dialog.Show();
        var notice = ProgressNotice.Create(() => store.Loss);
        world.Step(Step);
        Assert.True(notice.IsShown);

        Tap(world, Center(notice.Dismiss));

        Assert.False(notice.IsShown);
        Assert.Equal(0, pressed);

        // The dialog was left as it was: Esc still reaches it.
        world.Input.FeedKey(Key.Escape, true);
        world.Step(Step);
        world.Input.FeedKey(Key.Escape, false);
        world.Step(Step);
        Assert.Equal(1, pressed);
    }

    private (World World, FilePreferenceStore Store) Start()
    {
        // The composition opens the preference file in the test's folder, as the game does in its own.
        var composed = QuietWorld.Compose(o => o with { DataFolder = _data.Path, Preferences = null, ScreenSize = (450, 800) });
        return (composed.World, composed.Preferences!);
    }

    /// <summary>
    /// Reads the placement at the moment of the call, so call it after the step that shows the
    /// component.
    /// </summary>
    private static Vector2 Center(Component c) => c.RequireComponent<RectTransform>().ScreenPlacement().Center;

    /// <summary>
    /// Press and release get a step each, so the world sees them in separate frames.
    /// </summary>
    private static void Tap(World world, Vector2 at)
    {
        world.Input.PressPointer(at);
        world.Step(Step);
        world.Input.ReleasePointer(at);
        world.Step(Step);
    }

    /// <summary>
    /// The search for "file" ignores case and word bounds, so "profile" would fail too.
    /// </summary>
    [Theory]
    [InlineData(ProgressNotice.ResetText)]
    [InlineData(ProgressNotice.PartlyResetText)]
    [InlineData(ProgressNotice.NotSavedText)]
    public void A_notice_names_what_the_player_loses_in_plain_words_and_nothing_about_files(string text)
    {
        Assert.Contains("best score", text, StringComparison.Ordinal);
        Assert.DoesNotContain("file", text, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(".log", text, StringComparison.OrdinalIgnoreCase);
    }
}
