/*
 * Checks how a log category is derived from a source file path, and that Log attaches it to what
 * it writes. The first two tests call LogCategory.FromFilePath directly; the last goes through Log
 * and reads the entries back from a LogCapture.
 */
using Contrail.Engine.Logging;

namespace Contrail.Engine.Tests.Logging;

public sealed class LogCategoryTests
{
    /// <summary>
    /// The folders after the source root are joined with dots, and the file name is cut at its
    /// first dot, so SimulatedMaxSdk.Banners.cs counts as SimulatedMaxSdk. With two src folders in
    /// a path the later one counts. Without a known root, or with no project folder below it, just
    /// the file's name remains.
    /// </summary>
    [Theory]
    [InlineData("/work/contrail/src/Contrail/Ads/Units/AdUnit.cs", "Contrail.Ads.Units.AdUnit")]
    [InlineData("/work/contrail/src/Contrail.Platform.Local/Ads/SimulatedMaxSdk.cs", "Contrail.Platform.Local.Ads.SimulatedMaxSdk")]
    [InlineData("/work/contrail/src/Contrail.Platform.Local/Ads/SimulatedMaxSdk.Banners.cs", "Contrail.Platform.Local.Ads.SimulatedMaxSdk")]
    [InlineData("/_/src/Contrail.Desktop/Hosting/DesktopHost.cs", "Contrail.Desktop.Hosting.DesktopHost")]
    [InlineData(@"C:\code\contrail\src\Contrail\Game\Flow\GameManager.cs", "Contrail.Game.Flow.GameManager")]
    [InlineData("/home/src/contrail/src/Contrail/Platform/PlayerPrefs.cs", "Contrail.Platform.PlayerPrefs")]
    [InlineData("/work/contrail/bench/Contrail.Bench.Soak/Program.cs", "Contrail.Bench.Soak.Program")]
    [InlineData("/somewhere/else/Loose.cs", "Loose")]
    [InlineData("/work/contrail/src/Loose.cs", "Loose")]
    [InlineData("", LogCategory.Unknown)]
    public void A_category_is_the_project_its_folders_and_the_type_the_file_is_named_after(string path, string expected)
    {
        Assert.Equal(expected, LogCategory.FromFilePath(path));
    }

    [Fact]
    public void The_same_file_always_gives_the_same_string()
    {
        const string path = "/work/contrail/src/Contrail/Ads/Units/AdUnit.cs";

        // Concat builds a second string object with equal text, so the result has to be reused by
        // the path's content and not by its reference.
        Assert.Same(LogCategory.FromFilePath(path), LogCategory.FromFilePath(string.Concat("/work/contrail/src/", "Contrail/Ads/Units/AdUnit.cs")));
    }

    [Fact]
    public void A_line_carries_the_category_of_the_file_that_wrote_it_unless_one_is_named()
    {
        // Has to exist before the first Log call, or that entry would be missed.
        using var capture = new LogCapture();

        // No path is passed, so the compiler supplies this file's own. The expected category
        // therefore changes if this file is moved or renamed.
        Log.Info("from a test");
        Log.Warning("named", callerFilePath: "/x/src/Contrail/Ads/AdNetworksManager.cs");
        Log.Write("Contrail.Custom", LogLevel.Error, "chosen");
        Log.Exception(new InvalidOperationException("boom"));

        var entries = capture.Entries;
        Assert.Equal(
            [
                (LogLevel.Info, "Contrail.Engine.Tests.Logging.LogCategoryTests", "from a test"),
                (LogLevel.Warning, "Contrail.Ads.AdNetworksManager", "named"),
                (LogLevel.Error, "Contrail.Custom", "chosen"),
            ],
            entries.Take(3).Select(e => (e.Level, e.Category, e.Message)));
        Assert.Equal("Contrail.Engine.Tests.Logging.LogCategoryTests", entries[3].Category);
        // Just the start of the exception's text is pinned down; the next assertion takes the full
        // message from the entry itself.
        Assert.StartsWith("System.InvalidOperationException: boom", entries[3].Message, StringComparison.Ordinal);
        Assert.Equal(["from a test", "named", "chosen", entries[3].Message], capture.Lines);
    }
}
