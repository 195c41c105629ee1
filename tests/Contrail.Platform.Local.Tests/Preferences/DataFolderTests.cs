using Contrail.Platform.Local.Preferences;

namespace Contrail.Platform.Local.Tests.Preferences;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void An_override_wins_and_is_created()
    {
        var wanted = _folder.File("custom/data");

        var resolved = DataFolder.Resolve(wanted, _ => throw new InvalidOperationException("no lookup expected"), linux: true);

        Assert.Equal(wanted, resolved);
        Assert.True(Directory.Exists(wanted));
    }

    [Theory]
    [InlineData("{root}/xdg", "{root}/xdg/contrail")]
    [InlineData("", "{root}/home/.local/share/contrail")]
    [InlineData(null, "{root}/home/.local/share/contrail")]
    [InlineData("relative/xdg", "{root}/home/.local/share/contrail")] // the XDG rules ignore a relative value
    public void On_linux_the_folder_follows_the_xdg_data_home(string? xdgDataHome, string expected)
    {
        var env = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = xdgDataHome?.Replace("{root}", _folder.Path, StringComparison.Ordinal),
            ["HOME"] = _folder.File("home"),
        };
        expected = expected.Replace("{root}", _folder.Path, StringComparison.Ordinal);

        var resolved = DataFolder.Resolve(null, name => env.GetValueOrDefault(name), linux: true);

        Assert.Equal(expected, resolved);
        Assert.True(Directory.Exists(expected));
    }
}
