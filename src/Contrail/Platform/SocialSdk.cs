using Contrail.Engine.Core;
using Contrail.Engine.Logging;

namespace Contrail.Platform;

/// <summary>
/// The social SDK as the system sees it: the current world's <see cref="ISocialSdk"/>. A world with
/// none registered gets one that starts at once, writes its events to the log and answers every
/// login as cancelled, so nothing waits on a login that no one can see.
/// </summary>
public static class SocialSdk
{
    private static readonly ISocialSdk NoWorld = new LoggedSocialSdk();

    public static ISocialSdk Current => CurrentServices.FindOrAdd<ISocialSdk>(static () => new LoggedSocialSdk(), NoWorld);

    /// <summary>Makes <paramref name="sdk"/> the current world's SDK (null: back to the log-only one).</summary>
    public static void Install(ISocialSdk? sdk) => CurrentServices.Install(sdk);

    private sealed class LoggedSocialSdk : ISocialSdk
    {
        public bool IsInitialized { get; private set; }

        public void Init(Action? onInitComplete)
        {
            IsInitialized = true;
            onInitComplete?.Invoke();
        }

        public void ActivateApp() => Log.Info("Social: app activated");

        public void LogAppEvent(string name, double? valueToSum, IReadOnlyList<AnalyticsParameter> parameters) =>
            Log.Info("Social event " + name + " " + string.Join(", ", parameters));

        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult)
        {
            ArgumentNullException.ThrowIfNull(onResult);
            Log.Info("Social: no login in this world");
            onResult(SocialLoginResult.Cancel());
        }
    }
}
