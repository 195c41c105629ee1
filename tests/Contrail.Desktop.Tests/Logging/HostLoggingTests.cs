/*
 * Checks how the logging settings decide which lines reach the file and which the console. Run
 * opens the logging with a set of settings, sends the same four lines through the static Log,
 * closes it and returns the bare messages each sink received. The tests then compare those two
 * lists, so a line missing from an expected list is one the levels must hold back. Two further
 * tests cover unreadable levels and the category name in the file.
 */
using Contrail.Desktop.Configuration;
using Contrail.Desktop.Logging;
using Contrail.Desktop.Tests.Support;
using Contrail.Engine.Logging;
using Microsoft.Extensions.Configuration;

namespace Contrail.Desktop.Tests.Logging;

public sealed class HostLoggingTests : IDisposable
{
    /// <summary>
    /// These stand for the source paths of callers. The category comes from the part after /src/,
    /// with dots for slashes and no extension, so this one falls under Contrail.Ads.
    /// </summary>
    private const string Ads = "/r/src/Contrail/Ads/AdNetworksManager.cs";
    private const string Store = "/r/src/Contrail.Platform.Local/Preferences/FilePreferenceStore.cs";
    private const string Host = "/r/src/Contrail.Desktop/Hosting/DesktopHost.cs";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Without_settings_the_file_gets_every_line_and_the_console_only_warnings_and_errors()
    {
        var (file, console) = Run(Settings(), everythingToConsole: false);

        Assert.Equal(["ads info", "ads warning", "store error", "host info"], file);
        Assert.Equal(["ads warning", "store error"], console);
    }

    [Fact]
    public void Asking_for_the_log_on_the_console_shows_it_every_line_the_file_gets()
    {
        // Raising Contrail.Desktop to Warning drops "host info" from the file, and the console
        // must then lack it too.
        var (file, console) = Run(Settings(("Logging:LogLevel:Contrail.Desktop", "Warning")), everythingToConsole: true);

        Assert.Equal(["ads info", "ads warning", "store error"], file);
        Assert.Equal(file, console);
    }

    [Fact]
    public void Levels_per_category_apply_to_both_sinks_and_the_console_can_be_narrowed_or_widened()
    {
        // Default drops "host info", None silences even "store error", and the lower-case
        // contrail.ads shows that categories match without regard to case. The console's own entry
        // lets "ads info" through, which its usual warning threshold would stop.
        var settings = Settings(
            ("Logging:LogLevel:Default", "Warning"),
            ("Logging:LogLevel:contrail.ads", "Information"),
            ("Logging:LogLevel:Contrail.Platform.Local", "None"),
            ("Logging:Console:LogLevel:Contrail.Ads", "Debug"));

        var (file, console) = Run(settings, everythingToConsole: false);

        Assert.Equal(["ads info", "ads warning"], file);
        Assert.Equal(["ads info", "ads warning"], console);
    }

    [Theory]
    [InlineData("Logging:LogLevel:Contrail.Ads", "Loud")]
    [InlineData("Logging:LogLevel:Default", "")]
    [InlineData("Logging:Console:LogLevel:Default", "Verbose")]
    public void A_level_that_cannot_be_read_is_refused_with_its_key_and_value_before_the_file_is_opened(string key, string value)
    {
        var error = Assert.Throws<SettingsException>(() => HostLogging.Open(Settings((key, value)), _folder.Path, everythingToConsole: false, new StringWriter()));

        Assert.Equal($"The setting \"{key}\" must be one of Trace, Debug, Information, Warning, Error, Critical, None (got \"{value}\").", error.Message);
        // A bad setting must leave the folder untouched, so the levels are read before the sink is
        // created.
        Assert.False(File.Exists(_folder.File(FileLogSink.FileName)));
    }

    [Fact]
    public void The_file_line_names_the_category()
    {
        using (var logging = HostLogging.Open(Settings(), _folder.Path, everythingToConsole: false, new StringWriter()))
        {
            Log.Info("Preferences: /x", Store);
        }

        Assert.EndsWith(" [Contrail.Platform.Local.Preferences.FilePreferenceStore] INFO Preferences: /x", File.ReadAllLines(_folder.File(FileLogSink.FileName)).Single(), StringComparison.Ordinal);
    }

    private static IConfiguration Settings(params (string Key, string Value)[] values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value))).Build();

    /// <summary>
    /// Turns "... [X] INFO ads info" into "ads info": it cuts after "] ", then splits off the
    /// level. The limit of two keeps the spaces inside the message.
    /// </summary>
    private static string Message(string line) => line[(line.IndexOf("] ", StringComparison.Ordinal) + 2)..].Split(' ', 2)[1];

    private (string[] File, string[] Console) Run(IConfiguration settings, bool everythingToConsole)
    {
        var console = new StringWriter();
        using (HostLogging.Open(settings, _folder.Path, everythingToConsole, console))
        {
            Log.Info("ads info", Ads);
            Log.Warning("ads warning", Ads);
            Log.Error("store error", Store);
            Log.Info("host info", Host);
        }

        // Log is static and outlives the handle, so this line checks that disposal detached both
        // sinks; it appears in no expected list.
        Log.Error("after dispose", Host);
        return (
            File.ReadAllLines(_folder.File(FileLogSink.FileName)).Select(Message).ToArray(),
            console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Select(Message).ToArray());
    }
}
