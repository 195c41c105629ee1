/*
 * Tests how the logger settings are found in the resource folders, held and reported when missing.
 * Each test opens its own ResourceFoldersScope, writes zero or more settings files into its
 * numbered folders and then reads NoxLoggerSettings, whose static properties trigger the lookup. A
 * LogCapture, opened before the first read, collects the error lines where a test checks them. One
 * readable file is held after the first read, while a failed lookup is tried again.
 */
using Contrail.Engine.Logging;
using Contrail.Foundation.Logging;
using Contrail.Foundation.Resources;
using Contrail.Tests.Foundation.Support;

namespace Contrail.Tests.Foundation.Logging;

public sealed class NoxLoggerSettingsTests
{
    [Fact]
    public void The_one_settings_file_is_read_held_and_not_looked_for_again()
    {
        using var folders = new ResourceFoldersScope();
        var path = folders.WriteSettings(1, isLog: true, isLogSensitiveData: true);
        using var log = new LogCapture();

        var first = NoxLoggerSettings.instance;
        // With the file gone, a second lookup would find nothing, so getting the same object back
        // below proves that the first result was held.
        File.Delete(path);

        Assert.NotNull(first);
        Assert.True(first.isLog);
        Assert.True(first.isLogSensitiveData);
        Assert.Same(first, NoxLoggerSettings.instance);
        Assert.True(NoxLoggerSettings.IsLog);
        Assert.True(NoxLoggerSettings.IsLogSensitiveData);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Without_a_settings_file_every_access_writes_both_error_lines_and_the_switches_read_false()
    {
        using var folders = new ResourceFoldersScope();
        using var log = new LogCapture();

        Assert.Null(NoxLoggerSettings.instance);
        Assert.Equal(["Found NO NoxLoggerSettings !!!", "Not found NoxLoggerSettings !!!"], log.LinesAt(LogLevel.Error));

        Assert.False(NoxLoggerSettings.IsLog);
        Assert.False(NoxLoggerSettings.IsLogSensitiveData);
        // Three reads have happened by now, instance and the two switches; each one searched again
        // and wrote both lines.
        Assert.Equal(3, log.Count("Found NO NoxLoggerSettings !!!"));
        Assert.Equal(3, log.Count("Not found NoxLoggerSettings !!!"));
    }

    [Fact]
    public void Two_settings_files_write_the_duplicate_error_line_and_answer_none()
    {
        using var folders = new ResourceFoldersScope();
        folders.WriteSettings(0, isLog: true, isLogSensitiveData: false);
        folders.WriteSettings(1, isLog: true, isLogSensitiveData: false);
        using var log = new LogCapture();

        Assert.Null(NoxLoggerSettings.instance);
        Assert.False(NoxLoggerSettings.IsLog);

        // Two reads give one line each, and the "Not found" line is absent here. The switches read
        // false although both files say true, since neither file is chosen.
        Assert.Equal(
            ["Found more than 1 NoxLoggerSettings !!!", "Found more than 1 NoxLoggerSettings !!!"],
            log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_folder_listed_twice_counts_once()
    {
        using var folders = new ResourceFoldersScope(folderCount: 1);
        folders.WriteSettings(0, isLog: true, isLogSensitiveData: false);
        // The trailing separator makes the two entries differ as strings though they name one
        // folder. Counted separately, they would cause the duplicate error and a null instance.
        ResourceLookup.Folders = [folders.Folders[0], folders.Folders[0] + Path.DirectorySeparatorChar];

        Assert.NotNull(NoxLoggerSettings.instance);
    }

    /// <summary>
    /// Only a successful lookup is held, so a miss does not block a file that appears later.
    /// </summary>
    [Fact]
    public void A_settings_file_added_after_a_failed_lookup_is_found_on_the_next_access()
    {
        using var folders = new ResourceFoldersScope();
        using var log = new LogCapture();
        Assert.Null(NoxLoggerSettings.instance);

        folders.WriteSettings(0, isLog: true, isLogSensitiveData: false);

        Assert.NotNull(NoxLoggerSettings.instance);
    }

    /// <summary>
    /// Three ways to be unreadable: broken syntax, valid JSON that holds no object, and a field of
    /// the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("{\"isLog\": \"yes\"}")]
    public void An_unreadable_settings_file_counts_as_missing_with_a_line_naming_it(string json)
    {
        using var folders = new ResourceFoldersScope();
        var path = folders.WriteSettingsText(0, json);
        using var log = new LogCapture();

        Assert.Null(NoxLoggerSettings.instance);

        var errors = log.LinesAt(LogLevel.Error);
        // One line names the file first, then come the usual two for a missing file.
        Assert.Equal(3, errors.Count);
        Assert.Contains(path, errors[0]);
        Assert.Equal(["Found NO NoxLoggerSettings !!!", "Not found NoxLoggerSettings !!!"], errors.Skip(1));
    }

    /// <summary>
    /// An unreadable file is left out of the count, so it neither triggers the duplicate error nor
    /// hides the good file.
    /// </summary>
    [Fact]
    public void An_unreadable_file_beside_a_good_one_leaves_the_good_one_held()
    {
        using var folders = new ResourceFoldersScope();
        folders.WriteSettingsText(0, "{ not json");
        folders.WriteSettings(1, isLog: true, isLogSensitiveData: false);
        using var log = new LogCapture();

        Assert.True(NoxLoggerSettings.IsLog);
    }

    [Fact]
    public void Fields_left_out_of_the_file_read_false()
    {
        using var folders = new ResourceFoldersScope();
        folders.WriteSettingsText(0, "{\"isLog\": true}");

        Assert.True(NoxLoggerSettings.IsLog);
        Assert.False(NoxLoggerSettings.IsLogSensitiveData);
    }

    /// <summary>
    /// Reads the real file from the build output instead of one written by the test, so it fails if
    /// the copy step or the shipped values change.
    /// </summary>
    [Fact]
    public void The_settings_file_shipped_beside_the_program_logs_but_hides_sensitive_lines()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources", "NoxLoggerSettings.json");
        Assert.True(File.Exists(shipped), $"{shipped} was not copied to the output folder");
        Assert.Equal(Path.GetDirectoryName(shipped), ResourceLookup.DefaultFolder);

        // The scope starts with no folders of its own, so the default folder set next is the only
        // one searched.
        using var folders = new ResourceFoldersScope(folderCount: 0);
        ResourceLookup.Folders = [ResourceLookup.DefaultFolder];

        Assert.True(NoxLoggerSettings.IsLog);
        Assert.False(NoxLoggerSettings.IsLogSensitiveData);
    }
}
