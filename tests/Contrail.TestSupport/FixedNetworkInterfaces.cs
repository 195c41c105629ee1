using Contrail.Platform;

namespace Contrail.TestSupport;

/// <summary>The machine's network interfaces as the test names them (none unless told), whatever this machine has.</summary>
public sealed class FixedNetworkInterfaces(params string[] names) : INetworkInterfaces
{
    public IReadOnlyList<string> Names { get; } = names;
}
