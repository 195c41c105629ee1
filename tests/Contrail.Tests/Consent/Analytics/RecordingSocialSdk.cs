using Contrail.Platform;

namespace Contrail.Tests.Consent.Analytics;

/// <summary>A social SDK that starts only when the test says so and records every app event with its parameters.</summary>
internal sealed class RecordingSocialSdk : ISocialSdk
{
    private Action? _onInit;

    public bool IsInitialized { get; private set; }

    public int Activations { get; private set; }

    public List<(string Name, IReadOnlyList<AnalyticsParameter> Parameters)> Events { get; } = [];

    /// <summary>When false, <see cref="Init"/> waits for <see cref="FinishInit"/>.</summary>
    public bool InitAtOnce { get; set; } = true;

    public void Init(Action? onInitComplete)
    {
        _onInit = onInitComplete;
        if (InitAtOnce)
        {
            FinishInit();
        }
    }

    public void FinishInit()
    {
        IsInitialized = true;
        var done = _onInit;
        _onInit = null;
        done?.Invoke();
    }

    public void ActivateApp() => Activations++;

    public void LogAppEvent(string name, double? valueToSum, IReadOnlyList<AnalyticsParameter> parameters) => Events.Add((name, parameters));

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult) => onResult(SocialLoginResult.Cancel());
}
