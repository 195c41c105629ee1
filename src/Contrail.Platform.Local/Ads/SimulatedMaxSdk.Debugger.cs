using Contrail.Engine.Core;

namespace Contrail.Platform.Local.Ads;

// The mediation debugger: a window over the game listing every unit the network knows.
public sealed partial class SimulatedMaxSdk
{
    public bool IsDebuggerOpen => _driver.IsAlive() && _driver!.Debugger is { IsOpen: true };

    internal MediationDebuggerView? DebuggerView => _driver.IsAlive() ? _driver!.Debugger : null;

    public void ShowMediationDebugger()
    {
        EnsureDriver();
        _driver!.ShowDebugger();
    }
}
