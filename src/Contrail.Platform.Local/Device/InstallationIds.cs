using Contrail.Engine.Logging;

namespace Contrail.Platform.Local.Device;

/// <summary>
/// Identifiers made once per installation and kept in the data folder, one file each. A file that
/// holds no usable identifier is kept aside and a new one is made; a folder that cannot be written
/// gives an identifier for this run only.
/// </summary>
internal static class InstallationIds
{
    public static string Read(string dataFolder, string fileName)
    {
        var path = Path.Combine(dataFolder, fileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (Guid.TryParse(text, out var id))
                {
                    return id.ToString("D");
                }

                var aside = path + ".unreadable";
                File.Move(path, aside, overwrite: true);
                Log.Warning($"{path} held no identifier; kept aside as {aside}, a new one is made.");
            }

            var made = Guid.NewGuid().ToString("D");
            Directory.CreateDirectory(dataFolder);
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, made + "\n");
            File.Move(temporary, path, overwrite: true);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The identifier in {path} could not be read or kept ({e.Message}); one for this run only is used.");
            return Guid.NewGuid().ToString("D");
        }
    }
}
