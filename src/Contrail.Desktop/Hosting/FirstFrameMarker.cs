using System.Diagnostics;
using System.Globalization;
using Contrail.Engine.Logging;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// The start-up benchmark's hook behind the environment variable CONTRAIL_FIRST_FRAME_MARKER=path:
/// once the window's first frame (the main menu) is on screen, the monotonic clock's reading
/// (<see cref="Stopwatch.GetTimestamp"/>, shared by every process of the machine) is written to
/// that file. It is not a setting and appears in no help.
/// </summary>
internal static class FirstFrameMarker
{
    public const string Variable = "CONTRAIL_FIRST_FRAME_MARKER";

    /// <summary>The file to write, or null when no one asked for it.</summary>
    public static string? RequestedPath()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        return string.IsNullOrEmpty(path) ? null : path;
    }

    public static void Write(string path)
    {
        var now = Stopwatch.GetTimestamp();
        try
        {
            File.WriteAllText(path, now.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Test hook: {Variable} could not be written to \"{path}\": {e.Message}");
        }
    }
}
