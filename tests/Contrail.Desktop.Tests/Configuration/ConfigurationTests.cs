/*
 * Tests how HostConfiguration layers a JSON file, environment variables and command-line values in
 * Build, and how Bind turns the result into HostSettings or refuses it with a SettingsException.
 * The tests write their files to a temporary folder and set real process variables under a random
 * prefix before they call Build. Dispose removes both afterwards. Malformed JSON already fails in
 * Build, while a value out of range or of the wrong type gets through Build and fails in Bind.
 */
using Contrail.Desktop.Configuration;
using Contrail.Desktop.Tests.Support;
using Contrail.Foundation.Cryptography;

namespace Contrail.Desktop.Tests.Configuration;

public sealed class ConfigurationTests : IDisposable
{
    private readonly TempFolder _folder = new();

    // A prefix of its own keeps these variables away from every other test and child process.
    private readonly string _prefix = $"CONTRAIL_TEST_{Guid.NewGuid():N}_";
    /// <summary>
    /// Full names of the variables set through SetVariable, kept so that Dispose can remove them.
    /// </summary>
    private readonly List<string> _variables = [];

    public void Dispose()
    {
        foreach (var name in _variables)
        {
            // Setting null deletes the variable. Variables belong to the process, so without this
            // they would outlive the test.
            Environment.SetEnvironmentVariable(name, null);
        }

        _folder.Dispose();
    }

    /// <summary>
    /// A null means that source says nothing about the width, and 450 is the built-in value when
    /// all three are silent. With 300, 400 and 500 given, the command line's 500 wins; without it,
    /// the environment's 400 does.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 450)]
    [InlineData(300, null, null, 300)]
    [InlineData(300, 400, null, 400)]
    [InlineData(300, 400, 500, 500)]
    [InlineData(null, 400, null, 400)]
    [InlineData(300, null, 500, 500)]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_file(int? inFile, int? inEnvironment, int? onCommandLine, int expected)
    {
        // With two dollar signs only double braces are filled in and single ones stay JSON, so 300
        // gives { "Window": { "Width": 300 } }.
        var file = WriteSettings(inFile is null ? "{}" : $$"""{ "Window": { "Width": {{inFile}} } }""");
        if (inEnvironment is not null)
        {
            // The upper-case name still reaches Window:Width because configuration keys are
            // compared without regard to case.
            SetVariable("WINDOW__WIDTH", inEnvironment.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        var commandLine = onCommandLine is null
            ? new Dictionary<string, string?>()
            : new Dictionary<string, string?> { ["Window:Width"] = onCommandLine.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) };

        var settings = HostConfiguration.Bind(HostConfiguration.Build(file, commandLine, _prefix));

        Assert.Equal(expected, settings.Window.Width);
    }

    /// <summary>
    /// A message that ends in ": " is only the fixed start of the error; the others are given up to
    /// their final full stop. The key ":" consists of empty parts alone and must still be refused
    /// by name.
    /// </summary>
    [Theory]
    [InlineData("Nonsense:Key", "1", "The setting \"Nonsense:Key\" is not one this program knows.")]
    [InlineData(":", "1", "The setting \":\" is not one this program knows.")]
    [InlineData("Ads:Nonsense", "1", "The setting \"Ads:Nonsense\" is not one this program knows.")]
    [InlineData("Window:Nonexistent", "1", "The settings section \"Window\" cannot be used: ")]
    [InlineData("Ads:Simulation", "fast", "The setting \"Ads:Simulation\" must be a section of settings, not a single value (got \"fast\").")]
    [InlineData("Window:Width:Pixels", "300", "The setting \"Window:Width\" must be a single value, not a section (found \"Window:Width:Pixels\").")]
    [InlineData("Cryptography:PassDefault:Value", "x", "The setting \"Cryptography:PassDefault\" must be a single value, not a section (found \"Cryptography:PassDefault:Value\").")]
    [InlineData("Window:Width", "wide", "The settings section \"Window\" cannot be used: ")]
    public void A_key_the_program_does_not_know_or_a_value_of_the_wrong_shape_is_refused_with_one_line_naming_it(string key, string value, string message)
    {
        var file = WriteSettings("{}");

        var error = Assert.Throws<SettingsException>(() => HostConfiguration.Bind(HostConfiguration.Build(file, new Dictionary<string, string?> { [key] = value }, _prefix)));

        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
        // Where only the start of the message is fixed, the rest must at least name the last part
        // of the key, such as "Nonexistent" for "Window:Nonexistent".
        if (message.EndsWith(": ", StringComparison.Ordinal))
        {
            Assert.Contains(key.Split(':')[^1], error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Shapes_in_the_settings_file_are_checked_as_on_the_command_line()
    {
        // Nested JSON objects become keys joined by colons, so this file yields
        // "Window:Width:Value", the key the expected message quotes.
        var objectForWidth = WriteSettings("""{ "Window": { "Width": { "Value": 300 } } }""");
        // The second file needs a name of its own, or it would overwrite the first before either
        // is read.
        var textForSimulation = WriteSettings("""{ "Ads": { "Simulation": "fast" } }""", "other.json");

        var width = Assert.Throws<SettingsException>(() => HostConfiguration.Bind(HostConfiguration.Build(objectForWidth, new Dictionary<string, string?>(), _prefix)));
        var simulation = Assert.Throws<SettingsException>(() => HostConfiguration.Bind(HostConfiguration.Build(textForSimulation, new Dictionary<string, string?>(), _prefix)));

        Assert.Equal("The setting \"Window:Width\" must be a single value, not a section (found \"Window:Width:Value\").", width.Message);
        Assert.Equal("The setting \"Ads:Simulation\" must be a section of settings, not a single value (got \"fast\").", simulation.Message);
    }

    /// <summary>
    /// These keys must get through the check that refuses unknown ones, among them top-level names
    /// without a section and a key written all in lower case.
    /// </summary>
    [Theory]
    [InlineData("Backend:Urls", "http://127.0.0.1:0")]
    [InlineData("Backend:SomethingOnlyTheServerReads", "1")]
    [InlineData("Logging:LogLevel:Contrail.Ads", "Warning")]
    [InlineData("Vpn:ExtraInterfaceNames:0", "tun7")]
    [InlineData("Ads:Simulation:Banner:FillRate", "0.5")]
    [InlineData("device:advertisingid:value", "abc")]
    [InlineData("Consent:ContactEmail", "a@b.example")]
    [InlineData("FAULT_AT_FRAME", "5")]
    [InlineData("FRAME_REPORT", "/tmp/report")]
    public void Keys_the_program_or_its_server_reads_pass(string key, string value)
    {
        var file = WriteSettings("{}");

        var settings = HostConfiguration.Bind(HostConfiguration.Build(file, new Dictionary<string, string?> { [key] = value }, _prefix));

        // The main point is that Bind did not throw; the width shows that the extra key left the
        // default alone.
        Assert.Equal(450, settings.Window.Width);
    }

    [Fact]
    public void The_shipped_settings_file_passes_the_check()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, HostConfiguration.SettingsFileName);

        var settings = HostConfiguration.Bind(HostConfiguration.Build(shipped, new Dictionary<string, string?>(), _prefix));

        Assert.Equal(800, settings.Window.Height);
    }

    [Fact]
    public void A_double_underscore_in_a_variable_separates_sections()
    {
        // The file holds the opposite of each variable set below, so the assertions pass only if
        // the variables are read and win.
        var file = WriteSettings("""{ "Audio": { "Enabled": true }, "Window": { "PauseOnFocusLoss": true }, "Data": { "Directory": "from-file" } }""");
        SetVariable("AUDIO__ENABLED", "false");
        SetVariable("WINDOW__PAUSEONFOCUSLOSS", "false");
        SetVariable("DATA__DIRECTORY", "/tmp/from-environment");

        var settings = HostConfiguration.Bind(HostConfiguration.Build(file, new Dictionary<string, string?>(), _prefix));

        Assert.False(settings.Audio.Enabled);
        Assert.False(settings.Window.PauseOnFocusLoss);
        Assert.Equal("/tmp/from-environment", settings.Data.Directory);
    }

    [Fact]
    public void A_missing_settings_file_leaves_the_built_in_values()
    {
        // A file that does not exist is no error, unlike one that exists but cannot be parsed.
        var settings = HostConfiguration.Bind(HostConfiguration.Build(_folder.File("absent.json"), new Dictionary<string, string?>(), _prefix));

        // Compares with a fresh instance, so it relies on HostSettings having value equality and
        // covers every setting that equality takes in.
        Assert.Equal(new HostSettings(), settings);
        Assert.True(settings.Window.PauseOnFocusLoss);
    }

    /// <summary>
    /// The limits themselves are allowed: 16385 and 199 lie one step outside 200 to 16384. The last
    /// row breaks both and expects both reasons in one error, width first.
    /// </summary>
    [Theory]
    [InlineData("""{ "Window": { "Width": "wide" } }""", "Window:Width")]
    [InlineData("""{ "Window": { "Height": 150 } }""", "The setting \"Window:Height\" must be between 200 and 16384 pixels (got 150).")]
    [InlineData("""{ "Audio": { "Enabled": "maybe" } }""", "Audio:Enabled")]
    [InlineData("""{ "Window": { "Width": 16385, "Height": 199 } }""", "The setting \"Window:Width\" must be between 200 and 16384 pixels (got 16385).\nThe setting \"Window:Height\" must be between 200 and 16384 pixels (got 199).")]
    public void A_value_that_cannot_be_used_is_refused_with_its_key(string json, string expected)
    {
        // Build stays outside the Assert.Throws, so the test also requires that a bad value is
        // refused by Bind and not earlier.
        var configuration = HostConfiguration.Build(WriteSettings(json), new Dictionary<string, string?>(), _prefix);

        var error = Assert.Throws<SettingsException>(() => HostConfiguration.Bind(configuration));

        // Several reasons come one to a line.
        Assert.Contains(expected.Replace("\n", Environment.NewLine, StringComparison.Ordinal), error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_malformed_settings_file_is_refused_with_its_path()
    {
        // The JSON breaks off after the comma, so the parser itself fails.
        var file = WriteSettings("""{ "Window": { "Width": 300, """);

        // Build alone must throw here, with an error that names the file.
        var error = Assert.Throws<SettingsException>(() => HostConfiguration.Build(file, new Dictionary<string, string?>(), _prefix));

        Assert.Contains(file, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_settings_hold_the_defaults_and_a_pass_phrase_the_foundation_accepts()
    {
        var configuration = HostConfiguration.Build(HostConfiguration.DefaultSettingsFile, new Dictionary<string, string?>(), _prefix);

        var settings = HostConfiguration.Bind(configuration);
        // The pass phrase is read from the raw configuration under the key the cryptography code
        // defines, not from the bound settings.
        var passDefault = configuration[CryptographyHelper.PASS_DEFAULT_SETTING];

        Assert.Equal((450, 800), (settings.Window.Width, settings.Window.Height));
        Assert.True(settings.Window.PauseOnFocusLoss);
        Assert.True(settings.Audio.Enabled);
        Assert.True(string.IsNullOrEmpty(settings.Data.Directory));
        Assert.NotNull(passDefault);
        Assert.Equal(33, passDefault.Length);
        // The range from space to tilde is printable ASCII, so a control character, a line break
        // or an accented letter would fail.
        Assert.All(passDefault, c => Assert.InRange(c, ' ', '~'));
    }

    /// <summary>
    /// Returns the full path for Build. A second call with the same name replaces the earlier file,
    /// so a test that needs two files must pass a name.
    /// </summary>
    private string WriteSettings(string json, string name = "appsettings.json")
    {
        var path = _folder.File(name);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// The key is given without the prefix and with "__" between sections, as in "WINDOW__WIDTH".
    /// Build is handed the same prefix and so finds the variable.
    /// </summary>
    private void SetVariable(string key, string value)
    {
        var name = _prefix + key;
        // Noted before it is set, so Dispose knows of every variable that may exist.
        _variables.Add(name);
        Environment.SetEnvironmentVariable(name, value);
    }
}
