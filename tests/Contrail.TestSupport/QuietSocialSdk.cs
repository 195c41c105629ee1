using Contrail.Platform;

namespace Contrail.TestSupport;

/// <summary>A social SDK that writes nothing: it starts at once, forgets its events, and every login is cancelled.</summary>
public sealed class QuietSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; private set; }

    public void Init(Action? onInitComplete)
    {
        IsInitialized = true;
        onInitComplete?.Invoke();
    }

    public void ActivateApp()
    {
    }

    public void LogAppEvent(string name, double? valueToSum, IReadOnlyList<AnalyticsParameter> parameters)
    {
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        onResult(SocialLoginResult.Cancel());
    }
}
