using Contrail.Engine.Logging;
using Contrail.Foundation.Singletons;

namespace Contrail.Consent.Stats;

/// <summary>
/// Receives the game's progress reports. This build has no stats server to send them to, so each
/// report is dropped with one log line.
/// </summary>
public sealed class NetworkStatsSender : SingletonMono<NetworkStatsSender>
{
    private const string LOG_PREFIX = "Analytics [NetworkStatsSender]: ";

    public void SubmitScore(int score, bool isNewRecord = true) =>
        Log.Info($"{LOG_PREFIX}score report dropped (score={score}, is_new_record={isNewRecord})");

    public void SubmitScoreAmount(int score, int amount, bool isNewRecord = true) =>
        Log.Info($"{LOG_PREFIX}score report dropped (score={score}, amount={amount}, is_new_record={isNewRecord})");

    public void SubmitCustomStats(IReadOnlyList<KeyValuePair<string, string>> stats, bool isNewRecord = true) =>
        Log.Info($"{LOG_PREFIX}report dropped ({string.Join(", ", stats.Select(p => p.Key + "=" + p.Value))}, is_new_record={isNewRecord})");
}
