/*
 * Checks which lines the static logger writes under each combination of settings and call flags.
 * Each test opens a scope of resource folders, writes settings there or leaves them out, and
 * starts a log capture before it logs. The captured lines, with their prefixes, are then compared
 * with the expected ones.
 */
using Contrail.Engine.Logging;
using Contrail.Foundation.Logging;
using Contrail.Tests.Foundation.Support;

namespace Contrail.Tests.Foundation.Logging;

public sealed class NoxLoggerTests
{
    /// <summary>
    /// An ordinary line needs isLog or isForced. A sensitive one needs isLogSensitiveData as well,
    /// and then carries the mark "[!]". Forcing replaces only isLog: false, false, true, true
    /// writes nothing, while false, true, true, true writes "###[!]hello".
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, string?> Cases => new()
    {
        // isLog, isLogSensitiveData, isSensitiveData, isForced, line written
        { true, false, false, false, "###hello" },
        { true, false, true, false, null },
        { true, true, true, false, "###[!]hello" },
        { false, false, false, false, null },
        { false, false, false, true, "###hello" },
        { false, false, true, true, null },
        { false, true, true, true, "###[!]hello" },
        { false, true, true, false, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_line_is_written_at_information_level_only_as_the_settings_allow(
        bool isLog, bool isLogSensitiveData, bool isSensitiveData, bool isForced, string? expected)
    {
        using var folders = new ResourceFoldersScope();
        folders.WriteSettings(0, isLog, isLogSensitiveData);
        using var log = new LogCapture();

        NoxLogger.Log("hello", isSensitiveData, isForced);

        Assert.Equal(expected is null ? [] : [expected], log.LinesAt(LogLevel.Info));
        // Equal lists mean that nothing was written at another level, which the first assertion
        // alone would miss.
        Assert.Equal(log.LinesAt(LogLevel.Info), log.Lines);
    }

    [Fact]
    public void Without_settings_an_offered_line_writes_one_set_of_error_lines_and_only_a_forced_line_gets_through()
    {
        using var folders = new ResourceFoldersScope();
        using var log = new LogCapture();

        NoxLogger.Log("quiet");
        NoxLogger.Log("loud", isForced: true);

        Assert.Equal(["###loud"], log.LinesAt(LogLevel.Info));
        Assert.Equal(
            [
                "Found NO NoxLoggerSettings !!!", "Not found NoxLoggerSettings !!!",
                "Found NO NoxLoggerSettings !!!", "Not found NoxLoggerSettings !!!",
            ],
            log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void The_debug_shortcut_writes_an_ordinary_unforced_line()
    {
        using var folders = new ResourceFoldersScope();
        folders.WriteSettings(0, isLog: true, isLogSensitiveData: false);
        using var log = new LogCapture();

        NoxDebug.Log("placement shown");

        Assert.Equal(["###placement shown"], log.Lines);

        folders.WriteSettings(0, isLog: false, isLogSensitiveData: true);
        // The reset follows the rewrite of the settings and precedes the next call, so that
        // "silent" is judged by the new values.
        NoxLoggerSettings.Reset();
        NoxDebug.Log("silent");
        // The capture still holds the line from the first call, so a single entry means the second
        // call added none.
        Assert.Single(log.Lines);
    }
}
