namespace Contrail.Platform;

/// <summary>Why the last fetch of remote values failed.</summary>
public enum RemoteConfigFailureReason
{
    None = 0,
    Throttled = 1,
    Error = 2,
}
