using System.Collections.Concurrent;

namespace Contrail.Engine.Logging;

/// <summary>
/// The lowest level kept for each category. A rule names a category or the start of one
/// ("Contrail.Ads" covers "Contrail.Ads.Units.AdUnit"), without regard to case; the longest rule that
/// matches wins, and a category no rule matches gets the default. A minimum of null keeps nothing.
/// Each category is worked out once, so asking again allocates nothing.
/// </summary>
public sealed class LogFilter
{
    private const int Nothing = int.MaxValue;

    private readonly (string Prefix, int Minimum)[] _rules;
    private readonly int _default;
    private readonly ConcurrentDictionary<string, int> _resolved = new(StringComparer.Ordinal);

    public LogFilter(LogLevel? defaultMinimum, IReadOnlyDictionary<string, LogLevel?>? rules = null)
    {
        _default = Rank(defaultMinimum);
        _rules = (rules ?? new Dictionary<string, LogLevel?>())
            .Select(r => (r.Key, Rank(r.Value)))
            .OrderByDescending(r => r.Key.Length)
            .ToArray();
    }

    /// <summary>Keeps every line.</summary>
    public static LogFilter Everything { get; } = new(LogLevel.Info);

    public bool IsEnabled(string category, LogLevel level) => (int)level >= MinimumRank(category);

    /// <summary>The lowest level kept for <paramref name="category"/>; null when nothing is.</summary>
    public LogLevel? MinimumFor(string category)
    {
        var rank = MinimumRank(category);
        return rank == Nothing ? null : (LogLevel)rank;
    }

    private static int Rank(LogLevel? level) => level is { } l ? (int)l : Nothing;

    private int MinimumRank(string category) =>
        _resolved.TryGetValue(category, out var rank) ? rank : _resolved.GetOrAdd(category, Resolve);

    private int Resolve(string category)
    {
        foreach (var (prefix, minimum) in _rules)
        {
            if (category.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            {
                return minimum;
            }
        }

        return _default;
    }
}
