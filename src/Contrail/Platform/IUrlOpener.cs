namespace Contrail.Platform;

/// <summary>
/// Opens a web address in the system browser. Only absolute http and https addresses are opened, and
/// never through a shell; anything else is refused and logged. Answers whether the address was handed
/// to the browser.
/// </summary>
public interface IUrlOpener
{
    bool Open(string url);
}
