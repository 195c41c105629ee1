using System.Text.Json;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Foundation.Resources;

namespace Contrail.Foundation.Logging;

/// <summary>
/// The log switches of <see cref="NoxLogger"/>, read from the resource file "NoxLoggerSettings.json"
/// ({"isLog": ..., "isLogSensitiveData": ...}). Exactly one such file must be among the resource
/// folders. Until one is found every access looks again and writes its error lines, and both
/// switches read false. Main thread only.
/// </summary>
public sealed class NoxLoggerSettings
{
    public const string RESOURCE_NAME = "NoxLoggerSettings";

    private static NoxLoggerSettings? _instance;

    static NoxLoggerSettings()
    {
        WorldStatics.Register(Reset);
    }

    /// <summary>Write ordinary log lines.</summary>
    public bool isLog;

    /// <summary>Also write lines marked as sensitive. Leave it off outside a developer's machine.</summary>
    public bool isLogSensitiveData;

    /// <summary>The settings once found; none (after error lines) while zero or several files exist.</summary>
    public static NoxLoggerSettings? instance
    {
        get
        {
            if (_instance is null)
            {
                var found = LoadAll();
                if (found.Count == 1)
                {
                    _instance = found[0];
                }
                else if (found.Count > 1)
                {
                    Log.Error("Found more than 1 NoxLoggerSettings !!!");
                    return null;
                }
                else
                {
                    Log.Error("Found NO NoxLoggerSettings !!!");
                }
            }

            if (_instance is null)
            {
                Log.Error("Not found NoxLoggerSettings !!!");
            }

            return _instance;
        }
    }

    public static bool IsLog => instance?.isLog ?? false;

    public static bool IsLogSensitiveData => instance?.isLogSensitiveData ?? false;

    /// <summary>
    /// Sets the settings file's reader up on a worker thread: its first use builds the reader's
    /// metadata, which the first look for the file would otherwise pay on the thread building the
    /// scene. Reads no file and touches no settings.
    /// </summary>
    public static void PrepareReaderInBackground() =>
        ThreadPool.UnsafeQueueUserWorkItem(
            static _ =>
            {
                try
                {
                    _ = JsonSerializer.Deserialize("{}", NoxLoggerSettingsJson.Default.NoxLoggerSettings);
                }
                catch (JsonException)
                {
                    // Nothing depends on it: the real read sets the reader up on its own.
                }
            },
            null);

    /// <summary>Forgets the held settings, so the next access looks for the file again.</summary>
    internal static void Reset() => _instance = null;

    // A file that cannot be read counts as absent, with a line saying why: the logger must never
    // take the game down over its own settings.
    private static List<NoxLoggerSettings> LoadAll()
    {
        var loaded = new List<NoxLoggerSettings>();
        foreach (var path in ResourceLookup.FindAll(RESOURCE_NAME + ".json"))
        {
            try
            {
                var settings = JsonSerializer.Deserialize(File.ReadAllText(path), NoxLoggerSettingsJson.Default.NoxLoggerSettings);
                if (settings is null)
                {
                    Log.Error($"NoxLoggerSettings file {path} holds no settings");
                    continue;
                }

                loaded.Add(settings);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Log.Error($"NoxLoggerSettings file {path} cannot be read: {e.Message}");
            }
        }

        return loaded;
    }
}
