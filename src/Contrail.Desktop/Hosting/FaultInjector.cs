using Contrail.Engine.Core;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// The test hook behind the environment variable CONTRAIL_FAULT_AT_FRAME=N: it throws from inside
/// the frame loop at frame N, so tests can see that a fault is reported and ends the run with 1.
/// </summary>
internal sealed class FaultInjector : Component
{
    public const string Variable = "CONTRAIL_FAULT_AT_FRAME";

    public int AtFrame { get; set; }

    protected override void Update()
    {
        if (Time.FrameCount >= AtFrame)
        {
            throw new InvalidOperationException($"Injected fault at frame {Time.FrameCount} ({Variable}={AtFrame}).");
        }
    }
}
