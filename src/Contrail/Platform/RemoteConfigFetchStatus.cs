namespace Contrail.Platform;

/// <summary>How the last fetch of remote values ended.</summary>
public enum RemoteConfigFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}
