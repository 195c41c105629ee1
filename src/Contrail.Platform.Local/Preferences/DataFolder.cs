namespace Contrail.Platform.Local.Preferences;

/// <summary>Finds the per-user folder that holds the game's data (preferences, log file).</summary>
public static class DataFolder
{
    /// <summary>
    /// The data folder, created if missing: <paramref name="overrideDir"/> when given; on Linux
    /// $XDG_DATA_HOME/contrail, else ~/.local/share/contrail; elsewhere the local application data
    /// folder's Contrail. A folder that cannot be made or written in throws
    /// <see cref="DataFolderException"/>, which names it and says why.
    /// </summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());

    internal static string Resolve(string? overrideDir, Func<string, string?> environment, bool linux)
    {
        var folder = !string.IsNullOrWhiteSpace(overrideDir) ? Path.GetFullPath(overrideDir)
            : linux ? Path.Combine(LinuxDataHome(environment), "contrail")
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Contrail");
        Create(folder);
        CheckWritable(folder);
        return folder;
    }

    private static void Create(string folder)
    {
        if (File.Exists(folder))
        {
            throw new DataFolderException(folder, "it is a file, not a folder");
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file somewhere on the way is the likeliest cause and the one the system's message hides.
            for (var above = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(above); above = Path.GetDirectoryName(above))
            {
                if (File.Exists(above))
                {
                    throw new DataFolderException(folder, $"\"{above}\" on its path is a file, not a folder", e);
                }
            }

            throw new DataFolderException(folder, $"it cannot be created ({e.Message.TrimEnd('.')})", e);
        }
    }

    /// <summary>
    /// Writes and removes a probe file: the store, the log and the analytics all write here, and
    /// a folder they cannot write in must stop the start with its name, not fail later one by one.
    /// </summary>
    private static void CheckWritable(string folder)
    {
        var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(folder, $"nothing can be written in it ({e.Message.TrimEnd('.')})", e);
        }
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
