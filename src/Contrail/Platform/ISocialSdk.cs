namespace Contrail.Platform;

/// <summary>
/// The social network's SDK: start it, report that the app became active, log app events, and log
/// the player in. Main thread only; every callback runs on the main thread, once.
/// </summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs once it is ready (at once when it already is).</summary>
    void Init(Action? onInitComplete);

    /// <summary>Reports that the app was opened or came back to the front.</summary>
    void ActivateApp();

    /// <summary>Logs one app event with an optional value to sum and its parameters in the order given.</summary>
    void LogAppEvent(string name, double? valueToSum, IReadOnlyList<AnalyticsParameter> parameters);

    /// <summary>
    /// Asks the player to log in with the given read permissions. <paramref name="onResult"/> is told
    /// once: with an access token when the player logged in, without one when they cancelled or it failed.
    /// </summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult);
}
