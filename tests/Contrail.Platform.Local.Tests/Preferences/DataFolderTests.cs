/*
 * Checks how DataFolder.Resolve picks the folder for the data, creates it and refuses one that
 * cannot hold files. The tests pass in the override, the environment lookup and the platform flag,
 * so the outcome does not depend on the machine's own variables. Folders that a test makes
 * read-only are remembered in a list, and Dispose gives back their permissions before it disposes
 * the temporary folder that holds them.
 */
using Contrail.Platform.Local.Preferences;

namespace Contrail.Platform.Local.Tests.Preferences;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _lockedFolders = [];

    public void Dispose()
    {
        if (!OperatingSystem.IsWindows())
        {
            foreach (var locked in _lockedFolders)
            {
                // Without the owner's write bit, entries inside the folder could not be removed,
                // so this has to run before the cleanup below.
                File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        _folder.Dispose();
    }

    [Fact]
    public void An_override_wins_and_is_created()
    {
        var wanted = _folder.File("custom/data");

        // The lookup throws, so the test also fails if an environment variable is read although an
        // override was given.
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
        // Attribute arguments must be constants, so {root} stands for the temporary folder until
        // here. The null, empty and relative values contain no {root} and pass unchanged, and
        // these fall back to HOME.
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

    [Theory]
    [InlineData("a regular file", "it is a file, not a folder")]
    [InlineData("a path through a file", "is a file, not a folder")]
    [InlineData("a folder under a read-only parent", "it cannot be created")]
    [InlineData("an empty read-only folder", "nothing can be written in it")]
    public void A_folder_that_cannot_hold_the_data_is_refused_with_its_name_and_the_reason(string fixture, string reason)
    {
        if (OperatingSystem.IsWindows())
        {
            // The fixtures rely on Unix permissions and /sys, so on Windows the cases pass without
            // checking anything.
            return;
        }

        var folder = fixture switch
        {
            "a regular file" => WriteFile("prefs-folder"),
            "a path through a file" => Path.Combine(WriteFile("plain"), "data"),
            "a folder under a read-only parent" => Path.Combine(ReadOnlyFolder(), "contrail-data"),
            _ => ReadOnlyFolder(),
        };

        var refused = Assert.Throws<DataFolderException>(() => DataFolder.Resolve(folder, _ => null, linux: true));

        Assert.StartsWith($"The data folder \"{folder}\" cannot be used: ", refused.Message, StringComparison.Ordinal);
        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
        // The message must stay on one line.
        Assert.DoesNotContain('\n', refused.Message);
    }

    [Fact]
    public void A_usable_folder_is_left_as_it_was_found()
    {
        var wanted = _folder.Folder("kept");

        DataFolder.Resolve(wanted, _ => null, linux: true);

        // Resolve also has to notice folders it cannot write in, as the read-only case shows;
        // whatever it does to find out must leave no entry behind.
        Assert.Empty(Directory.EnumerateFileSystemEntries(wanted));
    }

    private string WriteFile(string name)
    {
        var path = _folder.File(name);
        File.WriteAllText(path, "not a folder");
        return path;
    }

    /// <summary>
    /// A folder this process may not write in. Permission bits do not bind a privileged process,
    /// so there the kernel's own /sys stands in: nobody may create entries in it.
    /// </summary>
    private string ReadOnlyFolder()
    {
        if (Environment.IsPrivilegedProcess)
        {
            // This path is not added to the list, so Dispose does not try to change its mode.
            return "/sys";
        }

        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("Folder permissions are set the Unix way.");
        }

        var folder = _folder.Folder("read-only");
        // Read and execute allow listing and entering the folder; without write, no entry can be
        // created in it.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        _lockedFolders.Add(folder);
        return folder;
    }
}
