namespace Contrail.Vpn;

/// <summary>The VPN check server's answer: whether this user may play through a VPN. A missing member reads as false.</summary>
public sealed class ServerResponseData
{
    public bool isValidUser { get; set; }
}
