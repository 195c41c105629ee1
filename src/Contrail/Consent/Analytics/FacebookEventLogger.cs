using System.Globalization;
using Contrail.Platform;

namespace Contrail.Consent.Analytics;

/// <summary>
/// App events to the social SDK, behind the consent gate: an event waits until the SDK reports
/// itself initialized. It keeps the SDK's app-activation reporting alive: once on creation (starting
/// the SDK first when needed) and again whenever the app comes back from a pause.
/// </summary>
public sealed class FacebookEventLogger : GdprDependAnalyticsService<FacebookEventLogger, IReadOnlyDictionary<string, object>>
{
    public const string NAME = "FacebookEventLogger";

    public void LogFacebookEvent(string name, IReadOnlyDictionary<string, object> parameters) => LogEvent(name, parameters);

    /// <summary>Numbers go to the SDK as numbers, everything else as its invariant text, in the map's order.</summary>
    internal static IReadOnlyList<AnalyticsParameter> ToParameters(IReadOnlyDictionary<string, object>? parameters)
    {
        if (parameters is null || parameters.Count == 0)
        {
            return [];
        }

        var list = new List<AnalyticsParameter>(parameters.Count);
        foreach (var (key, value) in parameters)
        {
            list.Add(value switch
            {
                int i => AnalyticsParameter.Of(key, i),
                long l => AnalyticsParameter.Of(key, l),
                float f => AnalyticsParameter.Of(key, f),
                double d => AnalyticsParameter.Of(key, d),
                bool b => AnalyticsParameter.Of(key, b ? "True" : "False"),
                IFormattable formattable => AnalyticsParameter.Of(key, formattable.ToString(null, CultureInfo.InvariantCulture)),
                _ => AnalyticsParameter.Of(key, value?.ToString() ?? string.Empty),
            });
        }

        return list;
    }

    protected override void Awake()
    {
        _name = NAME;
        base.Awake();
        _ActivateApp();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            _ActivateApp();
        }
    }

    protected override void OnInitialization() => Log("OnInitialization");

    protected override bool CheckConditions() => SocialSdk.Current.IsInitialized;

    protected override void SendEvent(string name, IReadOnlyDictionary<string, object> parameters) =>
        SocialSdk.Current.LogAppEvent(name, null, ToParameters(parameters));

    private void _ActivateApp()
    {
        var sdk = SocialSdk.Current;
        if (sdk.IsInitialized)
        {
            Log("Facebook initialized. ActivateApp.");
            sdk.ActivateApp();
            return;
        }

        Log("Facebook not initialized - Init");
        sdk.Init(() =>
        {
            Log("Activate app after init");
            SocialSdk.Current.ActivateApp();
        });
    }
}
