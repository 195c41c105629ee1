namespace Contrail.Foundation.Resources;

/// <summary>
/// Finds the app's resource files by name in a list of resource folders. By default there is one
/// folder, "Resources" beside the program; the host (or a test) may replace the list.
/// </summary>
public static class ResourceLookup
{
    private static volatile IReadOnlyList<string> _folders = [DefaultFolder];

    /// <summary>"Resources" under the program's folder, where the build copies the resource files.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static IReadOnlyList<string> Folders
    {
        get => _folders;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _folders = [.. value];
        }
    }

    /// <summary>
    /// The paths of every file named <paramref name="fileName"/> directly in one of the folders, in
    /// the folders' order: at most one per folder. Missing folders are skipped, and a folder listed
    /// twice counts once.
    /// </summary>
    public static IReadOnlyList<string> FindAll(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (Path.GetFileName(fileName) != fileName)
        {
            throw new ArgumentException("A resource is named by its file name alone.", nameof(fileName));
        }

        return _folders
            .Select(folder => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)))
            .Distinct(StringComparer.Ordinal)
            .Select(folder => Path.Combine(folder, fileName))
            .Where(File.Exists)
            .ToList();
    }
}
