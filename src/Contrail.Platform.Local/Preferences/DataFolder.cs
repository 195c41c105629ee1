namespace Contrail.Platform.Local.Preferences;

/// <summary>Finds the per-user folder that holds the game's data (preferences, log file).</summary>
public static class DataFolder
{
    /// <summary>
    /// The data folder, created if missing: <paramref name="overrideDir"/> when given; on Linux
    /// $XDG_DATA_HOME/contrail, else ~/.local/share/contrail; elsewhere the local application data
    /// folder's Contrail.
    /// </summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());

    internal static string Resolve(string? overrideDir, Func<string, string?> environment, bool linux)
    {
        var folder = !string.IsNullOrWhiteSpace(overrideDir) ? Path.GetFullPath(overrideDir)
            : linux ? Path.Combine(LinuxDataHome(environment), "contrail")
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Contrail");
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string LinuxDataHome(Func<string, string?> environment)
    {
        // The XDG base directory rules say a relative value is to be ignored.
        var dataHome = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(dataHome) && Path.IsPathRooted(dataHome))
        {
            return dataHome;
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, ".local", "share");
    }
}
