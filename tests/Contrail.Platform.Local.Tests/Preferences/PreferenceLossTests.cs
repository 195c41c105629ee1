/*
 * Puts files, folders or nothing at all where FilePreferenceStore expects its data, then checks
 * the PreferenceLoss flags it reports. The order matters: the disk is prepared first, the store is
 * constructed next, and Loss is read only after a SetInt and an EndFrame, so it covers both
 * loading and saving. xUnit builds a new instance of the class for each case, so the temporary
 * folder is not shared between them.
 */
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Preferences;

namespace Contrail.Platform.Local.Tests.Preferences;

/// <summary>What the store says the player has lost, for the window to tell them.</summary>
public sealed class PreferenceLossTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    private string PrefsPath => _folder.File(FilePreferenceStore.FileName);

    [Theory]
    [InlineData("no file yet", PreferenceLoss.None)]
    [InlineData("a good file", PreferenceLoss.None)]
    [InlineData("a file that is not JSON", PreferenceLoss.ProgressReset)]
    [InlineData("a file with one bad entry", PreferenceLoss.ProgressPartlyReset)]
    [InlineData("a folder in the file's place", PreferenceLoss.ProgressReset | PreferenceLoss.ProgressNotSaved)]
    public void What_a_file_found_at_start_costs_the_player(string found, PreferenceLoss expected)
    {
        switch (found)
        {
            case "a good file":
                File.WriteAllText(PrefsPath, """{"format":"contrail-prefs","version":1,"values":{"__HIGHSCORE":{"t":"i","v":12}}}""");
                break;
            case "a file that is not JSON":
                File.WriteAllText(PrefsPath, "high_score=12");
                break;
            case "a file with one bad entry":
                // The text parses as JSON, but the first entry holds a word where the good file
                // has a number. The second entry is sound, which is why the loss is partial.
                File.WriteAllText(PrefsPath, """{"format":"contrail-prefs","version":1,"values":{"__HIGHSCORE":{"t":"i","v":"lots"},"__NUMBEROFGAMES":{"t":"i","v":3}}}""");
                break;
            case "a folder in the file's place":
                Directory.CreateDirectory(PrefsPath);
                break;
        }

        var store = new FilePreferenceStore(_folder.Path);
        // Gives EndFrame something to save. With a folder at the file's path that save fails,
        // which adds ProgressNotSaved to ProgressReset.
        store.SetInt("__SPECIALPOINTS", 1);
        store.EndFrame();

        Assert.Equal(expected, store.Loss);
    }

    [Fact]
    public void Progress_not_saved_lasts_while_writes_fail_and_ends_with_the_next_good_write()
    {
        var store = new FilePreferenceStore(_folder.Path);
        // A directory at the .tmp name makes the store's save fail until it is deleted below.
        Directory.CreateDirectory(PrefsPath + ".tmp");

        store.SetInt("__HIGHSCORE", 40);
        store.EndFrame();
        Assert.Equal(PreferenceLoss.ProgressNotSaved, store.Loss);
        store.EndFrame();
        Assert.Equal(PreferenceLoss.ProgressNotSaved, store.Loss);

        Directory.Delete(PrefsPath + ".tmp");
        // No new value is set here, so the 40 from the failed frames must still be pending for
        // this call to write it.
        store.EndFrame();
        Assert.Equal(PreferenceLoss.None, store.Loss);
        Assert.Equal(40, new FilePreferenceStore(_folder.Path).GetInt("__HIGHSCORE"));
    }
}
