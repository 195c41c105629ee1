/*
 * Holds a reachability flag that a test flips by hand and that starts out true.
 */
using Contrail.Platform;

namespace Contrail.Tests.Ads.Support;

public sealed class FakeReachability : INetworkReachability
{
    public bool IsReachable { get; set; } = true;
}
