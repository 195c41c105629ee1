using Contrail.Consent.Analytics;

namespace Contrail.Tests.Consent.Analytics;

/// <summary>A gated service whose readiness the test sets, recording each event it sends with the frame it went out in.</summary>
internal sealed class ProbeAnalytics : GdprDependAnalyticsService<ProbeAnalytics, string>
{
    public bool Ready { get; set; }

    public int Initializations { get; private set; }

    public List<(string Event, int Frame)> Sent { get; } = [];

    protected override void Awake()
    {
        _name = "probe";
        base.Awake();
    }

    protected override void OnInitialization() => Initializations++;

    protected override bool CheckConditions() => Ready;

    protected override void SendEvent(string name, string parameters) => Sent.Add((parameters, Time.FrameCount));
}
