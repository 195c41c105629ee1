using System.Collections.Concurrent;

namespace Contrail.Engine.Logging;

/// <summary>
/// Names the component or service a log line comes from. A category is derived from the source
/// file of the call: one public type per file means the file is named after its type, and the
/// folders below the project folder (src/Contrail/Ads/Units/AdUnit.cs) give the dotted prefix
/// (Contrail.Ads.Units.AdUnit). Each file is worked out once and cached, so a log call allocates
/// nothing for its category.
/// </summary>
public static class LogCategory
{
    /// <summary>The category of a line whose source file is not known.</summary>
    public const string Unknown = "Contrail";

    private static readonly string[] Roots = ["src", "tests", "bench"];
    private static readonly ConcurrentDictionary<string, string> Cache = new(StringComparer.Ordinal);

    /// <summary>The category for a source file path as the compiler gives it to a caller.</summary>
    public static string FromFilePath(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return Unknown;
        }

        return Cache.TryGetValue(filePath, out var category) ? category : Cache.GetOrAdd(filePath, Derive);
    }

    private static string Derive(string filePath)
    {
        // Both separators: a build on Windows writes back slashes into the caller path.
        var parts = filePath.Split(['/', '\\'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return Unknown;
        }

        var stem = Stem(parts[^1]);
        var root = Array.FindLastIndex(parts, p => Roots.Contains(p, StringComparer.Ordinal));
        if (root < 0 || root + 2 >= parts.Length)
        {
            return stem.Length == 0 ? Unknown : stem;
        }

        // parts[root + 1] is the project folder (Contrail.Platform.Local); the rest are its folders.
        return string.Join('.', parts[(root + 1)..^1].Append(stem));
    }

    private static string Stem(string fileName)
    {
        var dot = fileName.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? fileName : fileName[..dot];
    }
}
