/*
 * Fakes the social SDK for login tests: calls are added to Calls as text, and login callbacks wait
 * in a queue until Answer gives them a result.
 */
using Contrail.Platform;

namespace Contrail.Tests.Prompts.SocialLogin;

/// <summary>A social SDK that records what it is asked and leaves each login open until the test answers it.</summary>
internal sealed class ScriptedSocialSdk : ISocialSdk
{
    private readonly Queue<Action<SocialLoginResult>> _logins = new();

    public bool IsInitialized { get; set; }

    public List<string> Calls { get; } = [];

    public int OpenLogins => _logins.Count;

    public void Init(Action? onInitComplete)
    {
        Calls.Add("Init");
        // Set before the callback runs, so the callback already sees an initialized SDK.
        IsInitialized = true;
        onInitComplete?.Invoke();
    }

    public void ActivateApp() => Calls.Add("ActivateApp");

    public void LogAppEvent(string name, double? valueToSum, IReadOnlyList<AnalyticsParameter> parameters) => Calls.Add("LogAppEvent " + name);

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult)
    {
        Calls.Add("LogIn [" + string.Join(",", permissions) + "]");
        _logins.Enqueue(onResult);
    }

    /// <summary>
    /// Answers the oldest open login first and throws when none is open.
    /// </summary>
    public void Answer(SocialLoginResult result) => _logins.Dequeue()(result);
}
