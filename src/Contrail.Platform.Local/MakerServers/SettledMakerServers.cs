namespace Contrail.Platform.Local.MakerServers;

/// <summary>
/// The servers' addresses for a world on a fixed clock: the first look waits until they are known
/// (the embedded server listens), so a headless run asks them on the same frame every time.
/// </summary>
public sealed class SettledMakerServers(IMakerServers inner) : IMakerServers
{
    public Task<MakerServerAddresses> Addresses
    {
        get
        {
            var addresses = inner.Addresses;
            addresses.Wait();
            return addresses;
        }
    }
}
