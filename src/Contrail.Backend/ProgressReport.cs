namespace Contrail.Backend;

/// <summary>
/// One stats report as stored: <see cref="GameId"/> and <see cref="Gaid"/> are the first values of
/// their names (empty when absent); <see cref="Pairs"/> holds every other pair, repeats included, in
/// the order the query had them.
/// </summary>
public sealed record ProgressReport(
    DateTimeOffset Received,
    string GameId,
    string Gaid,
    long? Score,
    IReadOnlyList<KeyValuePair<string, string>> Pairs);
