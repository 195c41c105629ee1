/*
 * Turns log messages into the figures that the soak report prints. Write sorts each message by its
 * level into a counter and, for errors and warnings, passes the text to Keep. One lock covers
 * Write and the copying of both lists, so messages may arrive on other threads while a list is
 * read.
 */
using Contrail.Engine.Logging;

namespace Contrail.Bench.Soak;

/// <summary>Counts the log's warnings and errors (keeping the first few) and the crashes the game reports.</summary>
internal sealed class LogCounter : ILogSink
{
    private const int Kept = 5;
    private readonly Lock _gate = new();
    private readonly List<string> _firstErrors = [];
    private readonly List<string> _firstWarnings = [];

    public int Errors { get; private set; }

    public int Warnings { get; private set; }

    /// <summary>The game's "Game Over: score/best" lines: one per crash of the plane.</summary>
    public int Crashes { get; private set; }

    public IReadOnlyList<string> FirstErrors
    {
        get
        {
            lock (_gate)
            {
                // Copied under the lock, so the caller can walk the result while Write goes on
                // adding.
                return [.. _firstErrors];
            }
        }
    }

    public IReadOnlyList<string> FirstWarnings
    {
        get
        {
            lock (_gate)
            {
                return [.. _firstWarnings];
            }
        }
    }

    public void Write(LogLevel level, string category, string message)
    {
        lock (_gate)
        {
            switch (level)
            {
                case LogLevel.Error:
                    Errors++;
                    Keep(_firstErrors, message);
                    break;
                case LogLevel.Warning:
                    Warnings++;
                    Keep(_firstWarnings, message);
                    break;
                default:
                    // A "Game Over:" message logged as an error or a warning lands in the cases
                    // above and is not counted as a crash.
                    if (message.StartsWith("Game Over:", StringComparison.Ordinal))
                    {
                        Crashes++;
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Called with the lock held. A message of 301 characters is stored as its first 300 plus
    /// "...".
    /// </summary>
    private static void Keep(List<string> into, string message)
    {
        if (into.Count < Kept)
        {
            into.Add(message.Length > 300 ? message[..300] + "..." : message);
        }
    }
}
