using Contrail.Foundation.Logging;
using Contrail.Foundation.Resources;

namespace Contrail.Tests.Foundation.Support;

/// <summary>
/// Points the resource lookup at fresh temporary folders and forgets the held logger settings;
/// puts the real folders back, and forgets the test's settings, on dispose.
/// </summary>
public sealed class ResourceFoldersScope : IDisposable
{
    private readonly IReadOnlyList<string> _previous = ResourceLookup.Folders;
    private readonly TempFolder _root = new();

    public ResourceFoldersScope(int folderCount = 2)
    {
        Folders = Enumerable.Range(0, folderCount).Select(i => _root.Folder("resources" + i)).ToArray();
        ResourceLookup.Folders = Folders;
        NoxLoggerSettings.Reset();
    }

    public IReadOnlyList<string> Folders { get; }

    /// <summary>Writes a settings file into folder <paramref name="folder"/>.</summary>
    public string WriteSettings(int folder, bool isLog, bool isLogSensitiveData) =>
        WriteSettingsText(folder, $$"""{"isLog": {{(isLog ? "true" : "false")}}, "isLogSensitiveData": {{(isLogSensitiveData ? "true" : "false")}}}""");

    public string WriteSettingsText(int folder, string json)
    {
        var path = Path.Combine(Folders[folder], "NoxLoggerSettings.json");
        File.WriteAllText(path, json);
        return path;
    }

    public void Dispose()
    {
        ResourceLookup.Folders = _previous;
        NoxLoggerSettings.Reset();
        _root.Dispose();
    }
}
