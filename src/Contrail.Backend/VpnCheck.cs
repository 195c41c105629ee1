namespace Contrail.Backend;

/// <summary>One VPN check as recorded: what the game sent and what it was told.</summary>
public sealed record VpnCheck(DateTimeOffset Received, string Package, string Gaid, string? Vd, bool IsValidUser);
