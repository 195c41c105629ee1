namespace Contrail.Platform;

/// <summary>The names of the device's network interfaces, as the operating system lists them now.</summary>
public interface INetworkInterfaces
{
    IReadOnlyList<string> Names { get; }
}
